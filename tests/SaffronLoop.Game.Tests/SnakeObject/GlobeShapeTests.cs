/*
 * Checks how GlobeShape maps points and computes its pull, and when GlobeGravity applies that pull
 * to a body, all on a headless host. The first two tests fill in centre, radius and gravity by
 * hand and query the shape without stepping. The others call host.Step so that the components run,
 * then read what they took from the collider or did to the body. Each test creates its
 * HeadlessHost before its game objects and disposes it at the end.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.SnakeObject;

public class GlobeShapeTests
{
    /// <summary>
    /// Needs a live host. Callers must not step it afterwards if they want to keep these values,
    /// since Start fills them from a collider. A negative gravity pulls towards the centre.
    /// </summary>
    private static GlobeShape Globe(Vector3 center, float radius, float gravity)
    {
        var g = new GameObject("globe").AddComponent<GlobeShape>();
        g.center = center;
        g.radius = radius;
        g.gravity = gravity;
        return g;
    }

    /// <summary>
    /// The first row lies 4 from its centre, so (6, 0, 0) maps out to (5, 0, 0); the third lies
    /// exactly 5 away along z, already on the surface.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 6f, 0f, 0f)]
    [InlineData(1f, 2f, 2f, 3f, 4f, 4f)]      // from inside: pushed out to the surface
    [InlineData(1f, 2f, 1f, 1f, 2f, 6f)]      // straight above the centre
    [InlineData(1f, 2f, 1f, 1f, 2f, 1f)]      // the centre maps to itself
    public void MapToSurfaceGivesTheNearestPointOfTheSphere(float cx, float cy, float cz, float px, float py, float pz)
    {
        using var host = new HeadlessHost();
        var center = new Vector3(cx, cy, cz);
        GlobeShape g = Globe(center, 5f, -9.81f);
        var p = new Vector3(px, py, pz);

        Vector3 m = g.mapToSurface(p);

        // The centre has no direction to be pushed in, so the checks below cannot hold for it: the
        // dot product would be 0.
        if (p == center)
        {
            Assert.Equal(center, m);
            return;
        }
        Assert.Equal(5f, Vector3.Distance(m, center), 4);
        // A zero cross product puts the result on the line through centre and point; the positive
        // dot product then rules out the far side of the sphere.
        Assert.Equal(0f, Vector3.Cross(m - center, p - center).Length(), 3);
        Assert.True(Vector3.Dot(m - center, p - center) > 0f);
    }

    [Fact]
    public void GravityPointsAtTheCentreWithTheWorldStrength()
    {
        using var host = new HeadlessHost();
        GlobeShape g = Globe(new Vector3(0f, -5f, 0f), 5f, -9.81f);

        // This point is 6 from the centre, 1 above the surface, and still gets the full 9.81: the
        // pull does not weaken with distance.
        Assert.Equal(new Vector3(0f, -9.81f, 0f), g.getGravity(new Vector3(0f, 1f, 0f)));
        // The offset (3, 0, 4) has length 5, so its direction is (0.6, 0, 0.8), scaled by the
        // negative gravity.
        Vector3 side = g.getGravity(new Vector3(3f, -5f, 4f));
        Assert.Equal(-9.81f * 0.6f, side.X, 4);
        Assert.Equal(-9.81f * 0.8f, side.Z, 4);
        Assert.Equal(Vector3.Zero, g.getGravity(new Vector3(0f, -5f, 0f)));
        Assert.Equal(5f, g.getRadius());
        Assert.Equal(new Vector3(0f, -5f, 0f), g.getCenter());
    }

    [Fact]
    public void StartReadsTheColliderCentreInWorldSpaceButItsUnscaledRadius()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("globe");
        go.Transform.Position = new Vector3(1f, 2f, 3f);
        go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 5f;
        sphere.Center = new Vector3(0f, 1f, 0f);
        var globe = go.AddComponent<GlobeShape>();
        host.Step();

        // The local centre is scaled and then moved: 2 + 2 * 1 = 4 in y. The radius stays 5, not
        // 10, so the top is at 4 + 5 = 9.
        Assert.Equal(new Vector3(1f, 4f, 3f), globe.getCenter());
        Assert.Equal(5f, globe.getRadius());
        Assert.Equal(-Physics.Gravity.Length(), globe.gravity, 5);
        Assert.Equal(new Vector3(1f, 9f, 3f), globe.mapToSurface(new Vector3(1f, 30f, 3f)));

        go.Transform.LocalScale = Vector3.One;                    // read once: later changes do not count
        host.Step();
        Assert.Equal(new Vector3(1f, 4f, 3f), globe.getCenter());
    }

    [Fact]
    public void GlobeGravityWithoutABodyDoesNothing()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("snake");
        var gg = go.AddComponent<GlobeGravity>();
        host.Step(10);
        Assert.Null(gg.body);
        Assert.Equal(0f, gg.floatDelay);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
    }

    private sealed class ContactProbe : Behaviour
    {
        public GlobeGravity? Gravity;
        public readonly List<(float Delay, float Impulse, bool Sleeping)> Steps = [];
        /// <summary>
        /// Cleared after each record, so a step without contact shows 0 instead of an old push.
        /// </summary>
        private float _impulse;

        protected override void OnCollisionStay(Collision collision) => _impulse = collision.Impulse.Length();

        protected override void FixedUpdate()
        {
            Steps.Add((Gravity!.floatDelay, _impulse, GetComponent<Rigidbody>()!.IsSleeping()));
            _impulse = 0f;
        }
    }

    /// <summary>
    /// A ball rests on a floor with the globe's centre far below it; the floor's push (the contact
    /// impulse) shows whether the pull is on: for the first second of rest it is, then it is off,
    /// and a nudge above the speed threshold brings it back at once.
    /// </summary>
    [Fact]
    public void ARestingBodyGetsThePullForOneSecondOnlyUntilNudged()
    {
        using var host = new HeadlessHost(0.02f);
        var globeGo = new GameObject("globe");
        globeGo.Transform.Position = new Vector3(0f, -100f, 0f);
        globeGo.AddComponent<SphereCollider>().Radius = 1f;
        var globe = globeGo.AddComponent<GlobeShape>();
        var floor = new GameObject("floor") { IsStatic = true };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        var ball = new GameObject("ball");
        // The ball's underside and the floor's top both lie at y = 0, so it starts at rest without
        // a drop.
        ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        var gg = ball.AddComponent<GlobeGravity>();
        gg.gravityObj = globe;
        var probe = ball.AddComponent<ContactProbe>();
        probe.Gravity = gg;
        // To hold the ball still the floor must cancel the momentum the pull adds in one 0.02 s
        // step.
        float pullImpulse = body.Mass * 9.81f * 0.02f;

        host.Step(25);                                            // 0.5 s of rest
        // With the world's own gravity off, the floor's push measures the globe's pull alone.
        Assert.False(body.UseGravity);
        Assert.InRange(gg.floatDelay, 0.4f, 0.6f);
        Assert.Equal(pullImpulse, probe.Steps[^1].Impulse, 2);

        host.Step(50);                                            // 1.5 s: pull off, not asleep yet
        // A sleeping body could also show no push, so it must be awake for the low impulse to
        // prove the pull is off.
        Assert.False(probe.Steps[^1].Sleeping);
        Assert.True(gg.floatDelay >= 1f);
        Assert.True(probe.Steps[^1].Impulse < 0.01f);

        body.Velocity = new Vector3(0.05f, 0f, 0f);
        host.Step(3);
        Assert.True(gg.floatDelay < 0.1f);
        Assert.Equal(pullImpulse, probe.Steps[^1].Impulse, 2);
    }
}
