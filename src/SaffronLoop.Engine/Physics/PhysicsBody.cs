using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace SaffronLoop.Engine;

/// <summary>
/// One Jitter body and the colliders on it: either a <see cref="Rigidbody"/>'s body or the static body
/// of a collider that has no rigid body above it.
/// </summary>
internal sealed class PhysicsBody : TransformFollower
{
    public readonly PhysicsWorld World;
    public readonly JRigidBody JBody;

    /// <summary>Null for the static body of a lone collider.</summary>
    public readonly Rigidbody? Rigidbody;

    /// <summary>The transform whose pose the body takes (the rigid body's, or the static collider's).</summary>
    public readonly Transform PoseTransform;

    public readonly List<Collider> Colliders = new(2);

    /// <summary>Index in the world's body list (swap-remove).</summary>
    public int ListIndex = -1;

    /// <summary>Capsule entries this body's reserved colliders hold room for in the world (see ReserveRefitRoom).</summary>
    public int RefitRoom;

    /// <summary>In the world's list of bodies whose colliders may need a refit before the next step.</summary>
    public bool SyncQueued;

    /// <summary>
    /// Colliders told of a change that no refit or look has answered yet. A queued body whose count fell to 0 (its
    /// colliders' size changes refitted them all before the sync) is not scanned again.
    /// </summary>
    public int PendingSyncs;

    /// <summary>
    /// In the world's list of rigid bodies stepped before and after Jitter's step. Dynamic bodies always are; a
    /// kinematic body leaves it once it rests (no velocity, nothing pending), where both would change nothing, and
    /// comes back with the next change to its transform, pose, velocity or sleep state.
    /// </summary>
    public bool InStepList;

    /// <summary>The last <see cref="PreStep"/> left this kinematic body still, with nothing pending.</summary>
    public bool Rests;

    /// <summary>Transform version of the pose last read from or written to the transform.</summary>
    public int PoseVersion = -1;

    public bool TeleportPending;

    /// <summary>Colliders, their sizes or the mass changed: mass, inertia and centre of mass are due again.</summary>
    public bool MassDirty;

    /// <summary>Centre of mass in the body's frame (its rotation, world units), valid while <see cref="MassDirty"/> is false.</summary>
    private Vector3 _localCenterOfMass;

    /// <summary>
    /// Where the Jitter body's origin sits in the body's frame. Jitter turns a body about its origin and
    /// applies gravity and contact impulses there, so a dynamic body's origin is its centre of mass and
    /// its shapes are placed around that; kinematic and static bodies keep the transform's origin (they
    /// follow their transform and no force moves them).
    /// </summary>
    public Vector3 OriginOffset { get; private set; }

    /// <summary>A kinematic body some behaviour on whose objects listens for contacts: in the world's list of listening bodies.</summary>
    public bool Listens;

    /// <summary>Its colliders changed: whether it listens is looked at again before the next contact queries.</summary>
    public bool ListenCheckQueued;

    /// <summary>Whether any collider on the body listens, valid while <see cref="ListenVersion"/> is current (−1: unknown).</summary>
    public bool AnyListens;
    public int ListenVersion = -1;

    // Force and Acceleration modes act over the next step as a game engine's do: gathered here as
    // accelerations and turned into a velocity change just before the step.
    private Vector3 _linearAcceleration;
    private Vector3 _torque;
    private Vector3 _angularAcceleration;
    private bool _hasPendingForces;

    private bool _wakeRequested;
    private bool _sleepRequested;

    public Vector3 PreviousPosition;
    public Quaternion PreviousRotation = Quaternion.Identity;
    public Vector3 CurrentPosition;
    public Quaternion CurrentRotation = Quaternion.Identity;

    public Vector3? MoveTargetPosition;
    public Quaternion? MoveTargetRotation;

    public PhysicsBody(PhysicsWorld world, JRigidBody body, Rigidbody? rigidbody, Transform poseTransform)
    {
        World = world;
        JBody = body;
        Rigidbody = rigidbody;
        PoseTransform = poseTransform;
        IsStaticCollider = rigidbody is null;
        body.Tag = this;
    }

    /// <summary>The static body of a lone collider (no rigid body); a field, as every refit and filter asks.</summary>
    public readonly bool IsStaticCollider;

    public bool IsKinematic => Rigidbody is not null && Rigidbody.IsKinematic;

    public bool IsDynamic => Rigidbody is not null && !Rigidbody.IsKinematic;

    public bool IsSleeping
    {
        get
        {
            if (_wakeRequested)
                return false;
            if (_sleepRequested)
                return true;
            return !JBody.IsActive;
        }
    }

    public void AddCollider(Collider c)
    {
        c.BodyIndex = Colliders.Count;
        Colliders.Add(c);
        c.ListenVersion = -1;
        ListenVersion = -1;
        World.CollidersChanged(this);
    }

    public void RemoveCollider(Collider c)
    {
        int i = c.BodyIndex;
        if ((uint)i >= (uint)Colliders.Count || !ReferenceEquals(Colliders[i], c))
            i = Colliders.IndexOf(c);
        if (i < 0)
            return;
        int last = Colliders.Count - 1;
        if (i != last)
        {
            var moved = Colliders[last];
            Colliders[i] = moved;
            moved.BodyIndex = i;
        }
        Colliders.RemoveAt(last);
        c.BodyIndex = -1;
        c.ListenVersion = -1;
        ListenVersion = -1;
        World.CollidersChanged(this);
    }

    public void ApplyMotionType()
    {
        World.QueueStep(this);
        World.ListenersChanged();
        var rb = Rigidbody!;
        JBody.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        JBody.EnableCcd = CcdWanted(rb);
        if (rb.IsKinematic)
        {
            JBody.Velocity = JVector.Zero;
            JBody.AngularVelocity = JVector.Zero;
        }
        ApplyMass();
        TeleportPending = true;
        Wake();
    }

    /// <summary>
    /// Continuous detection as the body asks. Jitter runs it for a kinematic body against dynamic ones
    /// (its sweep pushes them before the surfaces meet); the query pass against static and kinematic
    /// shapes looks at the poses after the step only.
    /// </summary>
    public static bool CcdWanted(Rigidbody rb) => rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;

    public void ApplyMass()
    {
        var rb = Rigidbody;
        if (rb is null)
            return;
        if (rb.IsKinematic)
        {
            // the centre is worked out only when asked for: kinematic bodies (the snake's) change
            // colliders often and no force needs it
            MassDirty = true;
            if (OriginOffset != Vector3.Zero)
                MoveOrigin(Vector3.Zero);
            return;
        }
        MassDirty = false;
        _localCenterOfMass = ComputeCenterOfMass(rb);
        if (_localCenterOfMass != OriginOffset)
            MoveOrigin(_localCenterOfMass);
        // the shapes now lie around the centre of mass, so Jitter's inertia (taken about the origin) is
        // the inertia about the centre
        JBody.SetMassInertia(rb.Mass);
    }

    /// <summary>The centre of mass in the body's frame: the explicit one, else the colliders' volume-weighted centre.</summary>
    public Vector3 LocalCenterOfMass
    {
        get
        {
            if (MassDirty)
            {
                if (IsDynamic)
                {
                    ApplyMass();
                }
                else
                {
                    _localCenterOfMass = ComputeCenterOfMass(Rigidbody!);
                    MassDirty = false;
                }
            }
            return _localCenterOfMass;
        }
    }

    private Vector3 ComputeCenterOfMass(Rigidbody rb)
    {
        if (rb.ExplicitCenterOfMass is { } set)
            return set;
        // unit density, like the mass split Jitter makes: each shape weighs its volume
        var cs = Colliders;
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < cs.Count; i++)
        {
            var shape = cs[i].Shape;
            if (shape is null)
                continue;
            shape.CalculateMassInertia(out _, out JVector com, out float mass);
            if (!(mass > 0) || !float.IsFinite(mass))
                continue;
            // the shape is placed relative to the current origin
            sum += ((Vector3)com + OriginOffset) * mass;
            total += mass;
        }
        return total > 0 ? sum / total : Vector3.Zero;
    }

    /// <summary>Moves the Jitter body's origin to <paramref name="offset"/> in the body's frame; the pose of the transform stays.</summary>
    private void MoveOrigin(Vector3 offset)
    {
        World.QueueStep(this);
        var delta = offset - OriginOffset;
        OriginOffset = offset;
        var cs = Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.Shape is { } shape && float.IsFinite(c.AppliedTranslation.X))
                shape.Translation = c.AppliedTranslation - offset;
        }
        Quaternion q = JBody.Orientation;
        var shift = Vector3.Transform(delta, q);
        JBody.Position = (Vector3)JBody.Position + shift;
        // the new origin is another point of the same spinning body
        var w = (Vector3)JBody.AngularVelocity;
        if (w != Vector3.Zero)
            JBody.Velocity = (Vector3)JBody.Velocity + Vector3.Cross(w, shift);
    }

    /// <summary>The transform-origin position of the simulated body.</summary>
    public Vector3 OriginPosition
    {
        get
        {
            Vector3 p = JBody.Position;
            return OriginOffset == Vector3.Zero ? p : p - Vector3.Transform(OriginOffset, (Quaternion)JBody.Orientation);
        }
    }

    /// <summary>
    /// Places the body at once (the game set its position or rotation): the Jitter body, the transform
    /// and the interpolation all take the pose, so it reads back before the next step.
    /// </summary>
    public void PlaceAt(Vector3? position, Quaternion? rotation)
    {
        World.QueueStep(this);
        var t = PoseTransform;
        bool kinematic = IsKinematic;
        // the other half of the pose: what the next step would have started from
        bool transformLeads = kinematic || TeleportPending || t.Version != PoseVersion;
        Vector3 p = position ?? (transformLeads ? t.Position : OriginPosition);
        Quaternion r = Quaternion.Normalize(rotation ?? (transformLeads ? t.Rotation : (Quaternion)JBody.Orientation));
        if (kinematic)
        {
            // a pending move of the part set here is overridden by it
            if (position.HasValue)
                MoveTargetPosition = null;
            if (rotation.HasValue)
                MoveTargetRotation = null;
        }
        WritePose(p, r);
        JBody.Position = p + Vector3.Transform(OriginOffset, r);
        JBody.Orientation = r;
        TeleportPending = false;
        if (kinematic)
        {
            JBody.Velocity = JVector.Zero;
            JBody.AngularVelocity = JVector.Zero;
            return;
        }
        PreviousPosition = CurrentPosition = p;
        PreviousRotation = CurrentRotation = r;
        JBody.SetActivationState(true);
    }

    public void ApplyDamping()
    {
        var rb = Rigidbody!;
        float dt = Time.FixedDeltaTime;
        JBody.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
    }

    public void Teleport()
    {
        TeleportPending = true;
        World.QueueStep(this);
    }

    internal override void WorldPoseChanged(Transform transform) => World.QueueStep(this);

    public void Wake()
    {
        if (Rigidbody is null)
            return;
        World.QueueStep(this);
        _sleepRequested = false;
        _wakeRequested = true;
        JBody.SetActivationState(true);
    }

    public void Sleep()
    {
        if (Rigidbody is null)
            return;
        World.QueueStep(this);
        _wakeRequested = false;
        _sleepRequested = true;
        JBody.SetActivationState(false);
    }

    public void SetMoveTarget(Vector3 position, Quaternion rotation)
    {
        World.QueueStep(this);
        MoveTargetPosition = position;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    public void AddLinear(Vector3 value, ForceMode mode)
    {
        World.QueueStep(this);
        float mass = Rigidbody!.Mass;
        switch (mode)
        {
            case ForceMode.Force:
                _linearAcceleration += value / mass;
                _hasPendingForces = true;
                break;
            case ForceMode.Acceleration:
                _linearAcceleration += value;
                _hasPendingForces = true;
                break;
            case ForceMode.Impulse:
                JBody.Velocity = (Vector3)JBody.Velocity + value / mass;
                break;
            case ForceMode.VelocityChange:
                JBody.Velocity = (Vector3)JBody.Velocity + value;
                break;
        }
        Wake();
    }

    public void AddAngular(Vector3 value, ForceMode mode)
    {
        World.QueueStep(this);
        switch (mode)
        {
            case ForceMode.Force:
                _torque += value;
                _hasPendingForces = true;
                break;
            case ForceMode.Acceleration:
                _angularAcceleration += value;
                _hasPendingForces = true;
                break;
            case ForceMode.Impulse:
                JBody.AngularVelocity = (Vector3)JBody.AngularVelocity + ApplyInverseInertia(value);
                break;
            case ForceMode.VelocityChange:
                JBody.AngularVelocity = (Vector3)JBody.AngularVelocity + value;
                break;
        }
        Wake();
    }

    /// <summary>World inverse inertia times <paramref name="v"/> (from the body-frame tensor, valid before the first step too).</summary>
    private Vector3 ApplyInverseInertia(Vector3 v)
    {
        Quaternion q = JBody.Orientation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var inv = JBody.InverseInertia;
        var r = new Vector3(
            inv.M11 * local.X + inv.M12 * local.Y + inv.M13 * local.Z,
            inv.M12 * local.X + inv.M22 * local.Y + inv.M23 * local.Z,
            inv.M13 * local.X + inv.M23 * local.Y + inv.M33 * local.Z);
        return Vector3.Transform(r, q);
    }

    /// <summary>Before the step: follow the transform (teleports, kinematic sweep) and apply gathered forces.</summary>
    public void PreStep(float dt)
    {
        var rb = Rigidbody!;
        var t = PoseTransform;
        Rests = false;
        if (rb.IsKinematic)
        {
            Vector3 targetPos = MoveTargetPosition ?? t.Position;
            Quaternion targetRot = MoveTargetRotation ?? t.Rotation;
            if (TeleportPending)
            {
                TeleportPending = false;
                JBody.Position = targetPos;
                JBody.Orientation = targetRot;
                JBody.Velocity = JVector.Zero;
                JBody.AngularVelocity = JVector.Zero;
                return;
            }
            // PERF: kinematic bodies move by velocity, not by teleporting: contacts survive and pushed
            // bodies move with them, and Jitter does not rebuild the body's contacts.
            Vector3 pos = JBody.Position;
            Quaternion rot = JBody.Orientation;
            var v = (targetPos - pos) / dt;
            var w = AngularVelocityBetween(rot, targetRot, dt);
            JBody.Velocity = v;
            JBody.AngularVelocity = w;
            if (!JBody.IsActive && (v != Vector3.Zero || w != Vector3.Zero))
                JBody.SetActivationState(true);
            // at its target with nothing pending: the next steps would set the same zero velocities
            Rests = v == Vector3.Zero && w == Vector3.Zero && MoveTargetPosition is null && MoveTargetRotation is null;
            return;
        }

        if (TeleportPending || t.Version != PoseVersion)
        {
            TeleportPending = false;
            var p = t.Position;
            var r = t.Rotation;
            JBody.Position = p + Vector3.Transform(OriginOffset, r);
            JBody.Orientation = r;
            PreviousPosition = CurrentPosition = p;
            PreviousRotation = CurrentRotation = r;
            PoseVersion = t.Version;
            JBody.SetActivationState(true);
        }
        if (MassDirty)
            ApplyMass();
        if (_hasPendingForces)
        {
            _hasPendingForces = false;
            if (_linearAcceleration != Vector3.Zero)
                JBody.Velocity = (Vector3)JBody.Velocity + _linearAcceleration * dt;
            var dw = _angularAcceleration * dt;
            if (_torque != Vector3.Zero)
                dw += ApplyInverseInertia(_torque) * dt;
            if (dw != Vector3.Zero)
                JBody.AngularVelocity = (Vector3)JBody.AngularVelocity + dw;
            _linearAcceleration = _torque = _angularAcceleration = Vector3.Zero;
        }
    }

    /// <summary>After the step: dynamic bodies hand their pose to the transform (or to the interpolation).</summary>
    public void PostStep()
    {
        _wakeRequested = false;
        _sleepRequested = false;
        var rb = Rigidbody!;
        if (rb.IsKinematic)
        {
            if (MoveTargetPosition is { } mp)
            {
                WritePose(mp, MoveTargetRotation ?? PoseTransform.Rotation);
                MoveTargetPosition = null;
                MoveTargetRotation = null;
            }
            return;
        }
        PreviousPosition = CurrentPosition;
        PreviousRotation = CurrentRotation;
        CurrentPosition = OriginPosition;
        CurrentRotation = JBody.Orientation;
        // PERF: a body that did not move (asleep, or resting) leaves its transform as it is: the write would tell
        // its colliders and followers of a change that is none
        if (rb.Interpolation == RigidbodyInterpolation.None
            && (CurrentPosition != PreviousPosition || CurrentRotation != PreviousRotation || PoseTransform.Version != PoseVersion))
            WritePose(CurrentPosition, CurrentRotation);
    }

    /// <summary>Shows the pose between (or past) the last two steps; <paramref name="alpha"/> is the step fraction elapsed.</summary>
    public void Interpolate(float alpha)
    {
        // placed by the game since the last write: that pose wins, the next step starts from it
        if (TeleportPending || PoseTransform.Version != PoseVersion)
            return;
        var rb = Rigidbody!;
        Vector3 p;
        Quaternion r;
        if (rb.Interpolation == RigidbodyInterpolation.Interpolate)
        {
            p = Vector3.Lerp(PreviousPosition, CurrentPosition, alpha);
            r = Quaternion.Slerp(PreviousRotation, CurrentRotation, alpha);
        }
        else
        {
            p = CurrentPosition + (Vector3)JBody.Velocity * (alpha * Time.FixedDeltaTime);
            r = CurrentRotation;
        }
        WritePose(p, r);
    }

    /// <summary>
    /// Our own write to the transform: not a teleport, and colliders that were in place on the body stay
    /// in place (they move with it), so they need no refit.
    /// </summary>
    private void WritePose(Vector3 position, Quaternion rotation)
    {
        // colliders placed for the current poses move with the body and stay placed: they take the new
        // version and are not queued for a sync that would find nothing to do (a dynamic body writes its
        // pose after every step it moves in)
        var cs = Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            c.InPlace = !c.GeometryDirty && !c.SyncPending && c.PoseVersion == c.Transform.Version;
        }
        PoseTransform.SetPositionAndRotation(position, rotation);
        PoseVersion = PoseTransform.Version;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.InPlace)
            {
                c.InPlace = false;
                c.PoseVersion = c.Transform.Version;
            }
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0)
            d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f)
            return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / (s * dt));
    }
}
