using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Procedural models of the Terrarium level: the garden-bed terrain, dry-stone walls, logs,
/// barrels, bushes and the golden star point.
/// </summary>
public static class TerrariumMeshes
{
    public const int StarRays = 5;
    public const float StarRadius = 0.3f;

    /// <summary>
    /// The terrain: a flat bed of <paramref name="bedHalf"/> around the origin on y = 0, and beyond the
    /// walls a meadow rising in gentle hills to <paramref name="extentHalf"/>. Soil and grass are told
    /// apart by the vertex colours, so one mesh and one material draw it all.
    /// </summary>
    public static Mesh Terrain(float bedHalf, float extentHalf, float spacing)
    {
        int n = (int)MathF.Round(extentHalf * 2f / spacing) + 1;
        var heights = new float[n, n];
        var colors = new Color[n * n];
        float size = (n - 1) * spacing;
        var humus = new Color(0.34f, 0.25f, 0.18f);
        var drySoil = new Color(0.52f, 0.42f, 0.3f);
        var moss = new Color(0.34f, 0.46f, 0.2f);
        var grass = new Color(0.42f, 0.62f, 0.26f);
        var dryGrass = new Color(0.62f, 0.64f, 0.34f);
        for (int iz = 0; iz < n; iz++)
        {
            for (int ix = 0; ix < n; ix++)
            {
                float x = -size / 2f + ix * spacing, z = -size / 2f + iz * spacing;
                float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
                // outside the wall the ground rises, and rolls with the noise
                float rise = Smooth(bedHalf + 1.2f, bedHalf + 9f, edge);
                float rolling = Noise(x * 0.18f, z * 0.18f, 3);
                heights[ix, iz] = rise * (0.6f + 2.4f * rolling);
                float mossy = Noise(x * 0.45f + 11f, z * 0.45f, 3);
                float dry = Noise(x * 0.3f - 7f, z * 0.3f + 2f, 3);
                Color inside = Color.Lerp(Color.Lerp(humus, drySoil, Smooth(0.35f, 0.7f, dry)), moss, Smooth(0.58f, 0.72f, mossy));
                Color outside = Color.Lerp(grass, dryGrass, Smooth(0.5f, 0.8f, Noise(x * 0.22f + 5f, z * 0.22f - 3f, 2)));
                colors[iz * n + ix] = Color.Lerp(inside, outside, Smooth(bedHalf + 0.3f, bedHalf + 1.3f, edge));
            }
        }
        Mesh mesh = ShapeMeshes.HeightField(heights, size, size, size / 4f);
        mesh.Name = "TerrariumTerrain";
        // the height field's grid runs x fastest within each z row, like the colours above
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>
    /// A straight dry-stone wall along x, centred on the origin, standing on y = 0: a dark core
    /// (sub-mesh 0) that fills the gaps, and over it courses of flattish stones, staggered like a
    /// waller lays them, under a course of larger cap stones (sub-mesh 1, tinted stone by stone).
    /// </summary>
    public static Mesh Wall(float length, float height, float thickness, int seed)
    {
        var b = new MeshBuilder();
        float hl = length / 2f, core = thickness * 0.36f, coreTop = height * 0.8f;
        AddQuadFace(b, new(-hl, 0f, -core), new(hl, 0f, -core), new(hl, coreTop, -core), new(-hl, coreTop, -core), -Vector3.UnitZ, length, coreTop);
        AddQuadFace(b, new(hl, 0f, core), new(-hl, 0f, core), new(-hl, coreTop, core), new(hl, coreTop, core), Vector3.UnitZ, length, coreTop);
        AddQuadFace(b, new(-hl, coreTop, -core), new(hl, coreTop, -core), new(hl, coreTop, core), new(-hl, coreTop, core), Vector3.UnitY, length, core * 2f);
        int coreVertices = b.VertexCount;

        var rnd = new Random(seed);
        var stoneColors = new List<Color>();
        const int courses = 2;
        float courseHeight = height * 0.72f / courses;
        for (int course = 0; course <= courses; course++)
        {
            bool cap = course == courses;
            float y0 = course * courseHeight;
            float x = -hl - (course % 2 == 1 ? 0.2f : (float)rnd.NextDouble() * 0.15f);
            while (x < hl - 0.04f)
            {
                float w = (cap ? 0.55f : 0.4f) + (cap ? 0.2f : 0.22f) * (float)rnd.NextDouble();
                float x0 = MathF.Max(x, -hl), x1 = MathF.Min(x + w, hl);
                float sw = x1 - x0;
                x += w;
                if (sw < 0.08f)
                    continue;
                float sh = cap ? height - y0 + 0.02f * (float)rnd.NextDouble() : courseHeight * (0.95f + 0.2f * (float)rnd.NextDouble());
                // face stones on both sides of the core; the cap stones span the whole wall
                ReadOnlySpan<float> faces = cap ? [0f] : [-1f, 1f];
                foreach (float side in faces)
                {
                    float depth = cap ? thickness * (0.88f + 0.1f * (float)rnd.NextDouble()) : thickness * (0.42f + 0.08f * (float)rnd.NextDouble());
                    float z = cap ? ((float)rnd.NextDouble() - 0.5f) * 0.04f : side * (thickness / 2f - depth / 2f + 0.01f);
                    var centre = new Vector3((x0 + x1) / 2f, y0 + sh * 0.5f, z);
                    int first = b.VertexCount;
                    AddStone(b, centre, new Vector3(sw * 0.54f, sh * 0.56f, depth * 0.52f), rnd.Next(), 1, rows: 3, columns: 6, lumps: 0.08f, flatten: 0.7f);
                    float tone = 0.56f + 0.32f * (float)rnd.NextDouble();
                    float warm = (float)rnd.NextDouble();
                    var tint = new Color(tone * (0.96f + 0.08f * warm), tone * (0.95f + 0.02f * warm), tone * (0.98f - 0.12f * warm));
                    for (int k = first; k < b.VertexCount; k++)
                        stoneColors.Add(tint);
                }
            }
        }
        Mesh mesh = b.ToMesh("TerrariumWall");
        var colors = new Color[mesh.VertexCount];
        for (int k = 0; k < coreVertices; k++)
            colors[k] = Color.White;
        stoneColors.CopyTo(colors, coreVertices);
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>A lying log along x: rough bark (sub-mesh 0) and end grain on the cut faces (1).</summary>
    public static Mesh Log(float length, float radius, int seed)
    {
        var b = new MeshBuilder();
        const int around = 14;
        float hl = length / 2f;
        var rnd = new Random(seed);
        float phase = (float)rnd.NextDouble() * 10f;
        float R(float a, float t) => radius * (1f + 0.06f * MathF.Sin(a * 3f + phase) + 0.04f * MathF.Sin(t * 9f + a * 2f + phase));
        b.AddGrid(6, around, (u, v) =>
        {
            float a = u * MathF.Tau, t = v;
            var n = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            return (new Vector3(-hl + t * length, 0f, 0f) + n * R(a, t), n);
        }, 0, new Vector2(1f, MathF.Max(1f, length / (radius * 4f))));
        Span<Vector3> ring = stackalloc Vector3[around + 1];
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float t = side < 0 ? 0f : 1f;
            for (int i = 0; i <= around; i++)
            {
                float a = i * MathF.Tau / around;
                ring[i] = new Vector3(side * hl, MathF.Cos(a) * R(a, t), MathF.Sin(a) * R(a, t));
            }
            int c = b.AddVertex(new Vector3(side * hl, 0f, 0f), new Vector3(side, 0f, 0f), new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int i = 0; i <= around; i++)
            {
                float a = i * MathF.Tau / around;
                b.AddVertex(ring[i], new Vector3(side, 0f, 0f), new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int i = 0; i < around; i++)
                b.AddTriangle(c, first + i, first + i + 1, 1);
        }
        return b.ToMesh("TerrariumLog");
    }

    /// <summary>A standing barrel, bulged in the middle: staves (sub-mesh 0) and a lid at each end (1).</summary>
    public static Mesh Barrel(float height, float radius)
    {
        var b = new MeshBuilder();
        const int around = 18;
        float hh = height / 2f;
        float R(float t) => radius * (0.86f + 0.14f * MathF.Sin(t * MathF.PI));
        b.AddGrid(6, around, (u, v) =>
        {
            float a = u * MathF.Tau;
            float r = R(v);
            // the bulge tilts the normals up at the bottom and down at the top
            float slope = -radius * 0.14f * MathF.PI * MathF.Cos(v * MathF.PI) / height;
            var n = Vector3.Normalize(new Vector3(MathF.Sin(a), -slope, MathF.Cos(a)));
            return (new Vector3(MathF.Sin(a) * r, -hh + v * height, MathF.Cos(a) * r), n);
        }, 0, new Vector2(1f, 1f));
        Span<Vector3> ring = stackalloc Vector3[around + 1];
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float r = R(side < 0 ? 0f : 1f);
            for (int i = 0; i <= around; i++)
            {
                float a = i * MathF.Tau / around;
                ring[i] = new Vector3(MathF.Sin(a) * r, side * (hh - 0.02f), MathF.Cos(a) * r);
            }
            b.AddFan(ring, new Vector3(0f, side * (hh - 0.02f), 0f), new Vector3(0f, side, 0f), 1);
        }
        return b.ToMesh("TerrariumBarrel");
    }

    /// <summary>A round shrub of a few overlapping lumpy balls, standing on y = 0.</summary>
    public static Mesh Bush(float size, int seed)
    {
        var b = new MeshBuilder();
        var rnd = new Random(seed);
        int balls = 3 + rnd.Next(3);
        for (int i = 0; i < balls; i++)
        {
            float a = (float)rnd.NextDouble() * MathF.Tau, d = size * 0.45f * (float)rnd.NextDouble();
            float r = size * (0.45f + 0.25f * (float)rnd.NextDouble());
            var c = new Vector3(MathF.Cos(a) * d, r * 0.8f, MathF.Sin(a) * d);
            AddStone(b, c, new Vector3(r, r * 0.85f, r), rnd.Next(), 0, rows: 6, columns: 9, lumps: 0.18f);
        }
        return b.ToMesh("TerrariumBush");
    }

    /// <summary>
    /// Ray <paramref name="index"/> of the golden star (standing like a coin, faces along z): its share
    /// of the star's centre and its tip, faceted like a cut jewel. The five rays make the whole star.
    /// </summary>
    public static Mesh StarRay(int index)
    {
        var b = new MeshBuilder();
        const float inner = StarRadius * 0.45f, centreDepth = 0.085f, innerDepth = 0.05f, tipDepth = 0.018f;
        float tipAngle = MathF.PI / 2f + index * MathF.Tau / StarRays;
        float half = MathF.PI / StarRays;
        Vector3 P(float angle, float r) => new(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
        Vector3 tip = P(tipAngle, StarRadius), i1 = P(tipAngle - half, inner), i2 = P(tipAngle + half, inner);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var c = new Vector3(0f, 0f, side * centreDepth);
            var t = tip with { Z = side * tipDepth };
            var a = i1 with { Z = side * innerDepth };
            var d = i2 with { Z = side * innerDepth };
            Facet(b, c, a, t, side);
            Facet(b, c, t, d, side);
        }
        // the rim between the two faces along the ray's outer edges
        Rim(b, i1, tip, innerDepth, tipDepth);
        Rim(b, tip, i2, tipDepth, innerDepth);
        // the cuts towards the neighbouring rays: seen only once the star breaks apart
        Cut(b, i1, centreDepth, innerDepth);
        Cut(b, i2, centreDepth, innerDepth);
        return b.ToMesh("StarRay");
    }

    private static void Facet(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, float side)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
        if (n.Z * side < 0f)
            n = -n;
        int i0 = b.AddVertex(p0, n, Uv(p0)), i1 = b.AddVertex(p1, n, Uv(p1)), i2 = b.AddVertex(p2, n, Uv(p2));
        b.AddTriangle(i0, i1, i2);
    }

    private static void Rim(MeshBuilder b, Vector3 start, Vector3 end, float depthFrom, float depthTo)
    {
        Vector3 mid = (start + end) / 2f;
        Vector3 n = Vector3.Normalize(new Vector3(mid.X, mid.Y, 0f));
        // the edge's own outward normal: perpendicular to the edge, in the star's plane
        Vector3 e = end - start;
        var outward = Vector3.Normalize(new Vector3(e.Y, -e.X, 0f));
        if (Vector3.Dot(outward, n) < 0f)
            outward = -outward;
        int a = b.AddVertex(start with { Z = -depthFrom }, outward, Uv(start));
        int c = b.AddVertex(end with { Z = -depthTo }, outward, Uv(end));
        int d = b.AddVertex(end with { Z = depthTo }, outward, Uv(end));
        int f = b.AddVertex(start with { Z = depthFrom }, outward, Uv(start));
        b.AddQuad(a, c, d, f);
    }

    private static void Cut(MeshBuilder b, Vector3 innerPoint, float centreDepth, float innerDepth)
    {
        var n = Vector3.Normalize(new Vector3(-innerPoint.Y, innerPoint.X, 0f));
        Span<Vector3> quad = [new(0f, 0f, -centreDepth), innerPoint with { Z = -innerDepth }, innerPoint with { Z = innerDepth }, new(0f, 0f, centreDepth)];
        int a = b.AddVertex(quad[0], n, new Vector2(0f, 0f)), c = b.AddVertex(quad[1], n, new Vector2(1f, 0f));
        int d = b.AddVertex(quad[2], n, new Vector2(1f, 1f)), f = b.AddVertex(quad[3], n, new Vector2(0f, 1f));
        // both sides: which way the cut faces depends on the ray's side of it
        b.AddQuad(a, c, d, f);
        int a2 = b.AddVertex(quad[0], -n, new Vector2(0f, 0f)), c2 = b.AddVertex(quad[1], -n, new Vector2(1f, 0f));
        int d2 = b.AddVertex(quad[2], -n, new Vector2(1f, 1f)), f2 = b.AddVertex(quad[3], -n, new Vector2(0f, 1f));
        b.AddQuad(a2, c2, d2, f2);
    }

    private static Vector2 Uv(Vector3 p) => new(0.5f + p.X, 0.5f + p.Y);

    /// <summary>A face of a wall's body, its texture mapped in world units (the masonry repeats every 2 × 1).</summary>
    private static void AddQuadFace(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, float width, float height)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(p1 - p0, p3 - p0));
        if (Vector3.Dot(n, normal) < 0f)
            n = -n;
        int i0 = b.AddVertex(p0, n, new Vector2(0f, 0f));
        int i1 = b.AddVertex(p1, n, new Vector2(width / 2f, 0f));
        int i2 = b.AddVertex(p2, n, new Vector2(width / 2f, height));
        int i3 = b.AddVertex(p3, n, new Vector2(0f, height));
        b.AddQuad(i0, i1, i2, i3, 0);
    }

    /// <summary>A lumpy ellipsoid (a stone, a ball of leaves) added to <paramref name="subMesh"/>.</summary>
    private static void AddStone(MeshBuilder b, Vector3 centre, Vector3 radii, int seed, int subMesh, int rows = 5, int columns = 8, float lumps = 0.1f, float flatten = 0f)
    {
        var rnd = new Random(seed);
        float p1 = (float)rnd.NextDouble() * 6f, p2 = (float)rnd.NextDouble() * 6f;
        b.AddGrid(rows, columns, (u, v) =>
        {
            float phi = u * MathF.Tau, theta = v * MathF.PI;
            // the poles sit at the stone's ends (±x), where a crease shows least
            var d = new Vector3(MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Sin(phi));
            // seams (u = 0 and 1) and poles must agree, so the lumps depend on the direction only
            float k = 1f + lumps * MathF.Sin(d.X * 3.1f + p1) * MathF.Sin(d.Z * 2.7f + p2) + lumps * 0.5f * d.Y;
            Vector3 s = d;
            if (flatten > 0f)
            {
                // towards a rounded box: each component pushed out by the largest one
                float m = MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z)));
                s = Vector3.Lerp(d, d / MathF.Max(m, 1e-4f), flatten);
            }
            Vector3 p = centre + s * radii * k;
            // a flattened underside: the stone sits on what is below
            p.Y = MathF.Max(p.Y, centre.Y - radii.Y * 0.55f);
            Vector3 n = Vector3.Lerp(d, new Vector3(MathF.Sign(d.X) * MathF.Pow(MathF.Abs(d.X), 3f), MathF.Sign(d.Y) * MathF.Pow(MathF.Abs(d.Y), 3f), MathF.Sign(d.Z) * MathF.Pow(MathF.Abs(d.Z), 3f)), flatten * 0.7f);
            return (p, Vector3.Normalize(n / radii));
        }, subMesh, new Vector2(1f, 0.5f));
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise in 0..1 (a few octaves).</summary>
    private static float Noise(float x, float y, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(x, y, o * 17);
            norm += amp;
            x *= 2f;
            y *= 2f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float Value(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed), c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
