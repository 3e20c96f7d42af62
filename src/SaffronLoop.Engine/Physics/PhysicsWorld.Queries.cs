/*
 * Answers spatial questions about the world: a ray cast, a sphere overlap and a closest point. The
 * first two apply queued size changes, let Jitter's dynamic tree find shapes, and map each shape
 * to its collider through the owner table, filtering by layer mask and trigger flag. The ray
 * passes its settings to a static filter through per-thread fields, while the sphere shape and hit
 * list belong to the world and are set anew by each query that uses them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SaffronLoop.Engine;

public sealed partial class PhysicsWorld
{
    // PERF: the ray filter is a cached static delegate reading these, so a ray cast allocates nothing; one
    // pair per thread, as runtimes on different threads (parallel tests) may cast at the same time
    [ThreadStatic]
    private static int s_queryMask;
    [ThreadStatic]
    private static bool s_queryTriggers;
    [ThreadStatic]
    private static ShapeOwnerTable? s_queryOwners;
    private static readonly DynamicTree.RayCastFilterPre s_rayFilter = static proxy =>
        proxy is RigidBodyShape s && s_queryOwners!.TryGetValue(s.ShapeId, out var owner) && Accepts(owner, s_queryMask, s_queryTriggers);

    private readonly SphereShape _querySphere = new(1f);

    /// <summary>
    /// Tests the layer applied at the last attach, not the object's current one: layer 3 needs bit
    /// 8 in the mask. The body check is what lets OverlapSphere dereference Body.
    /// </summary>
    private static bool Accepts(Collider c, int mask, bool triggers)
        => (mask & (1 << c.AppliedLayer)) != 0 && (triggers || !c.IsTrigger) && c.Body is not null;

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (_disposed)
            return false;
        FlushRefits();
        s_queryMask = mask;
        s_queryTriggers = triggers;
        s_queryOwners = _shapeOwners;
        bool found = float.IsFinite(maxDistance)
            ? _world.DynamicTree.RayCast(origin, direction, maxDistance, s_rayFilter, null, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(origin, direction, s_rayFilter, null, out proxy, out normal, out lambda);
        // Left set, the static field would keep this world's table reachable from the thread after
        // the cast.
        s_queryOwners = null;
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var owner))
            return false;
        var n = (Vector3)normal;
        float len = n.Length();
        // lambda counts in lengths of direction, so it is a world distance only when direction is
        // a unit vector. A zero normal stays zero instead of becoming NaN.
        hit = new RaycastHit(origin + direction * lambda, len > 0 ? n / len : n, lambda, owner);
        return true;
    }

    /// <summary>Adds the colliders overlapping the sphere to <paramref name="results"/>.</summary>
    internal void OverlapSphere(Vector3 center, float radius, int mask, bool triggers, List<Collider> results)
    {
        if (_disposed)
            return;
        FlushRefits();
        _querySphere.Radius = MathF.Max(radius, MinimumSize);
        var r = new Vector3(radius);
        var box = new JBoundingBox(center - r, center + r);
        _proxyHits.Clear();
        // The tree only compares boxes; a shape near a corner of the box can still miss the
        // sphere, so each candidate gets an exact test below.
        _world.DynamicTree.Query(_proxyHits, box);
        JQuaternion identity = JQuaternion.Identity;
        JVector c = center;
        foreach (var proxy in _proxyHits)
        {
            if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var owner) || !Accepts(owner, mask, triggers))
                continue;
            var jb = owner.Body!.JBody;
            JQuaternion ori = jb.Orientation;
            JVector pos = jb.Position;
            if (NarrowPhase.Overlap(_querySphere, shape, identity, ori, c, pos))
                results.Add(owner);
        }
        _proxyHits.Clear();
    }

    /// <summary>The closest point of the collider to <paramref name="point"/>, from the collider's current transform.</summary>
    internal Vector3 ClosestPoint(Collider collider, Vector3 point)
    {
        // Refit dereferences the body, so the collider must be attached.
        if (collider.PoseVersion != collider.Transform.Version || collider.GeometryDirty)
            Refit(collider);
        var shape = collider.Shape!;
        var body = collider.Body!;
        var t = body.PoseTransform;
        Quaternion rotation = t.Rotation;
        JQuaternion ori = rotation;
        // the shape lies around the body's origin, which may sit off the transform's
        JVector pos = t.Position + Vector3.Transform(body.OriginOffset, rotation);
        var m = JMatrix.CreateFromQuaternion(ori);
        JVector p = point;
        // A point inside the collider is its own closest point.
        if (NarrowPhase.PointTest(shape, m, pos, p))
            return point;
        // A tiny sphere stands for the point, as Jitter rejects zero sizes.
        _querySphere.Radius = MinimumSize;
        JQuaternion identity = JQuaternion.Identity;
        if (NarrowPhase.Distance(shape, _querySphere, ori, identity, pos, p, out var onShape, out _, out _, out _))
            return onShape;
        return point;
    }
}
