using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace SaffronLoop.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// What the refit of a capsule on a rigid body reads, gathered when it joins the body: the snake moves hundreds
    /// of these every step, and reaching each through its collider, body and shapes in turn cost more than the
    /// refit's own maths. Only references fixed while the capsule stays on its body are kept; whatever can change
    /// under them (the parent, the body's scale) is checked at every refit, which falls back to the general one.
    /// </summary>
    private struct CapsuleRefit
    {
        public CapsuleCollider Collider;
        public CapsuleShape Inner;
        public TransformedShape Shape;
        public Transform Transform;
        public Transform BodyTransform;
        public PhysicsBody Body;
        public JRigidBody JBody;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "translation")]
    private static extern ref JVector ShapeTranslation(TransformedShape shape);

    /// <summary>
    /// Places a shape in its body's frame. PERF: Jitter's translation and transformation setters each work the
    /// shape's world box out again, and the first box is replaced at once by the second: the translation goes in
    /// directly and the transformation's setter makes the one box (the same box the two setters leave).
    /// </summary>
    internal static void Place(TransformedShape shape, in JVector translation, in JMatrix transformation)
    {
        ShapeTranslation(shape) = translation;
        shape.Transformation = transformation;
    }

    private CapsuleRefit[] _capsuleRefits = new CapsuleRefit[64];
    private int _capsuleRefitCount;

    // room the rigid bodies asked for with their reserved colliders: a body whose capsules come and go in play (a
    // snake segment's) then finds its entries made, instead of the array growing in the frame the world passes a size
    private int _refitRoom;

    internal void ReserveRefitRoom(PhysicsBody body, int colliders)
    {
        if (colliders <= body.RefitRoom)
            return;
        _refitRoom += colliders - body.RefitRoom;
        body.RefitRoom = colliders;
        if (_capsuleRefits.Length < _refitRoom)
            Array.Resize(ref _capsuleRefits, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)_refitRoom));
    }

    private void ReleaseRefitRoom(PhysicsBody body)
    {
        _refitRoom -= body.RefitRoom;
        body.RefitRoom = 0;
    }

    /// <summary>Gives a capsule that just joined a rigid body its entry (other colliders keep the general refit).</summary>
    private void AddRefitSlot(Collider c, PhysicsBody body)
    {
        if (c is not CapsuleCollider capsule || body.IsStaticCollider || c.Shape!.OriginalShape is not CapsuleShape inner)
            return;
        if (_capsuleRefitCount == _capsuleRefits.Length)
            Array.Resize(ref _capsuleRefits, _capsuleRefits.Length * 2);
        int i = _capsuleRefitCount++;
        _capsuleRefits[i] = new CapsuleRefit
        {
            Collider = capsule,
            Inner = inner,
            Shape = c.Shape,
            Transform = c.Transform,
            BodyTransform = body.PoseTransform,
            Body = body,
            JBody = body.JBody,
        };
        c.RefitSlot = i;
    }

    /// <summary>The collider leaves its body: its entry goes (the last one takes its place).</summary>
    private void RemoveRefitSlot(Collider c)
    {
        int i = c.RefitSlot;
        if (i < 0)
            return;
        c.RefitSlot = -1;
        int last = --_capsuleRefitCount;
        if (i != last)
        {
            _capsuleRefits[i] = _capsuleRefits[last];
            _capsuleRefits[i].Collider.RefitSlot = i;
        }
        _capsuleRefits[last] = default;
    }

    private void ClearRefitSlots()
    {
        Array.Clear(_capsuleRefits, 0, _capsuleRefitCount);
        _capsuleRefitCount = 0;
    }

    /// <summary>Refits an attached collider, through its entry when it has one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RefitAttached(Collider c)
    {
        int i = c.RefitSlot;
        if (i >= 0)
            RefitCapsule(ref _capsuleRefits[i]);
        else
            Refit(c);
    }

    /// <summary>
    /// <see cref="Refit"/> for a capsule on a direct child of an unscaled rigid body (the snake's compounds): the
    /// same values handed to Jitter in the same order; any other placement takes the general refit.
    /// </summary>
    private void RefitCapsule(ref CapsuleRefit s)
    {
        var c = s.Collider;
        var ct = s.Transform;
        var bt = s.BodyTransform;
        if (!ReferenceEquals(ct.Parent, bt) || bt.LossyScale != Vector3.One)
        {
            Refit(c);
            return;
        }
        Synced(c);
        var body = s.Body;
        var ls = ct.LocalScale;
        c.ApplyCapsule(s.Inner, Vector3.Abs(ls), out var axisRotation, out var center);
        var lr = ct.LocalRotation;
        var relPos = ct.LocalPosition + Vector3.Transform(center * ls, lr);
        var relRot = Quaternion.Normalize(lr * axisRotation);
        if (relPos != c.AppliedTranslation || relRot != c.AppliedRotation)
        {
            c.AppliedTranslation = relPos;
            c.AppliedRotation = relRot;
            Place(s.Shape, relPos - body.OriginOffset, JMatrix.CreateFromQuaternion(relRot));
            body.MassDirty = true;
        }
        if (c.GeometryDirty)
            body.MassDirty = true;
        c.GeometryDirty = false;
        c.PoseVersion = ct.Version;
        var jb = s.JBody;
        if (!jb.IsActive)
            jb.SetActivationState(true);
    }
}
