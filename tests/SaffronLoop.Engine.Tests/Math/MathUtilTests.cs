/*
 * Pins the conventions of MathUtil's rotations: +Z is forward, +Y is up, angles are in degrees,
 * and a positive pitch looks down. Most tests rotate a unit vector and compare directions, or
 * compare whole rotations through AssertSameRotation, because several sets of angles or two
 * quaternions can describe one rotation.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.Math;

public class MathUtilTests
{
    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between the
    /// rotations, so 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{expected} vs {actual}");
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)] // heading 90 looks along +x
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0)] // pitching down by 90 looks down
    [InlineData(-30, 0, 0, 0, 0.5, 0.8660254)]
    public void EulerAnglesFollowTheWorldConventions(float x, float y, float z, float fx, float fy, float fz)
    {
        // Turns the forward axis. For a pitch of -30 it rises to y = sin 30 = 0.5 and keeps z =
        // cos 30 = 0.866.
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 135, -60)]
    [InlineData(80, -170, 5)]
    [InlineData(0, 0, 90)]
    [InlineData(90, 30, 0)] // looking straight down: yaw and roll share one axis
    [InlineData(-90, 0, 45)]
    public void EulerRoundTripGivesTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var e = MathUtil.ToEulerDegrees(q);
        foreach (float a in new[] { e.X, e.Y, e.Z })
            Assert.InRange(a, 0f, 360f);
        // The angles themselves may differ from the input, as -45 cannot come back negative, so
        // the rotations are compared.
        AssertSameRotation(q, MathUtil.FromEulerDegrees(e));
    }

    [Fact]
    public void ZRollComesFirstThenPitchThenYaw()
    {
        var q = MathUtil.FromEulerDegrees(30, 60, 45);
        // In a quaternion product the right-hand factor is applied first, so the order reads roll,
        // pitch, yaw from right to left.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60 * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45 * MathUtil.Deg2Rad);
        AssertSameRotation(expected, q);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0.3, -0.5, -0.8)]
    [InlineData(0, 1, 0)] // parallel to up
    public void LookRotationPointsForwardWithUpOnTheUpSide(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathUtil.LookRotation(dir, Vector3.UnitY);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(dir, f) < 1e-4f);
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(MathF.Abs(Vector3.Dot(right, f)) < 1e-4f);
        // Left out for a direction along the up axis, where the rotated up vector is level and has
        // no upper side.
        if (MathF.Abs(y) < 0.99f)
            Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
    }

    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(720, 45, 45)]
    [InlineData(-90, 90, 180)]
    public void DeltaAngleIsShortestSigned(float from, float to, float expected)
    {
        // Whole turns drop out, so 720 to 45 gives 45. An exact half turn comes out as +180, not
        // -180.
        Assert.Equal(expected, MathUtil.DeltaAngle(from, to), 3);
    }

    [Fact]
    public void FromToRotationHandlesOppositeDirections()
    {
        // Opposite vectors have a zero cross product and so give no rotation axis; the last two
        // pairs need an axis chosen another way. The first is an ordinary quarter turn.
        foreach (var (a, b) in new[] { (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, -Vector3.UnitZ), (Vector3.UnitX, -Vector3.UnitX) })
        {
            var r = Vector3.Transform(a, MathUtil.FromToRotation(a, b));
            Assert.True(Vector3.Distance(b, r) < 1e-4f, $"{a} -> {b} gave {r}");
        }
    }
}
