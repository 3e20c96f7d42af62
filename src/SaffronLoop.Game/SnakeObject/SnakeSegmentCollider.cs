using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>
/// One body collider of a segment, ending at a polyline point: a capsule lying on the ground from
/// the previous point, or a sphere at the point when the two are too close for a capsule.
/// </summary>
public sealed class SnakeSegmentCollider : IDisposable
{
    public const string CapsuleObjectName = "SnakeCapsuleCollider";

#pragma warning disable IDE1006 // established member names of the collider record
    /// <summary>The child object carrying a capsule; null for a sphere, which sits directly on the segment's object.</summary>
    internal readonly GameObject? containerObject;

    internal readonly Collider collider;
#pragma warning restore IDE1006

    private bool _destroyed;

    /// <summary>
    /// Made by a segment for its own slots: disposing parks the parts, a capsule for the snake's next capsule,
    /// a sphere for the same segment's next sphere.
    /// </summary>
    private readonly bool _recycled;

    private SnakeSegmentCollider(SnakeSegment segment, Vector3 from, Vector3 to, float radius, bool recycled = false)
    {
        _recycled = recycled;
        Position = to;
        containerObject = new GameObject(CapsuleObjectName);
        containerObject.Layer = segment.GameObject.Layer;
        containerObject.Transform.SetParent(segment.GameObject.Transform, false);
        collider = containerObject.AddComponent<CapsuleCollider>();
        FitCapsule(from, to, radius);
    }

    private SnakeSegmentCollider(SnakeSegment segment, Vector3 at, float radius, bool recycled = false)
    {
        _recycled = recycled;
        Position = at;
        // directly on the segment's object, so a contact with the body reports the segment; a component cannot
        // change objects, so a parked sphere only ever serves the segment that made it
        var sphere = segment.GameObject.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Center = at + new Vector3(0f, radius, 0f);
        collider = sphere;
    }

    /// <summary>Counts colliders made or brought back into use on this thread (benchmarks tell frames that make one from steady frames).</summary>
    internal static long Made
    {
        get => s_made;
        private set => s_made = value;
    }

    // per thread: runtimes on other threads (tests side by side) make their own colliders meanwhile
    [ThreadStatic]
    private static long s_made;

    /// <summary>The polyline point at which this collider ends.</summary>
    public Vector3 Position { get; private set; }

    internal bool IsDisposed => _destroyed;

    internal bool IsCapsule => collider is CapsuleCollider;

    internal bool IsRecycled => _recycled;

    /// <summary>Picks a capsule, a sphere, or nothing when the point is too close to the previous collider's end.</summary>
    public static SnakeSegmentCollider? Create(SnakeSegment segment, float radius, SnakeSegmentCollider? previousCollider, Vector3 previousPosition, Vector3 position)
    {
        var kind = Choose(radius, previousCollider, previousPosition, position);
        if (kind != Kind.None)
            Made++;
        return kind switch
        {
            Kind.Capsule => new SnakeSegmentCollider(segment, previousPosition, position, radius),
            Kind.Sphere => new SnakeSegmentCollider(segment, position, radius),
            _ => null,
        };
    }

    /// <summary>
    /// A collider of the given kind for one of <paramref name="segment"/>'s own slots: a parked one from
    /// <paramref name="spares"/> brought back at its new place under this segment, or a new one that can be
    /// parked in turn. Capsules come from the snake's pool (parked by any segment), spheres from the
    /// segment's own.
    /// </summary>
    internal static SnakeSegmentCollider? Make(SnakeSegment segment, Kind kind, float radius, Vector3 previousPosition, Vector3 position, List<SnakeSegmentCollider> spares)
    {
        if (kind == Kind.None)
            return null;
        if (spares.Count > 0)
        {
            var spare = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            spare.Revive(segment, previousPosition, position, radius);
            return spare;
        }
        Made++;
        return kind == Kind.Capsule
            ? new SnakeSegmentCollider(segment, previousPosition, position, radius, recycled: true)
            : new SnakeSegmentCollider(segment, position, radius, recycled: true);
    }

    /// <summary>
    /// A capsule made straight into the parked state (disabled, disposed), for any segment to take. Made
    /// under an attached segment, it passes through the physics world once, which makes its shape now
    /// rather than when it is first taken.
    /// </summary>
    internal static SnakeSegmentCollider MakeParkedCapsule(SnakeSegment segment, float radius)
    {
        var c = new SnakeSegmentCollider(segment, Vector3.Zero, Vector3.Zero, radius, recycled: true);
        c.Dispose();
        return c;
    }

    /// <summary>A sphere made straight into the parked state on <paramref name="segment"/>'s object, for that segment's next sphere.</summary>
    internal static SnakeSegmentCollider MakeParkedSphere(SnakeSegment segment, float radius)
    {
        var c = new SnakeSegmentCollider(segment, Vector3.Zero, radius, recycled: true);
        c.Dispose();
        return c;
    }

    internal enum Kind
    {
        None,
        Sphere,
        Capsule,
    }

    internal static Kind Choose(float radius, SnakeSegmentCollider? previousCollider, Vector3 previousPosition, Vector3 position)
    {
        float r2 = radius * radius;
        if ((position - previousPosition).LengthSquared() > r2 * 1.6f)
            return Kind.Capsule;
        if (previousCollider is null || (position - previousCollider.Position).LengthSquared() > r2 * 1.5f)
            return Kind.Sphere;
        return Kind.None;
    }

    /// <summary>Refits to a new size (the tapering near the tail); a radius below 0.075 removes it.</summary>
    public void Update(Vector3 previousPosition, Vector3 position, float radius)
    {
        if (_destroyed)
            return;
        if (radius < 0.075f)
        {
            Dispose();
            return;
        }
        if (collider is SphereCollider sphere)
        {
            sphere.Radius = radius;
            sphere.Center = position + new Vector3(0f, radius, 0f);
        }
        else
        {
            FitCapsule(previousPosition, position, radius);
        }
    }

    /// <summary>
    /// Moves a live collider of the right kind to a new end point, as if it had been made there:
    /// the moving head refits its collider each frame instead of replacing the platform parts.
    /// </summary>
    internal void Recreate(Vector3 previousPosition, Vector3 position, float radius)
    {
        Position = position;
        if (collider is SphereCollider sphere)
        {
            sphere.Radius = radius;
            sphere.Center = position + new Vector3(0f, radius, 0f);
        }
        else
        {
            FitCapsule(previousPosition, position, radius);
        }
    }

    public void Dispose()
    {
        if (_destroyed)
            return;
        _destroyed = true;
        if (_recycled)
        {
            // PERF: parked, not destroyed: a disabled collider leaves the physics world at once (its
            // contacts end with an exit at the next step) and its parts and shape serve the next collider
            collider.Enabled = false;
            return;
        }
        EngineObject.Destroy(collider);
        if (containerObject is not null)
            EngineObject.Destroy(containerObject);
    }

    /// <summary>Moves a capsule's container (disabled: out of the physics world) under <paramref name="parent"/>.</summary>
    internal void MoveContainer(Transform parent)
    {
        var t = containerObject?.Transform;
        if (t is not null && !ReferenceEquals(t.Parent, parent))
            t.SetParent(parent, false);
    }

    /// <summary>A parked collider taken back into use by <paramref name="segment"/>: placed as if just made there, then enabled again.</summary>
    private void Revive(SnakeSegment segment, Vector3 previousPosition, Vector3 position, float radius)
    {
        Made++;
        _destroyed = false;
        // a capsule's container moves while disabled, so it is out of the physics world and no body sees it
        // pass between them; a sphere is only ever taken back by its own segment
        System.Diagnostics.Debug.Assert(containerObject is not null || ReferenceEquals(collider.GameObject, segment.GameObject),
            "a parked sphere is taken back only by the segment it sits on");
        MoveContainer(segment.GameObject.Transform);
        // fitted while still disabled, so the physics world takes it in at its new place and size
        Recreate(previousPosition, position, radius);
        collider.Enabled = true;
    }

    /// <summary>Lays the capsule on the ground between the points: its axis is the container's x, its centre one radius up.</summary>
    private void FitCapsule(Vector3 from, Vector3 to, float radius)
    {
        if (containerObject is null)
            throw new InvalidOperationException("A capsule collider needs its container object.");
        var d = to - from;
        float len = d.Length();
        // coincident ends give no axis to turn onto: keep the container unturned (a rotation onto
        // the zero vector would be NaN and poison the physics world)
        containerObject.Transform.LocalRotation = len > 0.00001f
            ? MathUtil.FromToRotation(Vector3.UnitX, d / len)
            : Quaternion.Identity;
        containerObject.Transform.LocalPosition = (from + to) * 0.5f;
        var capsule = (CapsuleCollider)collider;
        capsule.Radius = radius;
        capsule.Height = len;
        capsule.Center = new Vector3(0f, radius, 0f);
        capsule.Direction = 0;
    }
}
