namespace SaffronLoop.Engine;

/// <summary>The names of the engine's 32 layers. Unnamed slots have an empty name.</summary>
public static class LayerNames
{
    public const int Count = 32;
    public const int Default = 0;

    private static readonly string[] s_names = CreateDefaults();

    private static string[] CreateDefaults()
    {
        var n = new string[Count];
        Array.Fill(n, string.Empty);
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        n[8] = "Terrain";
        n[9] = "Object";
        n[10] = "Snake";
        n[11] = "Point";
        n[12] = "Trigger";
        return n;
    }

    /// <summary>Index of the named layer, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (int i = 0; i < Count; i++)
        {
            if (s_names[i] == name)
                return i;
        }
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? s_names[layer] : string.Empty;

    /// <summary>Names a free layer slot (for scenes that need more layers).</summary>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        s_names[layer] = name ?? string.Empty;
    }
}
