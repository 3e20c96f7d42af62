/*
 * Tests position, rotation and scale through a parent and child. Most cases start from the same
 * pair, a parent that is moved, turned and scaled and a child still outside it, so that mixing up
 * local and world values gives a visibly wrong result. Each test then attaches the child in the
 * way it needs and compares world results through Near and SameRotation, which allow for rounding.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between them, so 0.9999 lets through about 1.6°.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Needs a live host, since it creates objects. The child is placed in world terms and left
    /// without a parent, so the caller decides how to attach it.
    /// </summary>
    private static (GameObject Parent, GameObject Child) TurnedScaledParentAndLooseChild()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.Rotation = MathUtil.FromEulerDegrees(0, 30, 0);
        return (parent, child);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseOrTheLocalOne()
    {
        using var host = new HeadlessHost();
        var (parent, child) = TurnedScaledParentAndLooseChild();
        int version = child.Transform.Version;

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        SameRotation(MathUtil.FromEulerDegrees(0, 30, 0), child.Transform.Rotation);
        Near(Vector3.One, child.Transform.LossyScale);
        // A world scale of 1 under a parent scaled by 2 needs a local scale of 1 / 2.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);
        Assert.True(child.Transform.Version > version);

        // without keeping the pose, the local values stay and the world pose follows the parent
        var local = child.Transform.LocalPosition;
        // The local position is about (-1.5, 1, -4.5): doubled it is (-3, 2, -9), turned by the
        // parent (-9, 2, 3), and moved by 10 along x (1, 2, 3). Detached without keeping the pose,
        // the child goes to those local numbers in the world.
        child.Transform.SetParent(null, worldPositionStays: false);
        Near(local, child.Transform.Position);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(parent.Transform.TransformPoint(local), child.Transform.Position);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(1, parent.Transform.ChildCount);

        // leaving the parent keeps where it is in the world
        var world = child.Transform.Position;
        child.Transform.SetParent(null);
        Near(world, child.Transform.Position);
        Assert.Equal(0, parent.Transform.ChildCount);
        // A transform can't be its own parent; that would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void MatricesAndPointConversionsAgreeAndFollowTheParent()
    {
        using var host = new HeadlessHost();
        var (parent, child) = TurnedScaledParentAndLooseChild();
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // the parent turned 90° about y maps its +z onto world +x, scaled by 2
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // Three unequal components, one of them negative, so swapped axes or a lost sign show up.
        var p = new Vector3(0.3f, -2, 5);
        Near(p, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p)));
        // The method and the matrix must give the same point, and the matrix pair below must undo
        // each other.
        Near(child.Transform.TransformPoint(p), Vector3.Transform(p, child.Transform.LocalToWorldMatrix));
        Near(p, Vector3.Transform(Vector3.Transform(p, child.Transform.LocalToWorldMatrix), child.Transform.WorldToLocalMatrix));

        int version = child.Transform.Version;
        // Only the parent is assigned. The child's local offset, (0, 0, 1), still becomes (2, 0,
        // 0) in the world, which added to (0, 5, 0) gives the position expected below.
        parent.Transform.Position = new Vector3(0, 5, 0);
        Assert.True(child.Transform.Version > version); // an ancestor's move reaches followers of the child
        Near(new Vector3(2, 5, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(Space.Self)]
    [InlineData(Space.World)]
    public void RotateTurnsAboutALocalOrAWorldAxis(Space space)
    {
        using var host = new HeadlessHost();
        var (parent, child) = TurnedScaledParentAndLooseChild();
        child.Transform.SetParent(parent.Transform);
        // pitched down 90° about its own x: its forward then points along world −y
        child.Transform.Rotation = MathUtil.FromEulerDegrees(90, 0, 0);

        // Before this turn forward is (0, -1, 0), up is (0, 0, 1) and right is (1, 0, 0), whatever
        // the parent's own turn, because Rotation is set in world terms.
        child.Transform.Rotate(Vector3.UnitY, 90f, space);

        // about its own up (world +z): forward swings onto the old right; about world +y: forward (down) stays
        var t = child.Transform;
        // Each branch checks the axis the turn leaves alone and one it moves, so turning about the
        // wrong axis fails.
        if (space == Space.Self)
        {
            Near(new Vector3(1, 0, 0), t.Forward);
            Near(new Vector3(0, 0, 1), t.Up);
        }
        else
        {
            Near(new Vector3(0, -1, 0), t.Forward);
            Near(new Vector3(0, 0, -1), t.Right);
        }
    }

    /// <summary>
    /// The last case looks straight up, along the up hint itself, where the hint can't settle the
    /// roll.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f)]
    [InlineData(0f, 0f, -3f)]
    [InlineData(1f, 4f, 1f)]
    [InlineData(0f, 7f, 0f)]
    public void LookAtPointsForwardAtTheTargetFromUnderATurnedParent(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var (parent, child) = TurnedScaledParentAndLooseChild();
        child.Transform.SetParent(parent.Transform);
        // Offset from the child's world position, so the expected forward is simply the normalised
        // offset.
        var target = child.Transform.Position + new Vector3(x, y, z);

        child.Transform.LookAt(target, Vector3.UnitY);

        Near(Vector3.Normalize(new Vector3(x, y, z)), child.Transform.Forward);
        // Skips the up check when looking almost along world up. (1, 4, 1) has a normalised Y of
        // about 0.94 and is checked; (0, 7, 0) has 1 and isn't.
        if (MathF.Abs(Vector3.Normalize(new Vector3(x, y, z)).Y) < 0.99f)
            Assert.True(child.Transform.Up.Y > 0f, "up leans to world up");
    }
}
