using SaffronLoop.Engine;

namespace SaffronLoop.Game.Common;

/// <summary>
/// The game's physics layers. The engine names its built-in ones (Default, UI …); the game names these in
/// each runtime it starts (<see cref="Name"/>, from the scene registration), so lookups by name find them.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Terrain = 8;
    public const int Object = 9;
    public const int Snake = 10;
    public const int Point = 11;
    public const int Trigger = 12;

    /// <summary>Names the game's layers in <paramref name="names"/> (a runtime's layer names).</summary>
    public static void Name(LayerNames names)
    {
        ArgumentNullException.ThrowIfNull(names);
        names.SetName(Terrain, "Terrain");
        names.SetName(Object, "Object");
        names.SetName(Snake, "Snake");
        names.SetName(Point, "Point");
        names.SetName(Trigger, "Trigger");
    }

    /// <summary>The mask with the single bit of <paramref name="layer"/> (taken modulo 32).</summary>
    public static LayerMask ToLayerMask(int layer) => new(1 << (layer & 31));
}
