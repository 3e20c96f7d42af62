using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>
/// Puts an object under the physics simulation. Dynamic bodies move by forces and contacts and write
/// their pose to the transform; kinematic bodies follow their transform (or <see cref="MovePosition"/>)
/// by velocity, so the bodies they push move with them and contacts persist.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField]
    private float _mass = 1f;
    [SerializeField]
    private bool _useGravity = true;
    [SerializeField]
    private bool _isKinematic;
    [SerializeField]
    private float _drag;
    [SerializeField]
    private float _angularDrag = DefaultAngularDrag;
    [SerializeField]
    private CollisionDetectionMode _collisionDetectionMode;
    [SerializeField]
    private Vector3 _centerOfMass;
    [SerializeField]
    private bool _centerOfMassSet;

    // values given while the body is not in a world yet
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;

    // room made for this many colliders when the body joins a world
    internal int ColliderCapacity { get; private set; }

    /// <summary>
    /// Makes room for <paramref name="count"/> colliders in this body's list now: a body whose colliders come and go
    /// in play (a snake segment's) then does not grow it during a frame.
    /// </summary>
    public void ReserveColliders(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ColliderCapacity = Math.Max(ColliderCapacity, count);
        if (Body is { } body)
        {
            body.Colliders.EnsureCapacity(count);
            PhysicsWorld.ReserveBodyShapes(body.JBody, count);
            body.World.ReserveRefitRoom(body, count);
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            _mass = value;
            Body?.ApplyMass();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
                Body.JBody.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by its transform only; forces and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            Body?.ApplyMotionType();
        }
    }

    [field: SerializeField]
    public RigidbodyInterpolation Interpolation { get; set; }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            if (Body is not null)
                Body.JBody.EnableCcd = PhysicsBody.CcdWanted(this);
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _drag = value;
            Body?.ApplyDamping();
        }
    }

    /// <summary>The angular damping a new body starts with.</summary>
    public const float DefaultAngularDrag = 0.05f;

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _angularDrag = value;
            Body?.ApplyDamping();
        }
    }

    public Vector3 Velocity
    {
        get => Body is not null ? Body.JBody.Velocity : _velocity;
        set
        {
            if (Body is null)
            {
                _velocity = value;
                return;
            }
            if (_isKinematic)
                return;
            Body.JBody.Velocity = value;
            Body.Wake();
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? Body.JBody.AngularVelocity : _angularVelocity;
        set
        {
            if (Body is null)
            {
                _angularVelocity = value;
                return;
            }
            if (_isKinematic)
                return;
            Body.JBody.AngularVelocity = value;
            Body.Wake();
        }
    }

    /// <summary>
    /// The simulated position of the transform's origin (the transform may show an interpolated one);
    /// setting it teleports at once, so it reads back (and queries see it) before the next step.
    /// </summary>
    public Vector3 Position
    {
        get => Body is not null ? Body.OriginPosition : Transform.Position;
        set
        {
            if (Body is null)
                Transform.Position = value;
            else
                Body.PlaceAt(value, null);
        }
    }

    /// <summary>The simulated rotation; setting it turns the body at once, like <see cref="Position"/>.</summary>
    public Quaternion Rotation
    {
        get => Body is not null ? Body.JBody.Orientation : Transform.Rotation;
        set
        {
            if (Body is null)
                Transform.Rotation = value;
            else
                Body.PlaceAt(null, value);
        }
    }

    /// <summary>
    /// The centre of mass relative to the body's origin, in its rotated frame (world units, no scale).
    /// Unless set, it is the volume-weighted centre of the colliders, worked out again when they change;
    /// setting it fixes it there until <see cref="ResetCenterOfMass"/>.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (Body is null)
                return _centerOfMass;
            World?.FlushRefits();
            return Body.LocalCenterOfMass;
        }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A centre of mass must be finite.");
            _centerOfMass = value;
            _centerOfMassSet = true;
            if (Body is not null)
                Body.MassDirty = true;
        }
    }

    /// <summary>Goes back to the centre of mass the colliders give.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = Vector3.Zero;
        _centerOfMassSet = false;
        if (Body is not null)
            Body.MassDirty = true;
    }

    /// <summary>The explicit centre of mass, or null when the colliders give it.</summary>
    internal Vector3? ExplicitCenterOfMass => _centerOfMassSet ? _centerOfMass : null;

    /// <summary>The world centre of mass: forces, explosions and torque arms act about it.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body is null)
                return Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation);
            World?.FlushRefits();
            var local = Body.LocalCenterOfMass;
            return Body.OriginPosition + Vector3.Transform(local, (Quaternion)Body.JBody.Orientation);
        }
    }

    internal Vector3 InitialVelocity => _velocity;

    internal Vector3 InitialAngularVelocity => _angularVelocity;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic || !IsFinite(force))
            return;
        Body.AddLinear(force, mode);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Torque in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic || !IsFinite(torque))
            return;
        Body.AddAngular(torque, mode);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: the linear part plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// An explosion at <paramref name="explosionPosition"/>: pushes along the line from the centre to this
    /// body's centre of mass with <paramref name="explosionForce"/> falling off linearly to nothing at
    /// <paramref name="explosionRadius"/> (a radius of 0 gives the full force at any distance). A positive
    /// <paramref name="upwardsModifier"/> lowers the centre for the direction only, so bodies lift more.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic)
            return;
        var com = WorldCenterOfMass;
        float distance = Vector3.Distance(com, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0)
        {
            if (distance >= explosionRadius)
                return;
            falloff = 1f - distance / explosionRadius;
        }
        var centre = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = com - centre;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    public bool IsSleeping() => Body is null || Body.IsSleeping;

    public void WakeUp() => Body?.Wake();

    public void Sleep() => Body?.Sleep();

    /// <summary>Kinematic: moves there during the next step (pushing what is in the way). Dynamic: teleports.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Body is null || !_isKinematic)
        {
            Position = position;
            return;
        }
        Body.SetMoveTarget(position, Body.MoveTargetRotation ?? Transform.Rotation);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (Body is null || !_isKinematic)
        {
            Rotation = rotation;
            return;
        }
        Body.SetMoveTarget(Body.MoveTargetPosition ?? Transform.Position, rotation);
    }

    protected internal override void OnActivatedInternal() => PhysicsWorld.For(GameObject).AddRigidbody(this);

    protected internal override void OnDeactivatedInternal() => World?.RemoveRigidbody(this);

    protected internal override void OnHierarchyChangedInternal() => Body?.Teleport();

    protected internal override void OnDestroyedInternal() => World?.RemoveRigidbody(this);

    internal void RememberVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
