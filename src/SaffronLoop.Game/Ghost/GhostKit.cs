using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Ghost;

/// <summary>Puts the ghost of the level's best run and its HUD figure into a level, unless the player switched it off.</summary>
public static class GhostKit
{
    public const string ShaderName = "Saffron/Ghost";

    /// <summary>A pale, cool white: nothing like any of the snake's skins.</summary>
    public static readonly Color Tint = new(0.84f, 0.94f, 1f, 0.5f);

    /// <summary>For a level of snow, where a pale ghost would vanish: a deep ice blue, still nothing like a skin.</summary>
    public static readonly Color SnowTint = new(0.26f, 0.4f, 0.72f, 0.62f);

    /// <summary>
    /// After the world's opaque objects, which it is depth-tested against (it writes no depth), and before the
    /// snake (<see cref="SnakeContent.RenderQueue"/>), which covers it: the see-through ghost never lies over the
    /// player's snake. (Drawn before the sky, it is not seen against the sky beyond a planet's rim.)
    /// </summary>
    public const int RenderQueue = SnakeContent.RenderQueue - 50;

    private static readonly Color s_panel = new(0.07f, 0.09f, 0.06f, 0.62f);

    /// <summary>The ghost (tinted <paramref name="tint"/>, else <see cref="Tint"/>) and its figure, or null when the options switched the ghost off.</summary>
    public static GhostSnake? Add(Game game, Transform hudRoot, GlobeShape? globe, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(hudRoot);
        if (!GhostSettings.Enabled)
            return null;
        GhostSnake ghost = GhostSnake.Create(game, GhostMaterial(tint ?? Tint), globe);
        GhostHud.Build(hudRoot, ghost, HudSprites.Get(HudIcon.Panel), s_panel);
        return ghost;
    }

    public static Material GhostMaterial() => GhostMaterial(Tint);

    public static Material GhostMaterial(Color tint)
    {
        var shader = Shader.Find(ShaderName) ?? Shader.Create(ShaderName,
            Shader.ReadResource(typeof(Shader).Assembly, "standard.vert.glsl"),
            Shader.ReadResource(typeof(GhostKit).Assembly, "ghost.frag.glsl"), null,
            new Dictionary<string, string> { ["RenderType"] = "Transparent", ["Queue"] = "Transparent", ["Blend"] = "Alpha", ["ZWrite"] = "Off" });
        var material = new Material(shader) { Name = "Ghost", Color = tint, RenderQueue = RenderQueue };
        material.SetFloat(GhostSnake.FadeProperty, 1f);
        return material;
    }
}
