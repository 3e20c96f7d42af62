using System.Numerics;
using PhysicsApi = SaffronLoop.Engine.Physics;

namespace SaffronLoop.Engine.Tests.Physics;

public class CenterOfMassTests
{
    /// <summary>A dynamic body at <paramref name="position"/> with no collider of its own, ready for child colliders.</summary>
    private static Rigidbody Body(Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject("body");
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    private static BoxCollider ChildBox(Rigidbody rb, Vector3 localPosition, float size)
    {
        var child = new GameObject("piece");
        child.Transform.SetParent(rb.Transform, false);
        child.Transform.LocalPosition = localPosition;
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        return box;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void CentreIsTheVolumeWeightedCentreOfTheCollidersAndFollowsTheirChanges()
    {
        using var host = PhysicsHost.Create();
        PhysicsApi.Gravity = Vector3.Zero;
        // turned a quarter about y: the body's local +x points along world −z
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var rb = Body(new Vector3(3, 1, 0), turn);
        var big = ChildBox(rb, new Vector3(1, 0, 0), 2f);      // volume 8
        var small = ChildBox(rb, new Vector3(-1, 0, 0), 1f);   // volume 1
        host.Step();

        AssertNear(new Vector3(7f / 9f, 0, 0), rb.CenterOfMass);
        AssertNear(new Vector3(3, 1, -7f / 9f), rb.WorldCenterOfMass);
        // the origin stays the transform's
        AssertNear(new Vector3(3, 1, 0), rb.Position);

        small.Size = new Vector3(2f);                           // now equal volumes
        AssertNear(Vector3.Zero, rb.CenterOfMass);
        small.Enabled = false;
        AssertNear(new Vector3(1, 0, 0), rb.CenterOfMass);
        big.Center = new Vector3(0, 0.5f, 0);
        host.Step();
        AssertNear(new Vector3(1, 0.5f, 0), rb.CenterOfMass);

        rb.CenterOfMass = new Vector3(0, -2, 0);                // set: the colliders no longer decide
        big.Center = Vector3.Zero;
        AssertNear(new Vector3(0, -2, 0), rb.CenterOfMass);
        AssertNear(new Vector3(3, -1, 0), rb.WorldCenterOfMass);
        rb.ResetCenterOfMass();
        AssertNear(new Vector3(1, 0, 0), rb.CenterOfMass);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    public void ExplosionAtTheOriginPushesAnOffsetPieceOutward(float x, float z)
    {
        // a piece whose pivot is the centre of the whole it broke from (as cut fruit is modelled)
        using var host = PhysicsHost.Create();
        PhysicsApi.Gravity = Vector3.Zero;
        var rb = Body(Vector3.Zero);
        ChildBox(rb, new Vector3(x, 0, z) * 0.3f, 0.2f);
        host.Step();

        rb.AddExplosionForce(5f, rb.Position, 0f, 0f, ForceMode.VelocityChange);

        AssertNear(new Vector3(x, 0, z) * 5f, rb.Velocity);
    }

    [Fact]
    public void BodySpinsAboutItsCentreOfMassAndForcesThereDoNotTurnIt()
    {
        using var host = PhysicsHost.Create();
        PhysicsApi.Gravity = Vector3.Zero;
        var rb = Body(Vector3.Zero);
        var box = ChildBox(rb, new Vector3(2, 0, 0), 0.5f);
        var twin = Body(new Vector3(0, 0, 5));
        ChildBox(twin, new Vector3(2, 0, 0), 0.5f);
        host.Step();

        rb.AngularVelocity = new Vector3(0, MathF.PI, 0);      // half a turn per second
        host.Step(50);
        // the box turns in place while the body's origin swings round it
        AssertNear(new Vector3(2, 0, 0), box.Bounds.Center, 0.02f);
        AssertNear(new Vector3(4, 0, 0), rb.Position, 0.05f);
        AssertNear(new Vector3(2, 0, 0), rb.WorldCenterOfMass, 0.02f);

        twin.AddForceAtPosition(new Vector3(0, 0, 3f), twin.WorldCenterOfMass, ForceMode.Impulse);
        AssertNear(Vector3.Zero, twin.AngularVelocity);
        AssertNear(new Vector3(0, 0, 3f), twin.Velocity);
        twin.AddForceAtPosition(new Vector3(0, 0, 3f), twin.Position, ForceMode.Impulse);
        Assert.True(twin.AngularVelocity.Y > 0.5f, $"a push off the centre turns the body: {twin.AngularVelocity}");
    }

    [Fact]
    public void OffsetCompoundRestsOnTheGroundWhereItWasPlaced()
    {
        // the whole collider hangs off to one side of the origin: gravity must pull at its centre,
        // not at the origin in the air beside it
        using var host = PhysicsHost.Create();
        Scenes.Ground();
        var rb = Body(new Vector3(0, 0.5f, 0));
        rb.UseGravity = true;
        var box = ChildBox(rb, new Vector3(1.5f, 0, 0), 1f);
        host.Step(150);

        AssertNear(new Vector3(1.5f, 0.5f, 0), box.Bounds.Center, 0.03f);
        AssertNear(new Vector3(0, 0.5f, 0), rb.Transform.Position, 0.03f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, rb.Rotation) > 0.9999f, $"the body tipped: {rb.Rotation}");
    }
}
