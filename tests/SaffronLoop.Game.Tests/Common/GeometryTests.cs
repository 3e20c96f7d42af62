/*
 * Pins the numbers that the geometry helpers in Utils and Bounds2D return at their edges: on axes,
 * at exact widths, on shared borders and for empty shapes. GeometryTests works on plain vectors
 * and boxes and needs no engine. RenderBoundsTests measures real objects, so its tests start a
 * HeadlessHost before they create any, and Boxed then builds unit cubes whose expected corners can
 * be worked out by hand. Exact equality is used where the arithmetic allows it, and a number of
 * decimals where angles or trigonometry round.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Tests.Common;

public class GeometryTests
{
    /// <summary>
    /// The result is not folded into ±180: (-1, 0) gives -90, yet (-1, -1) gives 225 rather than
    /// -135. The values fit the arctangent of x/y with 180 added when y is negative, here 45 + 180.
    /// A vector of nearly no length reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.000001f, 0.000002f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(-1f, -1f, 225f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(3f, -3f, 135f)]
    public void AngleIsHeadingFromPlusYTowardsPlusX(float x, float y, float expected)
    {
        Assert.Equal(expected, Utils.Angle(new Vector2(x, y)), 3);
    }

    [Fact]
    public void ProjectionsAndRotation()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector2(1, 3), Utils.xz(v));
        Assert.Equal(new Vector2(1, 2), Utils.xy(v));
        // The second argument is the cosine and sine of the turn, not an angle. A quarter turn
        // takes +X to +Y; the float cosine of π/2 is not exactly zero, hence the five decimals.
        var r = Utils.Rotate(new Vector2(1, 0), new Vector2(MathF.Cos(MathF.PI / 2), MathF.Sin(MathF.PI / 2)));
        Assert.Equal(0f, r.X, 5);
        Assert.Equal(1f, r.Y, 5);
    }

    // segment (0,0)–(2,0), width 0.21; b1 = b2 unless stated
    [Theory]
    [InlineData(1f, 0.21f, true)]     // exactly at the width
    [InlineData(1f, -0.21f, true)]
    [InlineData(1f, 0.2101f, false)]
    [InlineData(0f, 0f, true)]        // exactly at an end
    [InlineData(2f, 0.1f, true)]
    [InlineData(-0.0001f, 0f, false)] // just beyond an end, on the centre line
    [InlineData(2.0001f, 0f, false)]
    public void ThickSegmentHasSquareEnds(float bx, float by, bool hit)
    {
        var b = new Vector2(bx, by);
        // Passing the same point twice makes the step from b1 to b2 empty, so only the band's own
        // limits decide the result.
        Assert.Equal(hit, Utils.SegmentIntersectsPoint(new Vector2(0, 0), new Vector2(2, 0), 0.21f, b, b));
    }

    /// <summary>
    /// A segment without length has no direction to measure across, so even a point lying on it,
    /// well within the width, counts as a miss.
    /// </summary>
    [Fact]
    public void DegenerateSegmentNeverHits()
    {
        var a = new Vector2(1, 1);
        Assert.False(Utils.SegmentIntersectsPoint(a, a, 0.5f, a, a));
    }

    [Fact]
    public void OnlyTheSecondPointIsTestedButTheFirstWidensThePretest()
    {
        Vector2 a1 = new(0, 0), a2 = new(2, 0);
        // b1 on the segment, b2 far away: miss
        Assert.False(Utils.SegmentIntersectsPoint(a1, a2, 0.21f, new Vector2(1, 0), new Vector2(5, 5)));
        // b2 on the segment whatever b1 is
        Assert.True(Utils.SegmentIntersectsPoint(a1, a2, 0.21f, new Vector2(-50, 40), new Vector2(1, 0.1f)));
    }

    /// <summary>
    /// If the pretest box is the segment's box grown by the width, -0.21 turns its y range inside
    /// out, from 0.21 down to -0.21. A step from y = -1 to 0.21 still reaches both limits, while
    /// one staying at 0.2 falls short of 0.21.
    /// </summary>
    [Fact]
    public void NegativeWidthActsAsItsMagnitudeButShrinksThePretest()
    {
        Vector2 a1 = new(0, 0), a2 = new(2, 0);
        // the step b1–b2 spans the shrunk box and b2 is on the band's edge: still a hit
        Assert.True(Utils.SegmentIntersectsPoint(a1, a2, -0.21f, new Vector2(1, -1), new Vector2(1, 0.21f)));
        // within |width| of the centre line but outside the shrunk box: miss
        Assert.False(Utils.SegmentIntersectsPoint(a1, a2, -0.21f, new Vector2(1, 0.2f), new Vector2(1, 0.2f)));
    }

    [Fact]
    public void BoundsFromPointsOrdersCorners()
    {
        // The x and z values come in descending order and y in ascending, so each axis has to be
        // sorted on its own.
        var b = Utils.BoundsFromPoints(new Vector3(3, -1, 2), new Vector3(1, 4, -2));
        Assert.Equal(new Vector3(1, -1, -2), b.Min);
        Assert.Equal(new Vector3(3, 4, 2), b.Max);
        var p = Utils.BoundsFromPoints(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), p.Center);
        Assert.Equal(Vector3.Zero, p.Size);
    }

    [Theory]
    [InlineData(2f, 0f, 3f, 1f, true)]   // shares an edge
    [InlineData(2f, 2f, 3f, 3f, true)]   // shares a corner
    [InlineData(2.01f, 0f, 3f, 1f, false)]
    [InlineData(0.5f, 0.5f, 1f, 1f, true)]
    [InlineData(0f, -3f, 1f, -0.01f, false)]
    public void Bounds2DIntersectsIncludesTouching(float ax, float ay, float bx, float by, bool expected)
    {
        var box = Bounds2D.Create(0, 0, 2, 2);
        var other = Bounds2D.Create(ax, ay, bx, by);
        // Asked both ways round, because the answer must not depend on which box is the receiver.
        Assert.Equal(expected, box.Intersects(other));
        Assert.Equal(expected, other.Intersects(box));
    }

    [Fact]
    public void Bounds2DCreateContainsExpanded()
    {
        var a = Bounds2D.Create(new Vector2(2, -1), new Vector2(0, 3));
        Assert.Equal(Bounds2D.Create(0, -1, 2, 3), a);
        Assert.Equal(new Vector2(0, -1), a.Min);
        Assert.True(a.Contains(new Vector2(2, 3)));
        Assert.False(a.Contains(new Vector2(2.001f, 0)));
        var e = a.Expanded(1);
        Assert.Equal(new Vector2(-1, -2), e.Min);
        Assert.Equal(new Vector2(3, 4), e.Max);
        // shrinking past the centre turns it inside out; nothing reorders the corners
        var s = a.Expanded(-2);
        // Each side moves in by 2: x goes from 0..2 to 2..0, inverted, and y from -1..3 to 1..1, a
        // line.
        Assert.Equal(new Vector2(2, 1), s.Min);
        Assert.Equal(new Vector2(0, 1), s.Max);
    }
}

public class RenderBoundsTests
{
    /// <summary>
    /// The mesh box is centred on the object's origin, so the rendered box reaches half a unit to
    /// each side of the position. The position is local to the parent when one is given.
    /// </summary>
    private static GameObject Boxed(string name, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        var mesh = new Mesh { Bounds = new Bounds(Vector3.Zero, Vector3.One) };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        return go;
    }

    [Fact]
    public void ObjectWithoutRenderersIsAPointAtItsPosition()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("empty");
        go.Transform.Position = new Vector3(1, 2, 3);
        Assert.False(Utils.TryGetRenderBounds(go, out var none));
        Assert.Equal(default, none);
        // GetBounds falls back to a box of no size at the object's position, where
        // TryGetRenderBounds reports failure and leaves the default value.
        var b = Utils.GetBounds(go);
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        Assert.Equal(Vector3.Zero, b.Size);
    }

    [Fact]
    public void DirectChildrenGrowTheBoxButGrandchildrenDoNot()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var child = Boxed("child", new Vector3(4, 0, 0), root.Transform);
        // This lands at z = 10 in the world. Counted in, it would move the child's centre to z = 5
        // and push the root's maximum z to 10.5.
        Boxed("grandchild", new Vector3(0, 0, 10), child.Transform);
        Assert.True(Utils.TryGetRenderBounds(child, out var cb));
        Assert.Equal(new Vector3(4, 0, 0), cb.Center);

        var b = Utils.GetBounds(root);
        // the root's own position plus the child's unit box
        Assert.Equal(new Vector3(0, -0.5f, -0.5f), b.Min);
        Assert.Equal(new Vector3(4.5f, 0.5f, 0.5f), b.Max);
    }
}
