namespace SaffronLoop.Game.Content;

/// <summary>The body markings a skin lays over its scales.</summary>
public enum SnakeSkinPattern
{
    /// <summary>A dorsal stripe and two lateral stripes running along the body.</summary>
    Stripes,

    /// <summary>Dark blotches along the back and smaller spots on the flanks.</summary>
    Spots,

    /// <summary>Bands around the body, a wide one and a narrow one per repeat.</summary>
    Rings,
}

/// <summary>A body skin: a marking pattern in a colour scheme.</summary>
public readonly record struct SnakeSkin(string Name, SnakeSkinPattern Pattern, uint Base, uint Marking, uint Accent);

/// <summary>
/// Procedural body textures. The texture's x runs across the body (0 and 1 are the ground edges,
/// 0.5 the spine), its y along it; one texture covers twice the body's girth in length, so the
/// scales come out roughly square. RGB is the colour, alpha the gloss (scale centres shine, the
/// crevices between scales stay matte).
/// </summary>
public static class SnakeSkins
{
    public const int Width = 128;
    public const int Height = 256;

    /// <summary>Scales across the body; along the body there are twice as many per texture.</summary>
    public const int ScalesAcross = 10;

    public static readonly SnakeSkin[] All =
    [
        new("Saffron stripes", SnakeSkinPattern.Stripes, 0x3D5A1Eu, 0xF2B33Du, 0x1E2A10u),
        new("Python spots", SnakeSkinPattern.Spots, 0xC9A25Au, 0x4A2F16u, 0x2A1A0Cu),
        new("Coral rings", SnakeSkinPattern.Rings, 0xD8432Bu, 0x151515u, 0xF4D23Cu),
        new("Emerald spots", SnakeSkinPattern.Spots, 0x2E9E5Bu, 0x0F4A2Au, 0xD8F0A0u),
        new("Indigo rings", SnakeSkinPattern.Rings, 0x2A3A8Au, 0x0C0F24u, 0x6FE3F0u),
        new("Desert stripes", SnakeSkinPattern.Stripes, 0xB9835Au, 0x5A341Cu, 0xF0D9A8u),
    ];

    /// <summary>RGBA bytes, rows from y = 0 upwards, <see cref="Width"/> × <see cref="Height"/>.</summary>
    public static byte[] GeneratePixels(SnakeSkin skin)
    {
        var pixels = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float u = (x + 0.5f) / Width;
                float v = (y + 0.5f) / Height;
                Shade(skin, u, v, out float r, out float g, out float b, out float gloss);
                int i = (y * Width + x) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                pixels[i + 3] = ToByte(gloss);
            }
        }
        return pixels;
    }

    private static void Shade(SnakeSkin skin, float u, float v, out float r, out float g, out float b, out float gloss)
    {
        // Staggered scale grid: rows along the body, every other row shifted by half a scale.
        float across = u * ScalesAcross;
        float along = v * ScalesAcross * 2f;
        float row = MathF.Floor(along);
        if (((int)row & 1) == 1)
            across += 0.5f;
        float cu = across - MathF.Floor(across) - 0.5f;
        float cv = along - row - 0.5f;
        // diamond-ish scale: a rounded rhombus whose point faces the tail
        float d = MathF.Pow(MathF.Abs(cu) * 1.15f, 1.6f) + MathF.Pow(MathF.Abs(cv + 0.08f) * 1.05f, 1.6f);
        float height = Math.Clamp(1f - d * 1.6f, 0f, 1f);
        float crevice = Math.Clamp((height - 0.02f) * 6f, 0f, 1f);

        float marking = Marking(skin.Pattern, u, v, out float accent);
        Unpack(skin.Base, out float br, out float bg, out float bb);
        Unpack(skin.Marking, out float mr, out float mg, out float mb);
        Unpack(skin.Accent, out float ar, out float ag, out float ab);
        r = Mix(Mix(br, mr, marking), ar, accent);
        g = Mix(Mix(bg, mg, marking), ag, accent);
        b = Mix(Mix(bb, mb, marking), ab, accent);

        // the belly edges are a touch paler, the scale centres brighter than their rims
        float belly = Math.Clamp(1f - MathF.Min(u, 1f - u) * 6f, 0f, 1f) * 0.25f;
        float shade = 0.62f + 0.38f * MathF.Sqrt(height);
        r = Math.Clamp(Mix(r, 0.92f, belly) * shade * Mix(0.55f, 1f, crevice), 0f, 1f);
        g = Math.Clamp(Mix(g, 0.88f, belly) * shade * Mix(0.55f, 1f, crevice), 0f, 1f);
        b = Math.Clamp(Mix(b, 0.74f, belly) * shade * Mix(0.55f, 1f, crevice), 0f, 1f);
        gloss = 0.25f + 0.75f * height;
    }

    /// <summary>How much of the marking colour (0..1) and of the accent colour lies at (u, v).</summary>
    private static float Marking(SnakeSkinPattern pattern, float u, float v, out float accent)
    {
        float spine = MathF.Abs(u - 0.5f);
        switch (pattern)
        {
            case SnakeSkinPattern.Stripes:
                {
                    accent = Band(spine, 0.05f, 0.015f);
                    float lateral = Band(MathF.Abs(spine - 0.27f), 0.035f, 0.015f);
                    float dark = Band(MathF.Abs(spine - 0.15f), 0.04f, 0.02f) * 0.7f;
                    accent = MathF.Max(accent, lateral * 0.85f);
                    return dark;
                }
            case SnakeSkinPattern.Spots:
                {
                    // two saddle blotches per texture along the spine, side spots in between
                    float pv = Frac(v * 2f) - 0.5f;
                    float saddle = Blob(spine / 0.2f, pv / 0.3f);
                    float sv = Frac(v * 2f + 0.5f) - 0.5f;
                    float side = Blob((spine - 0.3f) / 0.07f, sv / 0.12f);
                    float ring = MathF.Max(Blob(spine / 0.23f, pv / 0.34f) - saddle, 0f);
                    accent = ring * 0.6f;
                    return MathF.Max(saddle, side);
                }
            default:
                {
                    // one wide band and one narrow band per texture, each edged with accent
                    float p = Frac(v);
                    float wide = Band(MathF.Abs(p - 0.3f), 0.16f, 0.02f);
                    float narrow = Band(MathF.Abs(p - 0.78f), 0.06f, 0.02f);
                    float edge = Band(MathF.Abs(p - 0.3f), 0.22f, 0.02f) - wide
                        + Band(MathF.Abs(p - 0.78f), 0.11f, 0.02f) - narrow;
                    accent = Math.Clamp(edge, 0f, 1f);
                    return MathF.Max(wide, narrow);
                }
        }
    }

    private static float Band(float distance, float halfWidth, float soft)
        => Math.Clamp((halfWidth - distance) / soft + 0.5f, 0f, 1f);

    private static float Blob(float x, float y) => Math.Clamp((1f - (x * x + y * y)) * 4f, 0f, 1f);

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    private static void Unpack(uint rgb, out float r, out float g, out float b)
    {
        r = ((rgb >> 16) & 0xFF) / 255f;
        g = ((rgb >> 8) & 0xFF) / 255f;
        b = (rgb & 0xFF) / 255f;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
