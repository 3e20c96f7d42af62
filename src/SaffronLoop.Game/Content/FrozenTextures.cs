using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>The Frozen level's procedural textures.</summary>
public static class FrozenTextures
{
    /// <summary>Wind-packed snow with patches of blue ice showing through.</summary>
    public static Texture2D Snow() => PropTextures.MakeCached("FrozenSnow", 256, (u, v) =>
    {
        float drift = PropTextures.Fbm(u * 6f, v * 3f, 6, 5, 71);
        float sparkle = PropTextures.Fbm(u * 64f, v * 32f, 64, 2, 13);
        float k = 0.74f + 0.12f * drift + 0.06f * sparkle;
        var snow = new Color(0.88f * k, 0.93f * k, 1f * k, 1f);
        var ice = new Color(0.55f + 0.1f * sparkle, 0.75f + 0.08f * sparkle, 0.92f, 1f);
        float t = Math.Clamp((drift - 0.62f) / 0.06f, 0f, 1f);
        return Color.Lerp(snow, ice, t * t * (3f - 2f * t));
    });

    /// <summary>Clear ice with cracks and frosted streaks, for the blocks.</summary>
    public static Texture2D Ice() => PropTextures.MakeCached("FrozenIce", 128, (u, v) =>
    {
        float frost = PropTextures.Fbm(u * 4f, v * 4f, 4, 4, 37);
        float crack = MathF.Abs(PropTextures.Fbm(u * 8f, v * 8f, 8, 3, 5) - 0.5f);
        float c = crack < 0.02f ? 1.15f : 1f;
        float k = (0.75f + 0.25f * frost) * c;
        return new Color(0.62f * k, 0.82f * k, 0.98f * k, 1f);
    });
}
