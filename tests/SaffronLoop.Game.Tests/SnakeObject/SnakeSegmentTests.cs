/*
 * Tests one stretch of the snake's body by itself: a chain of points from tail to head, with a
 * mesh and colliders fitted to it. The snakes made here are not started; they serve as owner and
 * source of material and size, and the tests call the segment directly. Moves lengthen the chain
 * at the head, trimming shortens it at the tail, and moving back shortens it at the head. Such
 * changes mark the segment dirty, and the next Update rebuilds the mesh once. The hit tests bring
 * the mesh up to date before they ask about intersections.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;
using static SaffronLoop.Game.Tests.SnakeObject.SnakeTestKit;

namespace SaffronLoop.Game.Tests.SnakeObject;

/// <summary>
/// Two measures must stay in step here. SegmentLength is the length still present, while a point's
/// Distance runs on from where the segment began, so that after a trim the tail point starts at
/// DistanceOffset instead of 0.
/// </summary>
public class SnakeSegmentTests
{
    /// <summary>
    /// A new segment is complete at once: its mesh is built and it is not dirty. Its two points
    /// have no colliders yet.
    /// </summary>
    [Fact]
    public void ConstructionMakesATwoPointSegmentWithItsObject()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = new SnakeSegment(snake, Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 0.5f), snake.bodyMaterial);
        Assert.Equal(2, seg.PointCount);
        Assert.Equal(0.5, seg.SegmentLength, 6);
        Assert.Equal(0.5f, seg.GetPoint(1).Distance, 6);
        Assert.False(seg.IsDirty);
        Assert.Equal("SnakeSegment", seg.GameObject.Name);
        Assert.Equal(10, seg.GameObject.Layer);
        Assert.Equal(14, seg.GetMesh().VertexCount);
        Assert.NotNull(seg.GameObject.GetComponent<Rigidbody>());
        Assert.Null(seg.GetColliderAt(0));
        Assert.Null(seg.GetColliderAt(1));

        // The owner is required and its absence is reported by name, although the material in the
        // same call is null as well.
        var e = Assert.Throws<ArgumentNullException>(() => new SnakeSegment(null!, Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ, null));
        Assert.Equal("snake", e.ParamName);
    }

    /// <summary>
    /// True means that the move was not refused, not that anything moved. Zero and negative
    /// distances are accepted and must leave points, length and dirty flag alone, even with a
    /// direction that would otherwise need a joint.
    /// </summary>
    [Fact]
    public void MoveByNothingChangesNothing()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 0.5f));
        var before = Points(seg);
        Assert.True(seg.Move(Vector3.UnitX, 0));
        Assert.True(seg.Move(Vector3.UnitX, -1));
        Assert.Equal(before, Points(seg));
        Assert.False(seg.IsDirty);
        Assert.Equal(0.5, seg.SegmentLength, 6);
    }

    /// <summary>
    /// 200 steps of 0.05 add 10 to the first 0.5 without a new point. Straight runs must not use up
    /// points, since a segment holds 24 and needs them for turns.
    /// </summary>
    [Fact]
    public void StraightRunExtendsTheSameHeadPoint()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 0.5f));
        for (int i = 0; i < 200; i++)
            Assert.True(seg.Move(Vector3.UnitZ, 0.05));
        Assert.Equal(2, seg.PointCount);
        Assert.Equal(10.5, seg.SegmentLength, 4);
        Assert.Equal(10.5f, seg.HeadPosition.Z, 3);
        Assert.Equal(10.5f, seg.GetPoint(1).Distance, 3);
        Assert.True(seg.IsDirty);
    }

    /// <summary>
    /// Turning by 1 degree per step, a full circle should give about 360 / 20 = 18 joints. Even 19
    /// on top of the two starting points make 21, below the limit of 24, so no move here may be
    /// refused.
    /// </summary>
    [Fact]
    public void SteadyTurningDropsAJointAboutEveryTwentyDegrees()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 0.05f));
        var joints = new List<double>();
        int last = seg.PointCount;
        for (int deg = 1; deg <= 360; deg++)
        {
            Assert.True(seg.Move(Heading(deg), 0.02));
            if (seg.PointCount != last)
            {
                joints.Add(deg);
                last = seg.PointCount;
            }
        }
        Assert.InRange(joints.Count, 17, 19);
        for (int i = 1; i < joints.Count; i++)
            Assert.InRange(joints[i] - joints[i - 1], 18, 22);
        // the stretched head lags the turn, so even the first joint waits for about 20 degrees
        Assert.InRange(joints[0], 15, 22);
    }

    /// <summary>
    /// Builds a segment with all 24 points used: 22 moves on top of the first two points, giving 23
    /// pieces of 0.5 and a length of 11.5. Several tests below rely on these numbers.
    /// </summary>
    private static SnakeSegment FullSegment(SnakeScript snake)
    {
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 0.5f));
        // zig-zag: every move is a new joint
        for (int i = 0; seg.PointCount < 24; i++)
            Assert.True(seg.Move(Heading(i % 2 == 0 ? 60 : -60), 0.5));
        return seg;
    }

    /// <summary>
    /// A refusal must have no side effects, because the snake then opens a new segment at this
    /// one's unchanged head. Points, length and the very same collider objects are compared.
    /// </summary>
    [Fact]
    public void FullSegmentRefusesATurnAndStaysAsItIs()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = FullSegment(snake);
        var points = Points(seg);
        double length = seg.SegmentLength;
        var colliders = Enumerable.Range(0, 24).Select(seg.GetColliderAt).ToArray();

        Assert.False(seg.Move(Heading(180), 0.5));

        Assert.Equal(points, Points(seg));
        Assert.Equal(length, seg.SegmentLength);
        Assert.Equal(colliders, Enumerable.Range(0, 24).Select(seg.GetColliderAt).ToArray());
        // but it may still run straight on
        Assert.True(seg.Move(seg.RealHeadDirection, 0.1));
        Assert.Equal(24, seg.PointCount);
    }

    [Fact]
    public void TrimKeepsExactlyMaxLengthFromTheHead()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = FullSegment(snake); // 23 sub-segments of 0.5
        double total = seg.SegmentLength;
        // With nothing to cut, Trim returns false; a limit equal to the present length counts as
        // nothing to cut.
        Assert.False(seg.Trim(total));
        Assert.False(seg.Trim(total + 1));

        Assert.True(seg.Trim(3.2));
        Assert.Equal(3.2, seg.SegmentLength);
        Assert.Equal(3.2f, PolylineLength(seg), 4);
        Assert.Equal(8, seg.PointCount); // 6 whole sub-segments and 0.2 of a seventh
        var p0 = seg.GetPoint(0);
        var p1 = seg.GetPoint(1);
        // The new tail point lies inside an old piece, so its Distance is worked out from its
        // neighbour: 8.5 - 0.2 = 8.3, which is also 11.5 - 3.2.
        Assert.Equal(p1.Distance - Vector3.Distance(p0.Position, p1.Position), p0.Distance, 4);
        Assert.Equal((float)seg.DistanceOffset, p0.Distance);
        Assert.True(seg.IsDirty);
        // the head's distance coordinate is untouched, so the pattern does not slide
        Assert.Equal((float)total, seg.GetPoint(seg.PointCount - 1).Distance, 3);
    }

    /// <summary>
    /// A segment may shrink to a single point with no length. It does not keep the 0.05 stub by
    /// itself; that minimum is held by the snake. A second cut finds nothing left and returns
    /// false.
    /// </summary>
    [Fact]
    public void TrimToNothingLeavesOnePoint()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = FullSegment(snake);
        Assert.True(seg.Trim(0));
        Assert.Equal(1, seg.PointCount);
        Assert.Equal(0, seg.SegmentLength);
        Assert.False(seg.Trim(0));
    }

    [Fact]
    public void TrimTapersAndDropsCollidersNearTheNewTail()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 0.2f));
        for (int i = 0; seg.PointCount < 24; i++) // 0.2-long zig-zag pieces: a capsule each
            Assert.True(seg.Move(Heading(i % 2 == 0 ? 45 : -45), 0.2));
        // 1.5 keeps seven pieces of 0.2 and a tail piece of 0.1, so n is 9 and the points lie 0.1,
        // 0.3, 0.5 and so on from the new tail.
        Assert.True(seg.Trim(1.5));
        int n = seg.PointCount;
        // colliders more than one unit from the tail keep the full radius
        var full = SnakeBodyShader.BodySize * SnakeBodyShader.RealBodyRadius;
        // Point n - 2 lies 1.3 from the tail, beyond the one unit over which the body tapers.
        var head = (CapsuleCollider)seg.GetColliderAt(n - 2)!.collider;
        Assert.Equal(full, head.Radius, 5);
        // within a unit of the tail they taper, and the tip's ones (radius < 0.075) are gone
        for (int i = 1; i < n - 1; i++)
        {
            var c = seg.GetColliderAt(i);
            if (c is null || c.IsDisposed)
                continue;
            var distFromTail = seg.GetPoint(i).Distance - seg.GetPoint(0).Distance;
            float expected = SnakeBodyShader.GetBodySize(distFromTail, 1) * SnakeBodyShader.RealBodyRadius;
            // One piece's length is held back from the limit of 1, so a collider close to the end
            // of the taper is not compared.
            if (distFromTail < 1 - 0.2)
                Assert.Equal(expected, ((CapsuleCollider)c.collider).Radius, 2);
        }
        // The collider ending at point 1, just 0.1 from the tail, is too thin to be kept.
        Assert.True(seg.GetColliderAt(1) is null || seg.GetColliderAt(1)!.IsDisposed);
    }

    // a U of three 2-long sides: (0,0,0)–(0,0,2)–(2,0,2)–(2,0,0); the cut falls in side 1, 2 or 3
    [Theory]
    [InlineData(5.0, 4)]
    [InlineData(3.0, 3)]
    [InlineData(1.0, 2)]
    public void ACutLeavesNoColliderBehindTheTail(double maxlength, int pointsLeft)
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 0.05f));
        // The first side is 0.05 + 1.95 = 2 long, and each later pair of moves adds 2 more, 6 in
        // all. Keeping 5, 3 or 1 therefore cuts 1, 3 or 5 off the tail, which lands in the middle
        // of side 1, 2 or 3.
        seg.Move(Vector3.UnitZ, 1.95);
        seg.Move(Vector3.UnitX, 1);
        seg.Move(Vector3.UnitX, 1);
        seg.Move(-Vector3.UnitZ, 1);
        seg.Move(-Vector3.UnitZ, 1);
        Assert.Equal(4, seg.PointCount);

        Assert.True(seg.Trim(maxlength));
        Assert.Equal(pointsLeft, seg.PointCount);
        // every live collider ends at its own point of the kept polyline; the tail point has none
        Assert.True(seg.GetColliderAt(0) is null or { IsDisposed: true });
        // A collider left over from a removed piece would end somewhere other than its point.
        // Missing and disposed ones are skipped, as short or thin pieces may have none.
        for (int i = 1; i < seg.PointCount; i++)
        {
            var c = seg.GetColliderAt(i);
            if (c is { IsDisposed: false })
                Assert.Equal(seg.GetPoint(i).Position, c.Position);
        }
    }

    /// <summary>
    /// The amount is passed by reference and counts down as length is taken off. It ends at 0 when
    /// the segment could give all of it.
    /// </summary>
    [Fact]
    public void MoveBackWalksDownThePolyline()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 1));
        seg.Move(Vector3.UnitX, 1); // joint at (0,0,1), head at (1,0,1)
        Assert.Equal(3, seg.PointCount);

        float amount = 0.25f;
        Assert.True(seg.MoveBack(ref amount));
        Assert.Equal(0f, amount);
        Assert.Equal(new Vector3(0.75f, 0, 1), seg.HeadPosition);
        Assert.Equal(1.75f, seg.GetPoint(2).Distance, 5);
        // Shortening the last piece does not turn it, so the head still points along +x.
        Assert.Equal(Vector3.UnitX, seg.HeadDirection);

        amount = 1f; // 0.75 uses up the last sub-segment, 0.25 comes off the first
        Assert.True(seg.MoveBack(ref amount));
        Assert.Equal(2, seg.PointCount);
        Assert.Equal(0f, seg.HeadPosition.X, 5);
        Assert.Equal(0.75f, seg.HeadPosition.Z, 5);
        Assert.Equal(0.75, seg.SegmentLength, 5);
    }

    /// <summary>
    /// The chain is 2 long, so from 3.5 a rest of 1.5 remains. False together with that rest tells
    /// the caller to go on with the next segment.
    /// </summary>
    [Fact]
    public void MoveBackPastTheStartHandsBackTheRest()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 1));
        seg.Move(Vector3.UnitX, 1);
        float amount = 3.5f;
        Assert.False(seg.MoveBack(ref amount));
        Assert.Equal(1, seg.PointCount);
        Assert.Equal(1.5f, amount, 5);
        Assert.Equal(0, seg.SegmentLength);

        float tiny = 0f;
        // Even an emptied segment returns true for an amount of 0, since nothing is left to hand
        // on.
        Assert.True(seg.MoveBack(ref tiny));
    }

    /// <summary>
    /// The limit is 0.21 measured in the ground plane: 0.21 hits and 0.2101 misses. The different y
    /// values show that height plays no part.
    /// </summary>
    [Fact]
    public void SelfHitAtExactlyTheBodySizeWhateverTheHeights()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 4));
        seg.UpdateMesh();

        // z = 2 is halfway along the 4-long body, so the sideways distance x alone decides.
        Vector3 Nose(float x, float y) => new(x, y, 2);
        Assert.True(seg.IntersectsWith(Nose(0.21f, 0.1f), Nose(0.21f, 0.1f), 0));
        Assert.True(seg.IntersectsWith(Nose(-0.5f, -0.2f), Nose(-0.21f, 0.15f), 0));
        Assert.False(seg.IntersectsWith(Nose(0.2101f, 0), Nose(0.2101f, 0), 0));
        // the allowance is spent from the tail end: 4.5 skips the only sub-segment
        Assert.False(seg.IntersectsWith(Nose(0, 0), Nose(0, 0), 4.5f));
        Assert.True(seg.IntersectsWith(Nose(0, 0), Nose(0, 0), 0));
        // far outside the mesh bounds
        Assert.False(seg.IntersectsWith(new Vector3(9, 0, 9), new Vector3(9, 0, 9), 0));
    }

    /// <summary>
    /// A piece is skipped while the allowance is above 0, and its whole length is then taken off.
    /// From 0.5 the first piece leaves -0.5, so the second is tested; from 1.5 it leaves 0.5, so
    /// the second is skipped too.
    /// </summary>
    [Fact]
    public void IgnoreSkipsWholeSubSegmentsFromTheTailEnd()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 1));
        seg.Move(Vector3.UnitX, 1); // (0,0,0)-(0,0,1)-(1,0,1)
        seg.UpdateMesh();
        var onFirst = new Vector3(0, 0, 0.5f);
        var onSecond = new Vector3(0.5f, 0, 1);
        Assert.False(seg.IntersectsWith(onFirst, onFirst, 0.5f));  // 0.5 > 0 skips the whole first sub-segment
        Assert.True(seg.IntersectsWith(onSecond, onSecond, 0.5f));
        Assert.False(seg.IntersectsWith(onSecond, onSecond, 1.5f));
    }

    [Fact]
    public void OnlyDirtySegmentsRebuild()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 1));
        // The counter is static and keeps running across segments, so differences are compared and
        // not the count itself.
        long before = SnakeSegment.MeshBuilds;
        seg.Update(0, 1, 0);
        Assert.Equal(before, SnakeSegment.MeshBuilds);
        seg.Move(Vector3.UnitZ, 0.1);
        seg.Update(0, 1, 0);
        // The first Update cleared the dirty flag, so this one must not build again.
        seg.Update(0, 1, 0);
        Assert.Equal(before + 1, SnakeSegment.MeshBuilds);
        // The mesh reaches 0.21 beyond the head point at z = 1.1, which shows that the rebuild
        // used the new head.
        Assert.Equal(1.1f, seg.GetMesh().Bounds.Max.Z - 0.21f, 4);
    }

    /// <summary>
    /// The length, texture offset and distance come from the Update call, while the size is read
    /// from the owning snake.
    /// </summary>
    [Fact]
    public void UpdatePassesTheFourShaderValues()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        snake.SnakeSize = 1.5f;
        var seg = FullSegment(snake);
        seg.Trim(3);
        seg.Update(7, 20, 0.25);
        var block = new MaterialPropertyBlock();
        seg.GameObject.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        // Trimming 11.5 to 3 leaves an offset of 8.5, so the value passed is 7 - 8.5 = -1.5. Added
        // to the tail point's Distance of 8.5 it gives the 7 again.
        Assert.Equal((float)(7 - seg.DistanceOffset), block.GetFloat("_flDstFromTail"), 4);
        Assert.Equal(0.25f, block.GetFloat("_flTextureOffset"));
        Assert.Equal(20f, block.GetFloat("_flLength"));
        Assert.Equal(1.5f, block.GetFloat("_flSnakeSize"));
        // The values travel in a property block, so the segment keeps using the snake's own
        // material and not a copy.
        Assert.Same(snake.bodyMaterial, seg.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// Detaching hides the object and takes it out of the snake at once, so it no longer counts as
    /// part of the body. Its destruction is checked after the next frame.
    /// </summary>
    [Fact]
    public void DetachDestroysTheSegmentObject()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var seg = NewSegment(snake, Vector3.Zero, new Vector3(0, 0, 1));
        seg.Attach(snake.GameObject);
        Assert.Same(snake.Transform, seg.GameObject.Transform.Parent);
        Assert.True(seg.GameObject.ActiveInHierarchy);
        seg.Detach();
        Assert.False(seg.GameObject.ActiveSelf);
        Assert.Null(seg.GameObject.Transform.Parent);
        host.Step();
        Assert.True(seg.GameObject.IsDestroyed);
    }
}
