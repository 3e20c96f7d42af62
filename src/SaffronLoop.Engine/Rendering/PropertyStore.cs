using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SaffronLoop.Engine;

/// <summary>Named shader values by property id: floats, vectors (colours too), matrices, textures and buffers.</summary>
internal sealed class PropertyStore
{
    // PERF: one dictionary per kind, created on first use; lookups by int id, no boxing
    private Dictionary<int, float>? _floats;
    private Dictionary<int, Vector4>? _vectors;
    private Dictionary<int, Matrix4x4>? _matrices;
    private Dictionary<int, Texture?>? _textures;
    private Dictionary<int, ComputeBuffer?>? _buffers;

    // floats that follow a shared value plus an offset of their own, worked out when read
    private Dictionary<int, FloatLink>? _links;

    private readonly record struct FloatLink(SharedFloat Source, double Offset)
    {
        // compared by hand: the generated equality asks for the default comparer of SharedFloat, made on first use
        // (in some frame of play)
        public bool Equals(FloatLink other) => ReferenceEquals(Source, other.Source) && Offset.Equals(other.Offset);

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Source), Offset);
    }

    /// <summary>The textures set (values may be null).</summary>
    public IEnumerable<Texture?> Textures => _textures is null ? [] : _textures.Values;

    /// <summary>The buffers set (values may be null).</summary>
    public IEnumerable<ComputeBuffer?> Buffers => _buffers is null ? [] : _buffers.Values;

    /// <summary>Grows with every change.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => (_floats?.Count ?? 0) + (_links?.Count ?? 0) + (_vectors?.Count ?? 0) + (_matrices?.Count ?? 0) + (_textures?.Count ?? 0) + (_buffers?.Count ?? 0) == 0;

    public void SetFloat(int id, float v)
    {
        // a plain value replaces a link of the same name
        if (_links is { Count: > 0 } && _links.Remove(id))
            Version++;
        _floats ??= [];
        // PERF: one lookup (the snake sets four floats on every segment every frame)
        ref float slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_floats, id, out bool exists);
        if (exists && slot.Equals(v))
            return;
        slot = v;
        Version++;
    }

    /// <summary>The float <paramref name="id"/> reads as (float)(<paramref name="source"/>.Value + <paramref name="offset"/>) from now on.</summary>
    public void LinkFloat(int id, SharedFloat source, double offset)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_floats is { Count: > 0 } && _floats.Remove(id))
            Version++;
        _links ??= [];
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_links, id, out bool exists);
        var link = new FloatLink(source, offset);
        if (exists && slot == link)
            return;
        slot = link;
        Version++;
    }

    /// <summary>Makes room for <paramref name="count"/> vectors now, so that setting them later allocates nothing.</summary>
    public void ReserveVectors(int count)
    {
        _vectors ??= new Dictionary<int, Vector4>(count);
        _vectors.EnsureCapacity(count);
    }

    public void SetVector(int id, Vector4 v)
    {
        _vectors ??= [];
        if (_vectors.TryGetValue(id, out var old) && old == v)
            return;
        _vectors[id] = v;
        Version++;
    }

    public void SetMatrix(int id, Matrix4x4 m)
    {
        _matrices ??= [];
        _matrices[id] = m;
        Version++;
    }

    public void SetTexture(int id, Texture? t)
    {
        _textures ??= [];
        _textures[id] = t;
        Version++;
    }

    public void SetBuffer(int id, ComputeBuffer? b)
    {
        _buffers ??= [];
        _buffers[id] = b;
        Version++;
    }

    public bool TryGetFloat(int id, out float v)
    {
        if (_floats is not null && _floats.TryGetValue(id, out v))
            return true;
        if (_links is not null && _links.TryGetValue(id, out var link))
        {
            v = (float)(link.Source.Value + link.Offset);
            return true;
        }
        v = 0;
        return false;
    }

    public bool TryGetVector(int id, out Vector4 v)
    {
        v = default;
        return _vectors is not null && _vectors.TryGetValue(id, out v);
    }

    public bool TryGetMatrix(int id, out Matrix4x4 m)
    {
        m = Matrix4x4.Identity;
        return _matrices is not null && _matrices.TryGetValue(id, out m);
    }

    public bool TryGetTexture(int id, out Texture? t)
    {
        t = null;
        return _textures is not null && _textures.TryGetValue(id, out t);
    }

    public bool TryGetBuffer(int id, out ComputeBuffer? b)
    {
        b = null;
        return _buffers is not null && _buffers.TryGetValue(id, out b);
    }

    public bool Has(int id)
        => (_floats?.ContainsKey(id) ?? false) || (_links?.ContainsKey(id) ?? false) || (_vectors?.ContainsKey(id) ?? false) || (_matrices?.ContainsKey(id) ?? false)
            || (_textures?.ContainsKey(id) ?? false) || (_buffers?.ContainsKey(id) ?? false);

    public void Clear()
    {
        if (IsEmpty)
            return;
        _floats?.Clear();
        _links?.Clear();
        _vectors?.Clear();
        _matrices?.Clear();
        _textures?.Clear();
        _buffers?.Clear();
        Version++;
    }

    /// <summary>Makes this a copy of <paramref name="other"/> (reusing its own dictionaries: no allocation once warm).</summary>
    public void CopyFrom(PropertyStore other)
    {
        if (ReferenceEquals(this, other))
            return;
        Copy(other._floats, ref _floats);
        // a copy follows the same shared values as the original
        Copy(other._links, ref _links);
        Copy(other._vectors, ref _vectors);
        Copy(other._matrices, ref _matrices);
        Copy(other._textures, ref _textures);
        Copy(other._buffers, ref _buffers);
        Version++;
    }

    private static void Copy<T>(Dictionary<int, T>? from, ref Dictionary<int, T>? to)
    {
        if (from is null || from.Count == 0)
        {
            to?.Clear();
            return;
        }
        to ??= new Dictionary<int, T>(from.Count);
        to.Clear();
        foreach (var kv in from)
            to[kv.Key] = kv.Value;
    }
}
