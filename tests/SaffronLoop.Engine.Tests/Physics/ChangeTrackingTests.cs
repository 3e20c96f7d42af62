using System.Numerics;

namespace SaffronLoop.Engine.Tests.Physics;

/// <summary>
/// The world looks only at what changed since the last step: colliders whose transform or layer changed, and
/// kinematic bodies that move. Changes made long after everything came to rest must still reach the simulation.
/// </summary>
public class ChangeTrackingTests
{
    [Fact]
    public void AKinematicBodyAtRestMovedThroughItsParentPushes()
    {
        using var host = PhysicsHost.Create();
        Scenes.Ground();
        var (box, _) = Scenes.DynamicBox("box", new Vector3(0, 0.5f, 0), size: 0.5f, mass: 0.2f);
        var carrier = new GameObject("carrier");
        var (capsule, _) = Scenes.KinematicCapsule("pusher", new Vector3(-2, 0.75f, 0));
        capsule.Transform.SetParent(carrier.Transform, true);
        // long enough for the box and the capsule to fall asleep
        host.Step(120);

        for (int i = 0; i < 100; i++)
        {
            carrier.Transform.Position += new Vector3(0.04f, 0, 0);
            host.Step();
        }
        Assert.True(box.Transform.Position.X > 2.2f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void AStaticColliderMovedAfterTheWorldSettledIsWhereItWasPut()
    {
        using var host = PhysicsHost.Create();
        var slab = Scenes.Ground("slab");
        host.Step(60);
        slab.Transform.Position = new Vector3(0, -3.5f, 0);
        var (box, _) = Scenes.DynamicBox("box", new Vector3(0, -1f, 0), size: 0.5f);
        host.Step(150);
        // the slab's top is at y = -3 now: the box fell past where the slab had been and rests on it
        Assert.InRange(box.Transform.Position.Y, -2.8f, -2.7f);
    }

    [Fact]
    public void ALayerChangedAfterTheWorldSettledRefiltersThePairs()
    {
        using var host = PhysicsHost.Create();
        var slab = Scenes.Ground("slab");
        var (box, _) = Scenes.DynamicBox("box", new Vector3(0, 0.5f, 0), size: 0.5f);
        Engine.Physics.IgnoreLayerCollision(0, 9, true);
        try
        {
            host.Step(120);
            Assert.InRange(box.Transform.Position.Y, 0.2f, 0.3f);
            slab.Layer = 9;
            host.Step(60);
            Assert.True(box.Transform.Position.Y < -1f, $"box at {box.Transform.Position}");
        }
        finally
        {
            Engine.Physics.IgnoreLayerCollision(0, 9, false);
        }
    }
}
