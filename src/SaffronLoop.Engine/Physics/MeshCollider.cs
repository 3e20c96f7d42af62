using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SaffronLoop.Engine;

/// <summary>
/// A collider shaped as the convex hull of a mesh's vertices. Concave meshes are approximated by their
/// hull as well; a body needs a convex shape to be simulated anyway.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField]
    private Vector3[] _points = [];
    [SerializeField]
    private bool _convex = true;
    [SerializeField]
    private Mesh? _sharedMesh;

    /// <summary>The hull scales linearly with the transform (a scaled convex hull stays convex).</summary>
    public MeshCollider()
        : base(scalesLinearly: true)
    {
    }

    /// <summary>The mesh whose vertices give the hull; setting it rebuilds the shape from the current vertices.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            SetPoints(value is null ? [] : value.Vertices);
        }
    }

    /// <summary>Kept for the common engine vocabulary; the hull is always used.</summary>
    public bool Convex
    {
        get => _convex;
        set => _convex = value;
    }

    /// <summary>The vertices the hull is built from (local space); replacing them rebuilds the shape.</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        _points = points.ToArray();
        if (World is null)
            Shape = null; // out of a world (inactive): rebuilt from the new points when it joins one
        else
            World.ReplaceShape(this);
        MarkGeometryDirty();
    }

    internal override RigidBodyShape CreateShape() => CreateShape(staticBody: false);

    internal override RigidBodyShape CreateShape(bool staticBody)
    {
        if (_points.Length < 4)
            return new SphereShape(PhysicsWorld.MinimumSize);
        var pts = new JVector[_points.Length];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = _points[i];
        // PERF: a static body needs no mass or inertia, which the point cloud works out as it is made
        if (staticBody && StaticHullShape.TryCreate(pts) is { } hull)
            return hull;
        return new PointCloudShape(pts);
    }

    internal override void ApplyGeometry(RigidBodyShape shape, Vector3 absScale, out Quaternion axisRotation, out Vector3 center)
    {
        axisRotation = Quaternion.Identity;
        center = Vector3.Zero;
    }

}
