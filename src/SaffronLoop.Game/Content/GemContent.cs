using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Gems as a level scene holds them: a faceted stone and three shards that bob around it, a hull
/// the head can bite, a kinematic body, the destructible that grows it into view and shrinks it
/// away, and the <see cref="GemScript"/> with its checkpoint and effect.
/// </summary>
public static class GemContent
{
    public const string ShaderName = "SaffronLoop/Gem";

    /// <summary>Seconds from the bite to the gem's removal: the length of its flight to the head.</summary>
    public const float FlightTime = 1.2f;

    public const int ShardCount = 3;

    /// <summary>The bite hull's radius and height: it holds the tallest stone at the top of its bob.</summary>
    public const float HullRadius = 0.2f;

    public const float HullHeight = 0.8f;

    /// <summary>How far the shards stand from the gem's axis.</summary>
    public const float ShardRadius = 0.27f;

    public static Shader GemShader()
        => Shader.Find(ShaderName) ?? Shader.FromResource(typeof(GemContent).Assembly, ShaderName,
            "gem.vert.glsl", "gem.frag.glsl", null, new Dictionary<string, string> { ["RenderType"] = "Opaque" });

    /// <summary>The gem material of this run, made on first use.</summary>
    public static Material SharedMaterial => Runtime.Current.GetSystem<Cache>().Material;

    /// <summary>A new gem material (one is enough for all gems: the colours live in the meshes).</summary>
    public static Material GemMaterial()
    {
        var m = new Material(GemShader()) { Name = "Gem" };
        m.SetFloat("_Glossiness", 0.95f);
        return m;
    }

    /// <summary>
    /// A complete gem standing on the ground at <paramref name="position"/>, shown when checkpoint
    /// <paramref name="checkmark"/> (0 = the first of the round) is reached. The game hides it at start.
    /// </summary>
    public static GemScript Create(GemFunction function, int checkmark, Vector3 position, Sprite? icon = null, string? title = null, Material? material = null)
    {
        var cache = Runtime.Current.GetSystem<Cache>();
        material ??= cache.Material;
        GemMeshes.Cut cut = GemMeshes.CutOf(function);
        var go = new GameObject("Gem" + cut.Name) { Layer = Layers.Point };
        go.Transform.Position = position;

        go.AddComponent<MeshCollider>().SetPoints(cache.Hull);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 0.2f;

        var stone = new GameObject("GemStone") { Layer = go.Layer };
        stone.Transform.SetParent(go.Transform, false);
        Model(stone, cache.Stone(function), material);

        Mesh shard = cache.Shard(function);
        for (int i = 0; i < ShardCount; i++)
        {
            var piece = new GameObject("GemShard") { Layer = go.Layer };
            piece.Transform.SetParent(go.Transform, false);
            float a = i * MathF.Tau / ShardCount + 0.5f;
            piece.Transform.LocalPosition = new Vector3(MathF.Sin(a) * ShardRadius, 0f, MathF.Cos(a) * ShardRadius);
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            Model(piece, shard, material);
        }

        var d = go.AddComponent<DestructibleScript>();
        d.AppearMode = DestructibleScript.FadeMode.Size;
        d.DisappearMode = DestructibleScript.FadeMode.Size;
        d.DestructionTime = FlightTime;
        d.GamePoints = 0;
        d.SnakeLength = 0f;

        var gem = go.AddComponent<GemScript>();
        gem.Checkmark = checkmark;
        gem.Function = function;
        gem.Icon = icon;
        gem.Title = title;
        return gem;
    }

    private static void Model(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static Vector3[] Hull(float radius, float height)
    {
        var points = new Vector3[16];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var p = new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
            points[i * 2] = p;
            points[i * 2 + 1] = p + new Vector3(0f, height, 0f);
        }
        return points;
    }

    /// <summary>Keeps the run's gem meshes and material, so every load of a level shares them.</summary>
    public sealed class Cache : RuntimeSystem
    {
        private readonly Dictionary<GemFunction, Mesh> _stones = [];
        private readonly Dictionary<GemFunction, Mesh> _shards = [];
        private Material? _material;
        private Vector3[]? _hull;

        public Material Material => _material ??= GemMaterial();

        /// <summary>The bite hull: it covers the stone's whole bobbing range, down to the ground where the head bites.</summary>
        public Vector3[] Hull => _hull ??= GemContent.Hull(HullRadius, HullHeight);

        public Mesh Stone(GemFunction function)
        {
            if (!_stones.TryGetValue(function, out Mesh? mesh))
                _stones[function] = mesh = GemMeshes.Gem(function);
            return mesh;
        }

        public Mesh Shard(GemFunction function)
        {
            if (!_shards.TryGetValue(function, out Mesh? mesh))
                _shards[function] = mesh = GemMeshes.Shard(GemMeshes.CutOf(function).Colour, 0.045f);
            return mesh;
        }
    }
}
