using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SaffronLoop.Engine.Tests.Physics;

/// <summary>
/// Spheres and capsules that meet in the contact queries are measured in closed form instead of by MPR. Whether they
/// overlap must be what Jitter finds, the depth the least distance that parts them (measured over many directions:
/// MPR and EPA overshoot it on deep pairs), and the normal (from the first towards the second) must part them by it.
/// </summary>
public class RoundContactTests
{
    private readonly record struct Round(RigidBodyShape Shape, Vector3 A, Vector3 B, float Radius, Quaternion Rotation, Vector3 Position);

    private static Round Make(Random random, bool capsule)
    {
        float radius = 0.05f + random.NextSingle() * 0.3f;
        var position = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 0.8f;
        var rotation = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        if (!capsule)
            return new Round(new SphereShape(radius), position, position, radius, rotation, position);
        // Jitter's capsule: its axis along local y, the length that of the straight part
        float length = random.NextSingle() * 0.8f;
        var half = Vector3.Transform(Vector3.UnitY, rotation) * (length * 0.5f);
        return new Round(new CapsuleShape(radius, length), position - half, position + half, radius, rotation, position);
    }

    /// <summary>The least distance along any of the directions that parts the two: how far they reach past each other.</summary>
    private static float SampledDepth(Round x, Round y, Vector3[] directions)
    {
        float best = float.MaxValue;
        foreach (var n in directions)
        {
            float reachX = MathF.Max(Vector3.Dot(x.A, n), Vector3.Dot(x.B, n)) + x.Radius;
            float reachY = MathF.Min(Vector3.Dot(y.A, n), Vector3.Dot(y.B, n)) - y.Radius;
            best = MathF.Min(best, reachX - reachY);
        }
        return best;
    }

    private static float DistanceToCore(Round r, Vector3 p)
    {
        var ab = r.B - r.A;
        float t = ab.LengthSquared() > 0 ? System.Math.Clamp(Vector3.Dot(p - r.A, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(p, r.A + ab * t);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ClosedFormAgreesWithJitterAndTheLeastDistanceThatPartsThem(bool firstIsCapsule, bool secondIsCapsule)
    {
        var random = new Random(firstIsCapsule ? secondIsCapsule ? 1 : 2 : secondIsCapsule ? 3 : 4);
        var directions = new Vector3[20000];
        for (int k = 0; k < directions.Length; k++)
        {
            var v = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            directions[k] = v.LengthSquared() > 1e-4f ? Vector3.Normalize(v) : Vector3.UnitY;
        }
        int overlapping = 0;
        for (int i = 0; i < 2000; i++)
        {
            var x = Make(random, firstIsCapsule);
            var y = Make(random, secondIsCapsule);
            bool round = PhysicsWorld.RoundContact(x.A, x.B, x.Radius, y.A, y.B, y.Radius, out var px, out var py, out var normal, out float depth);
            JQuaternion qx = x.Rotation, qy = y.Rotation;
            JVector cx = x.Position, cy = y.Position;
            var sx = x.Shape;
            var sy = y.Shape;
            bool jitter = NarrowPhase.MprEpa(sx, sy, qx, qy, cx, cy, out _, out _, out _, out float jitterDepth, float.MaxValue);
            // right at the surface either may call it
            if (round != jitter && (round ? depth : jitterDepth) < 2e-3f)
                continue;
            Assert.Equal(jitter, round);
            if (!round)
                continue;
            if (++overlapping > 150)
                continue;
            // no direction parts them by less (sampled directions land a little above the least where cores cross)
            float sampled = SampledDepth(x, y, directions);
            Assert.True(sampled - depth is >= -1e-4f and <= 1e-2f, $"pair {i}: depth {depth}, least parting distance sampled {sampled}");
            // the deepest points lie on each surface, one depth apart along the normal
            Assert.InRange(Vector3.Dot(px - py, normal) - depth, -1e-4f, 1e-4f);
            Assert.InRange(DistanceToCore(x, px) - x.Radius, -1e-3f, 1e-3f);
            Assert.InRange(DistanceToCore(y, py) - y.Radius, -1e-3f, 1e-3f);
            // moved along the normal by the depth, the second only touches the first
            var move = normal * (depth + 1e-3f);
            Assert.False(PhysicsWorld.RoundContact(x.A, x.B, x.Radius, y.A + move, y.B + move, y.Radius, out _, out _, out _, out _), $"pair {i}");
        }
        Assert.True(overlapping > 150, $"only {overlapping} overlapping pairs");
    }

    // a listening kinematic capsule (on a turned child, offset and along its x axis, as the snake's head) sunk into
    // another kinematic body's sphere: the contact reported is the one its geometry gives
    [Fact]
    public void AHeadLikeCapsuleSunkIntoABodySphereReportsItsDepthAndNormal()
    {
        using var host = PhysicsHost.Create();
        var head = new GameObject("head");
        head.Transform.SetPositionAndRotation(new Vector3(1, 0, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        head.AddComponent<Rigidbody>().IsKinematic = true;
        var holder = new GameObject("head shape");
        holder.Transform.SetParent(head.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0.2f, 0.1f, 0);
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var capsule = holder.AddComponent<CapsuleCollider>();
        capsule.Direction = 0;
        capsule.Radius = 0.2f;
        capsule.Height = 1f;
        capsule.Center = new Vector3(0.1f, 0, 0);
        var log = holder.AddComponent<ContactRecorder>();

        // the capsule's core in the world, and a sphere whose centre lies 0.25 from it, straight above its middle
        var t = holder.Transform;
        var axis = Vector3.Normalize(t.TransformDirection(Vector3.UnitX));
        var middle = t.TransformPoint(capsule.Center);
        var up = Vector3.Normalize(Vector3.Cross(axis, Vector3.Cross(Vector3.UnitY, axis)));
        var body = new GameObject("body");
        body.Transform.Position = middle + up * 0.25f;
        body.AddComponent<Rigidbody>().IsKinematic = true;
        body.AddComponent<SphereCollider>().Radius = 0.15f;

        host.Step();
        Assert.Equal(1, log.Count("Enter"));
        // 0.2 + 0.15 − 0.25 deep, pushed apart along the line between the cores
        Assert.Equal(-0.1f, log.FirstSeparations[0], 4);
        Assert.True(Vector3.Dot(log.FirstNormals[0], -up) > 0.9999f, $"normal {log.FirstNormals[0]}, expected {-up}");
    }
}
