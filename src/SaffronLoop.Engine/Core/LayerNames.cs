namespace SaffronLoop.Engine;

/// <summary>
/// The names of the 32 layers in one run (a system of its runtime). The engine names only its built-in
/// layers (0 to 7); the game names its own (8 to 31) when it starts. Unnamed slots have an empty name.
/// </summary>
public sealed class LayerNames
{
    public const int Count = 32;
    public const int Default = 0;

    /// <summary>The first layer a game may name; those below are the engine's.</summary>
    public const int FirstUserLayer = 8;

    private readonly string[] _names = CreateBuiltIns();

    private static string[] CreateBuiltIns()
    {
        var n = new string[Count];
        Array.Fill(n, string.Empty);
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    /// <summary>Index of the named layer, or −1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (int i = 0; i < Count; i++)
        {
            if (_names[i] == name)
                return i;
        }
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] : string.Empty;

    /// <summary>Names the game's layer <paramref name="layer"/> (8 to 31); a name names one layer only.</summary>
    public void SetName(int layer, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(layer, FirstUserLayer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
            throw new ArgumentException($"Layer {existing} is already called '{name}'.", nameof(name));
        _names[layer] = name;
    }
}

public sealed partial class Runtime
{
    /// <summary>The layer names of this run.</summary>
    public LayerNames Layers => GetSystem<LayerNames>();
}
