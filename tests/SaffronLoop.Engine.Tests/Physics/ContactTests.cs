/*
 * Checks which contact and trigger events reach listeners, and with what normal, separation and
 * impulse. Each test creates a host, builds a small scene, attaches ContactRecorder components and
 * steps the world; events are raised by the steps, so a change to the scene is followed by at
 * least one step before the log is read. The recorder keeps events as strings in order, which lets
 * tests assert exact counts such as one Enter and then one Stay per step. The scenes cover
 * dynamic, kinematic and static bodies, and colliders or listeners that come and go while a
 * contact lasts.
 */
using System.Numerics;
using PhysicsApi = SaffronLoop.Engine.Physics;

namespace SaffronLoop.Engine.Tests.Physics;

/// <summary>
/// The tests rely on one sign convention: a normal points from the other collider towards the
/// listener, and a separation below zero means overlap. A sphere on a box thus sees a normal of +y,
/// while ground under a ball sees -y.
/// </summary>
public class ContactTests
{
    /// <summary>
    /// Drops a sphere 0.2 above the box and returns it once it has settled with its centre near y =
    /// 1. The recorder is attached before the first step, so the log holds the landing from its
    /// Enter on. The 80 steps are 1.6 s, while the fall itself takes about 0.2 s.
    /// </summary>
    private static (GameObject Sphere, Rigidbody Body, ContactRecorder Log) SphereOnBox(HeadlessHost host)
    {
        var box = new GameObject("box") { IsStatic = true };
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2); // top face at y = 0.5
        var (sphere, rb) = Scenes.DynamicSphere("sphere", new Vector3(0, 1.2f, 0), radius: 0.5f, mass: 2f);
        var log = sphere.AddComponent<ContactRecorder>();
        host.Step(80);
        return (sphere, rb, log);
    }

    [Fact]
    public void RestingSphereReportsEnterOnceStayEachStepAndExitWhenLifted()
    {
        using var host = PhysicsHost.Create();
        var (sphere, rb, log) = SphereOnBox(host);

        Assert.Equal(1, log.Count("Enter"));
        Assert.Equal("Enter", log.Events[0]);
        // Nothing but Stay after the first event also proves that the sphere did not bounce, since
        // a bounce would add an Exit and another Enter.
        Assert.All(log.Events.Skip(1), e => Assert.Equal("Stay", e));
        int stays = log.Count("Stay");
        host.Step(10);
        Assert.Equal(stays + 10, log.Count("Stay"));
        Assert.All(log.Others, o => Assert.Equal("box", o));

        // seen from the sphere: the normal points up, away from the box; resting sinks in a little
        var n = log.FirstNormals[^1];
        Assert.True(n.Y > 0.99f, $"normal {n}");
        Assert.InRange(log.FirstSeparations[^1], -0.02f, 0.001f);
        // holding 2 kg up for one step of 0.02 s takes about m g dt = 0.39 N·s, pushing the sphere up
        Assert.InRange(log.Impulses[^1].Y, 0.3f, 0.5f);

        // A kinematic body stays where its transform is put, so gravity plays no part. The
        // underside goes from about y = 0.5 to 1.5, a full unit clear of the box.
        rb.IsKinematic = true;
        sphere.Transform.Position += new Vector3(0, 1, 0);
        host.Step(3);
        Assert.Equal(1, log.Count("Exit"));
        Assert.Equal("Exit", log.Events[^1]);
    }

    [Fact]
    public void BothSidesHearTheContactWithMirroredNormals()
    {
        using var host = PhysicsHost.Create();
        var ground = Scenes.Ground();
        var groundLog = ground.AddComponent<ContactRecorder>();
        var (ball, _) = Scenes.DynamicSphere("ball", new Vector3(0, 0.6f, 0));
        var ballLog = ball.AddComponent<ContactRecorder>();
        host.Step(30);

        Assert.Equal(1, groundLog.Count("Enter"));
        Assert.Equal(1, ballLog.Count("Enter"));
        Assert.Equal("ball", groundLog.Others[0]);
        // Each side gets the normal from its own point of view, so the two are opposite and their
        // dot product is close to -1.
        Assert.True(Vector3.Dot(groundLog.FirstNormals[^1], ballLog.FirstNormals[^1]) < -0.99f);
        Assert.True(groundLog.FirstNormals[^1].Y < -0.99f);
    }

    [Fact]
    public void KinematicDrivenIntoStaticReportsNegativeSeparation()
    {
        using var host = PhysicsHost.Create();
        var rock = new GameObject("rock") { IsStatic = true, Layer = LayerMask.NameToLayer("Object") };
        rock.Transform.Position = new Vector3(0, 0, 2);
        rock.AddComponent<BoxCollider>();           // faces at z = 1.5 and 2.5
        var head = new GameObject("head");
        head.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = head.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var log = head.AddComponent<ContactRecorder>();
        host.Step();

        // Jitter alone never reports this pair; the layer's own pass does
        for (int i = 0; i < 30; i++)
        {
            // The head's front starts at z = 0.5 and needs 20 moves of 0.05 to reach the face at
            // 1.5. The remaining 10 moves push it deeper, which is where the Stay events come
            // from.
            head.Transform.Position += new Vector3(0, 0, 0.05f);
            host.Step();
        }
        // each step sweeps the body to its transform: its front ends at z = 1.5 + 0.5, 0.5 into the rock
        Assert.Equal(1, log.Count("Enter"));
        Assert.True(log.Count("Stay") > 3);
        // A report may come slightly before the surfaces touch, so a gap of up to about 0.01 is
        // accepted; the last one must show the full overlap of 0.5.
        Assert.All(log.FirstSeparations, s => Assert.True(s < 0.011f));
        Assert.InRange(log.FirstSeparations[^1], -0.51f, -0.49f);
        Assert.True(log.FirstNormals[^1].Z < -0.99f, $"normal {log.FirstNormals[^1]} should point back at the head");
        Assert.Equal(new Vector3(0, 0, 2), rock.Transform.Position);

        // The front is now at z = -2.5, four units short of the rock, so the contact has to end.
        head.Transform.Position = new Vector3(0, 0, -3);
        host.Step(2);
        Assert.Equal("Exit", log.Events[^1]);
    }

    [Fact]
    public void TriggerReportsEnterAndExitAndNeverPushes()
    {
        using var host = PhysicsHost.Create();
        PhysicsApi.Gravity = Vector3.Zero;
        var gate = new GameObject("gate") { IsStatic = true };
        var volume = gate.AddComponent<BoxCollider>();
        volume.Size = new Vector3(2, 2, 2);
        volume.IsTrigger = true;
        var gateLog = gate.AddComponent<ContactRecorder>();

        var (ball, rb) = Scenes.DynamicSphere("ball", new Vector3(-3, 0, 0), radius: 0.25f);
        var ballLog = ball.AddComponent<ContactRecorder>();
        rb.Velocity = new Vector3(5, 0, 0);
        host.Step(30);     // 3 units in, through the volume and 0.25 past it

        Assert.Equal(1, gateLog.Count("TriggerEnter"));
        Assert.Equal(0, gateLog.Count("Enter"));
        Assert.Equal(1, ballLog.Count("TriggerEnter"));
        Assert.Equal("gate", ballLog.Others[0]);
        // The speed is compared to three decimals: a solved contact with the volume would have
        // slowed the ball.
        Assert.Equal(5f, rb.Velocity.X, 3);      // nothing pushed back

        // At 5 units a second a step covers 0.1, so the first 30 steps bring the ball's centre
        // from x = -3 to 0, the middle of a volume that spans -1 to 1. These 30 take it on to x =
        // 3, past the far face.
        host.Step(30);
        Assert.Equal(1, gateLog.Count("TriggerExit"));
        Assert.Equal(1, ballLog.Count("TriggerExit"));
    }

    [Fact]
    public void BodyFallingAsleepInsideATriggerStaysInsideUntilItLeaves()
    {
        using var host = PhysicsHost.Create();
        Scenes.Ground();
        var zone = new GameObject("zone") { IsStatic = true };
        var volume = zone.AddComponent<BoxCollider>();
        volume.Size = new Vector3(4, 4, 4);
        volume.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var (box, rb) = Scenes.DynamicBox("box", new Vector3(0, 0.6f, 0));
        host.Step(200);
        Assert.True(rb.IsSleeping());
        // The whole log is compared, so falling asleep must not raise a TriggerExit. The ground
        // also reaches into the volume, and this shows that two static colliders report nothing to
        // each other.
        Assert.Equal(["TriggerEnter"], zoneLog.Events);

        // VelocityChange sets the box off at 20 units a second whatever its mass, and it has to
        // wake for that. The volume ends at x = 2, so a box centred beyond 3 has left it
        // completely.
        rb.AddForce(new Vector3(20, 0, 0), ForceMode.VelocityChange);
        host.Step(30);
        Assert.True(box.Transform.Position.X > 3f);
        Assert.Equal(["TriggerEnter", "TriggerExit"], zoneLog.Events);
    }

    [Fact]
    public void KinematicEnteringStaticTriggerIsReported()
    {
        using var host = PhysicsHost.Create();
        var gate = new GameObject("portal") { IsStatic = true };
        gate.Transform.Position = new Vector3(0, 0, 3);
        var volume = gate.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        var gateLog = gate.AddComponent<ContactRecorder>();
        var (head, _) = Scenes.KinematicCapsule("head", Vector3.Zero);
        host.Step();

        // The gate spans z = 2.5 to 3.5 and the 30 moves of 0.1 end at its centre. Neither side is
        // dynamic, so this pair has to be reported without any body being pushed.
        for (int i = 0; i < 30; i++)
        {
            head.Transform.Position += new Vector3(0, 0, 0.1f);
            host.Step();
        }
        Assert.Equal(1, gateLog.Count("TriggerEnter"));
        Assert.Equal("head", gateLog.Others[0]);

        head.SetActive(false);   // leaving by deactivation still ends the overlap
        host.Step();
        Assert.Equal(1, gateLog.Count("TriggerExit"));
    }

    [Fact]
    public void IgnoredLayersNeverTouch()
    {
        using var host = PhysicsHost.Create();
        int terrain = LayerMask.NameToLayer("Terrain"), point = LayerMask.NameToLayer("Point");
        PhysicsApi.IgnoreLayerCollision(terrain, point);
        // Asked with the layers swapped, because an ignored pair holds in both directions.
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(point, terrain));
        var ground = Scenes.Ground(layer: terrain);
        var groundLog = ground.AddComponent<ContactRecorder>();
        var (ghost, _) = Scenes.DynamicBox("ghost", new Vector3(0, 1, 0), layer: point);
        var (solid, _) = Scenes.DynamicBox("solid", new Vector3(3, 1, 0));

        host.Step(60);
        Assert.True(ghost.Transform.Position.Y < -2f, "the filtered box falls through");
        Assert.InRange(solid.Transform.Position.Y, 0.47f, 0.51f);
        Assert.DoesNotContain("ghost", groundLog.Others);

        // moving a body onto a filtered layer drops its contact
        solid.Layer = point;
        // These 30 steps are 0.6 s of free fall, about 1.8 units, which takes the box from its
        // resting height of 0.5 to below zero.
        host.Step(30);
        Assert.True(solid.Transform.Position.Y < 0f);
        Assert.Equal("Exit", groundLog.Events[^1]);
    }

    [Fact]
    public void TheLastTriggerTurnedSolidAndAMatrixClearedAgainPushAsBefore()
    {
        // the pair filters are set only while a trigger is attached or the matrix ignores a pair: both come and go
        using var host = PhysicsHost.Create();
        var slab = Scenes.Ground("slab");
        var volume = slab.GetComponent<BoxCollider>()!;
        volume.IsTrigger = true;
        var (first, _) = Scenes.DynamicBox("first", new Vector3(0, 1, 0), size: 0.5f);
        var slabLog = slab.AddComponent<ContactRecorder>();
        host.Step(60);
        Assert.True(first.Transform.Position.Y < -1f, "a box falls through a trigger");
        Assert.Equal(1, slabLog.Count("TriggerEnter"));
        // Taken out of the world before the slab turns solid, so the Enter counted next can only
        // be the second box's.
        first.SetActive(false);

        volume.IsTrigger = false;
        var (second, _) = Scenes.DynamicBox("second", new Vector3(0, 1, 0), size: 0.5f);
        host.Step(90);
        Assert.InRange(second.Transform.Position.Y, 0.2f, 0.3f);
        Assert.Equal(1, slabLog.Count("Enter"));
        second.SetActive(false);

        PhysicsApi.IgnoreLayerCollision(0, 9, true);
        // A step has to run while the pair is ignored; otherwise the matrix would be set and
        // cleared without the world stepping in between.
        host.Step();
        PhysicsApi.IgnoreLayerCollision(0, 9, false);
        var (third, _) = Scenes.DynamicBox("third", new Vector3(1, 1, 0), size: 0.5f);
        host.Step(90);
        Assert.InRange(third.Transform.Position.Y, 0.2f, 0.3f);
        // The recorder's counts add up over the whole test: one Enter for the second box and one
        // for the third, while TriggerEnter stays at the one from the first box.
        Assert.Equal(2, slabLog.Count("Enter"));
        Assert.Equal(1, slabLog.Count("TriggerEnter"));
    }

    [Fact]
    public void RemovingAColliderDuringAContactReportsExit()
    {
        using var host = PhysicsHost.Create();
        var (sphere, _, log) = SphereOnBox(host);
        var box = GameObject.Find("box")!;
        var boxLog = box.AddComponent<ContactRecorder>();
        host.Step(2);
        Assert.Equal("Stay", boxLog.Events[^1]);

        // Only the collider goes. The sphere's object and its recorder live on, so both sides can
        // be asked for their Exit, and the box must still be told the name of the object that
        // left.
        EngineObject.Destroy(sphere.GetComponent<SphereCollider>());
        host.Step(2);
        Assert.Equal(1, log.Count("Exit"));
        Assert.Equal(1, boxLog.Count("Exit"));
        Assert.Equal("sphere", boxLog.Others[^1]);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable")]
    public void LeavingTheWorldEndsContacts(string how)
    {
        using var host = PhysicsHost.Create();
        var ground = Scenes.Ground();
        // The ground is the listener because the ball may be destroyed or deactivated, and its own
        // recorder would go with it.
        var groundLog = ground.AddComponent<ContactRecorder>();
        var (ball, _) = Scenes.DynamicSphere("ball", new Vector3(0, 0.6f, 0));
        host.Step(30);
        Assert.Equal(1, groundLog.Count("Enter"));

        switch (how)
        {
            case "deactivate":
                ball.SetActive(false);
                break;
            case "destroy":
                EngineObject.Destroy(ball);
                break;
            default:
                ball.GetComponent<SphereCollider>()!.Enabled = false;
                break;
        }
        host.Step(3);
        Assert.Equal(1, groundLog.Count("Exit"));
        Assert.Equal("Exit", groundLog.Events[^1]);
    }

    // The physics layer remembers who listens; a listener that comes or goes later must still be heard
    // (or fall silent) from the next step, whether it sits on the collider's object or the body's.
    [Theory]
    [InlineData("enable", false)]
    [InlineData("enable", true)]
    [InlineData("add", false)]
    [InlineData("add", true)]
    [InlineData("activate", true)]
    public void KinematicListenerThatArrivesLaterIsHeardAndFallsSilentWhenItGoes(string how, bool onChild)
    {
        using var host = PhysicsHost.Create();
        var rock = new GameObject("rock") { IsStatic = true };
        rock.AddComponent<BoxCollider>();
        var seg = new GameObject("segment");
        var rb = seg.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var holder = new GameObject("cap");
        holder.Transform.SetParent(seg.Transform, false);
        holder.AddComponent<SphereCollider>().Radius = 0.3f; // inside the rock
        // The listener sits either on the object with the collider or on its parent, which carries
        // the body; contacts must reach both places.
        var owner = onChild ? holder : seg;
        ContactRecorder? log = null;
        if (how != "add")
        {
            log = owner.AddComponent<ContactRecorder>();
            if (how == "enable")
                log.Enabled = false;
            else
                owner.SetActive(false);
        }
        host.Step(5);
        Assert.True(log is null || log.Events.Count == 0);

        switch (how)
        {
            case "enable":
                log!.Enabled = true;
                break;
            case "activate":
                owner.SetActive(true);
                break;
            default:
                log = owner.AddComponent<ContactRecorder>();
                break;
        }
        host.Step(3);
        // A late listener gets its own Enter even if the overlap is older than it is: three steps
        // give one Enter and two Stay.
        Assert.Equal(1, log!.Count("Enter"));
        Assert.Equal(2, log.Count("Stay"));

        // Silencing the listener adds no event at all, not even an Exit, because the overlap
        // itself goes on.
        log.Enabled = false;
        int before = log.Events.Count;
        host.Step(3);
        Assert.Equal(before, log.Events.Count);
    }

    // A body whose colliders come and go (a snake segment's) is looked at alone: a listening collider that joins
    // it is heard from the next step and one that leaves falls silent, while another body goes on listening.
    [Fact]
    public void AListeningColliderJoiningOrLeavingAKinematicBodyIsHeardOrFallsSilent()
    {
        using var host = PhysicsHost.Create();
        var rock = new GameObject("rock") { IsStatic = true };
        rock.AddComponent<BoxCollider>();
        // Builds a kinematic body whose collider and recorder share a child object, and returns
        // that recorder. With centres at x = 0.35 and -0.35 and radius 0.3, the two spheres are
        // 0.1 apart, so each touches only the rock.
        ContactRecorder Body(string name, float x, out SphereCollider sphere)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(x, 0, 0);
            go.AddComponent<Rigidbody>().IsKinematic = true;
            var holder = new GameObject(name + " cap");
            holder.Transform.SetParent(go.Transform, false);
            sphere = holder.AddComponent<SphereCollider>();
            sphere.Radius = 0.3f; // inside the rock
            return holder.AddComponent<ContactRecorder>();
        }
        // in the rock, apart from each other
        var other = Body("other", 0.35f, out _);
        var log = Body("segment", -0.35f, out var sphere);
        sphere.Enabled = false;
        host.Step(3);
        Assert.Empty(log.Events);
        Assert.Equal(1, other.Count("Enter"));

        sphere.Enabled = true;
        host.Step(3);
        Assert.Equal((1, 2), (log.Count("Enter"), log.Count("Stay")));

        sphere.Enabled = false;
        host.Step(3);
        // Here the collider leaves, so the contact really ends and its listener hears one Exit,
        // unlike a listener that is merely disabled.
        Assert.Equal((1, 2, 1), (log.Count("Enter"), log.Count("Stay"), log.Count("Exit")));
        // Nine steps have run by now, so an undisturbed contact makes one Enter and eight Stay. A
        // second Enter or a missing Stay would mean that the other body's changes had leaked into
        // this one.
        Assert.Equal((1, 8), (other.Count("Enter"), other.Count("Stay")));

        sphere.Enabled = true;
        host.Step(1);
        // Rejoining starts a new contact, so a second Enter is due rather than another Stay.
        Assert.Equal(2, log.Count("Enter"));
    }

    [Fact]
    public void GrowingAColliderAtRunTimeMakesContact()
    {
        using var host = PhysicsHost.Create();
        var rock = new GameObject("rock") { IsStatic = true };
        rock.Transform.Position = new Vector3(1.2f, 0, 0);
        rock.AddComponent<SphereCollider>().Radius = 0.5f;
        var seg = new GameObject("segment");
        var rb = seg.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var log = seg.AddComponent<ContactRecorder>();
        var holder = new GameObject("cap");
        holder.Transform.SetParent(seg.Transform, false);
        var cap = holder.AddComponent<CapsuleCollider>();
        // Along x, with Height measured from end to end, the capsule reaches half its height from
        // the origin. The rock begins at x = 1.2 - 0.5 = 0.7.
        cap.Direction = 0;
        cap.Radius = 0.2f;
        cap.Height = 1f;              // reaches x = 0.5: 0.2 short of the rock
        host.Step(3);
        Assert.Empty(log.Events);

        cap.Height = 2f;              // now reaches x = 1.0: 0.3 into the rock
        host.Step();
        // Nothing has moved between the steps; the changed height alone must bring the pair to be
        // tested again, and within a single step.
        Assert.Equal(["Enter"], log.Events);
        Assert.InRange(log.FirstSeparations[0], -0.32f, -0.28f);

        holder.Transform.LocalPosition = new Vector3(0, 0, 3); // the child's pose moves the shape too
        host.Step();
        Assert.Equal("Exit", log.Events[^1]);
    }

    // A fast body stopped by continuous detection never overlaps the wall: its contact is solved and
    // gone within the step, and must still be heard.
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.ContinuousSpeculative, true)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    public void FastBodyHittingAThinWallIsStoppedAndHeardOnlyWithContinuousDetection(CollisionDetectionMode mode, bool stops)
    {
        using var host = PhysicsHost.Create();
        PhysicsApi.Gravity = Vector3.Zero;
        var wall = new GameObject("wall") { IsStatic = true };
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.1f);
        var wallLog = wall.AddComponent<ContactRecorder>();
        var (ball, rb) = Scenes.DynamicSphere("ball", Vector3.Zero, radius: 0.1f);
        var ballLog = ball.AddComponent<ContactRecorder>();
        rb.CollisionDetectionMode = mode;
        rb.Velocity = new Vector3(0, 0, 100);   // 2 units per step against a wall 0.1 thick
        host.Step(4);

        // Without continuous detection the centre goes z = 2, 4, 6, 8. The wall fills 4.95 to 5.05
        // and the ball's radius is 0.1, so the step from 4 to 6 skips it and neither side hears
        // anything.
        Assert.Equal(stops, ball.Transform.Position.Z < 5f);
        Assert.Equal(stops ? 1 : 0, ballLog.Count("Enter"));
        Assert.Equal(stops ? 1 : 0, wallLog.Count("Enter"));
        if (stops)
        {
            Assert.Equal("wall", ballLog.Others[0]);
            Assert.True(ballLog.FirstNormals[0].Z < -0.99f, $"normal {ballLog.FirstNormals[0]}");
            // The impulse is the one applied to the listener: the ball flew along +z, so the push
            // that stops it is negative.
            Assert.True(ballLog.Impulses[0].Z < -5f, $"the wall took the ball's momentum: {ballLog.Impulses[0]}");
        }
    }
}
