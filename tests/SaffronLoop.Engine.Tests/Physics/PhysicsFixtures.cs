/*
 * Supplies the physics tests with a contact listener, ready-made objects and a configured host. A
 * test first makes the host, then builds objects through the scene helpers, steps the host, and
 * reads either the returned bodies or a recorder added to one of them. The recorder's callbacks
 * append to lists in the order they arrive, so the last entry tells the latest contact state.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.Physics;

/// <summary>Records every contact and trigger callback its object receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Events = [];
    /// <summary>
    /// Filled only for collisions that carry at least one contact point, so an index here need not
    /// match the same index in Events.
    /// </summary>
    public readonly List<float> FirstSeparations = [];
    public readonly List<Vector3> FirstNormals = [];
    /// <summary>
    /// Trigger callbacks add nothing here, while Events and Others grow together and share their
    /// indices.
    /// </summary>
    public readonly List<Vector3> Impulses = [];
    public readonly List<string> Others = [];

    /// <summary>
    /// The match is exact and case-sensitive; an unknown kind gives 0 rather than an error.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e == kind);

    protected internal override void OnCollisionEnter(Collision collision) => Record("Enter", collision);

    protected internal override void OnCollisionStay(Collision collision) => Record("Stay", collision);

    protected internal override void OnCollisionExit(Collision collision) => Record("Exit", collision);

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add("TriggerEnter");
        Others.Add(other.GameObject.Name);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Events.Add("TriggerExit");
        Others.Add(other.GameObject.Name);
    }

    private void Record(string kind, Collision c)
    {
        Events.Add(kind);
        Others.Add(c.GameObject.Name);
        Impulses.Add(c.Impulse);
        // GetContact(0) is read only when a point exists; a collision without one still leaves its
        // kind, name and impulse.
        if (c.ContactCount > 0)
        {
            FirstSeparations.Add(c.GetContact(0).Separation);
            FirstNormals.Add(c.GetContact(0).Normal);
        }
    }
}

/// <summary>Builders for the small scenes the physics tests use.</summary>
internal static class Scenes
{
    /// <summary>A static 20 × 1 × 20 slab whose top face is at y = 0.</summary>
    public static GameObject Ground(string name = "ground", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer, IsStatic = true };
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return go;
    }

    /// <summary>
    /// Size is the full edge of a cube, so a box of size 0.5 rests with its centre about 0.25 above
    /// the ground.
    /// </summary>
    public static (GameObject Go, Rigidbody Body) DynamicBox(string name, Vector3 position, float size = 1f, float mass = 1f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return (go, rb);
    }

    public static (GameObject Go, Rigidbody Body) DynamicSphere(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return (go, rb);
    }

    public static (GameObject Go, Rigidbody Body) KinematicCapsule(string name, Vector3 position, float radius = 0.3f, float height = 1.5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = radius;
        cap.Height = height;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        return (go, rb);
    }
}

/// <summary>One fixed step per frame, and the layers these tests use named as a game names its own.</summary>
internal static class PhysicsHost
{
    public static HeadlessHost Create()
    {
        var host = new HeadlessHost(0.02f);
        var layers = host.Runtime.Layers;
        // The names must be set before a test asks NameToLayer or GetMask for them, so tests make
        // the host first.
        layers.SetName(8, "Terrain");
        layers.SetName(9, "Object");
        layers.SetName(11, "Point");
        return host;
    }
}
