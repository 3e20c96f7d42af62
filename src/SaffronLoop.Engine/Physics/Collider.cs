using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SaffronLoop.Engine;

/// <summary>
/// Base of the collision shapes. A collider joins the nearest <see cref="Rigidbody"/> on its object or
/// above it (a compound); with none it is static. Changes to its size, centre or pose reach the physics
/// world at the next step.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField]
    private bool _isTrigger;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    // PERF: Jitter's own shape type, not a subclass: the broad phase asks every pair's proxies whether they are
    // rigid-body shapes, and its hot virtual calls are specialised for the types they meet
    internal TransformedShape? Shape;

    /// <summary>Index in <see cref="PhysicsBody.Colliders"/> (swap-remove).</summary>
    internal int BodyIndex = -1;

    /// <summary>Index of its entry in the world's capsule refits while on a rigid body; −1 without one.</summary>
    internal int RefitSlot = -1;

    /// <summary>Transform version the shape's pose was computed for; −1 forces a refit.</summary>
    internal int PoseVersion = -1;

    /// <summary>Size, centre or axis changed since the last refit.</summary>
    internal bool GeometryDirty = true;

    /// <summary>Scratch flag of <see cref="PhysicsBody"/> while it writes its pose: placed, and staying placed as the body moves.</summary>
    internal bool InPlace;

    /// <summary>Layer the collider was filtered with.</summary>
    internal int AppliedLayer;

    // the filtered layer as a bit and the layers it ignores, set when it is filtered (joining a body, a layer or
    // matrix change), so the broad phase's pair filter takes no lookups in the settings
    internal int LayerBit;
    internal int IgnoredLayers;

    /// <summary>Counted among the world's trigger colliders while attached (the trigger flag it was filtered with).</summary>
    internal bool AttachedAsTrigger;

    /// <summary>
    /// <see cref="Runtime.ContactListenersVersion"/> for which <see cref="Listens"/> holds; −1 when unknown
    /// (also reset whenever the collider joins or leaves a body, whose object may listen).
    /// </summary>
    internal int ListenVersion = -1;
    internal bool Listens;

    /// <summary>Queued in the world's refit list.</summary>
    internal bool Queued;

    /// <summary>Told of a change since its body last looked at it: counted in <see cref="PhysicsBody.PendingSyncs"/>.</summary>
    internal bool SyncPending;

    /// <summary>Hears its transform's and its object's layer changes (from its first world on).</summary>
    internal bool Following;
    private Action<GameObject>? _onLayerChanged;
    private PoseFollower? _poseFollower;

    // last values handed to Jitter, so unchanged refits cost no Jitter update
    internal Vector3 AppliedTranslation = new(float.NaN);
    internal Quaternion AppliedRotation = new(float.NaN, 0, 0, 0);

    /// <summary>Trigger colliders report overlaps and never push.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            World?.RefilterCollider(this);
        }
    }

    /// <summary>The rigid body this collider belongs to, or null when it is static (or not in a world).</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>World-space bounds of the shape as the physics world last placed it (empty while inactive).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shape is null || Body is null || World is null)
                return new Bounds(Transform.Position, Vector3.Zero);
            World.FlushRefits();
            var jb = Body.JBody;
            JQuaternion ori = jb.Orientation;
            JVector pos = jb.Position;
            Shape.CalculateBoundingBox(ori, pos, out var box);
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>The closest point of this collider to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (Shape is null || Body is null || World is null)
            return Transform.Position;
        World.FlushRefits();
        return World.ClosestPoint(this, position);
    }

    /// <summary>Creates the Jitter shape this collider stands for (once; it is refitted in place).</summary>
    internal abstract RigidBodyShape CreateShape();

    /// <summary>The shape for a static body (<paramref name="staticBody"/>) or a rigid body's; most kinds make one for both.</summary>
    internal virtual RigidBodyShape CreateShape(bool staticBody) => CreateShape();

    /// <summary>
    /// Writes the scaled size into <paramref name="shape"/> and gives the shape's rotation and centre in
    /// the collider's local frame (before scale is applied to the centre).
    /// </summary>
    internal abstract void ApplyGeometry(RigidBodyShape shape, Vector3 absScale, out Quaternion axisRotation, out Vector3 center);

    /// <summary>Stores a changed size, centre or axis and queues the refit; an unchanged value costs nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void SetGeometry<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        MarkGeometryDirty();
    }

    /// <summary>Size, centre or axis changed: refit at the next step.</summary>
    protected void MarkGeometryDirty()
    {
        GeometryDirty = true;
        if (World is { } world && !Queued)
            world.QueueRefit(this);
        NeedsSync();
    }

    /// <summary>Throws for a negative size (a size of −0 too, as <see cref="ArgumentOutOfRangeException.ThrowIfNegative{T}"/> does), in a form the setters inline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void ThrowIfNegative(float value, [CallerArgumentExpression(nameof(value))] string? paramName = null)
    {
        if (float.IsNegative(value))
            ThrowNegative(value, paramName);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNegative(float value, string? paramName) => ArgumentOutOfRangeException.ThrowIfNegative(value, paramName);

    /// <summary>Starts telling the world when the pose or layer changes, so its step looks only at colliders that changed.</summary>
    internal void Follow()
    {
        if (Following)
            return;
        Following = true;
        Transform.AddFollower(_poseFollower ??= new PoseFollower(this));
        _onLayerChanged ??= _ => NeedsSync();
        GameObject.LayerChanged += _onLayerChanged;
    }

    private void Unfollow()
    {
        if (!Following)
            return;
        Following = false;
        if (_poseFollower is not null)
            Transform.RemoveFollower(_poseFollower);
        GameObject.LayerChanged -= _onLayerChanged;
    }

    /// <summary>Hears the collider's transform for it (a collider is a behaviour, so it cannot be a follower itself).</summary>
    private sealed class PoseFollower(Collider owner) : TransformFollower
    {
        internal override void WorldPoseChanged(Transform transform) => owner.NeedsSync();
    }

    /// <summary>The pose, layer or geometry may differ from what the physics world placed: look at this collider's body before the next step.</summary>
    internal void NeedsSync()
    {
        if (InPlace || Body is not { } body || World is not { } world)
            return;
        if (!SyncPending)
        {
            SyncPending = true;
            body.PendingSyncs++;
        }
        // PERF: the body is usually queued already (its other colliders moved too): that costs no call
        if (!body.SyncQueued)
            world.QueueSync(body);
    }

    protected internal override void OnActivatedInternal() => PhysicsWorld.For(GameObject).AddCollider(this);

    protected internal override void OnDeactivatedInternal() => World?.RemoveCollider(this);

    protected internal override void OnHierarchyChangedInternal() => World?.OnColliderHierarchyChanged(this);

    protected internal override void OnDestroyedInternal()
    {
        World?.RemoveCollider(this);
        Unfollow();
        Shape = null;
    }

    /// <summary>The transform's scale goes into the shape's placement matrix instead of its size (a field: every refit asks).</summary>
    internal readonly bool ScalesLinearly;

    private protected Collider(bool scalesLinearly = false) => ScalesLinearly = scalesLinearly;

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/> (local space).</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField]
    private float _radius = 0.5f;
    [SerializeField]
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            ThrowIfNegative(value);
            SetGeometry(ref _radius, value);
        }
    }

    public Vector3 Center
    {
        get => _center;
        set => SetGeometry(ref _center, value);
    }

    internal override RigidBodyShape CreateShape() => new SphereShape(MathF.Max(_radius, PhysicsWorld.MinimumSize));

    internal override void ApplyGeometry(RigidBodyShape shape, Vector3 absScale, out Quaternion axisRotation, out Vector3 center)
    {
        float r = MathF.Max(_radius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)), PhysicsWorld.MinimumSize);
        var s = (SphereShape)shape;
        if (s.Radius != r)
            s.Radius = r;
        axisRotation = Quaternion.Identity;
        center = _center;
    }
}

/// <summary>
/// A capsule of <see cref="Radius"/> whose end-to-end <see cref="Height"/> (caps included) runs along
/// local x, y or z (<see cref="Direction"/> 0, 1, 2) through <see cref="Center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    // Jitter's capsule runs along its local y: these turn y onto x and onto z.
    private static readonly Quaternion s_yToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
    private static readonly Quaternion s_yToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    [SerializeField]
    private float _radius = 0.5f;
    [SerializeField]
    private float _height = 2f;
    [SerializeField]
    private int _direction = 1;
    [SerializeField]
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            ThrowIfNegative(value);
            SetGeometry(ref _radius, value);
        }
    }

    /// <summary>End-to-end length including both caps; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            ThrowIfNegative(value);
            SetGeometry(ref _height, value);
        }
    }

    /// <summary>The axis: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 2);
            SetGeometry(ref _direction, value);
        }
    }

    public Vector3 Center
    {
        get => _center;
        set => SetGeometry(ref _center, value);
    }

    // the shape this collider made, kept typed so a refit needs no cast
    private CapsuleShape? _made;

    internal override RigidBodyShape CreateShape() => _made = new CapsuleShape(0.5f, 1f);

    internal override void ApplyGeometry(RigidBodyShape shape, Vector3 absScale, out Quaternion axisRotation, out Vector3 center)
        => ApplyCapsule(ReferenceEquals(shape, _made) ? _made : (CapsuleShape)shape, absScale, out axisRotation, out center);

    /// <summary><see cref="ApplyGeometry"/> on the capsule shape itself: no virtual call, no cast.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ApplyCapsule(CapsuleShape c, Vector3 absScale, out Quaternion axisRotation, out Vector3 center)
    {
        float axisScale, radiusScale;
        switch (_direction)
        {
            case 0:
                axisScale = absScale.X;
                radiusScale = MathF.Max(absScale.Y, absScale.Z);
                axisRotation = s_yToX;
                break;
            case 2:
                axisScale = absScale.Z;
                radiusScale = MathF.Max(absScale.X, absScale.Y);
                axisRotation = s_yToZ;
                break;
            default:
                axisScale = absScale.Y;
                radiusScale = MathF.Max(absScale.X, absScale.Z);
                axisRotation = Quaternion.Identity;
                break;
        }
        float r = MathF.Max(_radius * radiusScale, PhysicsWorld.MinimumSize);
        float length = MathF.Max(_height * axisScale - 2f * r, 0f);
        if (c.Radius != r)
            c.Radius = r;
        if (c.Length != length)
            c.Length = length;
        center = _center;
    }
}

/// <summary>A box of <see cref="Size"/> (full lengths) around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 _size = Vector3.One;
    [SerializeField]
    private Vector3 _center;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (value.X < 0 || value.Y < 0 || value.Z < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box's size cannot be negative.");
            SetGeometry(ref _size, value);
        }
    }

    public Vector3 Center
    {
        get => _center;
        set => SetGeometry(ref _center, value);
    }

    internal override RigidBodyShape CreateShape() => new BoxShape(1f);

    internal override void ApplyGeometry(RigidBodyShape shape, Vector3 absScale, out Quaternion axisRotation, out Vector3 center)
    {
        var size = Vector3.Max(_size * absScale, new Vector3(PhysicsWorld.MinimumSize));
        var b = (BoxShape)shape;
        JVector js = size;
        if (b.Size != js)
            b.Size = js;
        axisRotation = Quaternion.Identity;
        center = _center;
    }
}
