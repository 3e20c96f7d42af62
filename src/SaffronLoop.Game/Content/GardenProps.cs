using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Environment;
using static SaffronLoop.Game.Content.SceneryParts;

namespace SaffronLoop.Game.Content;

/// <summary>
/// The Garden level's props: a lawn of the grass field, clipped hedges around it, raised flower beds,
/// topiary balls and a pond ringed by stones. Everything the snake can touch here kills it.
/// </summary>
public static class GardenProps
{
    public const float BedHalf = 8.5f;
    public const float HedgeThickness = 0.6f;
    public const float HedgeHeight = 0.75f;

    /// <summary>Thread groups of the lawn's grass: 384 × 64 = 24,576 blades.</summary>
    public const int LawnGrassGroups = 384;

    /// <summary>Within this distance of the camera every blade of the lawn is drawn.</summary>
    public const float LawnFullDetailDistance = 5f;

    private static TerrariumProps Cache => TerrariumProps.Current;

    private static Material Lit(string key, Func<Texture2D> texture, Color color, float gloss)
        => Cache.Material(key, () => Cache.Shared.Lit(texture(), color, gloss));

    /// <summary>
    /// A matte surface lit per vertex, sampled bilinear from its mipmaps: the lawn, the hedges and the beds fill most
    /// of the screen, and under a software rasteriser each of their pixels then costs one texture read instead of
    /// the per-pixel light and fog (on these flat faces and finely divided grounds the picture is the same).
    /// </summary>
    private static Material Matte(string key, Func<Texture2D> texture, Color color, float gloss) => Cache.Material(key, () =>
    {
        Texture2D t = texture();
        t.FilterMode = FilterMode.Bilinear;
        var m = new Material(Shader.Find(VertexLitShader)!) { Color = color, MainTexture = t };
        m.SetFloat("_Glossiness", gloss);
        return m;
    });

    private const string VertexLitShader = "Standard (Vertex Lit)";

    private static Texture2D Leaves() => PropTextures.MakeCached("HedgeLeaves", 128, (u, v) =>
    {
        float n = PropTextures.Fbm(u * 16f, v * 16f, 16, 3, 41);
        float k = 0.6f + 0.7f * n;
        return new Color(0.2f * k, 0.42f * k, 0.16f * k);
    });

    /// <summary>
    /// The lawn's ground (the soil the blades stand in), rising into a meadow beyond the hedges. Where blades grow
    /// (inside the hedges, but for the pond's corner beyond <paramref name="pondCorner"/>) the ground is untextured,
    /// tinted with the meadow texture's mean colour: the blades hide all but glimpses of it.
    /// </summary>
    public static GameObject Lawn(float pondCorner)
    {
        var go = new GameObject("Lawn") { Layer = Cache.TerrainLayer, IsStatic = true };
        Mesh mesh = Cache.Mesh("gardenLawn", () => UnderGrass(Ground("GardenLawn", BedHalf, 24f, 1f,
            (x, z, rise) => rise * (0.5f + 2.2f * Noise(x * 0.16f, z * 0.16f, 3, 13)),
            (x, z, edge) =>
            {
                float t = Noise(x * 0.3f, z * 0.3f + 5f, 2, 17);
                return Color.Lerp(new Color(0.36f, 0.52f, 0.22f), new Color(0.3f, 0.46f, 0.2f), t);
            }, 6f), pondCorner));
        var tint = new Color(0.85f, 0.95f, 0.8f);
        Material meadow = Matte("lawnGround", PropTextures.Meadow, tint, 0.05f);
        Material soil = Cache.Material("lawnSoil", () =>
        {
            Color mean = Mean(meadow.MainTexture as Texture2D);
            var m = new Material(EnvironmentContent.LawnGroundShader()) { Color = new Color(tint.R * mean.R, tint.G * mean.G, tint.B * mean.B) };
            m.SetFloat("_Glossiness", 0.05f);
            return m;
        });
        Props.AddModel(go, mesh, meadow, soil);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(60f, 1f, 60f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        return go;
    }

    /// <summary>The ground's triangles in two sub-meshes: the meadow (0) and the soil under the blades (1).</summary>
    private static Mesh UnderGrass(Mesh ground, float pondCorner)
    {
        int[] all = ground.GetTriangles(0);
        Vector3[] v = ground.Vertices;
        var meadow = new List<int>(all.Length);
        var soil = new List<int>(all.Length);
        for (int i = 0; i + 2 < all.Length; i += 3)
        {
            Vector3 c = (v[all[i]] + v[all[i + 1]] + v[all[i + 2]]) / 3f;
            bool inside = MathF.Abs(c.X) < BedHalf + 0.5f && MathF.Abs(c.Z) < BedHalf + 0.5f && !(c.X > pondCorner && c.Z > pondCorner);
            (inside ? soil : meadow).AddRange([all[i], all[i + 1], all[i + 2]]);
        }
        ground.SubMeshCount = 2;
        ground.SetTriangles([.. meadow], 0);
        ground.SetTriangles([.. soil], 1);
        return ground;
    }

    private static Color Mean(Texture2D? texture)
    {
        if (texture is null)
            return Color.White;
        float r = 0f, g = 0f, b = 0f;
        Color[] pixels = texture.GetPixels();
        foreach (Color p in pixels)
        {
            r += p.R;
            g += p.G;
            b += p.B;
        }
        return new Color(r / pixels.Length, g / pixels.Length, b / pixels.Length);
    }

    /// <summary>
    /// The grass over the lawn inside the hedges, pressed down where <paramref name="marksCamera"/> sees the snake:
    /// two square patches that leave the pond's corner (x and z beyond <paramref name="pondCorner"/>) bare, with
    /// blades in proportion to their areas, <paramref name="groups"/> thread groups in all.
    /// </summary>
    public static GrassModel[] Grass(Camera marksCamera, float pondCorner, int groups = LawnGrassGroups)
    {
        float side = BedHalf * 2f, rest = pondCorner + BedHalf, corner = BedHalf - pondCorner;
        float areaMain = side * rest, areaNorth = rest * corner;
        int main = (int)MathF.Round(groups * areaMain / (areaMain + areaNorth));
        return
        [
            Patch("Grass", marksCamera, new Vector3(0f, 0f, -BedHalf + rest / 2f), new Vector2(side, rest), main),
            Patch("GrassNorth", marksCamera, new Vector3(-BedHalf + rest / 2f, 0f, pondCorner + corner / 2f), new Vector2(rest, corner), groups - main),
        ];
    }

    /// <summary>One grass patch of <paramref name="size"/> centred on <paramref name="centre"/> (its scale sets the size; in height, the blades' length).</summary>
    public static GrassModel Patch(string name, Camera marksCamera, Vector3 centre, Vector2 size, int groups)
    {
        var go = new GameObject(name) { Layer = Cache.TerrainLayer, IsStatic = true };
        go.Transform.Position = centre + new Vector3(0f, 0.01f, 0f);
        go.Transform.LocalScale = new Vector3(size.X, 0.7f, size.Y);
        var grass = go.AddComponent<GrassModel>();
        grass.grassAmount = groups;
        grass.grassShape = GrassShape.Box;
        grass.grassAnimationShader = EnvironmentContent.GrassKernel();
        grass.grassShader = EnvironmentContent.GrassBladeShader();
        grass.grassStaticShader = EnvironmentContent.GrassStaticShader();
        grass.grassTexture = Runtime.Current.GetSystem<BladeTextures>().Array;
        grass.marksCamera = marksCamera;
        grass.marksTexture = marksCamera.TargetTexture;
        // the follow camera looks at the lawn from about six units: nearly all it sees is thinned (the blades drawn
        // there wider), which a quarter fewer blades a frame to shade does not show
        grass.fullDetailDistance = LawnFullDetailDistance;
        return grass;
    }

    /// <summary>Clipped box hedges on the four sides, on "Object".</summary>
    public static void Hedges()
    {
        float centre = BedHalf + HedgeThickness / 2f;
        float length = (BedHalf + HedgeThickness) * 2f;
        Hedge("HedgeNorth", new Vector3(0f, 0f, centre), 0f, length);
        Hedge("HedgeSouth", new Vector3(0f, 0f, -centre), 0f, length);
        Hedge("HedgeEast", new Vector3(centre, 0f, 0f), 90f, length - HedgeThickness * 2f);
        Hedge("HedgeWest", new Vector3(-centre, 0f, 0f), 90f, length - HedgeThickness * 2f);
    }

    private static void Hedge(string name, Vector3 position, float yaw, float length)
    {
        var go = new GameObject(name) { Layer = Cache.ObjectLayer, IsStatic = true };
        go.Transform.Position = position;
        go.Transform.Rotation = Yaw(yaw);
        Mesh box = Cache.Mesh("hedgeBox", () => PropMeshes.Box(Vector3.One));
        Mesh top = Cache.Mesh("hedgeTop", () => PropMeshes.Sphere(1f, 6, 10));
        Material leaves = Matte("hedge", Leaves, Color.White, 0.15f);
        // clipped pieces with a soft rounded top over each, baked into one draw per hedge
        var parts = new PartBaker();
        int pieces = Math.Max(1, (int)MathF.Round(length / 2.5f));
        float piece = length / pieces;
        for (int i = 0; i < pieces; i++)
        {
            float x = -length / 2f + (i + 0.5f) * piece;
            parts.Add(box, leaves, new Vector3(x, HedgeHeight / 2f, 0f), Quaternion.Identity, new Vector3(piece, HedgeHeight, HedgeThickness));
            parts.Add(top, leaves, new Vector3(x, HedgeHeight, 0f), Quaternion.Identity, new Vector3(piece * 0.55f, 0.12f, HedgeThickness * 0.5f));
        }
        parts.Bake(go, "Hedge");
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = new Vector3(length, 1.6f, HedgeThickness);
        collider.Center = new Vector3(0f, 0.8f, 0f);
    }

    /// <summary>A clipped topiary ball on a short trunk, on "Object".</summary>
    public static GameObject Topiary(Vector3 position, float radius)
    {
        var go = new GameObject("Topiary") { Layer = Cache.ObjectLayer, IsStatic = true };
        go.Transform.Position = position;
        Part(go, "Ball", Cache.Mesh("hedgeBall", () => PropMeshes.Sphere(1f, 10, 14)), Matte("hedge", Leaves, Color.White, 0.15f),
            new Vector3(0f, radius * 0.95f, 0f), Quaternion.Identity, new Vector3(radius));
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Center = new Vector3(0f, radius * 0.95f, 0f);
        return go;
    }

    /// <summary>The world box a raised bed of <paramref name="size"/> (kerb included) covers, turned by a multiple of 90°.</summary>
    public static Bounds BedArea(Vector3 position, Vector2 size, float yaw)
    {
        const float kerb = 0.14f;
        bool across = MathF.Abs(MathF.Sin(yaw * MathF.PI / 180f)) > 0.7f;
        Vector2 s = (across ? new Vector2(size.Y, size.X) : size) + new Vector2(kerb * 2f);
        return new Bounds(position + new Vector3(0f, 0.15f, 0f), new Vector3(s.X, 0.3f, s.Y));
    }

    /// <summary>A raised flower bed: a brick kerb around dark soil with flowers of one colour, on "Object".</summary>
    public static GameObject FlowerBed(Vector3 position, Vector2 size, float yaw, Color flower, int seed)
    {
        var go = new GameObject("FlowerBed") { Layer = Cache.ObjectLayer, IsStatic = true };
        go.Transform.Position = position;
        go.Transform.Rotation = Yaw(yaw);
        Mesh box = Cache.Mesh("hedgeBox", () => PropMeshes.Box(Vector3.One));
        Mesh ball = Cache.Mesh("flowerHead", () => PropMeshes.Sphere(1f, 6, 8));
        Mesh stem = Cache.Mesh("flowerStem", () => ShapeMeshes.Cylinder(1f, 1f, 5));
        Material brick = Matte("bedBrick", PropTextures.Stone, new Color(0.72f, 0.36f, 0.26f), 0.05f);
        Material soil = Matte("bedSoil", () => PropTextures.Tinted("bedSoil", new Color(0.26f, 0.18f, 0.12f), 0.2f), Color.White, 0.02f);
        Material green = Matte("flowerStem", () => PropTextures.Tinted("flowerStem", new Color(0.25f, 0.5f, 0.2f)), Color.White, 0.1f);
        string key = "flower" + flower.R.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + flower.G.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        Color petal = flower;
        Material head = Lit(key, () => PropTextures.Tinted(key, petal, 0.15f), Color.White, 0.35f);
        const float kerb = 0.14f, high = 0.28f;
        // the soil, the kerb and the flowers baked into one mesh: four draws a bed instead of one per flower part
        var parts = new PartBaker();
        parts.Add(box, soil, new Vector3(0f, high / 2f, 0f), Quaternion.Identity, new Vector3(size.X, high - 0.02f, size.Y));
        parts.Add(box, brick, new Vector3(0f, high / 2f, size.Y / 2f), Quaternion.Identity, new Vector3(size.X + kerb, high, kerb));
        parts.Add(box, brick, new Vector3(0f, high / 2f, -size.Y / 2f), Quaternion.Identity, new Vector3(size.X + kerb, high, kerb));
        parts.Add(box, brick, new Vector3(size.X / 2f, high / 2f, 0f), Quaternion.Identity, new Vector3(kerb, high, size.Y));
        parts.Add(box, brick, new Vector3(-size.X / 2f, high / 2f, 0f), Quaternion.Identity, new Vector3(kerb, high, size.Y));
        var rnd = new Random(seed);
        int count = (int)(size.X * size.Y * 9f);
        for (int i = 0; i < count; i++)
        {
            float x = ((float)rnd.NextDouble() - 0.5f) * (size.X - 0.25f), z = ((float)rnd.NextDouble() - 0.5f) * (size.Y - 0.25f);
            float h = 0.18f + (float)rnd.NextDouble() * 0.22f;
            parts.Add(stem, green, new Vector3(x, high + h / 2f, z), Quaternion.Identity, new Vector3(0.015f, h, 0.015f));
            float r = 0.06f + (float)rnd.NextDouble() * 0.04f;
            parts.Add(ball, head, new Vector3(x, high + h, z), Quaternion.Identity, new Vector3(r, r * 0.7f, r));
        }
        parts.Bake(go, "Bed");
        var collider = go.AddComponent<BoxCollider>();
        // as high as the kerb: a point that drops in lies on the soil, not on air
        collider.Size = new Vector3(size.X + kerb, high, size.Y + kerb);
        collider.Center = new Vector3(0f, high / 2f, 0f);
        // small posts on the kerb's corners: a planner that sees the box as a rounded bar sees its corners too
        for (int cx = -1; cx <= 1; cx += 2)
        {
            for (int cz = -1; cz <= 1; cz += 2)
            {
                var post = go.AddComponent<SphereCollider>();
                post.Radius = kerb / 2f;
                post.Center = new Vector3(cx * (size.X + kerb) / 2f, high / 2f, cz * (size.Y + kerb) / 2f);
            }
        }
        return go;
    }

    /// <summary>A pond: still water in a ring of stones; the stones and the water's edge kill.</summary>
    public static GameObject Pond(Vector3 centre, float radius)
    {
        var go = new GameObject("Pond") { Layer = Cache.ObjectLayer, IsStatic = true };
        go.Transform.Position = centre;
        Mesh disc = Cache.Mesh("pondDisc", () => ShapeMeshes.Cylinder(1f, 1f, 40));
        Material water = Lit("pondWater", () => PropTextures.Tinted("pondWater", new Color(0.2f, 0.36f, 0.42f), 0.1f), Color.White, 0.95f);
        Part(go, "Water", disc, water, new Vector3(0f, 0.02f, 0f), Quaternion.Identity, new Vector3(radius, 0.04f, radius));
        int stones = (int)(radius * MathF.Tau / 0.5f);
        for (int i = 0; i < stones; i++)
        {
            float a = i * MathF.Tau / stones;
            float r = 0.22f + 0.08f * MathF.Sin(i * 2.3f);
            GameObject rock = Cache.Rock(centre + new Vector3(MathF.Cos(a) * (radius + 0.1f), 0f, MathF.Sin(a) * (radius + 0.1f)), r, 70 + i % 7);
            rock.Transform.SetParent(go.Transform, true);
        }
        // the water is no floor: a flat square over it (the stones around it close the corners) stops a head
        // and floats a point that drops in
        var surface = go.AddComponent<BoxCollider>();
        surface.Size = new Vector3(radius * 1.8f, 0.1f, radius * 1.8f);
        surface.Center = new Vector3(0f, 0.05f, 0f);
        // lily pads
        Material pad = Lit("lilyPad", () => PropTextures.Tinted("lilyPad", new Color(0.3f, 0.55f, 0.22f), 0.2f), Color.White, 0.4f);
        for (int i = 0; i < 5; i++)
        {
            float a = i * 2.1f, d = radius * (0.25f + 0.13f * i);
            Part(go, "LilyPad", disc, pad, new Vector3(MathF.Cos(a) * d, 0.05f, MathF.Sin(a) * d), Quaternion.Identity, new Vector3(0.22f, 0.01f, 0.22f));
        }
        return go;
    }

    /// <summary>The blade textures, made once a run and shared by every load of the level.</summary>
    public sealed class BladeTextures : RuntimeSystem
    {
        private Texture2DArray? _array;

        public Texture2DArray Array => _array ??= EnvironmentContent.GrassTextures();
    }
}
