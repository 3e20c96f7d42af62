using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace SaffronLoop.Engine;

// PERF: Jitter2 grows its pools and lists as a world first reaches a number of contacts, and a body's own contact
// set and connection list are empty until its first contact. In a level those moments come in quiet frames (a
// thrown point lands, a piece touches another), so the room is made ahead: a body's as it is made, the world's
// once at the level's load. The names are Jitter2 2.13.0's (the version is pinned centrally); a name that is gone
// throws here, at the load, in every test that makes a world.
public sealed partial class PhysicsWorld
{
    // contacts a newly made body has room for: Jitter2 counts one per touching pair of shapes, and the pieces of a
    // bitten point lie in a heap, each touching the others, the ground and the snake's capsules; a static body (the
    // ground, a wall) holds many resting objects
    private const int BodyContactsReserved = 8;
    private const int StaticContactsReserved = 16;

    // bodies an island has room for: the snake's segments touching the points and pieces they push
    private const int IslandBodiesReserved = 16;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> JitterContacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> JitterConnections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> JitterShapes(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> JitterIslandBodies(Island island);

    /// <summary>Room on a Jitter body for <paramref name="shapes"/> shapes (a body told how many colliders it will carry).</summary>
    internal static void ReserveBodyShapes(RigidBody body, int shapes)
    {
        var list = JitterShapes(body);
        if (list.Capacity < shapes)
            list.Capacity = shapes;
    }

    private static void ReserveBodyContacts(RigidBody body, int contacts)
    {
        JitterContacts(body).EnsureCapacity(contacts);
        var connections = JitterConnections(body);
        if (connections.Capacity < contacts)
            connections.Capacity = contacts;
    }

    /// <summary>
    /// Makes room now for <paramref name="contacts"/> contacts at once in the world: its arbiter pool and table, its
    /// island pool, and the lists a step sorts and dispatches contacts in, so that no step allocates for them until
    /// the world holds more. A level calls it as it loads.
    /// </summary>
    public void ReserveContacts(int contacts)
    {
        if (_disposed || contacts <= 0)
            return;
        // the static bodies there are (the ground, walls) hold the resting objects' contacts; the bodies made before
        // now got islands of their own that merges grow
        for (int i = 0; i < _statics.Count; i++)
            ReserveBodyContacts(_statics[i].JBody, contacts / 8);
        ReserveBodyContacts(_world.NullBody, contacts / 8);
        for (int i = 0; i < _rigidbodies.Count; i++)
            ReserveBodyContacts(_rigidbodies[i].JBody, 2 * BodyContactsReserved);
        // every island there is (a static body's too: a split or a merge hands islands on to other bodies)
        var all = _world.Islands;
        for (int i = 0; i < all.Count; i++)
            JitterIslandBodies(all[i]).EnsureCapacity(IslandBodiesReserved);

        // our own pairs of touching colliders, and their table
        _pairPool.EnsureCapacity(contacts);
        while (_pairPool.Count < contacts)
            _pairPool.Push(new ContactPair());
        _pairMap.EnsureCapacity(contacts);
        _pairs.EnsureCapacity(contacts);
        // the bodies and static colliders that listen for contacts (the snake's segments among them)
        _listeningBodies.EnsureCapacity(contacts / 8);
        _listeningStatics.EnsureCapacity(contacts / 8);
        _listenChecks.EnsureCapacity(contacts / 8);

        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic;
        // the broad phase's list of moved proxies and its free nodes
        foreach (var field in typeof(DynamicTree).GetFields(Fields))
        {
            if (field.GetValue(_world.DynamicTree) is IEnumerable and not Array and { } collection)
                EnsureCapacity(collection, contacts);
        }
        foreach (var field in typeof(World).GetFields(Fields))
        {
            object? value = field.GetValue(_world);
            switch (field.Name)
            {
                case "arbiterPool":
                    var arbiters = (Stack<Arbiter>)value!;
                    arbiters.EnsureCapacity(contacts);
                    while (arbiters.Count < contacts)
                        arbiters.Push((Arbiter)Activator.CreateInstance(typeof(Arbiter), nonPublic: true)!);
                    break;
                case "islandPool":
                    var islands = (Stack<Island>)value!;
                    // every body added takes one; merged ones come back
                    int islandCount = contacts / 2;
                    islands.EnsureCapacity(islandCount);
                    while (islands.Count < islandCount)
                    {
                        var island = new Island();
                        JitterIslandBodies(island).EnsureCapacity(IslandBodiesReserved);
                        islands.Push(island);
                    }
                    break;
                case "ccdQueries":
                    // the continuous detection's queries, one per fast shape, each with room for its hits
                    var queries = (IList)value!;
                    var queryType = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic)!;
                    for (int i = queries.Count; i < contacts / 8; i++)
                    {
                        object query = Activator.CreateInstance(queryType, _world)!;
                        EnsureCapacity(queryType.GetField("Hits")!.GetValue(query)!, 8);
                        queries.Add(query);
                    }
                    break;
                case "arbiters":
                    // a table in shards: each gets its share
                    var shards = (Array)value!.GetType().GetField("dictionaries", Fields)!.GetValue(value)!;
                    foreach (var shard in shards)
                        EnsureCapacity(shard, contacts / shards.Length + 8);
                    break;
                default:
                    if (value is IEnumerable and not Array)
                        EnsureCapacity(value, contacts);
                    break;
            }
        }
        // the searches of an island split, made on first use on this thread
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.NonPublic;
        foreach (var name in (ReadOnlySpan<string>)["LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight"])
        {
            object search = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper", throwOnError: true)!.GetProperty(name, Statics)!.GetValue(null)!;
            EnsureCapacity(search, contacts / 4);
        }
    }

    /// <summary>Grows a collection's room to <paramref name="capacity"/> through its own EnsureCapacity or Capacity.</summary>
    private static void EnsureCapacity(object collection, int capacity)
    {
        const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = collection.GetType();
        var ensure = type.GetMethod("EnsureCapacity", Members, [typeof(int)]);
        if (ensure is not null)
        {
            ensure.Invoke(collection, [capacity]);
            return;
        }
        var property = type.GetProperty("Capacity", Members);
        if (property is { CanWrite: true } && (int)property.GetValue(collection)! < capacity)
            property.SetValue(collection, capacity);
    }
}
