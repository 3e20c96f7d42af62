using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SaffronLoop.Engine.Tests.Physics;

public class StaticHullTests
{
    private static Vector3[] Cloud(int seed, int count)
    {
        var random = new Random(seed);
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
            points[i] = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 1.5f - 0.7f, random.NextSingle() - 0.5f);
        return points;
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 40)]
    [InlineData(3, 200)]
    public void TheStaticHullReachesAsFarAsThePointCloudAndGivesTheSameMassWhenAsked(int seed, int count)
    {
        var points = Array.ConvertAll(Cloud(seed, count), p => (JVector)p);
        var hull = StaticHullShape.TryCreate(points)!;
        var cloud = new PointCloudShape(points);
        var random = new Random(seed + 100);
        for (int i = 0; i < 500; i++)
        {
            var dir = new JVector(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            hull.SupportMap(dir, out var a);
            cloud.SupportMap(dir, out var b);
            // the same extent in every direction (ties between points may pick different ones)
            Assert.Equal(JVector.Dot(b, dir), JVector.Dot(a, dir), 5);
        }
        var q = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationY(0.7f) * JMatrix.CreateRotationX(0.3f));
        var at = new JVector(3, -1, 2);
        hull.CalculateBoundingBox(q, at, out var hb);
        cloud.CalculateBoundingBox(q, at, out var cb);
        // the exact box of the turned points, inside the cloud's (which may be looser)
        for (int axis = 0; axis < 3; axis++)
        {
            var worldAxis = axis == 0 ? JVector.UnitX : axis == 1 ? JVector.UnitY : JVector.UnitZ;
            var local = JVector.ConjugatedTransform(worldAxis, q);
            cloud.SupportMap(local, out var top);
            cloud.SupportMap(-local, out var bottom);
            Assert.Equal(JVector.Dot(JVector.Transform(top, q) + at, worldAxis), JVector.Dot(hb.Max, worldAxis), 4);
            Assert.Equal(JVector.Dot(JVector.Transform(bottom, q) + at, worldAxis), JVector.Dot(hb.Min, worldAxis), 4);
            Assert.True(JVector.Dot(cb.Max, worldAxis) >= JVector.Dot(hb.Max, worldAxis) - 1e-4f);
            Assert.True(JVector.Dot(cb.Min, worldAxis) <= JVector.Dot(hb.Min, worldAxis) + 1e-4f);
        }
        // the centre a collision search starts from lies inside the hull
        hull.GetCenter(out var center);
        for (int i = 0; i < 200; i++)
        {
            var dir = new JVector(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            hull.SupportMap(dir, out var far);
            Assert.True(JVector.Dot(center, dir) <= JVector.Dot(far, dir) + 1e-5f);
        }

        hull.CalculateMassInertia(out var hi, out var hc, out float hm);
        cloud.CalculateMassInertia(out var ci, out var cc, out float cm);
        Assert.Equal(cm, hm);
        Assert.Equal(cc, hc);
        Assert.Equal(ci, hi);
    }

    [Fact]
    public void FlatPointsMakeNoStaticHull()
    {
        JVector[] square = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1), new(0.5f, 0, 0.5f)];
        Assert.Null(StaticHullShape.TryCreate(square));
        JVector[] line = [new(0, 0, 0), new(1, 1, 1), new(2, 2, 2), new(3, 3, 3)];
        Assert.Null(StaticHullShape.TryCreate(line));
    }

    [Fact]
    public void AStaticMeshColliderHoldsABodyUpAndTurnsIntoAPointCloudOnARigidBody()
    {
        using var host = PhysicsHost.Create();
        var rock = new GameObject("rock") { IsStatic = true };
        var mesh = rock.AddComponent<MeshCollider>();
        mesh.SetPoints(Corners(1f));
        var (_, rb) = Scenes.DynamicSphere("ball", new Vector3(0.2f, 2.5f, -0.1f), radius: 0.5f);
        for (int i = 0; i < 150; i++)
            host.Step();
        Assert.IsType<StaticHullShape>(mesh.Shape!.OriginalShape);
        // resting on the top face at y = 1, sunk in about as far as on any shape
        Assert.InRange(rb.Position.Y, 1.45f, 1.52f);
        Assert.True(rb.IsSleeping() || rb.Velocity.Length() < 0.05f);

        // a rigid body above the collider: its mass and centre come from the hull as before
        var body = rock.AddComponent<Rigidbody>();
        body.Mass = 2f;
        Assert.IsType<PointCloudShape>(mesh.Shape!.OriginalShape);
        AssertNear(Vector3.Zero, body.CenterOfMass);
    }

    private static Vector3[] Corners(float h) =>
        [new(-h, -h, -h), new(h, -h, -h), new(-h, h, -h), new(h, h, -h), new(-h, -h, h), new(h, -h, h), new(-h, h, h), new(h, h, h)];

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
