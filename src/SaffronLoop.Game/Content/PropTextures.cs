using System.Collections.Concurrent;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>Procedural, tiling textures for the playground props: meadow, stone, wood, the globe.</summary>
public static class PropTextures
{
    public static Texture2D Meadow() => MakeCached("Meadow", 256, (u, v) =>
    {
        float n = Fbm(u * 8f, v * 8f, 8, 4, 11);
        float blades = Fbm(u * 64f, v * 64f, 64, 2, 5);
        float patch = Fbm(u * 3f, v * 3f, 3, 3, 23);
        float g = 0.42f + 0.22f * n + 0.12f * blades;
        return new Color(0.28f * g + 0.1f * patch, 0.62f * g + 0.08f * patch, 0.2f * g, 1f);
    });

    public static Texture2D Stone() => MakeCached("Stone", 128, (u, v) =>
    {
        float n = Fbm(u * 6f, v * 6f, 6, 5, 3);
        float grit = Fbm(u * 40f, v * 40f, 40, 2, 9);
        float c = 0.42f + 0.3f * n + 0.1f * grit;
        return new Color(c * 1.02f, c, c * 0.95f, 1f);
    });

    /// <summary>Planks with a dark frame: <paramref name="tone"/> 0 is pale pine, 1 dark oak.</summary>
    public static Texture2D Crate(float tone) => Make(tone > 0.5f ? "DarkCrate" : "LightCrate", 128, (u, v) =>
    {
        float frame = u < 0.09f || u > 0.91f || v < 0.09f || v > 0.91f ? 1f : 0f;
        float plank = MathF.Floor(v * 4f);
        float grain = Fbm(u * 2f + plank * 3.1f, v * 24f, 0, 3, 17 + (int)plank);
        float seam = MathF.Abs(v * 4f - MathF.Round(v * 4f)) < 0.04f ? 0.6f : 1f;
        float diag = MathF.Abs(u - v) < 0.06f && frame == 0f ? 1f : 0f;
        var light = new Color(0.86f, 0.68f, 0.42f);
        var dark = new Color(0.42f, 0.26f, 0.13f);
        Color wood = Color.Lerp(light, dark, tone);
        float k = (0.8f + 0.35f * grain) * seam * (frame > 0f || diag > 0f ? 0.72f : 1f);
        return new Color(wood.R * k, wood.G * k, wood.B * k, 1f);
    });

    /// <summary>The little planet: grassy land masses and a few sandy patches.</summary>
    public static Texture2D Planet() => MakeCached("Planet", 256, (u, v) =>
    {
        float n = Fbm(u * 6f, v * 3f, 6, 5, 41);
        float fine = Fbm(u * 48f, v * 24f, 48, 2, 7);
        float g = 0.45f + 0.3f * n + 0.12f * fine;
        var grass = new Color(0.26f * g, 0.6f * g, 0.22f * g, 1f);
        var sand = new Color(0.78f + 0.1f * fine, 0.68f + 0.08f * fine, 0.45f, 1f);
        float t = Math.Clamp((n - 0.6f) / 0.05f, 0f, 1f);
        return Color.Lerp(grass, sand, t * t * (3f - 2f * t));
    });

    /// <summary>A colour with a faint mottle: for props whose tint is owned by a property block.</summary>
    public static Texture2D Tinted(string name, Color color, float mottle = 0.12f) => Make(name, 64, (u, v) =>
    {
        float k = 1f - mottle + 2f * mottle * Fbm(u * 4f, v * 4f, 4, 3, name.Length * 7);
        return new Color(color.R * k, color.G * k, color.B * k, 1f);
    });

    // Pixels of the textures that take no parameters, shaded once per process on first use and kept (each engine
    // run makes its own texture of them); the meadow alone took 52 ms at every load.
    private static readonly ConcurrentDictionary<string, Lazy<Color[]>> s_pixels = new(StringComparer.Ordinal);

    /// <summary>As <see cref="Make"/> for a texture that depends on nothing but its <paramref name="name"/>: its pixels are shaded once.</summary>
    internal static Texture2D MakeCached(string name, int size, Func<float, float, Color> shade)
    {
        var pixels = s_pixels.GetOrAdd(name, _ => new Lazy<Color[]>(() => Shade(size, shade), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
        return Upload(name, size, pixels);
    }

    /// <summary>A texture of <paramref name="size"/>² pixels shaded by <paramref name="shade"/>, which must be a pure function (rows run in parallel).</summary>
    internal static Texture2D Make(string name, int size, Func<float, float, Color> shade) => Upload(name, size, Shade(size, shade));

    private static Texture2D Upload(string name, int size, Color[] pixels)
    {
        var texture = new Texture2D(size, size) { Name = name, WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static Color[] Shade(int size, Func<float, float, Color> shade)
    {
        var pixels = new Color[size * size];
        // PERF: built at every load (the meadow took 52 ms on one core); the shades are pure functions of (u, v),
        // so rows are shaded in parallel and the picture is the same
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = shade((x + 0.5f) / size, (y + 0.5f) / size);
        });
        return pixels;
    }

    /// <summary>Fractal value noise in 0..1; tiles with the given period (0: no tiling) on every octave.</summary>
    internal static float Fbm(float x, float y, int period, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(x, y, period, seed + o * 131);
            norm += amp;
            x *= 2f;
            y *= 2f;
            period *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, period, seed), b = Hash(x0 + 1, y0, period, seed);
        float c = Hash(x0, y0 + 1, period, seed), d = Hash(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int period, int seed)
    {
        if (period > 0)
        {
            x = ((x % period) + period) % period;
            y = ((y % period) + period) % period;
        }
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
