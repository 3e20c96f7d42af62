namespace SaffronLoop.Engine;

/// <summary>A set of the 32 layers as bits.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public readonly bool Contains(int layer) => (Value & (1 << (layer & 31))) != 0;

    /// <summary>Mask of the named layers; unknown names are ignored.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        int v = 0;
        var layers = Runtime.Current.Layers;
        foreach (var n in names)
        {
            int i = layers.NameToLayer(n);
            if (i >= 0)
                v |= 1 << i;
        }
        return new LayerMask(v);
    }

    /// <summary>Index of the layer of that name in the current run, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Runtime.Current.Layers.NameToLayer(name);

    public static string LayerToName(int layer) => Runtime.Current.Layers.LayerToName(layer);

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
}
