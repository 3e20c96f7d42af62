using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Faceted gem models: one cut and colour per <see cref="GemFunction"/>, and the small shards that
/// sparkle around a gem. Every facet is flat (its own vertices and normal) and carries the stone's
/// colour in its vertex colours, a little lighter or darker per facet, so the gem shader makes each
/// facet catch the light on its own.
/// </summary>
public static class GemMeshes
{
    /// <summary>Height of the gem body's lowest point above its object's origin (the gem floats).</summary>
    public const float FloatHeight = 0.12f;

    /// <summary>A ring of a cut: its radius, its height and its turn in fractions of one side.</summary>
    public readonly record struct Ring(float Radius, float Y, float Twist = 0f);

    /// <summary>A gem's cut: the number of sides and its rings from the bottom up.</summary>
    public sealed record Cut(string Name, int Sides, Ring[] Rings, Color Colour);

    /// <summary>The cut of the gem of <paramref name="function"/>: the shape says what it does, the colour matches its HUD icon.</summary>
    public static Cut CutOf(GemFunction function) => function switch
    {
        // a slim, tall crystal: the snake gets slimmer
        GemFunction.HalfSize => new Cut("Tourmaline", 6,
            [new(0f, -0.2f), new(0.075f, -0.12f), new(0.075f, 0.12f), new(0f, 0.2f)], new Color(1f, 0.36f, 0.52f)),
        // a big, round brilliant: the snake gets thicker
        GemFunction.Grow => new Cut("Emerald", 10,
            [new(0f, -0.14f), new(0.2f, 0.02f), new(0.2f, 0.045f, 0.5f), new(0.15f, 0.11f), new(0.1f, 0.14f, 0.5f)], new Color(0.12f, 0.86f, 0.32f)),
        // a sharp double spike: the snake gets faster
        GemFunction.Faster => new Cut("Sapphire", 5,
            [new(0f, -0.19f), new(0.12f, -0.01f), new(0.12f, 0.01f, 0.5f), new(0f, 0.19f, 0.5f)], new Color(0.2f, 0.48f, 1f)),
        // a square, stepped cut, low and heavy: the snake slows down
        GemFunction.Slower => new Cut("Amethyst", 4,
            [new(0f, -0.12f, 0.5f), new(0.1f, -0.06f, 0.5f), new(0.17f, 0f, 0.5f), new(0.17f, 0.035f, 0.5f), new(0.13f, 0.08f, 0.5f), new(0.09f, 0.1f, 0.5f)], new Color(0.66f, 0.3f, 1f)),
        GemFunction.DoubleScore => new Cut("Topaz", 12,
            [new(0f, -0.12f), new(0.16f, 0f), new(0.16f, 0.025f, 0.5f), new(0.12f, 0.08f), new(0.08f, 0.1f, 0.5f)], new Color(1f, 0.78f, 0.14f)),
        // a clear round brilliant for a gem without an effect
        _ => new Cut("Diamond", 8,
            [new(0f, -0.15f), new(0.16f, 0f), new(0.16f, 0.025f, 0.5f), new(0.12f, 0.08f), new(0.08f, 0.11f, 0.5f)], new Color(0.58f, 0.66f, 0.76f)),
    };

    /// <summary>The gem body of <paramref name="function"/>, resting <see cref="FloatHeight"/> above its origin.</summary>
    public static Mesh Gem(GemFunction function)
    {
        Cut cut = CutOf(function);
        float lift = FloatHeight - cut.Rings[0].Y;
        return Faceted(cut.Name, cut.Sides, cut.Rings, cut.Colour, lift, seed: (int)function + 1);
    }

    /// <summary>Height of a shard's middle above its object's origin: level with the stone's middle.</summary>
    public const float ShardHeight = 0.27f;

    /// <summary>A small eight-sided shard in a light tint of <paramref name="colour"/>, <see cref="ShardHeight"/> above its origin.</summary>
    public static Mesh Shard(Color colour, float size)
    {
        var light = Color.Lerp(colour, Color.White, 0.45f);
        return Faceted("GemShard", 4, [new(0f, -size), new(size * 0.6f, 0f), new(0f, size)], light, ShardHeight, seed: 7);
    }

    /// <summary>
    /// A convex faceted solid from <paramref name="rings"/> of <paramref name="sides"/> corners each (a ring of
    /// radius 0 is a point; a top ring with a radius is closed by a flat table, a bottom one by a flat base).
    /// </summary>
    public static Mesh Faceted(string name, int sides, IReadOnlyList<Ring> rings, Color colour, float lift, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        ArgumentNullException.ThrowIfNull(rings);
        if (rings.Count < 2)
            throw new ArgumentException("A cut needs at least two rings.", nameof(rings));

        var b = new Builder(colour, seed);
        var centre = Vector3.Zero;
        foreach (Ring r in rings)
            centre.Y += r.Y + lift;
        centre.Y /= rings.Count;
        b.Centre = centre;

        for (int i = 0; i + 1 < rings.Count; i++)
        {
            Ring lo = rings[i], hi = rings[i + 1];
            for (int k = 0; k < sides; k++)
            {
                Vector3 a = Corner(lo, k, sides, lift), a1 = Corner(lo, k + 1, sides, lift);
                Vector3 c = Corner(hi, k, sides, lift), c1 = Corner(hi, k + 1, sides, lift);
                if (lo.Radius <= 0f)
                {
                    b.Triangle(a, c, c1);
                }
                else if (hi.Radius <= 0f)
                {
                    b.Triangle(a, a1, c);
                }
                else
                {
                    // two triangles per band quad, each its own facet: twice the glints
                    b.Triangle(a, a1, c1);
                    b.Triangle(a, c1, c);
                }
            }
        }

        Ring top = rings[^1], bottom = rings[0];
        if (top.Radius > 0f)
            b.Cap(top, sides, lift);
        if (bottom.Radius > 0f)
            b.Cap(bottom, sides, lift);
        return b.ToMesh(name);
    }

    private static Vector3 Corner(Ring ring, int k, int sides, float lift)
    {
        float a = (k + ring.Twist) * MathF.Tau / sides;
        return new Vector3(MathF.Sin(a) * ring.Radius, ring.Y + lift, MathF.Cos(a) * ring.Radius);
    }

    private sealed class Builder(Color colour, int seed)
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Color> _colours = [];
        private readonly List<int> _triangles = [];
        private readonly Random _rnd = new(seed);

        public Vector3 Centre;

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f)
                return;
            n = Vector3.Normalize(n);
            // convex: a facet's normal points away from the centre
            if (Vector3.Dot(n, (a + b + c) / 3f - Centre) < 0f)
            {
                n = -n;
                (b, c) = (c, b);
            }
            Color tint = Facet();
            int i = _vertices.Count;
            foreach (Vector3 p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                _vertices.Add(p);
                _normals.Add(n);
                _colours.Add(tint);
            }
            // as the props' builder does: the front face is the one the cross product points out of
            _triangles.AddRange([i, i + 1, i + 2]);
        }

        public void Cap(Ring ring, int sides, float lift)
        {
            var middle = new Vector3(0f, ring.Y + lift, 0f);
            for (int k = 0; k < sides; k++)
                Triangle(middle, Corner(ring, k, sides, lift), Corner(ring, k + 1, sides, lift));
        }

        private Color Facet()
        {
            float k = 0.82f + 0.36f * (float)_rnd.NextDouble();
            return new Color(MathF.Min(colour.R * k, 1f), MathF.Min(colour.G * k, 1f), MathF.Min(colour.B * k, 1f), 1f);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh { Name = name };
            mesh.Vertices = [.. _vertices];
            mesh.Normals = [.. _normals];
            mesh.Colors = [.. _colours];
            mesh.SetTriangles([.. _triangles], 0);
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
