/*
 * Checks that edits to transforms, parents, sizes and layers take effect in the physics world once
 * it is stepped, by comparing where things end up with numbers worked out from the scene. Each
 * test builds its own host, steps the world, alters something through the engine objects and steps
 * again before asserting. Three of them first step 60 or 120 times so that the scene settles; the
 * capsule test instead applies a chain of edits, each building on the state the one before left.
 */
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
            // Only the parent is written to, so the capsule's world position changes while its
            // local one does not. The 100 moves of 0.04 take it from x = -2 to x = 2, and the box
            // must be driven ahead of it past 2.2.
            carrier.Transform.Position += new Vector3(0.04f, 0, 0);
            host.Step();
        }
        Assert.True(box.Transform.Position.X > 2.2f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void ChildCapsulesOfABodyKeepTheirOwnPlacesAsSiblingsComeAndGoAndTheBodyScales()
    {
        // the capsules of a body are refitted from entries kept per capsule: leavings reorder them, a scaled
        // body or a deeper parent must take the general placement
        using var host = PhysicsHost.Create();
        var root = new GameObject("segment");
        root.Transform.Position = new Vector3(0, 5, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var caps = new CapsuleCollider[5];
        for (int i = 0; i < caps.Length; i++)
        {
            var holder = new GameObject("capsule" + i);
            holder.Transform.SetParent(root.Transform, false);
            holder.Transform.LocalPosition = new Vector3(i * 2, 0, 0);
            caps[i] = holder.AddComponent<CapsuleCollider>();
            caps[i].Direction = 0;
            caps[i].Radius = 0.2f;
            caps[i].Height = 1f;
        }
        host.Step();

        void MoveAll(Vector3 by)
        {
            foreach (var c in caps)
            {
                if (!c.IsDestroyed)
                    c.Transform.LocalPosition += by;
            }
        }

        void Check(string when, float scale)
        {
            foreach (var c in caps)
            {
                if (c.IsDestroyed || !c.Enabled)
                    continue;
                var b = c.Bounds;
                // Direction 0 lays the capsule along x, so its bounds are Height long and one
                // diameter wide: 1 by 0.4 by 0.4 at first, and 2 by 0.8 by 0.8 under a scale of 2.
                var expected = new Vector3(c.Height, 2 * c.Radius, 2 * c.Radius) * scale;
                Assert.True(Vector3.Distance(c.Transform.Position, b.Center) < 1e-3f, $"{when}: {c.GameObject.Name} centred at {b.Center}, placed at {c.Transform.Position}");
                Assert.True(Vector3.Distance(expected, b.Size) < 1e-3f, $"{when}: {c.GameObject.Name} of size {b.Size}, {expected} expected");
                Assert.Same(rb, c.AttachedRigidbody);
            }
        }

        caps[1].Enabled = false;
        // The disabled capsule is moved as well, so when it is enabled again it has to appear at
        // its new place, not where it left.
        MoveAll(new Vector3(0, 0, 1));
        caps[4].Height = 1.5f;
        host.Step();
        Check("a middle one left", 1);

        caps[1].Enabled = true;
        MoveAll(new Vector3(0, 0.5f, 0));
        host.Step();
        Check("it came back", 1);

        root.Transform.LocalScale = new Vector3(2);
        host.Step();
        Check("the body scaled", 2);
        caps[3].Height = 1.2f;
        MoveAll(new Vector3(0.5f, 0, 0));
        host.Step();
        Check("moved on the scaled body", 2);

        root.Transform.LocalScale = Vector3.One;
        // As a child of caps[3] this capsule gets its parent's shift on top of its own: -1 in z
        // for both moves it by -2 in the world. Its attached body must still be the root's.
        caps[2].Transform.SetParent(caps[3].Transform, true);
        MoveAll(new Vector3(0, 0, -1));
        host.Step();
        Check("one a grandchild", 1);

        EngineObject.Destroy(caps[0].GameObject);
        host.Step();
        MoveAll(new Vector3(0, 0, 2));
        caps[4].Height = 0.8f;
        host.Step();
        Check("the first one destroyed", 1);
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
            // The box rested at y = 0.25 until now. With the pair filtered, 60 steps of 0.02 s
            // give 1.2 s of free fall, about 7 units, so -1 is passed easily.
            slab.Layer = 9;
            host.Step(60);
            Assert.True(box.Transform.Position.Y < -1f, $"box at {box.Transform.Position}");
        }
        finally
        {
            // The layer matrix is static state, so the pair is restored even when an assertion
            // throws.
            Engine.Physics.IgnoreLayerCollision(0, 9, false);
        }
    }
}
