/*
 * Computes the maze's floor texture point by point: each (u, v) is assigned to a slab, shaded by
 * that slab's hashed tone plus noise, and blended into moss near the joints.
 */
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>The Maze level's procedural textures.</summary>
public static class MazeTextures
{
    /// <summary>Worn flagstones in a staggered bond, 4 × 4 slabs per repeat, with mossy joints.</summary>
    public static Texture2D Flagstones() => PropTextures.MakeCached("MazeFlagstones", 256, (u, v) =>
    {
        float rowF = v * 4f;
        int row = (int)MathF.Floor(rowF);
        float inRow = rowF - row;
        float x = u * 4f + (row % 2 == 0 ? 0f : 0.5f);
        int col = (int)MathF.Floor(x);
        float inCol = x - col;
        float joint = MathF.Min(MathF.Min(inRow, 1f - inRow), MathF.Min(inCol, 1f - inCol));
        // Pure moss up to 0.015 from a slab's edge, pure stone from 0.055.
        float edge = Math.Clamp((joint - 0.015f) / 0.04f, 0f, 1f);
        // Wrapping the column hides the seam: in row 1, u = 0.95 gives column 4, which becomes 0,
        // the slab continuing at the left edge.
        int slab = ((col % 4) + 4) % 4 * 7 + row * 13;
        float tone = Hash01(slab);
        float wear = PropTextures.Fbm(u * 12f, v * 12f, 12, 4, 61);
        float grit = PropTextures.Fbm(u * 64f, v * 64f, 64, 2, 29);
        float k = 0.55f + 0.2f * tone + 0.18f * wear + 0.08f * grit;
        var slabColor = new Color(0.78f * k, 0.78f * k, 0.74f * k, 1f);
        var moss = new Color(0.22f, 0.3f, 0.14f, 1f);
        return Color.Lerp(moss, slabColor, edge);
    });

    private static float Hash01(int n)
    {
        uint h = (uint)n * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 65535f;
    }
}
