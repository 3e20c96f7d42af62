/*
 * Checks the ray, overlap and closest-point queries against small scenes whose distances can be
 * worked out by hand. Each test makes a host, places colliders, and steps once before it queries.
 * Expected results cover which collider is found, layer masks, trigger handling and a bad
 * argument, and one test meters the memory the queries allocate.
 */
using System.Numerics;
using SaffronLoop.Engine.Tests.Diagnostics;
using PhysicsApi = SaffronLoop.Engine.Physics;

namespace SaffronLoop.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void RaycastFindsTheNearestColliderOnTheMask()
    {
        using var host = PhysicsHost.Create();
        int obj = LayerMask.NameToLayer("Object");
        Scenes.Ground(layer: LayerMask.NameToLayer("Terrain"));
        var crate = new GameObject("crate") { Layer = obj };
        crate.Transform.Position = new Vector3(0, 2, 0);
        crate.AddComponent<BoxCollider>();
        host.Step();

        // The crate is a unit cube centred at y = 2, so its top is at 2.5 and the ray from y = 10
        // travels 7.5 to it.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("crate", hit.Collider.GameObject.Name);
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 2.5f, 0), hit.Point);
        Assert.True(hit.Normal.Y > 0.99f);

        // The Terrain mask lets the ray pass through the crate and go on to the slab's top at y =
        // 0.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 100f, LayerMask.GetMask("Terrain")));
        Assert.Equal("ground", hit.Collider.GameObject.Name);
        Assert.Equal(10f, hit.Distance, 3);

        Assert.False(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5f));   // too short
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 10, 0), Vector3.UnitY));        // wrong way
    }

    [Fact]
    public void RaysAndNonAllocOverlapsAllocateNothingFrameAfterFrame()
    {
        using var host = PhysicsHost.Create();
        Scenes.Ground(layer: LayerMask.NameToLayer("Terrain"));
        var crate = new GameObject("crate") { Layer = LayerMask.NameToLayer("Object") };
        crate.Transform.Position = new Vector3(0, 2, 0);
        crate.AddComponent<BoxCollider>();
        var results = new Collider[4];
        int terrain = LayerMask.GetMask("Terrain");
        int hits = 0;
        void Queries()
        {
            hits += PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _) ? 1 : 0;
            hits += PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, terrain) ? 1 : 0;
            hits += PhysicsApi.Raycast(new Vector3(0, 10, 0), Vector3.UnitY) ? 1 : 0;
            // The sphere reaches down only to y = 1, above the ground, so this adds the crate
            // alone.
            hits += PhysicsApi.OverlapSphereNonAlloc(new Vector3(0, 2, 0), 1f, results);
        }
        // One round before measuring keeps first-call costs, such as JIT compilation, out of the
        // count.
        host.Step();
        Queries();

        long bytes = AllocationMeter.Least(() =>
        {
            long counted = 0;
            // The warm-up has already raised hits, so the count starts afresh for each run of this
            // delegate.
            hits = 0;
            for (int frame = 0; frame < 120; frame++)
            {
                host.Step();
                // Only the queries are metered; the step runs outside the measured call.
                counted += AllocationMeter.Bytes(Queries);
            }
            // A frame scores 3: the crate ray, the terrain ray and the overlap hit, while the
            // upward ray misses.
            Assert.Equal(120 * 3, hits);
            return counted;
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void OverlapSphereListsCollidersOnTheMask()
    {
        using var host = PhysicsHost.Create();
        int point = LayerMask.NameToLayer("Point");
        GameObject Make(string name, float x, int layer, bool trigger = false)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = new Vector3(x, 0, 0);
            go.AddComponent<SphereCollider>().IsTrigger = trigger;
            return go;
        }
        Make("near", 1f, point);
        Make("far", 5f, point);
        Make("other", 1.2f, 0);
        Make("zone", -1f, point, trigger: true);
        host.Step();

        // Names are sorted so the checks do not depend on the order the overlap returns.
        static string[] Names(Collider[] cs) => cs.Select(c => c.GameObject.Name).Order().ToArray();
        // Overlap goes by volume, not centre: "other" lies at 1.2, outside radius 1, yet its
        // sphere reaches in.
        Assert.Equal(["near", "other", "zone"], Names(PhysicsApi.OverlapSphere(Vector3.Zero, 1f)));
        Assert.Equal(["near", "zone"], Names(PhysicsApi.OverlapSphere(Vector3.Zero, 1f, LayerMask.GetMask("Point"))));
        Assert.Equal(["near"], Names(PhysicsApi.OverlapSphere(Vector3.Zero, 1f, LayerMask.GetMask("Point"), QueryTriggerInteraction.Ignore)));

        var buffer = new Collider[1];
        // Three colliders match, but the count returned stops at the buffer's length.
        Assert.Equal(1, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsApi.OverlapSphere(Vector3.Zero, -1f));
    }

    [Fact]
    public void ClosestPointIsThePointItselfInsideAndOnTheSurfaceOutside()
    {
        using var host = PhysicsHost.Create();
        var gate = new GameObject("gate");
        gate.Transform.Position = new Vector3(0, 1, 0);
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        host.Step();

        var inside = new Vector3(0.5f, 1.2f, -0.3f);
        Assert.Equal(0f, Vector3.DistanceSquared(box.ClosestPoint(inside), inside));
        // The box spans −1 to 1 in x and 0 to 2 in y, so the nearest point to (3, 1, 0) is (1, 1,
        // 0).
        var outside = box.ClosestPoint(new Vector3(3, 1, 0));
        Assert.Equal(1f, outside.X, 2);
        Assert.Equal(1f, outside.Y, 2);

        gate.Transform.Position = new Vector3(10, 1, 0);   // follows the transform at once, step or not
        Assert.Equal(new Vector3(10, 1, 0), box.ClosestPoint(new Vector3(10, 1, 0)));
        Assert.Equal(new Vector3(10, 1, 0), box.Bounds.Center);
    }
}
