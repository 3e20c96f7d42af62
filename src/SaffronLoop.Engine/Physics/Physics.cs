using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>A ray cast's hit: where, the surface normal, how far along the ray, and what was hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    public Collider Collider { get; }

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public Transform? Transform => Collider is null ? null : Rigidbody?.Transform ?? Collider.Transform;
}

/// <summary>World-wide physics settings (gravity, the layer collision matrix) and queries over the loaded scenes.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    // bit b of s_ignored[a]: layers a and b never touch
    private static readonly int[] s_ignored = new int[32];
    private static Vector3 s_gravity = new(0f, -9.81f, 0f);
    private static readonly List<Collider> s_overlapScratch = new(32);

    /// <summary>Grows when the collision matrix changes (worlds refilter their pairs).</summary>
    internal static int MatrixVersion { get; private set; }

    /// <summary>World gravity for every scene's physics world; default (0, −9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => s_gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
            s_gravity = value;
        }
    }

    /// <summary>Whether queries report trigger colliders when asked with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Makes colliders on layers <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other (or not).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        int before = s_ignored[layer1];
        if (ignore)
        {
            s_ignored[layer1] |= 1 << layer2;
            s_ignored[layer2] |= 1 << layer1;
        }
        else
        {
            s_ignored[layer1] &= ~(1 << layer2);
            s_ignored[layer2] &= ~(1 << layer1);
        }
        if (before != s_ignored[layer1])
            MatrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (s_ignored[layer1 & 31] & (1 << (layer2 & 31))) != 0;

    /// <summary>Restores the full matrix (every layer touches every layer); for tests and scene resets.</summary>
    public static void ResetLayerCollisions()
    {
        Array.Clear(s_ignored);
        MatrixVersion++;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider on a layer of <paramref name="layerMask"/> along the ray, in every loaded scene.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        float len = direction.Length();
        if (!(len > 0) || !float.IsFinite(len) || !(maxDistance > 0))
            return false;
        var dir = direction / len;
        bool triggers = HitsTriggers(queryTriggerInteraction);
        bool found = false;
        foreach (var scene in Runtime.Current.SceneManager.LoadedScenes)
        {
            var world = scene.FindSystem<PhysicsWorld>();
            if (world is null || !world.Raycast(origin, dir, maxDistance, layerMask, triggers, out var hit))
                continue;
            if (!found || hit.Distance < hitInfo.Distance)
            {
                hitInfo = hit;
                found = true;
            }
        }
        return found;
    }

    /// <summary>The colliders on a layer of <paramref name="layerMask"/> that overlap the sphere (allocates the array).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        s_overlapScratch.Clear();
        CollectOverlaps(position, radius, layerMask, queryTriggerInteraction);
        var result = s_overlapScratch.ToArray();
        s_overlapScratch.Clear();
        return result;
    }

    /// <summary>Like <see cref="OverlapSphere"/> into <paramref name="results"/>; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        s_overlapScratch.Clear();
        CollectOverlaps(position, radius, layerMask, queryTriggerInteraction);
        int n = Math.Min(results.Length, s_overlapScratch.Count);
        s_overlapScratch.CopyTo(0, results, 0, n);
        s_overlapScratch.Clear();
        return n;
    }

    private static void CollectOverlaps(Vector3 position, float radius, int layerMask, QueryTriggerInteraction qti)
    {
        if (!(radius >= 0) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be a finite, non-negative number.");
        bool triggers = HitsTriggers(qti);
        foreach (var scene in Runtime.Current.SceneManager.LoadedScenes)
            scene.FindSystem<PhysicsWorld>()?.OverlapSphere(position, radius, layerMask, triggers, s_overlapScratch);
    }

    private static bool HitsTriggers(QueryTriggerInteraction qti) => qti switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(name, layer, "Layers are 0 to 31.");
    }
}
