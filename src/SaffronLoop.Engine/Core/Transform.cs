using System.Numerics;
using System.Runtime.InteropServices;

namespace SaffronLoop.Engine;

/// <summary>
/// Keeps something derived from a transform's world pose (physics shapes, bodies) and hears when it may have
/// changed, so it can look at the few that did instead of checking every one each step. A class rather than an
/// interface: every pose write calls it, and a virtual call costs less than an interface dispatch.
/// </summary>
internal abstract class TransformFollower
{
    internal abstract void WorldPoseChanged(Transform transform);
}

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale in a hierarchy. Conventions: +x right, +y up, +z forward
/// (left-handed, as game engines use); row-vector matrices (System.Numerics): world = local × parent.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = [];
    private List<TransformFollower>? _followers;

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;

    /// <summary>Grows whenever the world pose of this transform may have changed (own or an ancestor's change).</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Makes room for <paramref name="count"/> children now, so an object whose children come and go in play does not grow its list in a frame.</summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);

    /// <summary>The live child list, in order; do not change it.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public int GetSiblingIndex() => _parent is null ? GameObject.Scene?.RootIndexOf(GameObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
            return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            _localRotation = _parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            SetLocalPositionAndRotation(position, rotation);
            return;
        }
        _localPosition = Vector3.Transform(position, _parent.WorldToLocalMatrix);
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, Space space = Space.Self)
        => Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by <paramref name="angle"/> degrees about <paramref name="axis"/> given in world or local space.</summary>
    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathUtil.Deg2Rad);
        if (space == Space.Self)
            LocalRotation = _localRotation * q;
        else
            Rotation = q * Rotation;
    }

    /// <summary>Rotates by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(Vector3 eulerAngles, Space space = Space.Self)
    {
        var q = MathUtil.FromEulerDegrees(eulerAngles);
        if (space == Space.Self)
            LocalRotation = _localRotation * q;
        else
            Rotation = q * Rotation;
    }

    /// <summary>Turns the transform so that forward points at <paramref name="target"/> and up leans to <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
            return;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
                throw new InvalidOperationException("A transform cannot become a child of itself or of its descendants.");
        }

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vector3.Transform(worldPos, parent.WorldToLocalMatrix);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(
                    ps.X != 0 ? worldScale.X / ps.X : 0,
                    ps.Y != 0 ? worldScale.Y / ps.Y : 0,
                    ps.Z != 0 ? worldScale.Z / ps.Z : 0);
            }
        }
        MarkDirty();
        GameObject.OnParentChanged(oldParent, parent);
    }

    /// <summary>Finds a direct child by name, or a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent)
        {
            if (p == other)
                return true;
        }
        return false;
    }

    private void MarkDirty()
    {
        // PERF: marks the subtree once; already-dirty children still get their version bumped
        // so followers (physics, renderers) see the change.
        _worldDirty = true;
        _inverseDirty = true;
        Version++;
        // followers only queue work and children only mark themselves: neither list changes in here
        var followers = _followers;
        if (followers is not null)
        {
            foreach (var f in CollectionsMarshal.AsSpan(followers))
                f.WorldPoseChanged(this);
        }
        foreach (var child in CollectionsMarshal.AsSpan(_children))
            child.MarkDirty();
    }

    /// <summary>Tells <paramref name="follower"/> whenever this transform's world pose may have changed (until removed).</summary>
    internal void AddFollower(TransformFollower follower) => (_followers ??= new List<TransformFollower>(1)).Add(follower);

    internal void RemoveFollower(TransformFollower follower) => _followers?.Remove(follower);

    private void UpdateWorld()
    {
        if (!_worldDirty)
            return;
        var local = LocalMatrix;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    /// <summary>Leaves the parent's child list without any activation bookkeeping (the object is destroyed).</summary>
    internal void DetachDestroyed()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Copies the local pose of another transform (used by Instantiate).</summary>
    internal void CopyLocalPose(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
