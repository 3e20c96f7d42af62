using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>Cylinders and height-field terrains (boxes, spheres and flat ground are in <see cref="PropMeshes"/>).</summary>
public static class ShapeMeshes
{
    /// <summary>A capped cylinder along y from −height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 32)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var b = new MeshBuilder();
        float h = height / 2f;
        b.AddGrid(1, segments, (u, v) =>
        {
            float a = u * MathF.Tau;
            var n = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            return (new Vector3(n.X * radius, -h + v * height, n.Z * radius), n);
        });
        var ring = new Vector3[segments + 1];
        foreach (float y in (ReadOnlySpan<float>)[-h, h])
        {
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                ring[s] = new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
            }
            b.AddFan(ring, new Vector3(0, MathF.Sign(y), 0));
        }
        return b.ToMesh("Cylinder");
    }

    /// <summary>
    /// A terrain from <paramref name="heights"/>[x, z] (at least 2×2) spread over width × depth and centred on the origin,
    /// with smooth normals from the slopes; the texture repeats <paramref name="tiles"/> times across.
    /// </summary>
    public static Mesh HeightField(float[,] heights, float width, float depth, float tiles = 1f)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2)
            throw new ArgumentException("A height field needs at least 2×2 samples.", nameof(heights));
        float dx = width / (nx - 1), dz = depth / (nz - 1);
        var b = new MeshBuilder();
        b.AddGrid(nz - 1, nx - 1, (u, v) =>
        {
            int x = (int)MathF.Round(u * (nx - 1)), z = (int)MathF.Round(v * (nz - 1));
            int x0 = Math.Max(0, x - 1), x1 = Math.Min(nx - 1, x + 1), z0 = Math.Max(0, z - 1), z1 = Math.Min(nz - 1, z + 1);
            float sx = (heights[x1, z] - heights[x0, z]) / ((x1 - x0) * dx);
            float sz = (heights[x, z1] - heights[x, z0]) / ((z1 - z0) * dz);
            var p = new Vector3(-width / 2f + x * dx, heights[x, z], -depth / 2f + z * dz);
            return (p, Vector3.Normalize(new Vector3(-sx, 1f, -sz)));
        }, 0, new Vector2(tiles, tiles));
        return b.ToMesh("HeightField");
    }
}
