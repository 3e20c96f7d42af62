using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>Procedural prop models for the playgrounds: ground, rocks, crates, apples, coins, mushrooms, the globe.</summary>
public static class PropMeshes
{
    public const float AppleRadius = 0.22f;
    public const float CoinRadius = 0.24f;
    public const float CoinThickness = 0.06f;
    public const int ApplePieces = 4;

    /// <summary>A flat square on y = 0 facing up, <paramref name="tiles"/> texture repeats across.</summary>
    public static Mesh Ground(float size, float tiles)
    {
        var b = new MeshBuilder();
        float h = size / 2f;
        b.AddGrid(8, 8, (u, v) => (new Vector3(-h + u * size, 0f, -h + v * size), Vector3.UnitY), 0, new Vector2(tiles, tiles));
        return b.ToMesh("Ground");
    }

    /// <summary>A box centred on the origin, each face mapped to the whole texture.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        Vector3 h = size / 2f;
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in axes)
        {
            Vector3 t = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 s = Vector3.Cross(n, t);
            Vector3 c = n * h;
            Vector3 ts = t * h, ss = s * h;
            int i0 = b.AddVertex(c - ts - ss, n, new Vector2(0, 0));
            int i1 = b.AddVertex(c + ts - ss, n, new Vector2(1, 0));
            int i2 = b.AddVertex(c + ts + ss, n, new Vector2(1, 1));
            int i3 = b.AddVertex(c - ts + ss, n, new Vector2(0, 1));
            b.AddQuad(i0, i1, i2, i3);
        }
        return b.ToMesh("Box");
    }

    public static Mesh Sphere(float radius, int rows = 24, int columns = 36, float tiles = 1f)
    {
        var b = new MeshBuilder();
        b.AddGrid(rows, columns, (u, v) =>
        {
            Vector3 d = SphereDir(u * MathF.Tau, v * MathF.PI);
            return (d * radius, d);
        }, 0, new Vector2(tiles * 2f, tiles));
        return b.ToMesh("Sphere");
    }

    /// <summary>A lumpy boulder with a flattened base, different for every seed.</summary>
    public static Mesh Rock(float radius, int seed)
    {
        var b = new MeshBuilder();
        var rnd = new Random(seed);
        // a few random bumps on the sphere give a natural, non-repeating silhouette
        var bumps = new (Vector3 Dir, float Amount, float Width)[9];
        for (int i = 0; i < bumps.Length; i++)
            bumps[i] = (Vector3.Normalize(new Vector3(Next(rnd), Next(rnd), Next(rnd))), 0.12f + 0.18f * (float)rnd.NextDouble(), 0.4f + 0.6f * (float)rnd.NextDouble());
        float stretch = 0.85f + 0.35f * (float)rnd.NextDouble();
        b.AddGrid(16, 24, (u, v) =>
        {
            Vector3 d = SphereDir(u * MathF.Tau, v * MathF.PI);
            float r = 1f;
            foreach (var (dir, amount, width) in bumps)
                r += amount * MathF.Exp(-(1f - Vector3.Dot(d, dir)) / (width * 0.25f)) - amount * 0.3f;
            Vector3 p = d * r * radius;
            p.X *= stretch;
            p.Y = MathF.Max(p.Y * 0.75f, -radius * 0.15f);
            return (p, d);
        }, 0, new Vector2(2f, 1f));
        Mesh mesh = b.ToMesh("Rock");
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The radius of the apple's outline at polar angle theta (0 at the stem): dimpled at both poles.</summary>
    private static float AppleProfile(float theta)
        => AppleRadius * (1f - 0.22f * MathF.Exp(-Sq(theta / 0.42f)) - 0.12f * MathF.Exp(-Sq((MathF.PI - theta) / 0.45f))) * (1f + 0.06f * MathF.Sin(theta));

    private static Vector3 ApplePoint(float phi, float theta) => SphereDir(phi, theta) * AppleProfile(theta);

    /// <summary>The whole apple (skin 0, stem 1), its centre at the origin.</summary>
    public static Mesh Apple()
    {
        var b = new MeshBuilder();
        b.AddGrid(18, 28, (u, v) =>
        {
            float phi = u * MathF.Tau, theta = v * MathF.PI;
            return (ApplePoint(phi, theta), SphereDir(phi, theta));
        });
        AddStem(b);
        return b.ToMesh("Apple");
    }

    /// <summary>Wedge <paramref name="index"/> of <see cref="ApplePieces"/>: skin (sub-mesh 0) and the pale flesh of its cuts (2).</summary>
    public static Mesh AppleWedge(int index)
    {
        var b = new MeshBuilder();
        float phi0 = index * MathF.Tau / ApplePieces, phi1 = (index + 1) * MathF.Tau / ApplePieces;
        b.AddGrid(14, 8, (u, v) =>
        {
            float phi = phi0 + (phi1 - phi0) * u, theta = v * MathF.PI;
            return (ApplePoint(phi, theta), SphereDir(phi, theta));
        });
        AddCut(b, phi0, -Tangent(phi0));
        AddCut(b, phi1, Tangent(phi1));
        if (index == 0)
            AddStem(b);
        return b.ToMesh("AppleWedge");
    }

    private static void AddCut(MeshBuilder b, float phi, Vector3 normal)
    {
        const int steps = 14;
        Span<Vector3> outline = stackalloc Vector3[steps + 1];
        for (int i = 0; i <= steps; i++)
            outline[i] = ApplePoint(phi, i * MathF.PI / steps);
        b.AddFan(outline, normal, 2);
    }

    private static void AddStem(MeshBuilder b)
    {
        float top = AppleProfile(0f);
        b.AddGrid(1, 8, (u, v) =>
        {
            float a = u * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            return (n * 0.015f + new Vector3(v * 0.03f, top - 0.02f + v * 0.11f, 0f), n);
        }, 1);
    }

    /// <summary>A coin standing on its edge, faces along z; <paramref name="half"/> −1 or +1 gives only the half with that sign of x.</summary>
    public static Mesh Coin(int half = 0)
    {
        var b = new MeshBuilder();
        float a0 = half == 0 ? 0f : half < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
        float span = half == 0 ? MathF.Tau : MathF.PI;
        const int steps = 32;
        float h = CoinThickness / 2f;
        // rim
        b.AddGrid(1, steps, (u, v) =>
        {
            float a = a0 + span * u;
            var n = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            return (n * CoinRadius + new Vector3(0f, 0f, -h + v * CoinThickness), n);
        });
        // faces, with a raised inner ring for the embossed look
        Span<Vector3> outline = stackalloc Vector3[steps + 1];
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            for (int i = 0; i <= steps; i++)
            {
                float a = a0 + span * i / steps;
                outline[i] = new Vector3(MathF.Cos(a) * CoinRadius, MathF.Sin(a) * CoinRadius, side * h);
            }
            // fanned from the disc's centre: a half disc's centroid cannot see the ends of its arc
            b.AddFan(outline, new Vector3(0f, 0f, side * h), new Vector3(0f, 0f, side));
            for (int i = 0; i <= steps; i++)
                outline[i] = new Vector3(outline[i].X * 0.62f, outline[i].Y * 0.62f, side * (h + 0.008f));
            b.AddFan(outline, new Vector3(0f, 0f, side * (h + 0.008f)), new Vector3(0f, 0f, side), 1);
        }
        if (half != 0)
        {
            Span<Vector3> cut = [new(0f, -CoinRadius, -h), new(0f, CoinRadius, -h), new(0f, CoinRadius, h), new(0f, -CoinRadius, h), new(0f, -CoinRadius, -h)];
            b.AddFan(cut, new Vector3(-half, 0f, 0f));
        }
        return b.ToMesh(half == 0 ? "Coin" : "CoinHalf");
    }

    /// <summary>A toadstool: stem (sub-mesh 0) and a spotted cap (1), standing on y = 0.</summary>
    public static Mesh Mushroom(float height)
    {
        var b = new MeshBuilder();
        float sr = height * 0.16f;
        b.AddGrid(1, 12, (u, v) =>
        {
            float a = u * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            return (n * sr * (1f - 0.25f * v) + new Vector3(0f, v * height * 0.75f, 0f), n);
        });
        float cr = height * 0.5f;
        b.AddGrid(8, 20, (u, v) =>
        {
            float a = u * MathF.Tau, t = v * MathF.PI * 0.5f;
            var d = new Vector3(MathF.Cos(a) * MathF.Sin(t), MathF.Cos(t), MathF.Sin(a) * MathF.Sin(t));
            return (new Vector3(d.X * cr, height * 0.62f + d.Y * cr * 0.6f, d.Z * cr), d);
        }, 1, new Vector2(4f, 1f));
        Span<Vector3> under = stackalloc Vector3[21];
        for (int i = 0; i <= 20; i++)
        {
            float a = i * MathF.Tau / 20f;
            under[i] = new Vector3(MathF.Cos(a) * cr, height * 0.62f, MathF.Sin(a) * cr);
        }
        b.AddFan(under, -Vector3.UnitY);
        return b.ToMesh("Mushroom");
    }

    private static Vector3 SphereDir(float phi, float theta)
        => new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

    private static Vector3 Tangent(float phi) => new(-MathF.Sin(phi), 0f, MathF.Cos(phi));

    private static float Next(Random r) => (float)(r.NextDouble() * 2.0 - 1.0);

    private static float Sq(float x) => x * x;
}
