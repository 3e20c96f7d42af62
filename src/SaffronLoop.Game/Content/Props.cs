/*
 * Puts together ready-made scene objects by adding engine components to a new GameObject and
 * returning it. What gets drawn goes through AddModel, with most meshes and materials taken by
 * string key from two dictionaries: the first request for a key runs its factory, later ones get
 * the same object back. Props made by one instance therefore share state, and a change to a cached
 * material shows on each prop holding it. Colliders are boxes, the drawn mesh itself, or point
 * lists thinned out by HullOf. The dictionaries have no lock, so an instance must not build props
 * on two threads at once.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Builds the playgrounds' props as scene objects with the values a scene editor would set. One
/// instance shares its meshes, textures and materials between all the props it makes.
/// </summary>
public sealed class Props
{
    /// <summary>
    /// Both shaders are looked up while the instance is constructed, so the engine must be able to
    /// find them by then.
    /// </summary>
    private readonly Shader _standard = Shader.Find("Standard")!;
    private readonly Shader _fade = Shader.Find("Standard (Transparent)")!;
    private readonly Dictionary<string, Mesh> _meshes = [];
    private readonly Dictionary<string, Material> _materials = [];

    public int PointLayer => Layers.Point;

    public int ObjectLayer => Layers.Object;

    public int TerrainLayer => Layers.Terrain;

    public GameObject Ground(float size)
    {
        var go = new GameObject("Ground") { Layer = TerrainLayer, IsStatic = true };
        AddModel(go, Mesh("ground", () => PropMeshes.Ground(size, size / 4f)), Material("meadow", () => Lit(PropTextures.Meadow(), Color.White, 0.05f)));
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        // The slab is 1 thick and centred at -0.5, which puts its top face at y = 0.
        box.Center = new Vector3(0f, -0.5f, 0f);
        return go;
    }

    /// <summary>A fixed boulder on the "Object" layer: the snake dies on it.</summary>
    public GameObject Rock(Vector3 position, float radius, int seed)
    {
        var go = new GameObject("Rock") { Layer = ObjectLayer, IsStatic = true };
        go.Transform.Position = position;
        // The turn follows from the seed alone, so a level looks the same each time: seed 8 gives
        // 376 % 360 = 16 degrees.
        go.Transform.Rotate(Vector3.UnitY, seed * 47f % 360f, Space.World);
        // Not cached, because the shape depends on both radius and seed. The same mesh is drawn
        // and collided with, so the two agree.
        Mesh mesh = PropMeshes.Rock(radius, seed);
        AddModel(go, mesh, Material("stone", () => Lit(PropTextures.Stone(), new Color(0.62f, 0.6f, 0.58f), 0.15f)));
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        return go;
    }

    /// <summary>A loose crate: heavier than 1 it kills the snake, lighter it gets pushed.</summary>
    public GameObject Crate(Vector3 position, float size, float mass)
    {
        // The limit is strict: a mass of exactly 1 still makes a light crate.
        bool heavy = mass > 1f;
        var go = new GameObject(heavy ? "HeavyCrate" : "LightCrate") { Layer = ObjectLayer };
        // Callers give the point under the crate. With size 2 at height 0 the origin goes to
        // height 1.
        go.Transform.Position = position + new Vector3(0f, size / 2f, 0f);
        string key = heavy ? "darkCrate" : "lightCrate";
        AddModel(go, Mesh("box", () => PropMeshes.Box(Vector3.One)), Material(key, () => Lit(PropTextures.Crate(heavy ? 1f : 0f), Color.White, 0.1f)));
        // Scaling the object lets one cached unit box serve every crate size. The collider stays
        // at Vector3.One because this scale applies to it too; giving it the size as well would
        // count it twice.
        go.Transform.LocalScale = new Vector3(size, size, size);
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        return go;
    }

    /// <summary>
    /// An apple point: the whole fruit with its own renderer and hull collider, and four wedges as
    /// inactive pieces that take over when it is bitten and burst apart.
    /// </summary>
    public GameObject Apple(Vector3 position, bool withPieces = true)
    {
        var go = new GameObject("Apple") { Layer = PointLayer };
        // The lift of 0.9 radius nearly equals the hull's 0.92, so the apple starts resting at the
        // given height instead of dropping onto it.
        go.Transform.Position = position + new Vector3(0f, PropMeshes.AppleRadius * 0.9f, 0f);
        Material[] materials = AppleMaterials();
        AddModel(go, Mesh("apple", PropMeshes.Apple), materials);
        go.AddComponent<MeshCollider>().SetPoints(Hull("appleHull", () => PropMeshes.Sphere(PropMeshes.AppleRadius * 0.92f, 6, 10)));
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 0.3f;
        var d = go.AddComponent<DestructibleScript>();
        d.DisappearMode = DestructibleScript.FadeMode.Size;
        // Without wedges there is nothing to throw apart, so the force is 0.
        d.explosionForce = withPieces ? 10f : 0f;
        d.SnakeLength = 1f;
        go.AddComponent<AppleScript>();
        if (withPieces)
        {
            for (int i = 0; i < PropMeshes.ApplePieces; i++)
            {
                var piece = new GameObject("AppleWedge") { Layer = PointLayer };
                piece.Transform.SetParent(go.Transform, false);
                // A for loop has one variable for all its rounds, so the lambda captures a copy of
                // its own.
                int index = i;
                Mesh wedge = Mesh("wedge" + i, () => PropMeshes.AppleWedge(index));
                AddModel(piece, wedge, materials);
                piece.AddComponent<MeshCollider>().SetPoints(HullOf(wedge, 40));
                piece.SetActive(false);
            }
        }
        return go;
    }

    /// <summary>
    /// A coin point: two halves that bob and spin (the coin script) over a hull collider that
    /// covers the bobbing range; it grows into view and fades away when eaten. A coin that
    /// <paramref name="falls"/> (thrown into a level) drops under gravity and stays upright.
    /// </summary>
    public GameObject Coin(Vector3 position, bool falls = false)
    {
        var go = new GameObject("Coin") { Layer = PointLayer };
        // The lowest hull point lies one radius below the origin, which leaves a gap of 0.05 above
        // the given position.
        go.Transform.Position = position + new Vector3(0f, PropMeshes.CoinRadius + 0.05f, 0f);
        // the destructible's colour goes to the property blocks, so the gold lives in the textures
        Material[] gold = [Material("gold", () => Faded(PropTextures.Tinted("gold", new Color(1f, 0.74f, 0.16f), 0.06f), 0.9f)),
            Material("goldRing", () => Faded(PropTextures.Tinted("goldRing", new Color(1f, 0.88f, 0.42f), 0.04f), 1f))];
        go.AddComponent<MeshCollider>().SetPoints(CoinHull());
        var body = go.AddComponent<Rigidbody>();
        // A coin that does not fall is kinematic and free of gravity, so physics does not pull it
        // down from where it hovers.
        body.IsKinematic = !falls;
        body.UseGravity = falls;
        body.Mass = 0.2f;
        if (falls)
            go.AddComponent<UprightScript>();
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            var half = new GameObject("CoinHalf") { Layer = PointLayer };
            half.Transform.SetParent(go.Transform, false);
            int s = side;
            Mesh mesh = Mesh("coinHalf" + side, () => PropMeshes.Coin(s));
            AddModel(half, mesh, gold);
            half.AddComponent<MeshCollider>().SetPoints(HullOf(mesh, 24));
        }
        var d = go.AddComponent<DestructibleScript>();
        d.AppearMode = DestructibleScript.FadeMode.Size;
        // Fading by alpha needs a transparent material, which is why the gold is made with Faded.
        // The apple disappears by size and can use Lit.
        d.DisappearMode = DestructibleScript.FadeMode.Alpha;
        d.explosionForce = 3f;
        d.GamePoints = 2;
        d.SnakeLength = 0.5f;
        go.AddComponent<CoinScript>();
        return go;
    }

    /// <summary>A toadstool that is there only in some plays.</summary>
    public GameObject Mushroom(Vector3 position, float height, int probability)
    {
        var go = new GameObject("Mushroom");
        go.Transform.Position = position;
        // The turn comes from the x position, 37 degrees per unit, so it varies between places but
        // repeats between runs.
        go.Transform.Rotate(Vector3.UnitY, position.X * 37f, Space.World);
        // The height is part of the key, so each height gets its own mesh while the two materials
        // are shared by all.
        AddModel(go, Mesh("mushroom" + height, () => PropMeshes.Mushroom(height)),
            [Material("stem", () => Lit(null, new Color(0.93f, 0.9f, 0.8f), 0.1f)), Material("cap", () => Lit(null, new Color(0.85f, 0.16f, 0.12f), 0.6f))]);
        go.AddComponent<EnableSometimes>().probability = probability;
        return go;
    }

    public static GameObject Sun(Vector3 eulerDegrees, float intensity = 1.1f)
    {
        var go = new GameObject("Sun");
        go.Transform.Rotation = MathUtil.FromEulerDegrees(eulerDegrees);
        var light = go.AddComponent<Light>();
        light.Intensity = intensity;
        light.Color = new Color(1f, 0.96f, 0.88f);
        return go;
    }

    /// <summary>
    /// Makes a new material on every call; sharing comes from calling it inside a Material factory.
    /// With a null texture only the colour shows.
    /// </summary>
    public Material Lit(Texture2D? texture, Color color, float gloss)
    {
        var m = new Material(_standard) { Color = color };
        if (texture is not null)
            m.MainTexture = texture;
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    public Material Faded(Texture2D texture, float gloss)
    {
        var m = new Material(_fade) { MainTexture = texture };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>
    /// The array is new each time but its materials are cached. The textures are made inside the
    /// factories, so they are shaded only when a material is first needed.
    /// </summary>
    private Material[] AppleMaterials() =>
    [
        Material("appleSkin", () => Lit(PropTextures.Tinted("appleSkin", new Color(0.82f, 0.1f, 0.08f), 0.18f), Color.White, 0.7f)),
        Material("appleStem", () => Lit(PropTextures.Tinted("appleStem", new Color(0.35f, 0.22f, 0.1f)), Color.White, 0.1f)),
        Material("appleFlesh", () => Lit(PropTextures.Tinted("appleFlesh", new Color(0.98f, 0.93f, 0.72f), 0.05f), Color.White, 0.2f)),
    ];

    /// <summary>
    /// Twelve directions, two faces and two heights give 48 points. For i = 3 the angle is 90
    /// degrees, giving y = radius and y = radius + 0.25 on each face; the raised copies cover the
    /// bobbing.
    /// </summary>
    private Vector3[] CoinHull()
    {
        var points = new List<Vector3>();
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            foreach (float z in (ReadOnlySpan<float>)[-PropMeshes.CoinThickness, PropMeshes.CoinThickness])
            {
                var p = new Vector3(MathF.Cos(a) * PropMeshes.CoinRadius, MathF.Sin(a) * PropMeshes.CoinRadius, z);
                points.Add(p);
                points.Add(p + new Vector3(0f, 0.25f, 0f));
            }
        }
        return [.. points];
    }

    /// <summary>
    /// Only the source mesh is cached; the points are picked again on each call.
    /// </summary>
    private Vector3[] Hull(string key, Func<Mesh> make) => HullOf(Mesh(key, make), 64);

    /// <summary>At most <paramref name="max"/> of a mesh's vertices, evenly picked: a hull is cheap only with few points.</summary>
    internal static Vector3[] HullOf(Mesh mesh, int max)
    {
        Vector3[] all = mesh.Vertices;
        if (all.Length <= max)
            return all;
        var picked = new Vector3[max];
        // Steps through the vertices in proportion: 100 vertices with max 40 give indices 0, 2, 5
        // and so on up to 97. The index stays below the length because i is below max, and the
        // long keeps the product from overflowing.
        for (int i = 0; i < max; i++)
            picked[i] = all[(int)((long)i * all.Length / max)];
        return picked;
    }

    internal static void AddModel(GameObject go, Mesh mesh, params Material[] materials)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = materials;
    }

    /// <summary>
    /// If the factory throws, nothing is stored and the next request runs it again.
    /// </summary>
    private Mesh Mesh(string key, Func<Mesh> make)
    {
        if (!_meshes.TryGetValue(key, out Mesh? mesh))
            _meshes[key] = mesh = make();
        return mesh;
    }

    /// <summary>
    /// A hit ignores the factory, so whatever it would have set has no effect on a material already
    /// stored under that key.
    /// </summary>
    private Material Material(string key, Func<Material> make)
    {
        if (!_materials.TryGetValue(key, out Material? m))
            _materials[key] = m = make();
        return m;
    }
}
