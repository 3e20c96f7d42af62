using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.SnakeObject;
using static SaffronLoop.Game.Tests.SnakeObject.SnakeTestKit;

namespace SaffronLoop.Game.Tests.SnakeObject;

public class SnakeCollidersTests
{
    private const float Radius = 0.21f * 0.65f;

    // previous point at the origin; the previous collider (if any) ends at prevEnd
    [Theory]
    [InlineData(0.5f, false, 0f, "capsule")]
    [InlineData(0.18f, false, 0f, "capsule")]  // 0.0324 > 0.0298
    [InlineData(0.1f, false, 0f, "sphere")]    // too short for a capsule, nothing before it
    [InlineData(0.1f, true, 0.3f, "sphere")]   // previous collider ends 0.2 away: > 0.167
    [InlineData(0.1f, true, 0.2f, "none")]     // previous collider ends 0.1 away
    [InlineData(0.1f, true, 0.1f, "none")]
    public void ColliderChoice(float distance, bool hasPrevious, float previousEnd, string expected)
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 1));
        var previous = hasPrevious
            ? SnakeSegmentCollider.Create(seg, Radius, null, new Vector3(0, 0, previousEnd - 1), new Vector3(0, 0, previousEnd))
            : null;
        var made = SnakeSegmentCollider.Create(seg, Radius, previous, Vector3.Zero, new Vector3(0, 0, distance));
        string kind = made is null ? "none" : made.IsCapsule ? "capsule" : "sphere";
        Assert.Equal(expected, kind);
    }

    [Fact]
    public void CapsuleLiesOnTheGroundBetweenItsPoints()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 1));
        var from = new Vector3(1, 0, 1);
        var to = new Vector3(1.3f, 0, 1.4f); // 0.5 apart
        var c = SnakeSegmentCollider.Create(seg, Radius, null, from, to)!;
        Assert.Equal(to, c.Position);
        var container = c.containerObject!;
        Assert.Equal("SnakeCapsuleCollider", container.Name);
        Assert.Same(seg.GameObject.Transform, container.Transform.Parent);
        Assert.Equal(new Vector3(1.15f, 0, 1.2f), container.Transform.LocalPosition);
        var axis = Vector3.Transform(Vector3.UnitX, container.Transform.LocalRotation);
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0, 0.8f), axis) < 1e-5f);
        var up = Vector3.Transform(Vector3.UnitY, container.Transform.LocalRotation);
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-5f);
        var capsule = (CapsuleCollider)c.collider;
        Assert.Equal(0.5f, capsule.Height, 5);
        Assert.Equal(Radius, capsule.Radius);
        Assert.Equal(new Vector3(0, Radius, 0), capsule.Center);
        Assert.Equal(0, capsule.Direction);
    }

    [Fact]
    public void SphereSitsOnTheGroundAtItsPoint()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 1));
        var at = new Vector3(2, 0, 3);
        var c = SnakeSegmentCollider.Create(seg, Radius, null, at - new Vector3(0, 0, 0.05f), at)!;
        Assert.Null(c.containerObject);
        var sphere = (SphereCollider)c.collider;
        Assert.Same(seg.GameObject, sphere.GameObject);
        Assert.Equal(at + new Vector3(0, Radius, 0), sphere.Center);
        Assert.Equal(Radius, sphere.Radius);

        c.Update(Vector3.Zero, new Vector3(5, 0, 5), 0.1f);
        Assert.Equal(new Vector3(5, 0.1f, 5), sphere.Center);
        Assert.Equal(at, c.Position); // the end point is fixed at creation
    }

    [Fact]
    public void RefitBelowTheMinimumRadiusDisposesOnce()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 1));
        var c = SnakeSegmentCollider.Create(seg, Radius, null, Vector3.Zero, new Vector3(0, 0, 0.5f))!;
        c.Update(Vector3.Zero, new Vector3(0, 0, 0.5f), 0.1f);
        Assert.False(c.IsDisposed);
        Assert.Equal(0.1f, ((CapsuleCollider)c.collider).Radius);
        c.Update(Vector3.Zero, new Vector3(0, 0, 0.5f), 0.0749f);
        Assert.True(c.IsDisposed);
        c.Update(Vector3.Zero, new Vector3(0, 0, 0.5f), 0.2f);
        Assert.Equal(0.1f, ((CapsuleCollider)c.collider).Radius);
        c.Dispose();
        host.Step();
        Assert.True(c.collider.IsDestroyed);
        Assert.True(c.containerObject!.IsDestroyed);
    }

    // a capsule refitted onto (nearly) coincident points, as a taper walk can do at a segment's tail point
    [Theory]
    [InlineData(0f)]
    [InlineData(0.000005f)]
    public void CapsuleRefitOntoCoincidentPointsStaysFinite(float apart)
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 1));
        var c = SnakeSegmentCollider.Create(seg, Radius, null, Vector3.Zero, new Vector3(0, 0, 0.5f))!;
        var at = new Vector3(1, 0, 2);
        c.Update(at, at + new Vector3(apart, 0, 0), 0.1f);
        var t = c.containerObject!.Transform;
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.True(Vector3.Distance(at, t.LocalPosition) < 1e-5f);
        Assert.Equal(apart, ((CapsuleCollider)c.collider).Height, 6);
        host.Step(2); // and the physics world takes it
        Assert.False(float.IsNaN(t.Position.X));
    }

    [Fact]
    public void TheMovingHeadKeepsOneLiveColliderAndJointsFreezeTheirs()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 0.05f));
        seg.Move(Vector3.UnitZ, 0.5);
        var head = seg.GetColliderAt(1)!;
        Assert.True(head.IsCapsule);
        seg.Move(Vector3.UnitZ, 0.5);
        Assert.Same(head, seg.GetColliderAt(1));
        Assert.Equal(seg.HeadPosition, head.Position);
        Assert.Equal(1.05f, ((CapsuleCollider)head.collider).Height, 5);

        seg.Move(Vector3.UnitX, 0.5); // new joint: point 1's collider stays as it is
        Assert.Same(head, seg.GetColliderAt(1));
        Assert.Null(seg.GetColliderAt(2));
        seg.Move(Vector3.UnitX, 0.5);
        Assert.True(seg.GetColliderAt(2)!.IsCapsule);
        Assert.Equal(new Vector3(0, 0, 1.05f), head.Position);
    }

    [Fact]
    public void SegmentRigidBodyIsKinematicAndWeightless()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var body = NewSegment(snake, Vector3.Zero, Vector3.UnitZ).GameObject.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.Equal(0.5f, body.Mass);
        Assert.Equal(RigidbodyInterpolation.Extrapolate, body.Interpolation);
    }

    private sealed class TouchLog : Behaviour
    {
        public readonly List<string> Events = [];

        protected override void OnCollisionEnter(Collision collision) => Events.Add("Enter");

        protected override void OnCollisionStay(Collision collision) => Events.Add("Stay");

        protected override void OnCollisionExit(Collision collision) => Events.Add("Exit");
    }

    // A collider the segment lets go of is parked for reuse rather than destroyed: it must leave the
    // physics world exactly as a destroyed one would, and come back only where it is made again.
    [Fact]
    public void AParkedColliderIsGoneFromPhysicsAndComesBackOnlyWhereItIsMadeAgain()
    {
        using var host = new HeadlessHost(0.02f);
        // the snake's own stub starts far away and stays still
        var snake = NewSnake(position: new Vector3(20, 0, 20), start: false);
        snake.MoveEnabled = false;
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 0.05f));
        seg.Attach(snake.GameObject);
        var rock = new GameObject("rock") { IsStatic = true };
        rock.Transform.Position = new Vector3(0, 0, 0.25f);
        rock.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var log = rock.AddComponent<TouchLog>();

        seg.Move(Vector3.UnitZ, 0.5);                // capsule A along z, through the rock
        seg.Move(Vector3.UnitX, 3);                  // a joint: A stays; capsule B runs along x, clear of the rock
        seg.Move(Vector3.UnitX, 0.5);
        var a = seg.GetColliderAt(1)!;
        var b = seg.GetColliderAt(2)!;
        host.Step(3);
        Assert.Equal(["Enter", "Stay", "Stay"], log.Events);

        seg.DestroyColliderAt(1);
        Assert.True(a.IsDisposed);
        Assert.False(a.collider.Enabled);
        host.Step(3);
        Assert.Equal(["Enter", "Stay", "Stay", "Exit"], log.Events);

        // both parked, then made again: each comes back where it is made, and only there it touches
        seg.DestroyColliderAt(2);
        Assert.Same(b, seg.CreateColliderAt(2));
        Assert.False(b.IsDisposed);
        Assert.True(b.collider.Enabled);
        host.Step(3);
        Assert.Equal(4, log.Events.Count);
        Assert.Same(a, seg.CreateColliderAt(1));
        Assert.Equal(seg.GetPoint(1).Position, a.Position);
        host.Step(2);
        Assert.Equal(["Enter", "Stay", "Stay", "Exit", "Enter", "Stay"], log.Events);
    }

    // A parked capsule is the snake's: one segment let go of is taken by another, its container moves under
    // that segment's object and body. A sphere sits on its segment's own object and stays there: another
    // segment makes its own, and the parked one comes back only to the segment that let it go. Either way
    // a collider touches only where it is made, and leaves with an exit.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AParkedCapsuleMovesToAnotherSegmentAndASphereStaysOnItsOwn(bool capsule)
    {
        using var host = new HeadlessHost(0.02f);
        var snake = NewSnake(position: new Vector3(20, 0, 20), start: false);
        snake.MoveEnabled = false;
        // a capsule from a point 0.5 back, or a sphere at a point only 0.05 from the previous one
        var back = new Vector3(0, 0, capsule ? -0.5f : -0.05f);
        var atA = new Vector3(3, 0, 0.25f);
        var atB = new Vector3(0, 0, 0.25f);
        var a = NewSegment(snake, atA + back, atA);
        var b = NewSegment(snake, atB + back, atB);
        a.Attach(snake.GameObject);
        b.Attach(snake.GameObject);
        var logA = Rock(atA);
        var logB = Rock(atB);
        host.Step(); // the snake starts: its own stub and the stock of parked capsules that comes with it
        int stock = snake.ParkedCapsules.Count;

        var made = a.CreateColliderAt(1)!;
        Assert.Equal(capsule, made.IsCapsule);
        Assert.Same(capsule ? made.containerObject : a.GameObject, made.collider.GameObject);
        host.Step(2);
        Assert.Equal(["Enter", "Stay"], logA.Events);
        a.DestroyColliderAt(1);
        Assert.Equal(stock, snake.ParkedCapsules.Count); // a capsule is taken from the stock and back; a sphere never joins it
        Assert.Equal(capsule, snake.ParkedCapsules.Contains(made));
        host.Step(2);
        Assert.Equal(["Enter", "Stay", "Exit"], logA.Events);

        var taken = b.CreateColliderAt(1)!;
        Assert.Equal(capsule, ReferenceEquals(made, taken));
        Assert.Same(b.GameObject.GetComponent<Rigidbody>(), taken.collider.AttachedRigidbody);
        Assert.Equal(atB, taken.Position);
        if (capsule)
        {
            Assert.Same(b.GameObject.Transform, taken.containerObject!.Transform.Parent);
        }
        else
        {
            Assert.Null(taken.containerObject);
            Assert.Same(b.GameObject, taken.collider.GameObject);
            Assert.Equal(atB + new Vector3(0, Radius, 0), ((SphereCollider)taken.collider).Center);
            Assert.Same(a.GameObject, made.collider.GameObject); // still parked on its own segment
            Assert.False(made.collider.Enabled);
        }
        host.Step(2);
        Assert.Equal(["Enter", "Stay", "Exit"], logA.Events);
        Assert.Equal(["Enter", "Stay"], logB.Events);
        b.DestroyColliderAt(1);
        host.Step(2);
        Assert.Equal(["Enter", "Stay", "Exit"], logB.Events);
        Assert.Equal(3, logA.Events.Count);

        if (!capsule)
        {
            // the segment that let its sphere go takes that one back, where it is made again
            Assert.Same(made, a.CreateColliderAt(1));
            Assert.True(made.collider.Enabled);
            host.Step(2);
            Assert.Equal(["Enter", "Stay", "Exit", "Enter", "Stay"], logA.Events);
            Assert.Equal(3, logB.Events.Count);
        }
    }

    // whatever touches the body sees the segment's object, whether a capsule's container or a sphere carries the contact
    [Theory]
    [InlineData(true, "SnakeCapsuleCollider")]
    [InlineData(false, "SnakeSegment")]
    public void ADestructibleHitByTheBodyNamesTheObjectThatTouchedIt(bool capsule, string expected)
    {
        var log = new ListLog();
        using var host = new HeadlessHost(0.02f, log);
        Layers.Name(host.Runtime.Layers);
        var snake = NewSnake(position: new Vector3(20, 0, 20), start: false);
        snake.MoveEnabled = false;
        var at = new Vector3(0, 0, 0.25f);
        var seg = NewSegment(snake, at - new Vector3(0, 0, capsule ? 0.5f : 0.05f), at);
        seg.Attach(snake.GameObject);
        var box = new GameObject("box") { Layer = LayerMask.NameToLayer("Object") };
        box.Transform.Position = at;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var d = box.AddComponent<DestructibleScript>();
        d.Trigger = DestructibleTrigger.None;
        d.destructWith = LayerMask.GetMask("Snake");
        host.Step();
        Assert.Equal(capsule, seg.CreateColliderAt(1)!.IsCapsule);

        host.Step(2);

        Assert.True(d.IsDestructed);
        Assert.Contains("Destructible hit '" + expected + "' object.", log.Lines);
    }

    // a parked capsule waits under the snake's own object: a segment whose object is destroyed takes none of the pool with it
    [Fact]
    public void ParkedCapsulesOutliveTheSegmentThatLetThemGo()
    {
        using var host = new HeadlessHost(0.02f);
        var snake = NewSnake(position: new Vector3(20, 0, 20), start: false);
        snake.MoveEnabled = false;
        var a = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 0.5f));
        var b = NewSegment(snake, new Vector3(2, 0, 0), new Vector3(2, 0, 0.5f));
        var c = NewSegment(snake, new Vector3(4, 0, 0), new Vector3(4, 0, 0.5f));
        foreach (var s in new[] { a, b, c })
            s.Attach(snake.GameObject);
        host.Step();
        var parkedA = a.CreateColliderAt(1)!;
        var parkedB = b.CreateColliderAt(1)!;
        b.DestroyColliderAt(1);
        a.DestroyColliderAt(1);
        Assert.Same(snake.Transform, parkedA.containerObject!.Transform.Parent);

        a.Detach();
        host.Step();
        Assert.Contains(parkedA, snake.ParkedCapsules);
        Assert.Contains(parkedB, snake.ParkedCapsules);
        Assert.All(snake.ParkedCapsules, p => Assert.False(p.containerObject!.IsDestroyed));
        // the last one parked is the first taken, and it goes under the segment that takes it
        var taken = c.CreateColliderAt(1)!;
        Assert.Same(parkedA, taken);
        Assert.Same(c.GameObject.Transform, taken.containerObject!.Transform.Parent);
        Assert.True(taken.collider.Enabled);
    }

    // the capsules a growth makes ahead wait with the snake, not under the head segment of that moment, which would
    // come round again as a head with them and with its own (past the room a segment has for its children)
    [Fact]
    public void TheCapsulesMadeForAGrowthWaitUnderTheSnakeNotUnderASegment()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.AddLength(30);
        Assert.True(snake.ParkedCapsules.Count > 2 * SnakeBody.FullSegmentPoints, $"{snake.ParkedCapsules.Count} capsules parked");
        Assert.All(snake.ParkedCapsules, p => Assert.Same(snake.Transform, p.containerObject!.Transform.Parent));
        for (int i = 0; i < snake.Transform.ChildCount; i++)
            Assert.InRange(snake.Transform.GetChild(i).ChildCount, 0, 2 * SnakeBody.FullSegmentPoints);
    }

    private static TouchLog Rock(Vector3 at)
    {
        var rock = new GameObject("rock") { IsStatic = true };
        rock.Transform.Position = at;
        rock.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        return rock.AddComponent<TouchLog>();
    }

    [Fact]
    public void SegmentsLetGoAtTheTailAreReusedAtTheHeadAndShowNothingWhileParked()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.SnakeLength = 2;
        snake.SnakeSpeed = 3;
        var seen = new HashSet<SnakeSegment>();
        bool reused = false;
        for (int frame = 0; frame < 1500; frame++)
        {
            snake.SnakeDirection += frame % 120 < 60 ? 3 : -3; // joints all the time: segments fill up fast
            host.Step();
            reused |= !seen.Add(snake.FirstSegment) && snake.FirstSegment.PointCount == 2;
            foreach (var s in snake.Segments)
                seen.Add(s);
        }
        Assert.False(snake.IsDead);
        Assert.True(reused, "a segment let go at the tail should come back as a head segment");

        // every segment object under the snake is live or parked: parked ones draw nothing and touch nothing
        var live = snake.Segments.Select(s => s.GameObject).ToHashSet();
        var objects = Enumerable.Range(0, snake.Transform.ChildCount).Select(i => snake.Transform.GetChild(i).GameObject)
            .Where(o => o.Name == SnakeScript.SnakeSegmentObjectName).ToList();
        Assert.InRange(objects.Count - live.Count, 0, SnakeScript.SpareSegmentsKept);
        foreach (var o in objects.Where(o => !live.Contains(o)))
        {
            Assert.False(o.GetComponent<MeshRenderer>()!.Enabled);
            var colliders = new List<Collider>();
            o.GetComponentsInChildren(colliders, true);
            Assert.All(colliders, c => Assert.False(c.Enabled));
        }
    }
}
