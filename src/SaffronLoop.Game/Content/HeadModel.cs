using System.Numerics;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Geometry of the snake's head, in units of the body size (the head is scaled by the body size at
/// the snake's length): +x forward, +z up, origin on the ground at the head point. A rounded,
/// slightly flattened head that starts as wide as the body's arch (so the neck hides in the body),
/// widens at the jaws and closes in a blunt snout; two eyes with slit pupils high on the sides.
/// Sub-mesh 0 is the skin (textured with the body pattern), 1 the eyes, 2 the pupils.
/// </summary>
public static class HeadModel
{
    public const float Back = -0.45f;
    public const float Front = 2.05f;
    public const int SubMeshCount = 3;

    private const int Rings = 36;
    private const int Around = 28;

    /// <summary>Along-body length of one texture repeat, in body sizes (twice the arch's girth).</summary>
    private const float TextureLength = 5.8f;

    public readonly record struct Data(Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, int[][] Triangles);

    public static Data Build()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var skin = new List<int>();
        var eyes = new List<int>();
        var pupils = new List<int>();

        // Skin: rings of the cross-section ellipse along x, closed by a pole at the snout.
        for (int r = 0; r <= Rings; r++)
        {
            float x = Back + (Front - Back) * r / Rings;
            Section(x, out float a, out float b, out float zc);
            for (int k = 0; k <= Around; k++)
            {
                float theta = (k / (float)Around - 0.5f) * MathF.Tau;  // 0 on top
                vertices.Add(SkinPoint(x, a, b, zc, theta));
                uvs.Add(new Vector2(0.5f + theta / MathF.Tau * 1.6f, -x / TextureLength));
                normals.Add(Vector3.Zero);
            }
        }
        for (int r = 0; r < Rings; r++)
        {
            for (int k = 0; k < Around; k++)
            {
                int i0 = r * (Around + 1) + k;
                int i1 = i0 + Around + 1;
                Quad(skin, i0, i1, i1 + 1, i0 + 1);
            }
        }
        // Back cap, hidden inside the body's end but closes the shell for low views.
        int capCenter = vertices.Count;
        Section(Back, out _, out _, out float zBack);
        vertices.Add(new Vector3(Back, 0f, zBack));
        normals.Add(Vector3.Zero);
        uvs.Add(new Vector2(0.5f, -Back / TextureLength));
        for (int k = 0; k < Around; k++)
            skin.AddRange([capCenter, k + 1, k]);
        ComputeSmoothNormals(vertices, normals, skin, 0);

        // Eyes: an amber ball with a vertical slit pupil on each side.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            const float ex = 1.0f;
            Section(ex, out float a, out float b, out float zc);
            float theta = side * 0.95f;
            Vector3 surface = SkinPoint(ex, a, b, zc, theta);
            Vector3 outward = Vector3.Normalize(new Vector3(0.25f, side, 0.45f));
            Vector3 eyeCenter = surface - outward * 0.05f;
            Ellipsoid(vertices, normals, uvs, eyes, eyeCenter, new Vector3(0.2f, 0.2f, 0.2f));
            Ellipsoid(vertices, normals, uvs, pupils, eyeCenter + outward * 0.165f, new Vector3(0.05f, 0.05f, 0.13f));
        }

        var tris = new[] { skin.ToArray(), eyes.ToArray(), pupils.ToArray() };
        var v = vertices.ToArray();
        var n = normals.ToArray();
        foreach (int[] t in tris)
            FaceOutwards(v, n, t);
        return new Data(v, n, uvs.ToArray(), tris);
    }

    /// <summary>Half-width, half-height and centre height of the head's cross-section at x.</summary>
    private static void Section(float x, out float a, out float b, out float zc)
    {
        float tip = x < 0.95f ? 1f : MathF.Sqrt(MathF.Max(0f, 1f - Sq((x - 0.95f) / (Front - 0.95f))));
        float jaw = MathF.Exp(-Sq((x - 0.55f) / 0.55f));
        a = (0.68f + 0.17f * jaw) * tip;
        float flatten = Math.Clamp((x - 0.2f) / 1.4f, 0f, 1f);
        b = (0.7f - 0.2f * flatten * flatten * (3f - 2f * flatten)) * tip;
        zc = 0.8f * b + 0.012f;
        if (x > 0.95f)
            zc = MathF.Max(zc, 0.8f * (0.7f - 0.2f) * 0.35f);
    }

    private static Vector3 SkinPoint(float x, float a, float b, float zc, float theta)
    {
        float c = MathF.Cos(theta);
        float s = MathF.Sin(theta);
        // flatter underside: the jaw rests on the ground
        float down = c < 0f ? 0.8f : 1f;
        return new Vector3(x, a * s, zc + b * c * down);
    }

    private static void Ellipsoid(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> tris, Vector3 center, Vector3 radii)
    {
        const int lat = 10, lon = 14;
        int start = v.Count;
        for (int i = 0; i <= lat; i++)
        {
            float phi = MathF.PI * i / lat;
            for (int j = 0; j <= lon; j++)
            {
                float lam = MathF.Tau * j / lon;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(lam), MathF.Sin(phi) * MathF.Sin(lam), MathF.Cos(phi));
                v.Add(center + unit * radii);
                n.Add(Vector3.Normalize(unit / radii));
                uv.Add(new Vector2(j / (float)lon, i / (float)lat));
            }
        }
        for (int i = 0; i < lat; i++)
        {
            for (int j = 0; j < lon; j++)
            {
                int i0 = start + i * (lon + 1) + j;
                int i1 = i0 + lon + 1;
                Quad(tris, i0, i1, i1 + 1, i0 + 1);
            }
        }
    }

    private static void Quad(List<int> tris, int a, int b, int c, int d)
    {
        tris.AddRange([a, b, c]);
        tris.AddRange([a, c, d]);
    }

    private static void ComputeSmoothNormals(List<Vector3> v, List<Vector3> n, List<int> tris, int from)
    {
        for (int t = from; t < tris.Count; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            n[tris[t]] += face;
            n[tris[t + 1]] += face;
            n[tris[t + 2]] += face;
        }
        // the skin is one closed shell around the x axis: make every normal point away from it
        for (int i = 0; i < n.Count; i++)
        {
            Vector3 p = v[i];
            Section(Math.Clamp(p.X, Back, Front), out _, out _, out float zc);
            Vector3 away = new(0f, p.Y, p.Z - zc);
            Vector3 normal = n[i];
            if (Vector3.Dot(normal, away) < 0f)
                normal = -normal;
            n[i] = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitX;
        }
    }

    /// <summary>Orders each triangle so its front face (clockwise, left-handed world) looks along the vertex normals.</summary>
    private static void FaceOutwards(Vector3[] v, Vector3[] n, int[] tris)
    {
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            Vector3 normal = n[tris[t]] + n[tris[t + 1]] + n[tris[t + 2]];
            if (Vector3.Dot(face, normal) < 0f)
                (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        }
    }

    private static float Sq(float x) => x * x;
}
