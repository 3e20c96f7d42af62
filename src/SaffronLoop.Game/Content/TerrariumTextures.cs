using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Tiling textures of the Terrarium level: garden soil, dry-stone masonry, bark and end grain,
/// barrel staves and the golden star. Ground and walls carry their colour in the vertex colours, so
/// their textures are mostly light detail that the tint multiplies.
/// </summary>
public static class TerrariumTextures
{
    /// <summary>Crumbly soil with moss tufts, small pebbles and leaf litter; light, tinted by the terrain's vertex colours.</summary>
    public static Texture2D Ground() => PropTextures.Make("TerrariumGround", 256, (u, v) =>
    {
        float clumps = PropTextures.Fbm(u * 6f, v * 6f, 6, 4, 101);
        float grain = PropTextures.Fbm(u * 48f, v * 48f, 48, 2, 57);
        float pebbles = PropTextures.Fbm(u * 20f, v * 20f, 20, 2, 77);
        float k = 0.72f + 0.22f * clumps + 0.12f * grain;
        // pebbles: small bright specks where the fine noise peaks
        float pebble = Smooth(0.74f, 0.8f, pebbles);
        var c = new Color(k, k * 0.97f, k * 0.9f, 1f);
        return Color.Lerp(c, new Color(0.98f, 0.95f, 0.88f), pebble * 0.6f);
    });

    /// <summary>Dry-stone masonry: irregular blocks in courses with dark joints, 2 × 1 units per repeat.</summary>
    public static Texture2D Masonry() => PropTextures.Make("TerrariumMasonry", 256, (u, v) =>
    {
        // two courses per repeat, each row of blocks shifted; block widths vary per row
        float rowF = v * 4f;
        int row = (int)MathF.Floor(rowF);
        float inRow = rowF - row;
        float shift = row % 2 == 0 ? 0f : 0.37f;
        float x = u * (row % 2 == 0 ? 5f : 6f) + shift;
        int col = (int)MathF.Floor(x);
        float inCol = x - col;
        float joint = MathF.Min(MathF.Min(inRow, 1f - inRow) * 3.2f, MathF.Min(inCol, 1f - inCol) * 5f);
        float edge = Smooth(0.05f, 0.22f, joint);
        float tone = Hash01(col * 7 + row * 13);
        float rough = PropTextures.Fbm(u * 16f, v * 16f, 16, 3, 19);
        float k = (0.62f + 0.22f * tone + 0.18f * rough) * (0.35f + 0.65f * edge);
        // warm sandstone and cool grey blocks mixed
        var warm = new Color(1f, 0.9f, 0.76f);
        var cool = new Color(0.86f, 0.88f, 0.9f);
        Color b = Color.Lerp(warm, cool, Hash01(col * 31 + row * 5 + 3));
        return new Color(b.R * k, b.G * k, b.B * k, 1f);
    });

    /// <summary>Furrowed bark running along v.</summary>
    public static Texture2D Bark() => PropTextures.Make("TerrariumBark", 128, (u, v) =>
    {
        float furrow = PropTextures.Fbm(u * 10f, v * 1.5f, 10, 4, 33);
        float ridge = MathF.Abs(MathF.Sin((u * 10f + furrow * 1.6f) * MathF.PI));
        float k = 0.3f + 0.45f * MathF.Pow(ridge, 0.6f) + 0.15f * PropTextures.Fbm(u * 30f, v * 30f, 30, 2, 5);
        return new Color(0.52f * k + 0.06f, 0.38f * k + 0.04f, 0.25f * k + 0.03f, 1f);
    });

    /// <summary>End grain: growth rings around the centre of the texture.</summary>
    public static Texture2D EndGrain() => PropTextures.Make("TerrariumEndGrain", 128, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        float wobble = PropTextures.Fbm(u * 6f, v * 6f, 0, 3, 71) * 0.08f;
        float rings = 0.5f + 0.5f * MathF.Sin((r + wobble) * 48f);
        float k = 0.75f + 0.2f * rings;
        var wood = new Color(0.86f * k, 0.68f * k, 0.45f * k, 1f);
        // the bark shows as a dark rim
        return r > 0.9f ? new Color(0.32f, 0.22f, 0.14f) : wood;
    });

    /// <summary>Barrel staves (vertical planks along u) with two iron hoops across v.</summary>
    public static Texture2D Staves() => PropTextures.Make("TerrariumStaves", 128, (u, v) =>
    {
        float staveF = u * 12f;
        int stave = (int)MathF.Floor(staveF);
        float inStave = staveF - stave;
        float seam = Smooth(0f, 0.08f, MathF.Min(inStave, 1f - inStave));
        float grain = PropTextures.Fbm(u * 12f + stave * 0.7f, v * 2f, 0, 3, 13 + stave);
        float k = (0.72f + 0.25f * grain) * (0.55f + 0.45f * seam) * (0.85f + 0.3f * Hash01(stave));
        bool hoop = MathF.Abs(v - 0.2f) < 0.045f || MathF.Abs(v - 0.8f) < 0.045f;
        if (hoop)
        {
            float m = 0.35f + 0.15f * PropTextures.Fbm(u * 40f, v * 40f, 40, 2, 3);
            return new Color(m, m * 0.97f, m * 0.95f, 1f);
        }
        return new Color(0.7f * k, 0.46f * k, 0.24f * k, 1f);
    });

    /// <summary>Polished gold with soft streaks: the golden star's surface (white-ish so its colour can be set on the point).</summary>
    public static Texture2D Gold() => PropTextures.Make("TerrariumGold", 64, (u, v) =>
    {
        float streak = PropTextures.Fbm(u * 2f, v * 12f, 2, 3, 91);
        float k = 0.85f + 0.15f * streak;
        return new Color(k, k * 0.96f, k * 0.88f, 1f);
    });

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Hash01(int n)
    {
        uint h = (uint)(n * 374761393 + 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }
}
