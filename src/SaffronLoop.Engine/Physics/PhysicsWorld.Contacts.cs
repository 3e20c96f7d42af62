using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SaffronLoop.Engine;

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<PairKey, ContactPair> _pairMap = new(128);
    private readonly List<ContactPair> _pairs = new(128);
    private readonly Stack<ContactPair> _pairPool = new(64);
    private readonly List<(Collider A, Collider B)> _triggerHits = new(32);
    private readonly Collision _collision = new();

    // PERF: our pass takes MPR's depth and never refines it with EPA. Kinematic shapes sink deep into
    // each other (a head into a rock or its own body), and EPA on rounded shapes cost 100–300 µs per pair
    // at such depths against 3–4 µs for MPR, whose depth was within about 1 % of EPA's.
    private const float EpaThreshold = float.MaxValue;

    internal int PairCount => _pairs.Count;

    private void RecordTriggerHit(Collider a, Collider b) => _triggerHits.Add((a, b));

    /// <summary>Whether any active behaviour on the collider's object or its body's object listens for contacts.</summary>
    private bool Listens(Collider c)
    {
        // PERF: answers are kept until a listening behaviour comes or goes (or the collider changes body):
        // a long snake's thousands of colliders would otherwise scan their objects' components every step
        int version = _runtime.ContactListenersVersion;
        if (c.ListenVersion == version)
            return c.Listens;
        c.ListenVersion = version;
        var go = c.GameObject;
        bool listens = ObjectListens(go);
        var rb = c.Body?.Rigidbody;
        if (!listens && rb is not null && !ReferenceEquals(rb.GameObject, go))
            listens = ObjectListens(rb.GameObject);
        c.Listens = listens;
        return listens;
    }

    private static bool ObjectListens(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { Hooks.Contacts: true } b && b.IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    /// <summary>The pair of <paramref name="x"/> and <paramref name="y"/> as seen in this step (null when it is ending).</summary>
    private ContactPair? Touch(Collider x, Collider y, bool isTrigger, out bool xIsA)
    {
        var key = PairKey.Of(x, y);
        xIsA = x.InstanceId < y.InstanceId;
        if (!_pairMap.TryGetValue(key, out var pair))
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
            if (xIsA)
                pair.Reset(x, y, isTrigger);
            else
                pair.Reset(y, x, isTrigger);
            _pairMap.Add(key, pair);
            _pairs.Add(pair);
        }
        if (pair.Ending)
            return null;
        if (pair.SeenStep != StepCount)
        {
            pair.SeenStep = StepCount;
            pair.WasAsleep = false;
            pair.ContactCount = 0;
            pair.ImpulseTowardsA = default;
            pair.RigidbodyA = pair.A.AttachedRigidbody;
            pair.RigidbodyB = pair.B.AttachedRigidbody;
            pair.RelativeVelocityOfA = VelocityOf(pair.A) - VelocityOf(pair.B);
        }
        return pair;
    }

    private static Vector3 VelocityOf(Collider c) => c.Body is { IsStaticCollider: false } b ? b.JBody.Velocity : Vector3.Zero;

    private static void AddPoint(ContactPair pair, bool towardsA, Vector3 point, Vector3 normalTowardsX, float separation)
    {
        if (pair.ContactCount >= ContactPair.MaxContacts)
            return;
        ref var p = ref pair.Contacts[pair.ContactCount++];
        p.Point = point;
        p.NormalTowardsA = towardsA ? normalTowardsX : -normalTowardsX;
        p.Separation = separation;
    }

    private void GatherContacts()
    {
        // contacts Jitter found (dynamic against anything)
        foreach (ref var cd in _world.RawData.Contacts)
        {
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2))
                continue;
            if (!Listens(c1) && !Listens(c2))
                continue;
            GatherArbiter(ref cd, c1, c2);
        }

        // triggers the narrow phase saw
        var hits = _triggerHits;
        for (int i = 0; i < hits.Count; i++)
        {
            var (a, b) = hits[i];
            if (a.World == this && b.World == this && (Listens(a) || Listens(b)))
                Touch(a, b, true, out _);
        }
        hits.Clear();
        // Jitter never tests kinematic bodies against static or kinematic ones: listeners there are
        // served by our own pass
        QueryPass();
    }

    private void GatherArbiter(ref ContactData cd, Collider c1, Collider c2)
    {
        // Body1 carries Key1's shape; check rather than trust the order
        ref var d1 = ref cd.Body1.Data;
        ref var d2 = ref cd.Body2.Data;
        if (c1.Body!.JBody.Handle != cd.Body1)
            (c1, c2) = (c2, c1);

        ContactPair? pair = null;
        bool c1IsA = false;
        Vector3 normalSum = default;
        for (int k = 0; k < 4; k++)
        {
            // bits 0–3: the contact is valid now; bits 4–7: it was solved in this step. A contact that
            // pushed and broke within the step (a body knocked away, a predicted contact of continuous
            // detection stopping a fast body short of the surface) has only the second bit: it still
            // touched, with a positive separation.
            bool valid = (cd.UsageMask & (ContactData.MaskContact0 << k)) != 0;
            bool solved = (cd.UsageMask & (ContactData.MaskContact0 << (k + 4))) != 0;
            if (!valid && !solved)
                continue;
            ref var ct = ref ContactAt(ref cd, k);
            bool pushed = solved && ct.Impulse > 0;
            Vector3 p1 = (Vector3)d1.Position + (Vector3)ct.RelativePosition1;
            Vector3 p2 = (Vector3)d2.Position + (Vector3)ct.RelativePosition2;
            Vector3 n = ct.Normal; // from body 1 towards body 2
            float penetration = Vector3.Dot(p1 - p2, n);
            if (!pushed && (!valid || penetration < -ContactOffset))
                continue;
            pair ??= Touch(c1, c2, false, out c1IsA);
            if (pair is null)
                return;
            AddPoint(pair, c1IsA, (p1 + p2) * 0.5f, -n, -penetration);
            normalSum -= n * ct.Impulse;
        }
        if (pair is not null)
            pair.ImpulseTowardsA += c1IsA ? normalSum : -normalSum;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private void QueryPass()
    {
        RefreshListeners();
        // listening kinematic bodies against static and kinematic shapes
        var bodies = _listeningBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var cs = bodies[i].Colliders;
            for (int k = 0; k < cs.Count; k++)
                QueryCollider(cs[k], staticSource: false);
        }

        // listening static colliders against kinematic shapes that nobody above served
        var statics = _listeningStatics;
        for (int i = 0; i < statics.Count; i++)
            QueryCollider(statics[i], staticSource: true);
    }

    // PERF: which bodies and static colliders listen is worked out again in full only when a listening behaviour comes
    // or goes, or a body or a static collider comes, goes or changes its motion type; a body whose colliders changed
    // (a snake segment's, nearly every step) is looked at alone. A long snake's bodies are not scanned each step.
    private readonly List<PhysicsBody> _listeningBodies = new(8);
    private readonly List<Collider> _listeningStatics = new(8);
    private readonly List<PhysicsBody> _listenChecks = new(8);
    private int _listenersVersion = -1;
    private bool _listenersDirty = true;

    /// <summary>A body or static collider came or went, or a body's motion type changed: the listeners are due again.</summary>
    internal void ListenersChanged() => _listenersDirty = true;

    /// <summary>A body's colliders changed: whether that body listens is due again.</summary>
    internal void CollidersChanged(PhysicsBody body)
    {
        if (body.IsStaticCollider)
        {
            _listenersDirty = true;
            return;
        }
        if (body.ListenCheckQueued)
            return;
        body.ListenCheckQueued = true;
        _listenChecks.Add(body);
    }

    /// <summary>The listening kinematic bodies and static colliders, in list order (as a scan of the lists finds them).</summary>
    private void RefreshListeners()
    {
        int version = _runtime.ContactListenersVersion;
        if (!_listenersDirty && version == _listenersVersion)
        {
            RecheckListeners();
            return;
        }
        for (int i = 0; i < _listenChecks.Count; i++)
            _listenChecks[i].ListenCheckQueued = false;
        _listenChecks.Clear();
        _listenersDirty = false;
        _listenersVersion = version;
        _listeningBodies.Clear();
        var bodies = _rigidbodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.Listens = b.IsKinematic && AnyColliderListens(b);
            if (b.Listens)
                _listeningBodies.Add(b);
        }
        _listeningStatics.Clear();
        var statics = _statics;
        for (int i = 0; i < statics.Count; i++)
        {
            var s = statics[i];
            var c = s.Colliders.Count > 0 ? s.Colliders[0] : null;
            if (c is not null && Listens(c))
                _listeningStatics.Add(c);
        }
    }

    /// <summary>The bodies whose colliders changed join or leave the listening bodies, which stay in list order.</summary>
    private void RecheckListeners()
    {
        var checks = _listenChecks;
        for (int i = 0; i < checks.Count; i++)
        {
            var b = checks[i];
            b.ListenCheckQueued = false;
            // a body that left the world since is found again in full when its leaving marked the listeners
            if (b.World != this || !Holds(b))
                continue;
            bool listens = b.IsKinematic && AnyColliderListens(b);
            if (listens == b.Listens)
                continue;
            b.Listens = listens;
            var list = _listeningBodies;
            if (listens)
            {
                int at = list.Count;
                while (at > 0 && list[at - 1].ListIndex > b.ListIndex)
                    at--;
                list.Insert(at, b);
            }
            else
            {
                list.Remove(b);
            }
        }
        checks.Clear();
    }

    private bool AnyColliderListens(PhysicsBody b)
    {
        int version = _runtime.ContactListenersVersion;
        if (b.ListenVersion == version)
            return b.AnyListens;
        bool any = false;
        var cs = b.Colliders;
        for (int k = 0; k < cs.Count; k++)
        {
            if (Listens(cs[k]))
            {
                any = true;
                break;
            }
        }
        b.ListenVersion = version;
        b.AnyListens = any;
        return any;
    }

    private void QueryCollider(Collider c, bool staticSource)
    {
        var shape = c.Shape!;
        var body = c.Body!;
        var box = shape.WorldBoundingBox;
        _proxyHits.Clear();
        _world.DynamicTree.Query(_proxyHits, box);
        var hits = _proxyHits;
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i] is not RigidBodyShape other || !_shapeOwners.TryGetValue(other.ShapeId, out var o))
                continue;
            var ob = o.Body;
            if (ob is null || ob == body || ob.IsDynamic)
                continue;
            if (staticSource ? !ob.IsKinematic || ob.Listens : ob.IsKinematic && ob.Listens && o.InstanceId < c.InstanceId)
                continue;
            if (_settings.GetIgnoreLayerCollision(c.AppliedLayer, o.AppliedLayer))
                continue;
            TestPair(c, o);
        }
        _proxyHits.Clear();
    }

    private void TestPair(Collider x, Collider y)
    {
        var sx = x.Shape!;
        var sy = y.Shape!;
        var bx = x.Body!.JBody;
        var by = y.Body!.JBody;
        JQuaternion ox = bx.Orientation, oy = by.Orientation;
        JVector px = bx.Position, py = by.Position;
        if (x.IsTrigger || y.IsTrigger)
        {
            if (NarrowPhase.Overlap(sx, sy, ox, oy, px, py))
                Touch(x, y, true, out _);
            return;
        }
        Vector3 pointX, pointY, normal;
        float penetration;
        if (RoundCore(x, ox, px, out var coreXa, out var coreXb, out float rx) && RoundCore(y, oy, py, out var coreYa, out var coreYb, out float ry))
        {
            // PERF: spheres and capsules (the snake's head against its own body) meet in closed form, a tenth of MPR's cost
            if (!RoundContact(coreXa, coreXb, rx, coreYa, coreYb, ry, out pointX, out pointY, out normal, out penetration))
                return;
        }
        else
        {
            // PERF: MPR answers overlapping pairs only; the general Collision call also measures separated
            // pairs (about 3.5 µs against 1 µs per pair).
            if (!NarrowPhase.MprEpa(sx, sy, ox, oy, px, py, out var jpx, out var jpy, out var jn, out penetration, EpaThreshold))
                return;
            (pointX, pointY, normal) = (jpx, jpy, jn);
        }
        var pair = Touch(x, y, false, out bool xIsA);
        if (pair is null)
            return;
        // the normal runs from x towards y, like an arbiter's
        AddPoint(pair, xIsA, (pointX + pointY) * 0.5f, -normal, -penetration);
    }

    /// <summary>
    /// The core of a sphere (a point) or a capsule (its axis from <paramref name="a"/> to <paramref name="b"/>) in world
    /// space, with its radius; false for any other shape.
    /// </summary>
    internal static bool RoundCore(Collider owner, in JQuaternion orientation, in JVector position, out Vector3 a, out Vector3 b, out float radius)
    {
        var shape = owner.Shape!;
        var inner = shape.OriginalShape;
        if (inner is not SphereShape && inner is not CapsuleShape || owner.ScalesLinearly)
        {
            a = b = default;
            radius = 0;
            return false;
        }
        Quaternion q = orientation;
        var center = (Vector3)position + Vector3.Transform((Vector3)shape.Translation, q);
        if (inner is SphereShape sphere)
        {
            a = b = center;
            radius = sphere.Radius;
            return true;
        }
        var capsule = (CapsuleShape)inner;
        // a capsule's axis is its local y; the shape's own rotation turns it within the body
        var tr = shape.Transformation;
        JVector up = JVector.UnitY;
        JVector.Transform(up, tr, out var axis);
        var half = Vector3.Transform((Vector3)axis, q) * (capsule.Length * 0.5f);
        a = center - half;
        b = center + half;
        radius = capsule.Radius;
        return true;
    }

    /// <summary>
    /// Two round shapes given by their cores and radii: whether they overlap, with MPR's conventions (the deepest point
    /// of each inside the other, the normal from the first towards the second, the depth).
    /// </summary>
    internal static bool RoundContact(Vector3 a1, Vector3 b1, float r1, Vector3 a2, Vector3 b2, float r2,
        out Vector3 point1, out Vector3 point2, out Vector3 normal, out float penetration)
    {
        ClosestPointsOfSegments(a1, b1, a2, b2, out var c1, out var c2);
        var d = c2 - c1;
        float dist = d.Length();
        penetration = r1 + r2 - dist;
        if (!(penetration >= 0))
        {
            point1 = point2 = normal = default;
            return false;
        }
        if (dist > 1e-6f)
        {
            normal = d / dist;
        }
        else
        {
            // the cores cross: across both of them the shapes part after r1 + r2; a core that is a point, or two
            // parallel ones, part across the other (or upwards, two points)
            var across = Vector3.Cross(b1 - a1, b2 - a2);
            if (across.LengthSquared() < 1e-12f)
            {
                var axis = (b1 - a1).LengthSquared() > (b2 - a2).LengthSquared() ? b1 - a1 : b2 - a2;
                across = Vector3.Cross(axis, Vector3.UnitY);
                if (across.LengthSquared() < 1e-12f)
                    across = Vector3.Cross(axis, Vector3.UnitX);
            }
            normal = across.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(across);
        }
        point1 = c1 + normal * r1;
        point2 = c2 - normal * r2;
        return true;
    }

    /// <summary>The closest points of the segments p1–q1 and p2–q2 (either may be a single point).</summary>
    private static void ClosestPointsOfSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        const float Eps = 1e-12f;
        float s, t;
        if (a <= Eps && e <= Eps)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private void DispatchContacts()
    {
        // Callbacks may remove colliders: that only marks pairs as ending, so the list stays put here.
        var pairs = _pairs;
        int write = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (!p.Ending && p.IsTrigger && p.SeenStep != StepCount)
            {
                // Jitter tests no pair of sleeping bodies, nor yet in the step that wakes one: the overlap holds
                bool asleep = Resting(p.A) && Resting(p.B);
                if (asleep || p.WasAsleep)
                    p.SeenStep = StepCount;
                p.WasAsleep = asleep;
            }
            if (p.Ending || p.SeenStep != StepCount)
            {
                if (p.Entered)
                    Send(p, Kind.Exit);
                _pairMap.Remove(new PairKey(p.A.InstanceId, p.B.InstanceId));
                p.A = p.B = null!;
                p.RigidbodyA = p.RigidbodyB = null;
                _pairPool.Push(p);
                continue;
            }
            pairs[write++] = p;
            if (!p.Entered)
            {
                p.Entered = true;
                Send(p, Kind.Enter);
            }
            else if (!p.IsTrigger)
            {
                Send(p, Kind.Stay);
            }
        }
        pairs.RemoveRange(write, pairs.Count - write);
        _collision.Clear();
    }

    private static bool Resting(Collider c) => c.Body is { } b && (b.IsStaticCollider || !b.JBody.IsActive);

    private enum Kind
    {
        Enter,
        Stay,
        Exit,
    }

    private void Send(ContactPair p, Kind kind)
    {
        SendTo(p, true, kind);
        SendTo(p, false, kind);
    }

    private void SendTo(ContactPair p, bool asA, Kind kind)
    {
        var self = asA ? p.A : p.B;
        var rb = asA ? p.RigidbodyA : p.RigidbodyB;
        var go = self.GameObject;
        if (!p.IsTrigger)
            _collision.Fill(p, asA);
        Call(go, p, asA, kind);
        if (rb is not null && !ReferenceEquals(rb.GameObject, go))
            Call(rb.GameObject, p, asA, kind);
    }

    private void Call(GameObject go, ContactPair p, bool asA, Kind kind)
    {
        var other = asA ? p.B : p.A;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { Hooks.Contacts: true } b || !b.IsActiveAndEnabled)
                continue;
            try
            {
                if (p.IsTrigger)
                {
                    if (kind == Kind.Enter)
                        b.OnTriggerEnter(other);
                    else if (kind == Kind.Exit)
                        b.OnTriggerExit(other);
                }
                else
                {
                    switch (kind)
                    {
                        case Kind.Enter:
                            b.OnCollisionEnter(_collision);
                            break;
                        case Kind.Stay:
                            b.OnCollisionStay(_collision);
                            break;
                        default:
                            b.OnCollisionExit(_collision);
                            break;
                    }
                }
            }
            catch (Exception e)
            {
                Runtime.Current.Log.Exception(e);
            }
        }
    }

    /// <summary>The collider leaves the world: its pairs report Exit at the next step.</summary>
    private void EndPairsOf(Collider c)
    {
        var pairs = _pairs;
        for (int i = 0; i < pairs.Count; i++)
        {
            if (pairs[i].Involves(c))
                pairs[i].Ending = true;
        }
    }

    private void ReportExitsOfAllPairs()
    {
        var pairs = _pairs;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.Entered)
            {
                p.Entered = false;
                Send(p, Kind.Exit);
            }
        }
        _collision.Clear();
    }

    private void ClearPairs()
    {
        _pairs.Clear();
        _pairMap.Clear();
        _pairPool.Clear();
        _triggerHits.Clear();
    }
}
