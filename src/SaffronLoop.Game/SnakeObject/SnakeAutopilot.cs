using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>
/// A scripted player for demos, benchmarks and long tests: it heads for the nearest thing to bite
/// (a point or a gem) and keeps away from walls, rocks, heavy loose objects and its own body. It
/// steers only through <see cref="SnakeControllerScript.ControlSnake"/>, the call the arrow keys go
/// through, so the snake behaves exactly as under a player's hands; while it drives, the keys are
/// not read. Works headless: it looks at colliders and the body's points, not at the picture.
/// </summary>
[ExecutionOrder(-100)]
public sealed class SnakeAutopilot : Behaviour
{
    /// <summary>Directions tried around the compass, every 15 degrees.</summary>
    private const int Candidates = 24;

    /// <summary>The body behind the head that is never in the way (the neck), in body lengths of 1.</summary>
    private const float NeckLength = 1.1f;

    /// <summary>Points higher than this above the ground are out of reach (lying on a rock, still in the air).</summary>
    private const float ReachHeight = 0.9f;

    /// <summary>Within this heading error no turn is made and the snake weaves freely.</summary>
    private const float DeadBand = 7f;

    public SnakeScript? snake;

    /// <summary>Frames between two choices of heading; the turn towards the chosen one is made every frame.</summary>
    public int thinkEvery = 3;

    private SnakeControllerScript? _controller;
    private SnakeControllerMode _previousMode;
    private readonly List<Obstacle> _obstacles = new(64);
    private Vector2[] _body = new Vector2[512];
    private int _bodyCount;
    private double _desired;
    private int _frame;

    /// <summary>Degrees of the heading the autopilot last chose (for tests and the debug overlay).</summary>
    public double DesiredHeading => _desired;

    /// <summary>The thing it heads for, when there is one.</summary>
    public Component? Target { get; private set; }

    /// <summary>Frames in which it turned the snake (a sign of life for benchmarks).</summary>
    public long Turns { get; private set; }

    protected override void Start()
    {
        snake ??= GetComponent<SnakeScript>();
        if (snake is null)
            throw new InvalidOperationException("Snake was not assigned.");
        _controller = snake.GetComponent<SnakeControllerScript>() ?? snake.GameObject.AddComponent<SnakeControllerScript>();
        _previousMode = _controller.controllerMode;
        _controller.controllerMode = SnakeControllerMode.Disabled;
        _desired = snake.SnakeDirection;
        GatherObstacles();
    }

    protected override void OnDisable()
    {
        if (_controller is not null)
            _controller.controllerMode = _previousMode;
    }

    protected override void OnEnable()
    {
        if (_controller is not null)
            _controller.controllerMode = SnakeControllerMode.Disabled;
    }

    /// <summary>Reads the level's fixed and heavy obstacles again (after objects were added or removed).</summary>
    public void GatherObstacles()
    {
        _obstacles.Clear();
        int objectLayer = Layers.Object;
        foreach (Collider c in FindObjectsOfType<Collider>())
        {
            if (c.IsTrigger || c.GameObject.Layer != objectLayer)
                continue;
            Rigidbody? body = c.GetComponentInParent<Rigidbody>();
            // light loose things are pushed aside, not deadly
            if (body is not null && !body.IsKinematic && body.Mass <= 1f)
                continue;
            if (Obstacle.From(c, body is not null && !body.IsKinematic) is Obstacle o)
                _obstacles.Add(o);
        }
    }

    protected override void Update()
    {
        SnakeScript? s = snake;
        if (s is null || _controller is null || s.IsDead || !s.MoveEnabled)
            return;
        if (_frame++ % Math.Max(1, thinkEvery) == 0)
            _desired = ChooseHeading(s);
        double error = Wrap(_desired - s.SnakeDirection);
        int turn = error > DeadBand ? 1 : error < -DeadBand ? -1 : 0;
        if (turn != 0)
        {
            Turns++;
            _controller.ControlSnake(turn);
        }
    }

    private double ChooseHeading(SnakeScript s)
    {
        Vector3 head3 = s.HeadPosition;
        var head = new Vector2(head3.X, head3.Z);
        float size = SnakeBodyShader.GetBodySize(10, s.SnakeSize);
        float reach = 0.25f + size;                        // head half-width plus a margin
        float look = 0.9f + 1.3f * (float)s.SnakeSpeed;    // about two seconds of crawling
        GatherBody(s, head, look + 1f);
        for (int i = 0; i < _obstacles.Count; i++)
            _obstacles[i].Refresh();

        Vector2? target = FindTarget(head, out float targetDistance);
        double current = s.SnakeDirection;
        double best = current;
        float bestScore = float.MaxValue;
        for (int k = 0; k < Candidates; k++)
        {
            double heading = current + (k - Candidates / 2) * (360.0 / Candidates);
            float h = (float)(heading * Math.PI / 180.0);
            var dir = new Vector2(MathF.Sin(h), MathF.Cos(h));
            float free = FreeDistance(head, dir, look, reach, size);
            float score = 0f;
            if (free < look)
                score += 100f * (look - free) / look;
            if (target is Vector2 t)
            {
                Vector2 to = t - head;
                // a target closer than the free run along this heading can be bitten before anything is hit
                float along = Vector2.Dot(to, dir);
                float angle = MathF.Acos(Math.Clamp(along / MathF.Max(targetDistance, 1e-4f), -1f, 1f));
                score += 3f * angle / MathF.PI;
                if (free < look && targetDistance < free)
                    score -= 100f * (look - free) / look;
            }
            score += 0.4f * MathF.Abs(k - Candidates / 2) / (Candidates / 2);
            if (score < bestScore)
            {
                bestScore = score;
                best = heading;
            }
        }
        return best;
    }

    /// <summary>How far the head can crawl along <paramref name="dir"/> before it touches an obstacle or its body.</summary>
    private float FreeDistance(Vector2 head, Vector2 dir, float look, float reach, float size)
    {
        float bodyReach = reach + size * 0.65f;
        float step = 0.15f;
        for (float d = step; d <= look; d += step)
        {
            Vector2 p = head + dir * d;
            for (int i = 0; i < _obstacles.Count; i++)
            {
                if (_obstacles[i].Distance(p) < reach)
                    return d - step;
            }
            float r2 = bodyReach * bodyReach;
            for (int i = 0; i < _bodyCount; i++)
            {
                if (Vector2.DistanceSquared(_body[i], p) < r2)
                    return d - step;
            }
        }
        return look;
    }

    /// <summary>The body's points beyond the neck that lie within <paramref name="radius"/> of the head, about every 0.12 units.</summary>
    private void GatherBody(SnakeScript s, Vector2 head, float radius)
    {
        _bodyCount = 0;
        IReadOnlyList<SnakeSegment> segments = s.Segments;
        float along = 0f, sinceLast = 1f, r2 = radius * radius;
        Vector2 previous = head;
        for (int si = 0; si < segments.Count; si++)
        {
            SnakeSegment seg = segments[si];
            for (int pi = seg.PointCount - 1; pi >= 0; pi--)
            {
                Vector3 p3 = seg.GetPoint(pi).Position;
                var p = new Vector2(p3.X, p3.Z);
                float step = Vector2.Distance(p, previous);
                along += step;
                sinceLast += step;
                previous = p;
                if (along < NeckLength || sinceLast < 0.12f || Vector2.DistanceSquared(p, head) > r2)
                    continue;
                sinceLast = 0f;
                if (_bodyCount == _body.Length)
                    Array.Resize(ref _body, _body.Length * 2);
                _body[_bodyCount++] = p;
            }
        }
    }

    /// <summary>The nearest point or gem the snake can bite, preferring those not pressed against an obstacle.</summary>
    private Vector2? FindTarget(Vector2 head, out float distance)
    {
        distance = 0f;
        Target = null;
        Vector2? best = null;
        float bestCost = float.MaxValue;
        IReadOnlyList<GameObject> roots = GameObject.Scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            GameObject go = roots[i];
            if (!go.ActiveInHierarchy || go.IsDestroyed)
                continue;
            DestructibleScript? d = go.GetComponent<DestructibleScript>();
            if (d is null || !d.Enabled || d.IsDestructed || d.Trigger != DestructibleTrigger.SnakeBite)
                continue;
            Vector3 p3 = go.Transform.Position;
            if (p3.Y > ReachHeight && !IsFalling(go))
                continue;
            var p = new Vector2(p3.X, p3.Z);
            float dist = Vector2.Distance(p, head);
            float clearance = float.MaxValue;
            for (int k = 0; k < _obstacles.Count; k++)
                clearance = MathF.Min(clearance, _obstacles[k].Distance(p));
            // a point tight against a wall or rock is bitten only when nothing else is left
            float cost = dist + (clearance < 0.3f ? 6f : 0f);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = p;
                distance = dist;
                Target = d;
            }
        }
        return best;
    }

    private static bool IsFalling(GameObject go)
    {
        Rigidbody? body = go.GetComponent<Rigidbody>();
        return body is not null && !body.IsKinematic && body.Velocity.Y < -0.05f;
    }

    private static double Wrap(double degrees)
    {
        degrees %= 360.0;
        if (degrees > 180.0)
            degrees -= 360.0;
        else if (degrees <= -180.0)
            degrees += 360.0;
        return degrees;
    }

    /// <summary>An obstacle's footprint on the ground: a segment thickened by a radius (a capsule seen from above).</summary>
    private sealed class Obstacle
    {
        private readonly Transform? _moving;
        private readonly Vector3 _localA, _localB;
        private readonly float _radius;
        private Vector2 _a, _b;

        private Obstacle(Transform transform, Vector3 localA, Vector3 localB, float radius, bool moving)
        {
            _moving = moving ? transform : null;
            _localA = localA;
            _localB = localB;
            _radius = radius;
            Place(transform);
        }

        public static Obstacle? From(Collider c, bool moving)
        {
            Transform t = c.Transform;
            Vector3 scale = t.LossyScale;
            switch (c)
            {
                case BoxCollider box:
                    return FromBox(t, box.Center, box.Size, scale, moving);
                case SphereCollider sphere:
                    return new Obstacle(t, sphere.Center, sphere.Center, sphere.Radius * MathF.Max(scale.X, scale.Z), moving);
                case CapsuleCollider capsule:
                    {
                        if (capsule.Direction == 1)
                            return new Obstacle(t, capsule.Center, capsule.Center, capsule.Radius * MathF.Max(scale.X, scale.Z), moving);
                        Vector3 axis = capsule.Direction == 0 ? Vector3.UnitX : Vector3.UnitZ;
                        float half = MathF.Max(capsule.Height / 2f - capsule.Radius, 0f);
                        return new Obstacle(t, capsule.Center - axis * half, capsule.Center + axis * half, capsule.Radius * MathF.Max(scale.X, scale.Z), moving);
                    }
                case MeshCollider mesh when mesh.Points.Length > 0:
                    {
                        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                        foreach (Vector3 p in mesh.Points)
                        {
                            min = Vector3.Min(min, p);
                            max = Vector3.Max(max, p);
                        }
                        return FromBox(t, (min + max) / 2f, max - min, scale, moving);
                    }
                default:
                    return null;
            }
        }

        private static Obstacle FromBox(Transform t, Vector3 centre, Vector3 size, Vector3 scale, bool moving)
        {
            float sx = size.X * scale.X, sz = size.Z * scale.Z;
            // the longer side becomes the segment, the shorter one the thickness
            if (sx >= sz)
            {
                float half = (sx - sz) / 2f / MathF.Max(scale.X, 1e-6f);
                return new Obstacle(t, centre - Vector3.UnitX * half, centre + Vector3.UnitX * half, sz / 2f, moving);
            }
            float halfZ = (sz - sx) / 2f / MathF.Max(scale.Z, 1e-6f);
            return new Obstacle(t, centre - Vector3.UnitZ * halfZ, centre + Vector3.UnitZ * halfZ, sx / 2f, moving);
        }

        /// <summary>Follows a loose obstacle that may have been pushed or knocked over.</summary>
        public void Refresh()
        {
            if (_moving is not null && !_moving.GameObject.IsDestroyed)
                Place(_moving);
        }

        private void Place(Transform t)
        {
            Vector3 a = t.TransformPoint(_localA), b = t.TransformPoint(_localB);
            _a = new Vector2(a.X, a.Z);
            _b = new Vector2(b.X, b.Z);
        }

        /// <summary>Distance from <paramref name="p"/> to the footprint's edge (negative inside).</summary>
        public float Distance(Vector2 p)
        {
            Vector2 ab = _b - _a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - _a, ab) / len2, 0f, 1f) : 0f;
            return Vector2.Distance(p, _a + ab * t) - _radius;
        }
    }
}
