/*
 * Exercises rigid bodies through whole scenes: falling and sleeping, force modes, explosions,
 * kinematic pushing, interpolation, compound colliders, scene changes and poses set by hand. A
 * test creates a host, builds bodies, steps the host by a known number of frames, and compares
 * velocity or pose with a value worked out beforehand. Most use 0.02 s frames, one step a frame;
 * two interpolation tests use 0.01 s frames so that some frames fall between steps. Tests that
 * measure forces turn gravity off first.
 */
using System.Numerics;
using PhysicsApi = SaffronLoop.Engine.Physics;

namespace SaffronLoop.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void BoxFallsRestsOnStaticGroundThenSleeps()
    {
        using var host = PhysicsHost.Create();
        Scenes.Ground();
        var (box, rb) = Scenes.DynamicBox("box", new Vector3(0, 3, 0));

        // 20 steps make 0.4 s, so the speed is read while the box is still in the air; the 200
        // after them, 4 s, leave time to land, settle and fall asleep.
        host.Step(20);
        Assert.True(box.Transform.Position.Y < 2.9f, "the box falls under gravity");
        Assert.True(rb.Velocity.Y < -1f);

        host.Step(200);
        // half its size above the top face, sunk in by at most Jitter's allowed penetration
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.51f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.True(rb.IsSleeping());

        // Waking shows at once, with no step in between.
        rb.WakeUp();
        Assert.False(rb.IsSleeping());
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 0.5f)]       // Δv = J / m, at once
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]  // Δv = v, at once
    public void InstantModesChangeVelocityAtOnce(ForceMode mode, float amount, float expectedSpeed)
    {
        using var host = PhysicsHost.Create();
        // With gravity off, the velocity read below comes from the added force alone.
        PhysicsApi.Gravity = Vector3.Zero;
        var (_, rb) = Scenes.DynamicSphere("s", Vector3.Zero, mass: 4f);
        host.Step();

        // For the mass of 4, an impulse of 2 gives 2 / 4 = 0.5, while VelocityChange gives 2
        // whatever the mass. No step runs before the check, so the change must be immediate.
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 4);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.05f)]        // F / m × dt over the next step
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]  // a × dt, whatever the mass
    public void ContinuousModesActOverTheNextStep(ForceMode mode, float amount, float expectedSpeed)
    {
        using var host = PhysicsHost.Create();
        PhysicsApi.Gravity = Vector3.Zero;
        var (_, rb) = Scenes.DynamicSphere("s", Vector3.Zero, mass: 4f);
        host.Step();

        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // The force is only stored so far; the velocity changes when the next step uses it.
        Assert.Equal(0f, rb.Velocity.X);
        host.Step();
        // Force gives 10 / 4 × 0.02 = 0.05 and Acceleration gives 10 × 0.02 = 0.2.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
        host.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3); // applied once, not every step
    }

    [Fact]
    public void AccelerationGivesLightAndHeavyBodiesTheSameSpeedChange()
    {
        using var host = PhysicsHost.Create();
        PhysicsApi.Gravity = Vector3.Zero;
        var (_, light) = Scenes.DynamicSphere("light", new Vector3(-5, 0, 0), mass: 0.1f);
        var (_, heavy) = Scenes.DynamicSphere("heavy", new Vector3(5, 0, 0), mass: 50f);
        host.Step();

        for (int i = 0; i < 10; i++)
        {
            // An added force lasts one step, so it is given afresh before each; ten steps of 3 ×
            // 0.02 add up to 0.6 for both masses.
            light.AddForce(new Vector3(0, 0, 3), ForceMode.Acceleration);
            heavy.AddForce(new Vector3(0, 0, 3), ForceMode.Acceleration);
            host.Step();
        }
        Assert.Equal(0.6f, light.Velocity.Z, 3);
        Assert.Equal(light.Velocity.Z, heavy.Velocity.Z, 4);

        // the same force, by contrast, depends on the mass
        light.AddForce(new Vector3(0, 0, 1), ForceMode.Impulse);
        heavy.AddForce(new Vector3(0, 0, 1), ForceMode.Impulse);
        // The impulse of 1 adds 1 / 0.1 = 10 to the light body and 1 / 50 = 0.02 to the heavy one,
        // a ratio of 500, so the factor of 100 leaves room for rounding.
        Assert.True(light.Velocity.Z - 0.6f > 100 * (heavy.Velocity.Z - 0.6f));
    }

    [Fact]
    public void TorqueImpulseSpinsAndKinematicBodiesIgnoreForces()
    {
        using var host = PhysicsHost.Create();
        PhysicsApi.Gravity = Vector3.Zero;
        var (_, rb) = Scenes.DynamicSphere("s", Vector3.Zero);
        var (_, kin) = Scenes.KinematicCapsule("k", new Vector3(5, 0, 0));
        host.Step();

        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        // A solid sphere of mass 1 and radius 0.5 has inertia 0.4 × 0.25 = 0.1 and would spin at
        // about 10; the low bound asks only that it turns the right way.
        Assert.True(rb.AngularVelocity.Y > 0.5f);
        kin.AddForce(new Vector3(100, 0, 0), ForceMode.VelocityChange);
        // The step comes before the check so that a force held back until the next step would show
        // as well.
        host.Step();
        Assert.Equal(Vector3.Zero, kin.Velocity);
    }

    [Fact]
    public void ExplosionPushesOutwardWeakerFartherAwayAndNothingBeyondTheRadius()
    {
        using var host = PhysicsHost.Create();
        PhysicsApi.Gravity = Vector3.Zero;
        // Distances count to the body's centre: near is 0.5 away and gets 10 × (1 − 0.25) = 7.5,
        // where measuring to its surface at 0.4 would give 8. Far, at 1.5, gets 2.5, and outside,
        // at 2.5, is past the radius of 2.
        var (_, near) = Scenes.DynamicSphere("near", new Vector3(0.5f, 0, 0), radius: 0.1f);
        var (_, far) = Scenes.DynamicSphere("far", new Vector3(0, 0, -1.5f), radius: 0.1f);
        var (_, outside) = Scenes.DynamicSphere("outside", new Vector3(0, 2.5f, 0), radius: 0.1f);
        host.Step();

        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(10f, Vector3.Zero, 2f, 0f, ForceMode.Impulse);

        // linear falloff: 10 × (1 − d / 2)
        Assert.Equal(new Vector3(7.5f, 0, 0), near.Velocity);
        Assert.Equal(0f, far.Velocity.X, 5);
        Assert.Equal(-2.5f, far.Velocity.Z, 4);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void UpwardsModifierLiftsTheDirection()
    {
        using var host = PhysicsHost.Create();
        PhysicsApi.Gravity = Vector3.Zero;
        var (_, rb) = Scenes.DynamicSphere("s", new Vector3(1, 0, 0), radius: 0.1f);
        host.Step();

        // Seen from the lowered centre (0, −1, 0), the body at (1, 0, 0) lies along (1, 1, 0), so
        // x and y each get 4 / √2, about 2.83.
        rb.AddExplosionForce(4f, Vector3.Zero, 0f, 1f, ForceMode.VelocityChange);
        // radius 0: full force; the centre is lowered by 1, so the push leans up at 45 degrees
        Assert.Equal(4f, rb.Velocity.Length(), 4);
        Assert.Equal(rb.Velocity.X, rb.Velocity.Y, 4);
    }

    [Fact]
    public void KinematicCapsuleMovedEachStepPushesALightBoxAside()
    {
        using var host = PhysicsHost.Create();
        Scenes.Ground();
        // The box starts with its underside at y = 0.25 and drops onto the ground in the 30 steps
        // before the push; the check after them shows that landing did not shift it sideways.
        var (box, _) = Scenes.DynamicBox("box", new Vector3(0, 0.5f, 0), size: 0.5f, mass: 0.2f);
        var (capsule, _) = Scenes.KinematicCapsule("pusher", new Vector3(-2, 0.75f, 0));
        host.Step(30);
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);

        for (int i = 0; i < 100; i++)
        {
            // The kinematic body is moved through its transform here, not MovePosition, and must
            // still push: 0.04 per 0.02 s step is 2 units a second.
            capsule.Transform.Position += new Vector3(0.04f, 0, 0);
            host.Step();
        }
        // the capsule ended at x = 2: the box went ahead of it instead of being passed through
        Assert.True(box.Transform.Position.X > 2.2f, $"box at {box.Transform.Position}");
        Assert.InRange(capsule.Transform.Position.X, 1.99f, 2.01f);
    }

    [Fact]
    public void MovePositionSweepsAKinematicBodyAndWritesTheTransform()
    {
        using var host = PhysicsHost.Create();
        var (go, rb) = Scenes.KinematicCapsule("k", Vector3.Zero);
        host.Step();

        // MovePosition only sets a target: the transform stays put until the step carries the body
        // there, and the velocity is the distance over the step time.
        rb.MovePosition(new Vector3(0, 0, 1));
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        host.Step();
        Assert.Equal(1f, go.Transform.Position.Z, 4);
        Assert.Equal(50f, rb.Velocity.Z, 1); // 1 unit in one 0.02 s step
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.None)]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.Extrapolate)]
    public void InterpolationShowsTheBodyBetweenSteps(RigidbodyInterpolation mode)
    {
        // frames of 0.01 s and steps of 0.02 s: the third frame falls half-way to the next step
        using var host = new HeadlessHost(0.01f);
        PhysicsApi.Gravity = Vector3.Zero;
        var (go, rb) = Scenes.DynamicSphere("s", Vector3.Zero);
        rb.Interpolation = mode;
        rb.Velocity = new Vector3(1, 0, 0);
        host.Step(3);     // one step: simulated x = 0.02, then half a step of time more
        float shown = go.Transform.Position.X;
        // The body's own position is the simulated one and is the same in all three modes; only
        // the transform shows the interpolated pose.
        Assert.Equal(0.02f, rb.Position.X, 4);
        float expected = mode switch
        {
            RigidbodyInterpolation.Interpolate => 0.01f,  // half-way from the previous step's pose
            RigidbodyInterpolation.Extrapolate => 0.03f,  // half a step ahead by velocity
            _ => 0.02f,
        };
        Assert.Equal(expected, shown, 3);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.Extrapolate)]
    public void PlacingAnInterpolatedBodyBetweenStepsIsKept(RigidbodyInterpolation mode)
    {
        // frames of 0.01 s and steps of 0.02 s: the frame after a step has no step of its own
        using var host = new HeadlessHost(0.01f);
        PhysicsApi.Gravity = Vector3.Zero;
        var (go, rb) = Scenes.DynamicSphere("s", Vector3.Zero);
        rb.Interpolation = mode;
        host.Step(2);

        // Two frames have run one step, so the next frame has none. Interpolation writes the
        // transform on such frames and must not put the old pose back over this one.
        go.Transform.Position = new Vector3(5, 0, 0);
        host.Step(1);
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.Position);
        // These two frames include a step, in which the body itself must take over the placed
        // position.
        host.Step(2);
        Assert.Equal(5f, rb.Position.X, 4);
        Assert.Equal(5f, go.Transform.Position.X, 4);
    }

    [Fact]
    public void CompoundOfChildCollidersMovesWithItsBody()
    {
        using var host = PhysicsHost.Create();
        Scenes.Ground();
        var root = new GameObject("dumbbell");
        root.Transform.Position = new Vector3(0, 3, 0);
        // The body is added while it has no colliders; the spheres created below must join it
        // through their parent.
        var rb = root.AddComponent<Rigidbody>();
        foreach (var x in new[] { -1f, 1f })
        {
            var end = new GameObject("end");
            // Passing false keeps the local pose rather than the world pose, and the offset is set
            // right after.
            end.Transform.SetParent(root.Transform, false);
            end.Transform.LocalPosition = new Vector3(x, 0, 0);
            end.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        host.Step();
        var ends = root.GetComponentsInChildren<SphereCollider>();
        Assert.All(ends, c => Assert.Same(rb, c.AttachedRigidbody));

        host.Step(150);
        // the two end spheres hold the root up at their radius: no collider at the root itself
        Assert.InRange(root.Transform.Position.Y, 0.47f, 0.51f);
        Assert.All(ends, c => Assert.InRange(c.Transform.Position.Y, 0.47f, 0.51f));
        // The ends start at x = −1 and 1; a distance still at 2 shows that they moved as one rigid
        // piece.
        Assert.Equal(2f, Vector3.Distance(ends[0].Transform.Position, ends[1].Transform.Position), 3);
    }

    [Fact]
    public void CollidersMoveBetweenStaticAndBodyAsRigidbodiesComeAndGo()
    {
        using var host = PhysicsHost.Create();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var col = child.AddComponent<BoxCollider>();
        host.Step();
        // With no body above it, the collider counts as static and has no attached body.
        Assert.Null(col.AttachedRigidbody);

        var outer = parent.AddComponent<Rigidbody>();
        // Adding a body attaches the collider at once, while after each Destroy below a step runs
        // before the result is read.
        Assert.Same(outer, col.AttachedRigidbody);
        var inner = child.AddComponent<Rigidbody>();
        Assert.Same(inner, col.AttachedRigidbody);   // the nearest body above wins

        EngineObject.Destroy(inner);
        host.Step();
        Assert.Same(outer, col.AttachedRigidbody);
        EngineObject.Destroy(outer);
        host.Step();
        Assert.Null(col.AttachedRigidbody);
    }

    [Fact]
    public void NoStepsWhileTimeIsStopped()
    {
        using var host = PhysicsHost.Create();
        var (go, _) = Scenes.DynamicSphere("s", new Vector3(0, 5, 0));
        host.Step();
        var world = go.Scene.GetSystem<PhysicsWorld>();
        int steps = world.StepCount;
        float y = go.Transform.Position.Y;

        Time.TimeScale = 0;
        // Ten frames pass with scaled time at zero, so neither the step count nor the falling
        // sphere may change.
        host.Step(10);
        Assert.Equal(steps, world.StepCount);
        Assert.Equal(y, go.Transform.Position.Y);
        // The scale is set through the static Time class, not on this host, so it is put back to
        // 1.
        Time.TimeScale = 1;
    }

    [Fact]
    public void BodyKeptAcrossASceneLoadGoesOnInTheNewScene()
    {
        using var host = PhysicsHost.Create();
        var sm = host.Runtime.SceneManager;
        // The builders run when their scene is loaded, not here, so only the loaded scene's ground
        // exists.
        sm.Register("Upper", _ => Scenes.Ground("upper ground"));
        sm.Register("Lower", _ => Scenes.Ground("lower ground").Transform.Position = new Vector3(0, -3.5f, 0));
        sm.LoadSceneNow("Upper");
        // Created after the first load, the ball starts 0.1 above the ground, its radius being
        // 0.5, and lands within the 30 steps.
        var (ball, rb) = Scenes.DynamicSphere("ball", new Vector3(0, 0.6f, 0));
        var log = ball.AddComponent<ContactRecorder>();
        EngineObject.DontDestroyOnLoad(ball);
        host.Step(30);
        Assert.Equal("upper ground", log.Others[^1]);

        // No step follows the load before the log is read, so the Exit must be sent during the
        // load itself.
        sm.LoadSceneNow("Lower");
        // the ground it rested on went with its scene
        Assert.Equal("Exit", log.Events[^1]);
        Assert.Equal("upper ground", log.Others[^1]);

        // 100 steps are 2 s, enough to fall the 3 units; the ball then rests with its centre at −3
        // + 0.5 = −2.5, less a small sinking.
        host.Step(100);
        // it fell onto the new scene's ground (top face at y = −3) and queries find it
        Assert.InRange(ball.Transform.Position.Y, -2.53f, -2.49f);
        Assert.Equal("lower ground", log.Others[^1]);
        Assert.Equal("Stay", log.Events[^1]);
        Assert.Same(rb, ball.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // The ray meets the ball before the ground below it, which shows that the kept collider is
        // in the new scene's queries.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("ball", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void MeshColliderHullFollowsPointsGivenWhileInactive()
    {
        using var host = PhysicsHost.Create();
        var go = new GameObject("hull");
        var mc = go.AddComponent<MeshCollider>();
        mc.SetPoints(Corners(0.5f));
        host.Step();
        Assert.Equal(new Vector3(1f), mc.Bounds.Size);

        // The new points arrive while the collider is out of the world, so the hull must be
        // rebuilt from them on return. A stale hull would still measure 1 across instead of 2 × 2
        // = 4.
        go.SetActive(false);
        mc.SetPoints(Corners(2f));
        go.SetActive(true);
        host.Step();
        Assert.Equal(4f, mc.Bounds.Size.X, 3);

        static Vector3[] Corners(float h) =>
            [new(-h, -h, -h), new(h, -h, -h), new(-h, h, -h), new(h, h, -h), new(-h, -h, h), new(h, -h, h), new(-h, h, h), new(h, h, h)];
    }

    [Theory]
    [InlineData(false, RigidbodyInterpolation.None)]
    [InlineData(false, RigidbodyInterpolation.Interpolate)]
    [InlineData(true, RigidbodyInterpolation.None)]
    public void PoseSetInAWorldReadsBackAtOnceAndIsKept(bool kinematic, RigidbodyInterpolation interpolation)
    {
        using var host = PhysicsHost.Create();
        PhysicsApi.Gravity = Vector3.Zero;
        // the box sits off the body's origin, so the origin and the centre of mass differ
        var go = new GameObject("body");
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.Interpolation = interpolation;
        var child = new GameObject("box");
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f);
        host.Step(2);
        // Only a kinematic body gets the pending move; if it outlived the pose set below, the body
        // would end at y = 9.
        if (kinematic)
            rb.MovePosition(new Vector3(0, 9, 0));             // a pending move gives way to the set pose

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        rb.Position = new Vector3(4, 0, 0);
        Assert.Equal(new Vector3(4, 0, 0), rb.Position);
        rb.Rotation = turn;
        // Turning must keep the body's origin in place. A turn about the box's centre at (5, 0, 0)
        // would carry the origin to (5, 0, 1).
        AssertNear(new Vector3(4, 0, 0), rb.Position);
        // The dot of two unit quaternions is near 1 only when they agree in sign too; the negated
        // form of the same turn would give −1.
        Assert.True(Quaternion.Dot(turn, rb.Rotation) > 0.99999f);
        // queries see it before the step too: the box now lies at local +x turned to world −z
        AssertNear(new Vector3(4, 0, -1), box.Bounds.Center);
        Assert.True(PhysicsApi.Raycast(new Vector3(4, 5, -1), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);

        // Without gravity or velocity nothing should move the body, so a change over these steps
        // would mean an older pose was written back.
        host.Step(3);
        AssertNear(new Vector3(4, 0, 0), rb.Position);
        AssertNear(new Vector3(4, 0, 0), rb.Transform.Position);
        Assert.True(Quaternion.Dot(turn, rb.Transform.Rotation) > 0.99999f);
    }

    /// <summary>
    /// Compares by distance, since a turned pose carries rounding error that exact equality would
    /// reject; the message prints both vectors on failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
