using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SaffronLoop.Engine;

/// <summary>
/// The convex hull of a mesh collider's points on a static body. It collides as Jitter's point cloud does (the
/// farthest point in a direction) but works out no mass or inertia: a static body needs neither, and the point
/// cloud builds its hull's mass properties as it is made (about a millisecond a rock, 40–60 ms a level load).
/// Should anything ask for them, they come from a point cloud made then.
/// </summary>
internal sealed class StaticHullShape : RigidBodyShape
{
    private readonly JVector[] _points;
    private readonly JVector _center;
    private PointCloudShape? _massShape;

    private StaticHullShape(JVector[] points, JVector center)
    {
        _points = points;
        _center = center;
    }

    /// <summary>The hull of <paramref name="points"/>, or null when they span no volume (the point cloud reports that).</summary>
    public static StaticHullShape? TryCreate(JVector[] points)
    {
        if (!SpansVolume(points))
            return null;
        // the mean of the points lies inside their hull: the interior point the collision search starts from
        var sum = JVector.Zero;
        foreach (var p in points)
            sum += p;
        return new StaticHullShape(points, sum * (1f / points.Length));
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var points = _points;
        int best = 0;
        float max = JVector.Dot(points[0], direction);
        for (int i = 1; i < points.Length; i++)
        {
            float d = JVector.Dot(points[i], direction);
            if (d > max)
            {
                max = d;
                best = i;
            }
        }
        result = points[best];
    }

    public override void GetCenter(out JVector point) => point = _center;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var p in _points)
        {
            var q = JVector.Transform(p, orientation);
            min = JVector.Min(min, q);
            max = JVector.Max(max, q);
        }
        box = new JBoundingBox(min + position, max + position);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
        => (_massShape ??= new PointCloudShape(_points)).CalculateMassInertia(out inertia, out com, out mass);

    /// <summary>
    /// Whether the points clearly span a volume: the largest tetrahedron found greedily (the farthest point from the
    /// first, the farthest from that line, the farthest from that plane) is not flat against the cloud's size.
    /// Anything less goes to the point cloud, which reports a flat set as it always did.
    /// </summary>
    private static bool SpansVolume(JVector[] points)
    {
        if (points.Length < 4)
            return false;
        var a = points[0];
        JVector b = a, c = a;
        float best = 0;
        foreach (var p in points)
        {
            float m = (p - a).LengthSquared();
            if (m > best)
                (best, b) = (m, p);
        }
        var ab = b - a;
        best = 0;
        foreach (var p in points)
        {
            float m = JVector.Cross(ab, p - a).LengthSquared();
            if (m > best)
                (best, c) = (m, p);
        }
        var normal = JVector.Cross(ab, c - a);
        best = 0;
        foreach (var p in points)
            best = MathF.Max(best, MathF.Abs(JVector.Dot(normal, p - a)));
        float length = ab.Length();
        // six times the tetrahedron's volume against the cube of the cloud's extent
        return float.IsFinite(best) && length > 0 && best > 1e-4f * length * length * length;
    }
}
