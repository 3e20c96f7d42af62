using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Replays;

/// <summary>
/// What a replay must match before it is played: the build (the game's, the engine's and the physics library's
/// code) and the level's content, and the hash of a game's state that a replay must end on.
/// </summary>
public static class ReplayFingerprints
{
    private static string? s_build;

    /// <summary>
    /// The build: the module version ids of the game and the engine (the compiler makes the same id from the same
    /// source, so a rebuild of unchanged code keeps it) and the physics library's version.
    /// </summary>
    public static string Build => s_build ??= string.Join('/',
        typeof(Game).Assembly.ManifestModule.ModuleVersionId.ToString("N"),
        typeof(Runtime).Assembly.ManifestModule.ModuleVersionId.ToString("N"),
        typeof(Jitter2.World).Assembly.GetName().Version?.ToString() ?? "?");

    /// <summary>
    /// The level's content as built, before anything in it woke: every object that takes part in the physics
    /// (its name, layer, activity, placement, its colliders' sizes and its rigid body), the game's and the snake's
    /// tuning, in hierarchy order. Moving a rock, adding a crate or resizing a wall changes it; what only looks
    /// or helps (the autopilot, the debug keys, the ghost, the HUD) does not.
    /// </summary>
    public static ulong Level(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var h = new Fnv();
        h.Add(scene.Name);
        foreach (var root in scene.RootObjects)
            AddTree(ref h, root.Transform);
        return h.Value;
    }

    private static void AddTree(ref Fnv h, Transform t)
    {
        var go = t.GameObject;
        bool placed = false;
        foreach (var c in go.GetComponents<Component>())
        {
            switch (c)
            {
                case Collider collider:
                    Place(ref h, t, ref placed);
                    h.Add(collider.GetType().Name);
                    h.Add(collider.IsTrigger ? 1 : 0);
                    AddShape(ref h, collider);
                    break;
                case Rigidbody body:
                    Place(ref h, t, ref placed);
                    h.Add(body.Mass);
                    h.Add(body.IsKinematic ? 1 : 0);
                    // damping changes how things roll; counted only where it was set, so a level without any keeps its fingerprint
                    if (body.Drag != 0f || body.AngularDrag != Rigidbody.DefaultAngularDrag)
                    {
                        h.Add(body.Drag);
                        h.Add(body.AngularDrag);
                    }
                    break;
                case Game game:
                    Place(ref h, t, ref placed);
                    h.Add(game.ProgressSpeed);
                    h.Add(game.pointObjects?.Length ?? 0);
                    h.Add(game.throwArea?.Length ?? 0);
                    break;
                case SnakeScript snake:
                    Place(ref h, t, ref placed);
                    h.Add(snake.SnakeSpeed);
                    h.Add(snake.SnakeLength);
                    break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
            AddTree(ref h, t.GetChild(i));
    }

    private static void Place(ref Fnv h, Transform t, ref bool placed)
    {
        if (placed)
            return;
        placed = true;
        var go = t.GameObject;
        h.Add(go.Name);
        h.Add(go.Layer);
        h.Add(go.ActiveSelf ? 1 : 0);
        h.Add(t.LocalPosition);
        h.Add(t.LocalRotation);
        h.Add(t.LocalScale);
    }

    private static void AddShape(ref Fnv h, Collider c)
    {
        switch (c)
        {
            case BoxCollider box:
                h.Add(box.Center);
                h.Add(box.Size);
                break;
            case SphereCollider sphere:
                h.Add(sphere.Center);
                h.Add(sphere.Radius);
                break;
            case CapsuleCollider capsule:
                h.Add(capsule.Center);
                h.Add(capsule.Radius);
                h.Add(capsule.Height);
                break;
            case MeshCollider mesh:
                h.Add(mesh.Convex ? 1 : 0);
                h.Add(mesh.SharedMesh?.VertexCount ?? 0);
                foreach (var p in mesh.Points)
                    h.Add(p);
                break;
        }
    }

    /// <summary>
    /// The state of a game: its points, round, checkpoint, progress, play time, rewinds and gems, the snake's
    /// heading, speed, lengths and head, and every rigid body's place and motion in hierarchy order.
    /// </summary>
    public static ulong State(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var h = new Fnv();
        h.Add(game.Points);
        h.Add(game.Round);
        h.Add(game.Checkpoint);
        h.Add(game.CheckpointProgress);
        h.Add(game.PlayTime.Ticks);
        h.Add(game.RewindsAvailable);
        h.Add(game.RewindsCount);
        h.Add(game.GemsEaten);
        h.Add(game.ActivePointsCount);
        if (game.Snake is SnakeScript s)
        {
            h.Add(s.SnakeDirection);
            h.Add(s.SnakeSpeed);
            h.Add(s.SnakeLength);
            h.Add(s.ActualSnakeLength);
            h.Add(s.IsDead ? 1 : 0);
            if (s.Segments.Count > 0)
                h.Add(s.HeadPosition);
        }
        foreach (var body in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            h.Add(body.GameObject.Name);
            h.Add(body.Position);
            h.Add(body.Rotation);
            h.Add(body.Velocity);
        }
        return h.Value;
    }

    /// <summary>64-bit FNV-1a over the exact bits of the values.</summary>
    private struct Fnv()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        private void Byte(byte b) => Value = (Value ^ b) * 1099511628211UL;

        public void Add(long v)
        {
            for (int i = 0; i < 8; i++)
                Byte((byte)(v >> (8 * i)));
        }

        public void Add(int v) => Add((long)v);

        public void Add(double v) => Add(BitConverter.DoubleToInt64Bits(v));

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Quaternion q)
        {
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }

        public void Add(string s)
        {
            foreach (char c in s)
                Add((int)c);
            Add(-1);
        }
    }
}
