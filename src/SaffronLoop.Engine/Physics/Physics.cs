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

/// <summary>
/// The physics settings of one run (gravity, the layer collision matrix, whether queries see triggers), a
/// system of its runtime: a new runtime starts from the defaults whatever the last one set.
/// </summary>
public sealed class PhysicsSettings
{
    // bit b of _ignored[a]: layers a and b never touch
    private readonly int[] _ignored = new int[32];
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    /// <summary>Scratch for the sphere overlap queries (main thread of the run only).</summary>
    internal readonly List<Collider> OverlapScratch = new(32);

    /// <summary>Grows when the collision matrix changes (worlds refilter their pairs).</summary>
    internal int MatrixVersion { get; private set; }

    /// <summary>World gravity for every scene's physics world; default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
            _gravity = value;
        }
    }

    /// <summary>Whether queries report trigger colliders when asked with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        int before = _ignored[layer1];
        if (ignore)
        {
            _ignored[layer1] |= 1 << layer2;
            _ignored[layer2] |= 1 << layer1;
        }
        else
        {
            _ignored[layer1] &= ~(1 << layer2);
            _ignored[layer2] &= ~(1 << layer1);
        }
        if (before != _ignored[layer1])
            MatrixVersion++;
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (_ignored[layer1 & 31] & (1 << (layer2 & 31))) != 0;

    /// <summary>Whether any pair of layers is set to ignore each other.</summary>
    internal bool IgnoresAnyPair
    {
        get
        {
            foreach (int bits in _ignored)
            {
                if (bits != 0)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The layers <paramref name="layer"/> ignores, one bit each (what <see cref="GetIgnoreLayerCollision"/> reads).</summary>
    internal int IgnoredLayersOf(int layer) => _ignored[layer & 31];

    public void ResetLayerCollisions()
    {
        Array.Clear(_ignored);
        MatrixVersion++;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(name, layer, "Layers are 0 to 31.");
    }
}

/// <summary>The current run's physics settings (see <see cref="PhysicsSettings"/>) and queries over the loaded scenes.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    /// <summary>The settings of the current runtime.</summary>
    public static PhysicsSettings Settings => Runtime.Current.GetSystem<PhysicsSettings>();

    /// <summary>World gravity for every scene's physics world; default (0, −9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => Settings.Gravity;
        set => Settings.Gravity = value;
    }

    /// <summary>Whether queries report trigger colliders when asked with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool QueriesHitTriggers
    {
        get => Settings.QueriesHitTriggers;
        set => Settings.QueriesHitTriggers = value;
    }

    /// <summary>Makes colliders on layers <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other (or not).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Settings.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Settings.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Restores the full matrix (every layer touches every layer).</summary>
    public static void ResetLayerCollisions() => Settings.ResetLayerCollisions();

    /// <summary>
    /// Makes room in the physics world of <paramref name="inScene"/>'s scene for <paramref name="contacts"/> contacts
    /// at once, so that steps do not allocate as the world first reaches them (a level calls it as it loads).
    /// </summary>
    public static void ReserveContacts(GameObject inScene, int contacts)
    {
        ArgumentNullException.ThrowIfNull(inScene);
        PhysicsWorld.For(inScene).ReserveContacts(contacts);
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
        // PERF: an indexed loop over the concrete list; foreach over the interface would box an enumerator per ray
        var scenes = Runtime.Current.SceneManager.LoadedSceneList;
        for (int i = 0; i < scenes.Count; i++)
        {
            var world = scenes[i].FindSystem<PhysicsWorld>();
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
        var scratch = Settings.OverlapScratch;
        scratch.Clear();
        CollectOverlaps(position, radius, layerMask, queryTriggerInteraction, scratch);
        var result = scratch.ToArray();
        scratch.Clear();
        return result;
    }

    /// <summary>Like <see cref="OverlapSphere"/> into <paramref name="results"/>; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var scratch = Settings.OverlapScratch;
        scratch.Clear();
        CollectOverlaps(position, radius, layerMask, queryTriggerInteraction, scratch);
        int n = Math.Min(results.Length, scratch.Count);
        scratch.CopyTo(0, results, 0, n);
        scratch.Clear();
        return n;
    }

    private static void CollectOverlaps(Vector3 position, float radius, int layerMask, QueryTriggerInteraction qti, List<Collider> results)
    {
        if (!(radius >= 0) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be a finite, non-negative number.");
        bool triggers = HitsTriggers(qti);
        var scenes = Runtime.Current.SceneManager.LoadedSceneList;
        for (int i = 0; i < scenes.Count; i++)
            scenes[i].FindSystem<PhysicsWorld>()?.OverlapSphere(position, radius, layerMask, triggers, results);
    }

    private static bool HitsTriggers(QueryTriggerInteraction qti) => qti switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };
}
