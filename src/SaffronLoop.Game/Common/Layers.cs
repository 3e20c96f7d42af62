using SaffronLoop.Engine;

namespace SaffronLoop.Game.Common;

/// <summary>The named physics layers the game tells apart, looked up once by name.</summary>
public static class Layers
{
    // 0 means "not looked up yet"; a missing name caches the platform's −1.
#pragma warning disable IDE1006 // the game's established names for these caches
    private static int _ui;
    private static int _terrain;
    private static int _object;
#pragma warning restore IDE1006

    public const int Default = 0;

    public static int UI => Lookup(ref _ui, "UI");

    public static int Terrain => Lookup(ref _terrain, "Terrain");

    public static int Object => Lookup(ref _object, "Object");

    /// <summary>The mask with the single bit of <paramref name="layer"/> (taken modulo 32).</summary>
    public static LayerMask ToLayerMask(int layer) => new(1 << (layer & 31));

    private static int Lookup(ref int cache, string name)
    {
        if (cache == 0)
            cache = LayerMask.NameToLayer(name);
        return cache;
    }
}
