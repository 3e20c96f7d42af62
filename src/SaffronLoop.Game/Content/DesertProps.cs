/*
 * Builds the static scenery of a desert arena: the sand ground, four boundary walls, cacti and
 * bones. Each builder makes a root object, hangs scaled and turned copies of a few unit meshes on
 * it through Part, then adds a single simple collider that stands in for all the pieces. Shared
 * meshes and materials are looked up by string key in TerrariumProps.Current, so that must be set
 * before anything here is called. Sand also needs a marks camera that already has its target
 * texture. Ground and obstacles go on different layers.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Environment;
using static SaffronLoop.Game.Content.SceneryParts;

namespace SaffronLoop.Game.Content;

/// <summary>
/// The Desert level's props: a sand bed among dunes that keeps the snake's trail, low sandstone walls that
/// kill, saguaro cacti and bleached bones as obstacles. Meshes and materials come from the run's prop cache.
/// </summary>
public static class DesertProps
{
    public const float BedHalf = 8.5f;
    public const float WallThickness = 0.55f;

    private static TerrariumProps Cache => TerrariumProps.Current;

    /// <summary>
    /// The key alone names the material to the cache, so another texture, colour or gloss needs a
    /// key of its own. The texture comes as a function and is fetched only when the material is
    /// built.
    /// </summary>
    private static Material Lit(string key, Func<Texture2D> texture, Color color, float gloss)
        => Cache.Material(key, () => Cache.Shared.Lit(texture(), color, gloss));

    public static Texture2D SandTexture() => PropTextures.MakeCached("DesertSand", 256, (u, v) =>
    {
        // wind ripples across fine grain
        float ripple = 0.5f + 0.5f * MathF.Sin((v * 22f + PropTextures.Fbm(u * 4f, v * 4f, 4, 3, 7) * 3f) * MathF.Tau);
        float grain = PropTextures.Fbm(u * 64f, v * 64f, 64, 2, 3);
        // With grain in 0..1, k runs from 0.85 to 1.03, so red, the strongest channel, peaks near
        // 0.96 and does not clip.
        float k = 0.9f + 0.08f * ripple + 0.1f * (grain - 0.5f);
        return new Color(0.93f * k, 0.79f * k, 0.58f * k);
    });

    /// <summary>
    /// The sand: a flat bed rising into dunes, drawn by the sand shader that reads <paramref name="marksCamera"/>'s
    /// texture, so the snake's trail stays in it. One box under it all is the ground's collider.
    /// </summary>
    public static GameObject Sand(Camera marksCamera)
    {
        var go = new GameObject("Sand") { Layer = Cache.TerrainLayer, IsStatic = true };
        Mesh mesh = Cache.Mesh("desertDunes", () => Ground("DesertDunes", BedHalf, 26f, 0.8f,
            (x, z, rise) =>
            {
                // long crests across the wind, higher further out
                float crest = MathF.Pow(0.5f + 0.5f * MathF.Sin(x * 0.32f + z * 0.12f + Noise(x * 0.08f, z * 0.08f, 2, 4) * 6f), 2f);
                // All of it is scaled by rise, so the ground stays at height 0 wherever rise is 0.
                // With noise in 0..1 the factor runs from 0.4 in a trough to 5 on a crest.
                return rise * (0.4f + 3.2f * crest + 1.4f * Noise(x * 0.15f, z * 0.15f, 3, 9));
            },
            (x, z, edge) =>
            {
                float t = Noise(x * 0.2f + 3f, z * 0.2f, 2, 5);
                return Color.Lerp(new Color(1f, 0.95f, 0.86f), new Color(0.9f, 0.8f, 0.7f), t);
            }, 13f));
        // Made afresh instead of taken from the cache, because it is bound to this one camera's
        // texture.
        var material = new Material(EnvironmentContent.SandSurfaceShader()) { Name = "Sand", MainTexture = SandTexture() };
        material.SetTexture(SandShader._marksTex, marksCamera.TargetTexture);
        // the trail: a darker, shaded furrow
        material.SetColor("_MarkColor", new Color(0.72f, 0.6f, 0.5f, 0.8f));
        Props.AddModel(go, mesh, material);
        go.AddComponent<SandWithMarks>().marksCamera = marksCamera;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(60f, 1f, 60f);
        // Half the box's height below zero puts its top at y = 0, level with the flat bed. It does
        // not follow the dunes.
        box.Center = new Vector3(0f, -0.5f, 0f);
        return go;
    }

    /// <summary>Four low walls of weathered sandstone blocks around the bed, on "Object": the snake dies on them.</summary>
    public static void Walls()
    {
        // The wall's centre line lies half a thickness outside the bed, so the collider's inner
        // face falls exactly on BedHalf: 8.5 + 0.275 = 8.775.
        float centre = BedHalf + WallThickness / 2f;
        float length = (BedHalf + WallThickness) * 2f;
        Wall("WallNorth", new Vector3(0f, 0f, centre), 0f, length, 1);
        Wall("WallSouth", new Vector3(0f, 0f, -centre), 0f, length, 2);
        // North and south are 18.1 long and fill the corners; these two lose a thickness at each
        // end, leaving 17, so they fit between without overlapping.
        Wall("WallEast", new Vector3(centre, 0f, 0f), 90f, length - WallThickness * 2f, 3);
        Wall("WallWest", new Vector3(-centre, 0f, 0f), 90f, length - WallThickness * 2f, 4);
    }

    /// <summary>
    /// Lays blocks along local x from one end to the other. The fixed seed gives the same wall on
    /// each call; every block takes five random draws in order, so adding or moving one reshapes
    /// the blocks after it.
    /// </summary>
    private static void Wall(string name, Vector3 position, float yaw, float length, int seed)
    {
        var go = new GameObject(name) { Layer = Cache.ObjectLayer, IsStatic = true };
        go.Transform.Position = position;
        go.Transform.Rotation = Yaw(yaw);
        var rnd = new Random(seed);
        Mesh block = Cache.Mesh("sandstoneBlock", () => PropMeshes.Box(Vector3.One));
        Material stone = Lit("sandstone", PropTextures.Stone, new Color(0.86f, 0.64f, 0.45f), 0.05f);
        float x = -length / 2f;
        // Stopping with 0.1 or less to go avoids a sliver: a last block is wider than 0.1, so its
        // width stays positive after the 0.04 joint is taken off.
        while (x < length / 2f - 0.1f)
        {
            float w = MathF.Min(0.6f + (float)rnd.NextDouble() * 0.7f, length / 2f - x);
            float h = 0.38f + (float)rnd.NextDouble() * 0.3f;
            // The block's base sinks 0.05 into the sand, so its slight tilt and uneven height show
            // no gap below.
            Part(go, "Block", block, stone, new Vector3(x + w / 2f, h / 2f - 0.05f, ((float)rnd.NextDouble() - 0.5f) * 0.08f),
                Yaw(((float)rnd.NextDouble() - 0.5f) * 6f), new Vector3(w - 0.04f, h, WallThickness * (0.85f + 0.15f * (float)rnd.NextDouble())));
            x += w;
        }
        var box = go.AddComponent<BoxCollider>();
        // Spans the full length in one straight piece, whatever the blocks' jitter, and at 1.6
        // stands well above their tops, which reach 0.63 at most.
        box.Size = new Vector3(length, 1.6f, WallThickness);
        box.Center = new Vector3(0f, 0.8f, 0f);
    }

    /// <summary>A saguaro: a ribbed trunk with one or two arms; fixed, on "Object", so the snake dies on it.</summary>
    public static GameObject Cactus(Vector3 position, float height, int seed)
    {
        var go = new GameObject("Cactus") { Layer = Cache.ObjectLayer, IsStatic = true };
        go.Transform.Position = position;
        go.Transform.Rotation = Yaw(seed * 67f % 360f);
        const float r = 0.2f;
        Mesh trunk = Cache.Mesh("cactusTrunk", () => ShapeMeshes.Cylinder(1f, 1f, 14));
        Mesh cap = Cache.Mesh("cactusCap", () => PropMeshes.Sphere(1f, 10, 14));
        Material green = Lit("cactus", () => PropTextures.Tinted("cactus", new Color(0.3f, 0.5f, 0.27f), 0.25f), Color.White, 0.3f);
        Part(go, "Trunk", trunk, green, new Vector3(0f, height / 2f, 0f), Quaternion.Identity, new Vector3(r, height, r));
        Part(go, "Top", cap, green, new Vector3(0f, height, 0f), Quaternion.Identity, new Vector3(r, r, r));
        // An even seed gives one arm, an odd one two, on opposite sides.
        int arms = 1 + seed % 2;
        for (int a = 0; a < arms; a++)
        {
            float side = a == 0 ? 1f : -1f;
            // For a height of 2 the first arm leaves the trunk at 0.84 and ends at 1.44; the
            // second starts higher, at 1.08, but is shorter and ends at 1.56.
            float at = height * (0.42f + 0.12f * a), up = height * (0.3f - 0.06f * a);
            float ar = r * 0.75f;
            // The quarter turn lays the cylinder along x, so its y scale becomes the reach: from
            // 0.06, hidden inside the trunk, to 0.38, where the upright part stands.
            Part(go, "ArmOut", trunk, green, new Vector3(side * 0.22f, at, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), new Vector3(ar, 0.32f, ar));
            Part(go, "ArmUp", trunk, green, new Vector3(side * 0.38f, at + up / 2f, 0f), Quaternion.Identity, new Vector3(ar, up, ar));
            Part(go, "ArmTop", cap, green, new Vector3(side * 0.38f, at + up, 0f), Quaternion.Identity, new Vector3(ar, ar, ar));
        }
        var capsule = go.AddComponent<CapsuleCollider>();
        // Wider than the 0.2 trunk, yet the arms' outer sides, out to 0.53, lie beyond it.
        capsule.Radius = 0.32f;
        capsule.Height = height;
        capsule.Center = new Vector3(0f, height / 2f, 0f);
        return go;
    }

    /// <summary>Bleached bones half sunk in the sand: a horned skull, or a rib cage along a spine. The snake dies on them.</summary>
    public static GameObject Bones(Vector3 position, float yaw, bool skull)
    {
        var go = new GameObject(skull ? "Skull" : "RibCage") { Layer = Cache.ObjectLayer, IsStatic = true };
        go.Transform.Position = position;
        go.Transform.Rotation = Yaw(yaw);
        Mesh ball = Cache.Mesh("boneBall", () => PropMeshes.Sphere(1f, 12, 16));
        Mesh rod = Cache.Mesh("boneRod", () => ShapeMeshes.Cylinder(1f, 1f, 10));
        Material bone = Lit("bone", () => PropTextures.Tinted("bone", new Color(0.93f, 0.9f, 0.8f), 0.08f), Color.White, 0.25f);
        Material socket = Lit("boneSocket", () => PropTextures.Tinted("boneSocket", new Color(0.25f, 0.18f, 0.12f), 0.05f), Color.White, 0.05f);
        if (skull)
        {
            Part(go, "Cranium", ball, bone, new Vector3(0f, 0.18f, 0f), Quaternion.Identity, new Vector3(0.3f, 0.24f, 0.34f));
            Part(go, "Snout", ball, bone, new Vector3(0f, 0.12f, 0.32f), Quaternion.Identity, new Vector3(0.17f, 0.13f, 0.26f));
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Part(go, "Eye", ball, socket, new Vector3(s * 0.13f, 0.24f, 0.22f), Quaternion.Identity, new Vector3(0.07f, 0.07f, 0.05f));
                // Negating the angle with the side tips both horns outwards as mirror images.
                Part(go, "Horn", rod, bone, new Vector3(s * 0.42f, 0.32f, -0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * -1.1f), new Vector3(0.05f, 0.45f, 0.05f));
            }
            var sphere = go.AddComponent<SphereCollider>();
            sphere.Radius = 0.4f;
            // Shifted forward to take in part of the snout; the horn tips stay outside.
            sphere.Center = new Vector3(0f, 0.1f, 0.1f);
        }
        else
        {
            Part(go, "Spine", rod, bone, new Vector3(0f, 0.12f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), new Vector3(0.05f, 1.5f, 0.05f));
            for (int i = 0; i < 6; i++)
            {
                // Six ribs from -0.6 to 0.6, centred on the spine, which runs 0.75 each way.
                float z = -0.6f + i * 0.24f;
                // Here the angle has the side's own sign, so the ribs lean in over the spine and
                // splay at the ground. Lengths taper from 0.475 in the middle pairs to 0.375 at
                // the ends.
                foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                    Part(go, "Rib", rod, bone, new Vector3(s * 0.2f, 0.2f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.9f), new Vector3(0.035f, 0.5f - MathF.Abs(i - 2.5f) * 0.05f, 0.035f));
            }
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.8f, 0.5f, 1.6f);
            box.Center = new Vector3(0f, 0.25f, 0f);
        }
        return go;
    }
}
