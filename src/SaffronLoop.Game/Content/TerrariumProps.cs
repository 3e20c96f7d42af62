using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Builds the Terrarium level's props as scene objects, with the values a scene editor would set.
/// One instance lives for the whole run (<see cref="Current"/>): its meshes, textures and materials
/// are made on first use and shared by every load of the level, so a restart builds no content.
/// </summary>
public sealed class TerrariumProps
{
    /// <summary>Half the side of the walled bed the snake plays in (inner faces of the walls).</summary>
    public const float BedHalf = 8.5f;

    public const float WallHeight = 0.55f;
    public const float WallThickness = 0.5f;
    public const float WallColliderHeight = 1.6f;

    private readonly Props _props = new();
    private readonly Dictionary<string, Mesh> _meshes = [];
    private readonly Dictionary<string, Material> _materials = [];
    private readonly Dictionary<string, Vector3[]> _hulls = [];
    private Texture2D? _stone;

    /// <summary>The run's props, made on first use and kept until the runtime shuts down.</summary>
    public static TerrariumProps Current => Runtime.Current.GetSystem<Cache>().Props;

    public Props Shared => _props;

    public int ObjectLayer => _props.ObjectLayer;

    public int TerrainLayer => _props.TerrainLayer;

    public int PointLayer => _props.PointLayer;

    /// <summary>The bed and the hills around it, on "Terrain"; one box under it all is the ground's collider.</summary>
    public GameObject Terrain()
    {
        var go = new GameObject("Terrain") { Layer = TerrainLayer, IsStatic = true };
        Props.AddModel(go, Mesh("terrain", () => TerrariumMeshes.Terrain(BedHalf, 22f, 1f)),
            Material("ground", () => _props.Lit(TerrariumTextures.Ground(), Color.White, 0.04f)));
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(60f, 1f, 60f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        return go;
    }

    /// <summary>The four low dry-stone walls around the bed: fixed, on "Object", so the snake dies on them.</summary>
    public void Walls()
    {
        float centre = BedHalf + WallThickness / 2f;
        float length = (BedHalf + WallThickness) * 2f;
        Wall("WallNorth", new Vector3(0f, 0f, centre), 0f, length, 1);
        Wall("WallSouth", new Vector3(0f, 0f, -centre), 180f, length, 2);
        Wall("WallEast", new Vector3(centre, 0f, 0f), 90f, length - WallThickness * 2f, 3);
        Wall("WallWest", new Vector3(-centre, 0f, 0f), 270f, length - WallThickness * 2f, 4);
    }

    private GameObject Wall(string name, Vector3 position, float yaw, float length, int seed)
    {
        var go = new GameObject(name) { Layer = ObjectLayer, IsStatic = true };
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        // PERF: drawn in pieces of about three units, so the camera draws only the pieces it sees
        int pieces = Math.Max(1, (int)MathF.Round(length / 3f));
        float pieceLength = length / pieces;
        Material core = Material("wallCore", () => _props.Lit(Stone(), new Color(0.24f, 0.22f, 0.2f), 0.02f));
        Material stone = Material("wallStone", () => _props.Lit(Stone(), new Color(0.86f, 0.83f, 0.78f), 0.12f));
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject("WallPiece") { Layer = ObjectLayer, IsStatic = true };
            piece.Transform.SetParent(go.Transform, false);
            piece.Transform.LocalPosition = new Vector3(-length / 2f + (i + 0.5f) * pieceLength, 0f, 0f);
            int pieceSeed = seed * 100 + i;
            string key = "wall" + pieceSeed + "/" + pieceLength.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Props.AddModel(piece, Mesh(key, () => TerrariumMeshes.Wall(pieceLength, WallHeight, WallThickness, pieceSeed)), core, stone);
        }
        // taller than the stones: a bouncing point never leaves the bed over a wall
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(length, WallColliderHeight, WallThickness);
        box.Center = new Vector3(0f, WallColliderHeight / 2f, 0f);
        return go;
    }

    /// <summary>A fixed boulder on "Object": the snake dies on it. Its collider is the hull of a few of its vertices.</summary>
    public GameObject Rock(Vector3 position, float radius, int seed)
    {
        var go = new GameObject("Rock") { Layer = ObjectLayer, IsStatic = true };
        go.Transform.Position = position;
        go.Transform.Rotate(Vector3.UnitY, seed * 47f % 360f, Space.World);
        string key = "rock" + seed + "/" + radius.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Mesh mesh = Mesh(key, () => PropMeshes.Rock(radius, seed));
        Props.AddModel(go, mesh, Material("rock", () => _props.Lit(Stone(), new Color(0.66f, 0.63f, 0.6f), 0.15f)));
        // PERF: a hull of 40 points: the mass properties of a hull of every vertex cost milliseconds per rock at load
        go.AddComponent<MeshCollider>().SetPoints(Hull(key, mesh, 40));
        return go;
    }

    /// <summary>A fixed log lying on the ground, turned by <paramref name="yaw"/> degrees; the snake dies on it.</summary>
    public GameObject Log(Vector3 position, float length, float radius, float yaw, int seed)
    {
        var go = new GameObject("Log") { Layer = ObjectLayer, IsStatic = true };
        go.Transform.Position = position with { Y = radius * 0.92f };
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        Props.AddModel(go, Mesh("log" + seed, () => TerrariumMeshes.Log(length, radius, seed)),
            Material("bark", () => _props.Lit(TerrariumTextures.Bark(), Color.White, 0.06f)),
            Material("endGrain", () => _props.Lit(TerrariumTextures.EndGrain(), Color.White, 0.1f)));
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Direction = 0;
        capsule.Radius = radius;
        capsule.Height = length;
        return go;
    }

    /// <summary>A loose standing barrel: heavier than 1 it kills a snake that sinks into it, lighter it is pushed.</summary>
    public GameObject Barrel(Vector3 position, float mass)
    {
        const float height = 0.62f, radius = 0.24f;
        bool heavy = mass > 1f;
        var go = new GameObject(heavy ? "HeavyBarrel" : "LightBarrel") { Layer = ObjectLayer };
        go.Transform.Position = position with { Y = height / 2f };
        Mesh mesh = Mesh("barrel", () => TerrariumMeshes.Barrel(height, radius));
        Props.AddModel(go, mesh, Material("staves", () => _props.Lit(TerrariumTextures.Staves(), Color.White, 0.2f)),
            Material("lid", () => _props.Lit(TerrariumTextures.EndGrain(), new Color(0.8f, 0.7f, 0.6f), 0.1f)));
        go.AddComponent<MeshCollider>().SetPoints(Hull("barrelHull", () => BarrelHull(height, radius)));
        go.AddComponent<Rigidbody>().Mass = mass;
        return go;
    }

    /// <summary>A loose crate (see <see cref="Props.Crate"/>).</summary>
    public GameObject Crate(Vector3 position, float size, float mass) => _props.Crate(position, size, mass);

    /// <summary>A shrub outside the bed: scenery without a collider.</summary>
    public GameObject Bush(Vector3 position, float size, int seed)
    {
        var go = new GameObject("Bush") { IsStatic = true };
        go.Transform.Position = position;
        Props.AddModel(go, Mesh("bush" + seed, () => TerrariumMeshes.Bush(size, seed)),
            Material("leaves", () => _props.Lit(PropTextures.Tinted("leaves", new Color(0.3f, 0.52f, 0.2f), 0.3f), Color.White, 0.25f)));
        return go;
    }

    /// <summary>A toadstool that is there only in some plays (scenery, no collider).</summary>
    public GameObject Mushroom(Vector3 position, float height, int probability) => _props.Mushroom(position, height, probability);

    /// <summary>The apple point template: falls and tumbles when thrown, bursts into four wedges when bitten.</summary>
    public GameObject AppleTemplate()
    {
        GameObject go = _props.Apple(Vector3.Zero);
        go.Name = "Apple";
        var d = go.GetComponent<DestructibleScript>()!;
        d.AppearMode = DestructibleScript.FadeMode.Size;
        d.GamePoints = 1;
        d.SnakeLength = 1f;
        return go;
    }

    /// <summary>The coin point template: falls upright, spins and bobs, breaks in halves that fade when bitten.</summary>
    public GameObject CoinTemplate()
    {
        GameObject go = _props.Coin(Vector3.Zero, falls: true);
        go.Name = "Coin";
        // it rings as it breaks, over the bite every point makes
        go.GetComponent<DestructibleScript>()!.destructSound = [GameSounds.Get(GameSound.Coin)];
        return go;
    }

    /// <summary>
    /// The golden star: the rare point worth most, and always a bonus (eaten, it throws more points).
    /// Five faceted gold rays (its pieces) spin and bob over one hull; bitten, they burst apart and shrink away.
    /// </summary>
    public GameObject GoldenStarTemplate()
    {
        var go = new GameObject("GoldenStar") { Layer = PointLayer };
        Material gold = Material("starGold", () => _props.Lit(TerrariumTextures.Gold(), Color.White, 0.92f));
        go.AddComponent<MeshCollider>().SetPoints(Hull("starHull", () => StarHull()));
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 0.25f;
        go.AddComponent<UprightScript>();
        for (int i = 0; i < TerrariumMeshes.StarRays; i++)
        {
            var ray = new GameObject("StarRay") { Layer = PointLayer };
            ray.Transform.SetParent(go.Transform, false);
            int index = i;
            Mesh mesh = Mesh("starRay" + i, () => TerrariumMeshes.StarRay(index));
            Props.AddModel(ray, mesh, gold);
            ray.AddComponent<MeshCollider>().SetPoints(Props.HullOf(mesh, 24));
        }
        var d = go.AddComponent<DestructibleScript>();
        d.AppearMode = DestructibleScript.FadeMode.Size;
        d.DisappearMode = DestructibleScript.FadeMode.Size;
        d.explosionForce = 4f;
        d.GamePoints = 5;
        d.SnakeLength = 1.5f;
        d.Color = new Color(1f, 0.8f, 0.22f);
        // a bonus star shines paler, nearly white gold
        d.HighlightedColor = new Color(1f, 0.95f, 0.62f);
        go.AddComponent<CoinScript>();
        go.AddComponent<GoldenPointScript>();
        return go;
    }

    /// <summary>Rings at the barrel's ends and its belly: it stands on its flat bottom and rolls only when knocked over.</summary>
    private static Vector3[] BarrelHull(float height, float radius)
    {
        var points = new List<Vector3>();
        foreach ((float y, float r) in (ReadOnlySpan<(float, float)>)[(-height / 2f, radius * 0.86f), (0f, radius), (height / 2f, radius * 0.86f)])
        {
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.Tau / 12f;
                points.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r));
            }
        }
        return [.. points];
    }

    private static Vector3[] StarHull()
    {
        // the star's outline at its two faces, and the same raised by the bobbing range
        var points = new List<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.Tau / 10f;
            float r = i % 2 == 0 ? TerrariumMeshes.StarRadius : TerrariumMeshes.StarRadius * 0.45f;
            foreach (float z in (ReadOnlySpan<float>)[-0.05f, 0.05f])
            {
                var p = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
                points.Add(p);
                points.Add(p + new Vector3(0f, 0.25f, 0f));
            }
        }
        return [.. points];
    }

    /// <summary>The stone texture shared by the walls and the rocks (made once).</summary>
    private Texture2D Stone() => _stone ??= PropTextures.Stone();

    public Material Material(string key, Func<Material> make)
    {
        if (!_materials.TryGetValue(key, out Material? m))
            _materials[key] = m = make();
        return m;
    }

    public Mesh Mesh(string key, Func<Mesh> make)
    {
        if (!_meshes.TryGetValue(key, out Mesh? mesh))
            _meshes[key] = mesh = make();
        return mesh;
    }

    private Vector3[] Hull(string key, Mesh mesh, int max) => Hull(key, () => Props.HullOf(mesh, max));

    private Vector3[] Hull(string key, Func<Vector3[]> make)
    {
        if (!_hulls.TryGetValue(key, out Vector3[]? hull))
            _hulls[key] = hull = make();
        return hull;
    }

    /// <summary>Keeps the run's <see cref="TerrariumProps"/>.</summary>
    public sealed class Cache : RuntimeSystem
    {
        private TerrariumProps? _props;

        public TerrariumProps Props => _props ??= new TerrariumProps();
    }
}
