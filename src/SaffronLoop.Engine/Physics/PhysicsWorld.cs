using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SaffronLoop.Engine;

/// <summary>
/// The physics world of one scene: a Jitter2 world stepped in each fixed step, the bodies of the
/// scene's rigid bodies and static colliders, and the contact and trigger reports.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    /// <summary>Smallest size a shape may have (Jitter rejects zero sizes).</summary>
    internal const float MinimumSize = 1e-4f;

    /// <summary>Surfaces closer than this count as touching (Jitter keeps resting bodies about 0.01 deep).</summary>
    internal const float ContactOffset = 0.01f;

    private readonly World _world;
    private readonly Filters _filters;

    private readonly List<PhysicsBody> _rigidbodies = new(64);
    private readonly List<PhysicsBody> _statics = new(64);
    private readonly ShapeOwnerTable _shapeOwners = new(256);
    // PERF: held in a struct, so adding one is a plain store: an array of the abstract Collider type checks the
    // element's type on every store (array covariance)
    private readonly List<ColliderEntry> _refits = new(64);
    private readonly List<Collider> _colliderScratch = new(64);
    private readonly List<IDynamicTreeProxy> _proxyHits = new(64);

    // PERF: work in proportion to what changed. Bodies whose colliders may need a refit (their transforms, layers
    // or sizes changed since the last step) and rigid bodies whose steps can change anything (dynamic ones, and
    // kinematic ones that move or have something pending), each in the order of the body lists, so the refits and
    // the Jitter calls come in the order a scan of every body would make them.
    private readonly List<PhysicsBody> _syncQueue = new(64);
    private readonly List<PhysicsBody> _syncCarry = new(8);
    private readonly List<PhysicsBody> _stepBodies = new(64);
    private bool _stepBodiesUnsorted;

    private readonly Runtime _runtime;
    private readonly PhysicsSettings _settings;
    private int _triggerCount;
    private int _matrixVersion;
    private Vector3 _gravity;
    private bool _disposed;

    public PhysicsWorld()
    {
        _world = new World
        {
            // the same inputs give the same world (replays and tests depend on it)
            SolveMode = SolveMode.Deterministic,
        };
        _filters = new Filters(this);
        // a world belongs to a scene of the runtime that is current while it is made
        _runtime = Runtime.Current;
        _settings = _runtime.GetSystem<PhysicsSettings>();
        _gravity = _settings.Gravity;
        _world.Gravity = _gravity;
        _matrixVersion = _settings.MatrixVersion;
        InstallFilters();
    }

    /// <summary>The Jitter world (benchmarks and diagnostics).</summary>
    internal World JitterWorld => _world;

    /// <summary>Fixed steps taken so far.</summary>
    public int StepCount { get; private set; }

    internal int BodyCount => _rigidbodies.Count;

    internal int StaticCount => _statics.Count;

    /// <summary>
    /// The world an object's bodies and colliders live in: its scene's. Objects kept across loads belong
    /// to no level of their own, so they share the active scene's world and touch what is loaded.
    /// </summary>
    internal static PhysicsWorld For(GameObject go)
    {
        var scene = go.Scene;
        var sm = Runtime.Current.SceneManager;
        if (scene == sm.PersistentScene)
            scene = sm.ActiveScene;
        return scene.GetSystem<PhysicsWorld>();
    }

    // ---- stepping ----

    protected internal override void FixedStep(float dt)
    {
        if (_disposed)
            return;
        StepCount++;
        SyncSettings();
        FlushRefits();
        SyncQueuedColliders();
        var bodies = PrepareStepBodies();
        // bodies that join the list during the step (a pose written in a post-step moves a child body) wait for the next one
        int count = bodies.Count;
        for (int i = 0; i < count; i++)
            bodies[i].PreStep(dt);

        _world.Step(dt, false);

        for (int i = 0; i < count; i++)
            bodies[i].PostStep();
        DropRestingBodies(count);
        GatherContacts();
        DispatchContacts();
    }

    protected internal override void PreUpdate()
    {
        if (_disposed)
            return;
        var time = Runtime.Current.Time;
        float alpha = time.FixedDeltaTime > 0 ? (float)Math.Clamp(time.FixedAccumulator / time.FixedDeltaTime, 0, 1) : 1f;
        // every dynamic body is in the step list, in list order; resting kinematic ones (never interpolated) are not
        var bodies = PrepareStepBodies();
        int count = bodies.Count;
        for (int i = 0; i < count; i++)
        {
            var b = bodies[i];
            var rb = b.Rigidbody!;
            if (rb.Interpolation != RigidbodyInterpolation.None && !rb.IsKinematic)
                b.Interpolate(alpha);
        }
    }

    protected internal override void OnSceneUnloaded()
    {
        if (_disposed)
            return;
        _disposed = true;
        // the world ends: contacts still open end with it (a surviving object hears its exits)
        ReportExitsOfAllPairs();

        // objects kept across the load take their bodies and colliders to the world they now belong to
        // instead of being frozen with this one
        var movedBodies = new List<Rigidbody>();
        var movedColliders = new List<Collider>();
        CollectMoved(_rigidbodies, movedBodies, movedColliders);
        CollectMoved(_statics, movedBodies, movedColliders);
        foreach (var c in movedColliders)
            RemoveCollider(c);
        foreach (var rb in movedBodies)
            RemoveRigidbody(rb);

        foreach (var b in _rigidbodies)
        {
            b.PoseTransform.RemoveFollower(b);
            b.InStepList = false;
            b.Rigidbody!.Body = null;
            b.Rigidbody.World = null;
            foreach (var c in b.Colliders)
                ForgetCollider(c);
        }
        foreach (var b in _statics)
        {
            foreach (var c in b.Colliders)
                ForgetCollider(c);
        }
        _rigidbodies.Clear();
        _statics.Clear();
        ClearRefitSlots();
        _syncQueue.Clear();
        _stepBodies.Clear();
        ListenersChanged();
        _shapeOwners.Clear();
        ClearPairs();
        _world.Dispose();

        foreach (var rb in movedBodies)
        {
            if (rb.GameObject.ActiveInHierarchy)
                For(rb.GameObject).AddRigidbody(rb);
        }
        foreach (var c in movedColliders)
        {
            if (c.IsActiveAndEnabled)
                For(c.GameObject).AddCollider(c);
        }
    }

    private void CollectMoved(List<PhysicsBody> bodies, List<Rigidbody> movedBodies, List<Collider> movedColliders)
    {
        foreach (var b in bodies)
        {
            if (b.Rigidbody is { IsDestroyed: false } rb && rb.GameObject.Scene != Scene)
                movedBodies.Add(rb);
            foreach (var c in b.Colliders)
            {
                if (!c.IsDestroyed && c.GameObject.Scene != Scene)
                    movedColliders.Add(c);
            }
        }
    }

    /// <summary>The collider's body has looked at it since it was told of a change.</summary>
    private static void Synced(Collider c)
    {
        if (c.SyncPending)
        {
            c.SyncPending = false;
            c.Body!.PendingSyncs--;
        }
    }

    private static void ForgetCollider(Collider c)
    {
        c.SyncPending = false;
        c.World = null;
        c.Body = null;
        c.BodyIndex = -1;
        c.RefitSlot = -1;
        c.Queued = false;
    }

    private void SyncSettings()
    {
        var g = _settings.Gravity;
        if (g != _gravity)
        {
            _gravity = g;
            _world.Gravity = g;
        }
        if (_matrixVersion != _settings.MatrixVersion)
        {
            _matrixVersion = _settings.MatrixVersion;
            InstallFilters();
            RefilterAll();
        }
    }

    /// <summary>
    /// Jitter asks the pair filters about every pair it finds, every step: each is set only while it has work, the
    /// layer filter while the matrix ignores some pair, the trigger filter while a trigger is attached (the default
    /// edge filter stands alone otherwise).
    /// </summary>
    private void InstallFilters()
    {
        _world.BroadPhaseFilter = _settings.IgnoresAnyPair ? _filters : null;
        _world.NarrowPhaseFilter = _triggerCount > 0 ? _filters : _filters.Edges;
    }

    internal void QueueSync(PhysicsBody body)
    {
        if (body.SyncQueued || _disposed)
            return;
        body.SyncQueued = true;
        _syncQueue.Add(body);
    }

    internal void QueueStep(PhysicsBody body)
    {
        if (body.InStepList || body.Rigidbody is null || _disposed)
            return;
        body.InStepList = true;
        _stepBodies.Add(body);
        _stepBodiesUnsorted = true;
    }

    private bool Holds(PhysicsBody body)
    {
        var list = body.IsStaticCollider ? _statics : _rigidbodies;
        int i = body.ListIndex;
        return (uint)i < (uint)list.Count && ReferenceEquals(list[i], body);
    }

    /// <summary>Refits the colliders whose transform, layer or size changed since the last step (rigid bodies first, then statics, each in list order).</summary>
    private void SyncQueuedColliders()
    {
        var queue = _syncQueue;
        if (queue.Count == 0)
            return;
        if (queue.Count > 1)
            SortByListOrder(queue);
        // a refilter can queue further bodies while this runs; they are looked at too
        for (int i = 0; i < queue.Count; i++)
        {
            var body = queue[i];
            body.SyncQueued = false;
            // PERF: every collider that was told of a change has been refitted since (a size change does it first)
            if (body.PendingSyncs == 0 || !Holds(body))
                continue;
            var cs = body.Colliders;
            bool refiltered = false;
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                if (c.AppliedLayer != c.GameObject.Layer)
                {
                    RefilterCollider(c);
                    refiltered = true;
                    continue;
                }
                if (c.PoseVersion != c.Transform.Version || c.GeometryDirty)
                    RefitAttached(c);
                else
                    Synced(c);
            }
            // a refilter moves a collider within the list, so one may have been passed over: it waits for the next step
            if (!refiltered)
                continue;
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                if (c.AppliedLayer != c.GameObject.Layer || c.PoseVersion != c.Transform.Version || c.GeometryDirty)
                {
                    if (!c.SyncPending)
                    {
                        c.SyncPending = true;
                        body.PendingSyncs++;
                    }
                    if (_syncCarry.Count == 0 || _syncCarry[^1] != body)
                        _syncCarry.Add(body);
                }
            }
        }
        queue.Clear();
        foreach (var body in _syncCarry)
            QueueSync(body);
        _syncCarry.Clear();
    }

    /// <summary>The rigid bodies to step, in list order, without the ones that left the world.</summary>
    private List<PhysicsBody> PrepareStepBodies()
    {
        var list = _stepBodies;
        if (_stepBodiesUnsorted)
        {
            _stepBodiesUnsorted = false;
            int n = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.World == this && !b.IsStaticCollider && Holds(b))
                    list[n++] = b;
                else
                    b.InStepList = false;
            }
            list.RemoveRange(n, list.Count - n);
            SortByListOrder(list);
        }
        return list;
    }

    /// <summary>Kinematic bodies that came to rest leave the step list (until something about them changes).</summary>
    private void DropRestingBodies(int stepped)
    {
        var list = _stepBodies;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (i < stepped && b.Rests && b.IsKinematic)
            {
                b.InStepList = false;
                b.Rests = false;
                continue;
            }
            list[n++] = b;
        }
        list.RemoveRange(n, list.Count - n);
    }

    /// <summary>
    /// Into the order of a scan of the body lists: rigid bodies, then static colliders, each by list index. An
    /// insertion sort: the lists are short and nearly in order, and List.Sort allocates a comparison delegate per call.
    /// </summary>
    private static void SortByListOrder(List<PhysicsBody> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var b = list[i];
            int j = i - 1;
            while (j >= 0 && Before(b, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = b;
        }
    }

    private static bool Before(PhysicsBody a, PhysicsBody b)
    {
        bool sa = a.IsStaticCollider, sb = b.IsStaticCollider;
        return sa != sb ? sb : a.ListIndex < b.ListIndex;
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.World == this)
            return;
        c.World = this;
        c.Follow();
        c.Shape ??= NewShape(c, staticBody: FindRigidbody(c) is null);
        c.GeometryDirty = true;
        c.PoseVersion = -1;
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this)
            return;
        EndPairsOf(c);
        if (c.Body is not null)
            Detach(c);
        c.World = null;
        c.Queued = false;
    }

    internal void OnColliderHierarchyChanged(Collider c)
    {
        if (c.World != this)
            return;
        var rb = FindRigidbody(c);
        if (rb?.Body != c.Body || (rb is null && c.Body is { IsStaticCollider: false }))
        {
            Detach(c);
            Attach(c);
        }
        else
        {
            c.PoseVersion = -1;
            c.NeedsSync();
        }
    }

    /// <summary>Layer, trigger flag or collision matrix changed: the pair filters must run again.</summary>
    internal void RefilterCollider(Collider c)
    {
        if (c.World != this || c.Body is null)
            return;
        Detach(c);
        Attach(c);
    }

    private void RefilterAll()
    {
        _colliderScratch.Clear();
        foreach (var b in _rigidbodies)
            _colliderScratch.AddRange(b.Colliders);
        foreach (var b in _statics)
            _colliderScratch.AddRange(b.Colliders);
        foreach (var c in _colliderScratch)
            RefilterCollider(c);
        _colliderScratch.Clear();
    }

    private static TransformedShape NewShape(Collider c, bool staticBody) => new(c.CreateShape(staticBody), JVector.Zero);

    /// <summary>The mesh of a mesh collider changed: a new hull replaces the old shape.</summary>
    internal void ReplaceShape(Collider c)
    {
        if (c.World != this)
        {
            c.Shape = null;
            return;
        }
        bool attached = c.Body is not null;
        bool staticBody = attached ? c.Body!.IsStaticCollider : FindRigidbody(c) is null;
        if (attached)
            Detach(c);
        c.Shape = NewShape(c, staticBody);
        c.AppliedTranslation = new Vector3(float.NaN);
        if (attached)
            Attach(c);
    }

    internal void QueueRefit(Collider c)
    {
        if (c.World != this || c.Queued)
            return;
        c.Queued = true;
        _refits.Add(new ColliderEntry(c));
    }

    /// <summary>Applies queued size changes now (before a step or a query).</summary>
    internal void FlushRefits()
    {
        var q = _refits;
        for (int i = 0; i < q.Count; i++)
        {
            var c = q[i].Collider;
            if (!c.Queued)
                continue;
            c.Queued = false;
            if (c.World == this && c.Body is not null)
                RefitAttached(c);
        }
        q.Clear();
    }

    private Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.World == this)
                return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        var rb = FindRigidbody(c);
        if (rb is not null && c.Shape!.OriginalShape is StaticHullShape)
        {
            // a hull made for a static body has no mass of its own: on a rigid body it is a point cloud
            c.Shape = NewShape(c, staticBody: false);
            c.AppliedTranslation = new Vector3(float.NaN);
        }
        var shape = c.Shape!;
        PhysicsBody body;
        if (rb is not null)
        {
            body = rb.Body!;
        }
        else
        {
            var t = c.Transform;
            var jb = _world.CreateRigidBody();
            ReserveBodyContacts(jb, StaticContactsReserved);
            jb.MotionType = MotionType.Static;
            jb.Position = t.Position;
            jb.Orientation = t.Rotation;
            body = new PhysicsBody(this, jb, null, t);
            body.ListIndex = _statics.Count;
            _statics.Add(body);
            ListenersChanged();
        }
        c.Body = body;
        body.AddCollider(c);
        AddRefitSlot(c, body);
        c.AppliedLayer = c.GameObject.Layer;
        c.LayerBit = 1 << (c.AppliedLayer & 31);
        c.IgnoredLayers = _settings.IgnoredLayersOf(c.AppliedLayer);
        c.AttachedAsTrigger = c.IsTrigger;
        if (c.AttachedAsTrigger && _triggerCount++ == 0)
            InstallFilters();
        Refit(c);
        body.JBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapeOwners.Set(shape.ShapeId, c);
        if (!body.IsStaticCollider)
            body.MassDirty = true;
        body.Wake();
    }

    private void Detach(Collider c)
    {
        var body = c.Body;
        if (body is null)
            return;
        var shape = c.Shape!;
        Synced(c);
        _shapeOwners.Remove(shape.ShapeId);
        if (c.AttachedAsTrigger)
        {
            c.AttachedAsTrigger = false;
            if (--_triggerCount == 0)
                InstallFilters();
        }
        body.RemoveCollider(c);
        RemoveRefitSlot(c);
        c.Body = null;
        if (body.IsStaticCollider)
        {
            body.JBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            RemoveFromList(_statics, body);
            _world.Remove(body.JBody);
            return;
        }
        body.JBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (!body.IsStaticCollider)
            body.MassDirty = true;
        body.Wake();
    }

    private void RemoveFromList(List<PhysicsBody> list, PhysicsBody body)
    {
        int i = body.ListIndex;
        if ((uint)i >= (uint)list.Count || !ReferenceEquals(list[i], body))
            i = list.IndexOf(body);
        if (i < 0)
            return;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].ListIndex = i;
        }
        list.RemoveAt(last);
        body.ListIndex = -1;
        // a body moved to another index: the step list is sorted again, the listeners found again
        _stepBodiesUnsorted = true;
        ListenersChanged();
    }

    /// <summary>Places the collider's shape on its body from the current transforms and sizes.</summary>
    private void Refit(Collider c)
    {
        Synced(c);
        var body = c.Body!;
        var shape = c.Shape!;
        var ct = c.Transform;
        var bt = body.PoseTransform;
        bool linear = c.ScalesLinearly;
        Vector3 absScale, relPos;
        Quaternion relRot;
        if (ReferenceEquals(ct.Parent, bt) && bt.LossyScale == Vector3.One)
        {
            // PERF: the common compound (a collider on a direct child of an unscaled body, as the snake's capsules
            // are) is placed from the local pose alone: no walk up the hierarchy, no world matrices
            var ls = ct.LocalScale;
            absScale = Vector3.Abs(ls);
            Quaternion axisRotation;
            Vector3 center;
            // PERF: the snake's capsules without the virtual call
            if (c is CapsuleCollider capsule)
                capsule.ApplyGeometry(shape.OriginalShape, absScale, out axisRotation, out center);
            else
                c.ApplyGeometry(shape.OriginalShape, linear ? Vector3.One : absScale, out axisRotation, out center);
            var lr = ct.LocalRotation;
            relPos = ct.LocalPosition + Vector3.Transform(center * ls, lr);
            relRot = Quaternion.Normalize(lr * axisRotation);
        }
        else
        {
            absScale = Vector3.Abs(ct.LossyScale);
            c.ApplyGeometry(shape.OriginalShape, linear ? Vector3.One : absScale, out var axisRotation, out var center);
            if (ReferenceEquals(ct, bt))
            {
                relPos = center * absScale;
                relRot = axisRotation;
                if (body.IsStaticCollider)
                {
                    // a static body sits where its collider's object is
                    Vector3 p = ct.Position;
                    Quaternion r = ct.Rotation;
                    if ((Vector3)body.JBody.Position != p)
                        body.JBody.Position = p;
                    if ((Quaternion)body.JBody.Orientation != r)
                        body.JBody.Orientation = r;
                }
            }
            else
            {
                var inv = Quaternion.Conjugate(bt.Rotation);
                relPos = Vector3.Transform(ct.TransformPoint(center) - bt.Position, inv);
                relRot = Quaternion.Normalize(inv * ct.Rotation * axisRotation);
            }
        }

        bool isStatic = body.IsStaticCollider;
        if (relPos != c.AppliedTranslation || relRot != c.AppliedRotation || linear)
        {
            c.AppliedTranslation = relPos;
            c.AppliedRotation = relRot;
            var m = JMatrix.CreateFromQuaternion(relRot);
            if (linear)
                m = JMatrix.Multiply(m, JMatrix.CreateScale(absScale.X, absScale.Y, absScale.Z));
            Place(shape, relPos - body.OriginOffset, m);
            if (!isStatic)
                body.MassDirty = true;
        }
        if (c.GeometryDirty && !isStatic)
            body.MassDirty = true;
        c.GeometryDirty = false;
        c.PoseVersion = ct.Version;
        if (!isStatic && !body.JBody.IsActive)
            body.JBody.SetActivationState(true);
    }

    // ---- rigid bodies ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb.World == this)
            return;
        var t = rb.Transform;
        var jb = _world.CreateRigidBody();
        ReserveBodyContacts(jb, BodyContactsReserved);
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        var body = new PhysicsBody(this, jb, rb, t);
        body.Colliders.EnsureCapacity(rb.ColliderCapacity);
        ReserveBodyShapes(jb, rb.ColliderCapacity);
        ReserveRefitRoom(body, rb.ColliderCapacity);
        rb.Body = body;
        rb.World = this;
        body.ListIndex = _rigidbodies.Count;
        _rigidbodies.Add(body);
        t.AddFollower(body);
        QueueStep(body);
        ListenersChanged();
        jb.AffectedByGravity = rb.UseGravity;
        body.ApplyDamping();
        body.ApplyMotionType();
        body.TeleportPending = false;
        body.PoseVersion = t.Version;
        body.PreviousPosition = body.CurrentPosition = t.Position;
        body.PreviousRotation = body.CurrentRotation = t.Rotation;
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.InitialVelocity;
            jb.AngularVelocity = rb.InitialAngularVelocity;
        }

        // colliders below that now have this body as their nearest one move onto it
        _colliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(_colliderScratch);
        for (int i = 0; i < _colliderScratch.Count; i++)
        {
            var c = _colliderScratch[i];
            if (c.World == this && c.Body != body && FindRigidbody(c) == rb)
            {
                Detach(c);
                Attach(c);
            }
        }
        _colliderScratch.Clear();
        body.ApplyMass();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.World != this || rb.Body is null)
            return;
        var body = rb.Body;
        rb.RememberVelocities(body.JBody.Velocity, body.JBody.AngularVelocity);
        _colliderScratch.Clear();
        _colliderScratch.AddRange(body.Colliders);
        foreach (var c in _colliderScratch)
            Detach(c);
        RemoveFromList(_rigidbodies, body);
        ReleaseRefitRoom(body);
        body.PoseTransform.RemoveFollower(body);
        _world.Remove(body.JBody);
        rb.Body = null;
        rb.World = null;
        // colliders that stay active join the next body above, or become static
        foreach (var c in _colliderScratch)
        {
            if (c.World == this && c.IsActiveAndEnabled)
                Attach(c);
        }
        _colliderScratch.Clear();
    }

    // ---- filters ----

    /// <summary>Layer matrix in the broad phase; triggers recorded (and kept from pushing) in the narrow phase.</summary>
    private sealed class Filters(PhysicsWorld owner) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public readonly TriangleEdgeCollisionFilter Edges = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var owners = owner._shapeOwners;
            if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b && owners.TryGetValue(a.ShapeId, out var ca) && owners.TryGetValue(b.ShapeId, out var cb))
                return (ca.IgnoredLayers & cb.LayerBit) == 0;
            return true;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var owners = owner._shapeOwners;
            if (owners.TryGetValue(shapeA.ShapeId, out var a) && owners.TryGetValue(shapeB.ShapeId, out var b) && (a.IsTrigger || b.IsTrigger))
            {
                if (penetration >= 0)
                    owner.RecordTriggerHit(a, b);
                return false;
            }
            return Edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}

/// <summary>A collider in a list of structs (stores into it skip the covariance check of a Collider array).</summary>
internal readonly record struct ColliderEntry(Collider Collider);
