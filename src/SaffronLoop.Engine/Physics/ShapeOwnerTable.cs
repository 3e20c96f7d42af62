using System.Diagnostics.CodeAnalysis;

namespace SaffronLoop.Engine;

/// <summary>
/// The collider of each shape in a world, by the shape's Jitter id. Looked up twice for every contact of every
/// step, so it is a flat table (open addressing, linear probing) rather than a dictionary with its comparer
/// and bucket indirection.
/// </summary>
internal sealed class ShapeOwnerTable
{
    private ulong[] _keys;
    private Collider?[] _values;
    private int _mask;

    public ShapeOwnerTable(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        int size = 16;
        while (size < capacity * 2)
            size <<= 1;
        _keys = new ulong[size];
        _values = new Collider?[size];
        _mask = size - 1;
    }

    public int Count { get; private set; }

    // Jitter hands out ids one after another: a multiplicative hash spreads runs of them over the table
    private static int Home(ulong key, int mask) => (int)((key * 0x9E3779B97F4A7C15UL) >> 32) & mask;

    public bool TryGetValue(ulong key, [NotNullWhen(true)] out Collider? value)
    {
        var keys = _keys;
        var values = _values;
        int mask = _mask;
        for (int i = Home(key, mask); ; i = (i + 1) & mask)
        {
            var v = values[i];
            if (v is null)
                break;
            if (keys[i] == key)
            {
                value = v;
                return true;
            }
        }
        value = null;
        return false;
    }

    /// <summary>Adds the owner of <paramref name="key"/> or replaces it.</summary>
    public void Set(ulong key, Collider value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if ((Count + 1) * 2 > _keys.Length)
            Grow();
        int mask = _mask;
        for (int i = Home(key, mask); ; i = (i + 1) & mask)
        {
            if (_values[i] is null)
            {
                _keys[i] = key;
                _values[i] = value;
                Count++;
                return;
            }
            if (_keys[i] == key)
            {
                _values[i] = value;
                return;
            }
        }
    }

    public bool Remove(ulong key)
    {
        int mask = _mask;
        int gap = Home(key, mask);
        while (true)
        {
            if (_values[gap] is null)
                return false;
            if (_keys[gap] == key)
                break;
            gap = (gap + 1) & mask;
        }
        // close the gap by moving back later entries of the run that may sit there, so none of them
        // becomes unreachable from its home slot (no tombstones to sweep later)
        for (int j = (gap + 1) & mask; _values[j] is not null; j = (j + 1) & mask)
        {
            int home = Home(_keys[j], mask);
            if (((j - home) & mask) >= ((j - gap) & mask))
            {
                _keys[gap] = _keys[j];
                _values[gap] = _values[j];
                gap = j;
            }
        }
        _keys[gap] = 0;
        _values[gap] = null;
        Count--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_values);
        Count = 0;
    }

    private void Grow()
    {
        var keys = _keys;
        var values = _values;
        _keys = new ulong[keys.Length * 2];
        _values = new Collider?[keys.Length * 2];
        _mask = _keys.Length - 1;
        Count = 0;
        for (int i = 0; i < keys.Length; i++)
        {
            if (values[i] is { } v)
                Set(keys[i], v);
        }
    }
}
