using System.Numerics;
using SaffronLoop.Engine;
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
}
