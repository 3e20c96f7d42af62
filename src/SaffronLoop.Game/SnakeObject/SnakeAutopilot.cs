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
    /// <summary>Final headings tried around the compass, every 22.5 degrees.</summary>
    private const int Candidates = 16;

    /// <summary>The body behind the head that is never in the way (the neck), in body lengths of 1.</summary>
    private const float NeckLength = 1.1f;

    /// <summary>Points higher than this above the ground are out of reach (lying on a rock, still in the air).</summary>
    private const float ReachHeight = 0.9f;

    /// <summary>Obstacles whose lowest point is higher than this pass over the head.</summary>
    private const float HeadClearance = 0.6f;

    /// <summary>Within this error of the weaving's middle no turn is made.</summary>
    private const float DeadBand = 3f;

    /// <summary>Beyond this error of the weaving's middle the turn is made at once, not at the weave's end.</summary>
    private const float LargeTurn = 20f;

    /// <summary>Room round the head (obstacles, and body beside or ahead) beyond which the snake may weave.</summary>
    private const float OpenClearance = 1.6f;

    /// <summary>A point nearer than this is steered for tightly.</summary>
    private const float OpenTarget = 5f;

    /// <summary>Within this error of the heading no sharp turn is made.</summary>
    private const float SharpDeadBand = 7f;

    /// <summary>
    /// The tightest arc it steers, in world units of radius. A held key turns the snake on a circle
    /// of about a fifth of a unit, which brings the nose round onto the body within half a turn;
    /// turning in short pulses keeps the arcs wide enough to come round safely.
    /// </summary>
    private const float MinTurnRadius = 0.75f;

    /// <summary>Seconds it chases one point before it gives up on it for <see cref="GiveUpFor"/> seconds.</summary>
    private const float GiveUpAfter = 20f;

    private const float GiveUpFor = 30f;

    /// <summary>Degrees of turn that may be spent at once (a quick correction) before the pulsing sets in.</summary>
    private const float TurnBurst = 25f;

    public SnakeScript? snake;

    /// <summary>Heads for the gate once it has risen (a player finishing the round would).</summary>
    public bool enterPortal = true;

    /// <summary>Frames between two choices of heading; the turn towards the chosen one is made every frame.</summary>
    public int thinkEvery = 5;

    /// <summary>The way through a level of rooms and corridors; null where the ground is open (heads straight for the target).</summary>
    public IAutopilotRoute? route;

    private SnakeControllerScript? _controller;
    private SnakeControllerMode _previousMode;
    private readonly List<Obstacle> _obstacles = new(64);
    // PERF: the body's samples near the head and the obstacles near it, made large enough at the start for a long
    // game's snake (they double only beyond that, in the frame that needs it)
    private Vector2[] _body = new Vector2[4096];
    private int _bodyCount;
    private const float RingWidth = 0.25f;
    private Vector2[] _sorted = new Vector2[4096];
    private readonly int[] _ringStart = new int[64];
    private readonly int[] _ringFill = new int[64];
    private int _ringCount;
    private Vector2 _planHead;
    private double _desired;
    private int _frame;
    private float _turnBudget;
    private float _chaseStart;
    private readonly (Component? Target, float Until, int Times)[] _givenUp = new (Component?, float, int)[8];
    private int _givenUpNext;
    private Portal? _portal;
    private bool _emergency;
    private bool _relaxed;
    private readonly Room _room = new();
    private Obstacle[] _nearObstacles = new Obstacle[64];
    private readonly Ground _ground = new();
    private int _nearObstacleCount;

    /// <summary>Degrees of the heading the autopilot last chose (for tests and the debug overlay).</summary>
    public double DesiredHeading => _desired;

    /// <summary>The thing it heads for, when there is one.</summary>
    public Component? Target { get; private set; }

    /// <summary>How far the chosen path runs clear (diagnostics).</summary>
    internal float LastFree { get; private set; }

    internal bool Emergency => _emergency;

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
        // hidden things (the gate before it rises) count from the moment they show
        foreach (Collider c in FindObjectsOfType<Collider>(includeInactive: true))
        {
            if (c.IsTrigger || c.GameObject.Layer != objectLayer)
                continue;
            Rigidbody? body = c.GetComponentInParent<Rigidbody>();
            // light loose things are pushed aside, not deadly
            if (body is not null && !body.IsKinematic && body.Mass <= 1f)
                continue;
            if (Obstacle.From(c, body is not null && !body.IsKinematic, _ground) is Obstacle o)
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
        float dt = Time.DeltaTime;
        float step = _controller.RotationSpeed * dt;
        _turnBudget = MathF.Min(_turnBudget + TurnRate(s) * dt, TurnBurst + step);
        int turn = _emergency || !_relaxed ? SharpTurn(s) : WeavingTurn(s, step);
        if (turn != 0 && (_emergency || _turnBudget >= step))
        {
            _turnBudget = MathF.Max(_turnBudget - step, 0f);
            Turns++;
            _controller.ControlSnake(turn);
        }
    }

    /// <summary>Cornered: the heading itself goes round towards the way out at once, weaving or not.</summary>
    private int SharpTurn(SnakeScript s)
    {
        double error = Wrap(_desired - s.SnakeDirection);
        return error > SharpDeadBand ? 1 : error < -SharpDeadBand ? -1 : 0;
    }

    /// <summary>
    /// Steers the weaving's middle, not the heading, so the snake weaves freely on a straight way. A turn
    /// restarts the weaving from its outer end on the side turned to (see <see cref="SnakeControllerScript"/>):
    /// a small correction is made only while the weave is at that end anyway, so it leaves the weaving as it
    /// was. A large turn is made at once, until the heading lies half a swing past the wanted one on the side
    /// turned to: there the weave starts back, and its middle is the wanted heading.
    /// </summary>
    private int WeavingTurn(SnakeScript s, float step)
    {
        double swing = WeaveSwing(s);
        if (swing <= 0)
        {
            double e = Wrap(_desired - s.SnakeDirection);
            return e > DeadBand ? 1 : e < -DeadBand ? -1 : 0;
        }
        double error = Wrap(_desired - MeanHeading(s));
        if (Math.Abs(error) <= DeadBand)
            return 0;
        int side = error > 0 ? 1 : -1;
        if (Math.Abs(error) > LargeTurn)
        {
            // where the heading ends up when turned now: the middle of the weave that starts from there
            double after = Wrap(_desired - (s.SnakeDirection + side * (step - swing / 2)));
            return after * side > 0 ? side : 0;
        }
        double a = s.SnakingAnimation;
        bool atRightEnd = a >= 0.94 || (a < 0 && a > -0.13);
        bool atLeftEnd = a <= -0.94 || (a > 0 && a < 0.13);
        return (side > 0 ? atRightEnd : atLeftEnd) ? side : 0;
    }

    /// <summary>
    /// Degrees the weaving swings the heading from one end to the other: it turns at up to 1.5 radians of
    /// phase a second over a phase that runs from 0 to 1 and back at the weaving speed (0 when it does not weave).
    /// </summary>
    private static double WeaveSwing(SnakeScript s) => s.snakingFactor > 0f ? 0.75 * (180.0 / Math.PI) : 0.0;

    /// <summary>
    /// The middle of the weaving: the heading less where the weave has swung it. From one end of the swing the
    /// heading turns faster and faster with the phase, so it lies at the phase squared of the way to the other.
    /// </summary>
    internal static double MeanHeading(SnakeScript s)
    {
        double swing = WeaveSwing(s), a = s.SnakingAnimation;
        if (swing <= 0)
            return s.SnakeDirection;
        double offset = a > 0 ? swing * (a * a - 0.5) : swing * (0.5 - a * a);
        return s.SnakeDirection - offset;
    }

    /// <summary>Degrees per second of the widest safe steady turn at the snake's speed.</summary>
    private static float TurnRate(SnakeScript s) => (float)s.SnakeSpeed / MinTurnRadius * (180f / MathF.PI);

    /// <summary>
    /// Tries final headings all round the compass. Each is followed as the snake would crawl it: an
    /// arc at the steady turn rate until the heading is reached, then straight on. A path scores by
    /// how near it passes the target and how soon, and loses heavily when it runs into something
    /// before it bites. When every steady path is blocked soon, sharp turns are tried as well.
    /// </summary>
    private double ChooseHeading(SnakeScript s)
    {
        Vector3 head3 = s.HeadPosition;
        _ground.Set(s);
        Vector2 head = _ground.Flat(head3);
        var plan = new Plan
        {
            Speed = (float)s.SnakeSpeed,
            Size = SnakeBodyShader.GetBodySize(10, s.SnakeSize),
            // a long body closes pockets round the head: it looks further ahead to see them before it is in one
            Length = 1.6f + 2.4f * (float)s.SnakeSpeed + Math.Clamp(((float)s.SnakeLength - 3f) / 10f, 0f, 2.5f),
        };
        GatherObstacles(head, plan.Length + 1.5f);
        _planHead = head;
        GatherBody(s, head, plan.Length + 1.5f, NeckLength);
        SortBody(head, plan.Length + 1.5f);
        _room.Build(s, _ground, head, _obstacles, NeckLength + 0.3f);
        plan.Target = FindTarget(head, out float targetDistance);
        if (route is not null && plan.Target is Vector2 goal)
            plan.Target = route.Waypoint(head, goal);

        double current = _relaxed ? MeanHeading(s) : s.SnakeDirection;
        _emergency = false;
        (double heading, float score, float free) = BestPath(head, current, TurnRate(s), plan);
        LastFree = free;
        // out in the open the snake weaves its way; near a point, an obstacle or its body it steers tightly, and on a
        // planet always (weaving there, and nearer things, cost it points and lives in the balance games)
        _relaxed = s.Globe is null && free >= plan.Length && Clearance(head, current) > OpenClearance && (plan.Target is null || targetDistance > OpenTarget);
        _ = score;
        if (free < plan.Length * 0.4f)
        {
            // cornered: a sharp turn is worth the risk of its tight circle (the neck is nearer then);
            // what counts now is the way out that stays clear longest
            GatherBody(s, head, plan.Length + 1.5f, NeckLength * 0.6f);
            SortBody(head, plan.Length + 1.5f);
            (double sharp, _, float sharpFree) = BestPath(head, s.SnakeDirection, _controller!.RotationSpeed * 0.6f, plan with { Target = null });
            if (sharpFree > free + 0.12f)
            {
                _emergency = true;
                heading = sharp;
            }
        }
        return heading;
    }

    private (double Heading, float Score, float Free) BestPath(Vector2 head, double current, float turnRate, in Plan plan)
    {
        double best = current;
        float bestScore = float.MaxValue, bestFree = 0f;
        for (int k = 0; k < Candidates; k++)
        {
            int offset = k - Candidates / 2;
            double heading = current + offset * (360.0 / Candidates);
            Walk(head, current, heading, turnRate, plan, out float free, out float closest, out float closestAt, out Vector2 end);
            float score = 0f;
            bool bites = plan.Target is not null && closest < 0.25f && closestAt <= free;
            if (free < plan.Length && !bites)
            {
                float blocked = (plan.Length - free) / plan.Length;
                score += 40f * blocked + 80f * blocked * blocked;
            }
            if (plan.Target is not null)
                score += 2f * closest + 0.5f * closestAt;
            score += Crowding(end) + _room.Penalty(end, free);
            // keep to the plan of the last choice unless another is clearly better
            score += 0.05f * MathF.Abs(offset) + (MathF.Abs((float)Wrap(heading - _desired)) < 10f ? -0.3f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = heading;
                bestFree = free;
            }
        }
        return (best, bestScore, bestFree);
    }

    /// <summary>
    /// Follows one path from the head: how far it stays clear, and where it passes closest to the
    /// target (distance from it, and length along the path to that spot).
    /// </summary>
    private void Walk(Vector2 head, double from, double to, float turnRate, in Plan plan, out float free, out float closest, out float closestAt, out Vector2 end)
    {
        const float step = 0.15f;
        float maxTurn = turnRate * step / MathF.Max(plan.Speed, 0.05f);
        float heading = (float)from;
        float remaining = (float)Wrap(to - from);
        if (MathF.Abs(remaining) > 179f)
            remaining = 180f;      // a reversal turns the way the candidate was offered
        Vector2 p = head;
        free = plan.Length;
        closest = float.MaxValue;
        closestAt = plan.Length;
        end = head;
        float noseAhead = 2.2f * plan.Size;
        float bodyReach = plan.Size + 0.16f, bodyReach2 = bodyReach * bodyReach;
        float obstacleReach = 0.8f * plan.Size + 0.14f;
        for (float d = step; d <= plan.Length; d += step)
        {
            float turn = Math.Clamp(remaining, -maxTurn, maxTurn);
            heading += turn;
            remaining -= turn;
            float h = heading * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Sin(h), MathF.Cos(h));
            p += dir * step;
            Vector2 nose = p + dir * noseAhead;
            if (plan.Target is Vector2 t)
            {
                float dt = MathF.Min(Vector2.Distance(p, t), Vector2.Distance(nose, t));
                if (dt < closest)
                {
                    closest = dt;
                    closestAt = d;
                }
            }
            end = p;
            if (Blocked(p, nose, obstacleReach, bodyReach2))
            {
                free = d - step;
                return;
            }
        }
    }

    /// <summary>
    /// How far the nearest obstacle, or piece of body beside or ahead of the head, lies from it (the body
    /// trailing straight behind, beyond the neck, is always about a neck away and is left out).
    /// </summary>
    private float Clearance(Vector2 head, double heading)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i < _nearObstacleCount; i++)
            nearest = MathF.Min(nearest, _nearObstacles[i].Distance(head));
        float h = (float)heading * (MathF.PI / 180f);
        var forward = new Vector2(MathF.Sin(h), MathF.Cos(h));
        int end = _ringStart[Math.Min(_ringCount, _ringStart.Length - 1)];
        for (int i = 0; i < end; i++)
        {
            Vector2 d = _sorted[i] - head;
            if (Vector2.Dot(d, forward) > -0.3f * d.Length())
                nearest = MathF.Min(nearest, d.Length());
        }
        return nearest;
    }

    /// <summary>How hemmed in a spot is by the body and the obstacles: a path should end where there is room to go on.</summary>
    private float Crowding(Vector2 p)
    {
        const float room = 1.3f;
        float crowd = 0f;
        float r = Vector2.Distance(p, _planHead);
        int from = Math.Max(0, (int)((r - room) / RingWidth)), to = Math.Min(_ringCount - 1, (int)((r + room) / RingWidth));
        for (int i = from <= to ? _ringStart[from] : 0, end = from <= to ? _ringStart[to + 1] : 0; i < end; i++)
        {
            float d2 = Vector2.DistanceSquared(_sorted[i], p);
            if (d2 < room * room)
                crowd += 0.04f * (1f - MathF.Sqrt(d2) / room);
        }
        for (int i = 0; i < _nearObstacleCount; i++)
        {
            float d = _nearObstacles[i].Distance(p);
            if (d < room)
                crowd += 0.8f * (1f - d / room);
        }
        return crowd;
    }

    private bool Blocked(Vector2 head, Vector2 nose, float obstacleReach, float bodyReach2)
    {
        for (int i = 0; i < _nearObstacleCount; i++)
        {
            Obstacle o = _nearObstacles[i];
            if (o.Distance(head) < obstacleReach || o.Distance(nose) < obstacleReach)
                return true;
        }
        // PERF: only the rings of body points at about the nose's distance from the head can be near it
        float r = Vector2.Distance(nose, _planHead), reach = MathF.Sqrt(bodyReach2);
        int from = Math.Max(0, (int)((r - reach) / RingWidth)), to = Math.Min(_ringCount - 1, (int)((r + reach) / RingWidth));
        for (int i = from <= to ? _ringStart[from] : 0, end = from <= to ? _ringStart[to + 1] : 0; i < end; i++)
        {
            if (Vector2.DistanceSquared(_sorted[i], nose) < bodyReach2)
                return true;
        }
        return false;
    }

    /// <summary>Sorts the gathered body points into rings of <see cref="RingWidth"/> around the head (a counting sort).</summary>
    private void SortBody(Vector2 head, float radius)
    {
        _ringCount = Math.Min((int)(radius / RingWidth) + 2, _ringStart.Length - 1);
        Array.Clear(_ringStart, 0, _ringCount + 1);
        if (_sorted.Length < _body.Length)
            _sorted = new Vector2[_body.Length];
        for (int i = 0; i < _bodyCount; i++)
            _ringStart[Ring(_body[i], head) + 1]++;
        for (int k = 0; k < _ringCount; k++)
            _ringStart[k + 1] += _ringStart[k];
        // _ringFill doubles as the write cursor of each ring
        Array.Copy(_ringStart, _ringFill, _ringCount + 1);
        for (int i = 0; i < _bodyCount; i++)
            _sorted[_ringFill[Ring(_body[i], head)]++] = _body[i];
    }

    private int Ring(Vector2 p, Vector2 head) => Math.Min((int)(Vector2.Distance(p, head) / RingWidth), _ringCount - 1);

    /// <summary>The obstacles within <paramref name="radius"/> of the head, loose ones where they are now.</summary>
    private void GatherObstacles(Vector2 head, float radius)
    {
        _nearObstacleCount = 0;
        for (int i = 0; i < _obstacles.Count; i++)
        {
            Obstacle o = _obstacles[i];
            if (!o.Refresh() || o.Distance(head) > radius)
                continue;
            if (_nearObstacleCount == _nearObstacles.Length)
                Array.Resize(ref _nearObstacles, _nearObstacles.Length * 2);
            _nearObstacles[_nearObstacleCount++] = o;
        }
    }

    /// <summary>What one choice of heading works with.</summary>
    private struct Plan
    {
        public float Speed;
        public float Size;
        public float Length;
        public Vector2? Target;
    }

    /// <summary>Points every 0.12 units along the body beyond the neck that lie within <paramref name="radius"/> of the head.</summary>
    private void GatherBody(SnakeScript s, Vector2 head, float radius, float neck)
    {
        const float spacing = 0.12f;
        _bodyCount = 0;
        IReadOnlyList<SnakeSegment> segments = s.Segments;
        float along = 0f, r2 = radius * radius;
        Vector2 previous = head;
        bool previousHidden = false;
        for (int si = 0; si < segments.Count; si++)
        {
            SnakeSegment seg = segments[si];
            for (int pi = seg.PointCount - 1; pi >= 0; pi--)
            {
                Vector3 p3 = seg.GetPoint(pi).Position;
                Vector2 p = _ground.Flat(p3);
                float edge = Vector2.Distance(p, previous);
                bool hidden = _ground.Hidden(p3);
                if (hidden || previousHidden)
                {
                    // round the curve of a planet: out of the plan's reach, and its edges too
                    previousHidden = hidden;
                    along += hidden ? 0f : edge;
                    previous = p;
                    continue;
                }
                // a straight stretch of body has no points between its ends: sample along the edge
                if (edge > 0f && Vector2.Distance(previous, head) - edge <= radius + spacing)
                {
                    for (float t = spacing - (along % spacing); t <= edge; t += spacing)
                    {
                        if (along + t < neck)
                            continue;
                        Vector2 q = Vector2.Lerp(previous, p, t / edge);
                        if (Vector2.DistanceSquared(q, head) > r2)
                            continue;
                        if (_bodyCount == _body.Length)
                            Array.Resize(ref _body, _body.Length * 2);
                        _body[_bodyCount++] = q;
                    }
                }
                along += edge;
                previous = p;
            }
        }
    }

    /// <summary>The nearest point or gem the snake can bite, preferring those not pressed against an obstacle.</summary>
    private Vector2? FindTarget(Vector2 head, out float distance)
    {
        distance = 0f;
        Component? previous = Target;
        Target = null;
        Vector2? best = null;
        float bestCost = float.MaxValue;
        float now = Time.TimeSinceStart;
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
            // on a planet the points round its curve count too: the plan lays them out along the surface
            if (_ground.Height(p3) > ReachHeight && !IsFalling(go))
                continue;
            Vector2 p = _ground.Flat(p3);
            float dist = Vector2.Distance(p, head);
            float clearance = float.MaxValue;
            for (int k = 0; k < _obstacles.Count; k++)
            {
                if (_obstacles[k].IsActive)
                    clearance = MathF.Min(clearance, _obstacles[k].Distance(p));
            }
            // a point tight against a wall or rock is bitten only when nothing else is left
            float cost = dist + (clearance < 0.6f ? 10f * (0.6f - clearance) : 0f);
            // one given up on is tried again only when every other is given up too: better than wandering
            if (GivenUp(d, now))
                cost += 1000f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = p;
                distance = dist;
                Target = d;
            }
        }
        if (enterPortal && PortalTarget(head) is Vector2 gate)
        {
            best = gate;
            distance = Vector2.Distance(gate, head);
            Target = _portal;
        }
        if (Target != previous)
            _chaseStart = now;
        else if (Target is not null && now - _chaseStart > GiveUpAfter)
        {
            // chased too long without a bite (boxed in, or out of reach): leave it be for a while, longer each
            // time it is given up, so a point the snake cannot get at does not keep it circling for minutes
            int slot = -1;
            for (int i = 0; i < _givenUp.Length && slot < 0; i++)
            {
                if (_givenUp[i].Target == Target)
                    slot = i;
            }
            int times = slot >= 0 ? _givenUp[slot].Times + 1 : 1;
            if (slot < 0)
            {
                slot = _givenUpNext;
                _givenUpNext = (_givenUpNext + 1) % _givenUp.Length;
            }
            _givenUp[slot] = (Target, now + GiveUpFor * (1 << Math.Min(times - 1, 2)), times);
            _chaseStart = now;
        }
        return best;
    }

    /// <summary>
    /// Where to head for a risen gate: first a spot straight out from its opening on the snake's side,
    /// then, once lined up with the opening, its middle.
    /// </summary>
    private Vector2? PortalTarget(Vector2 head)
    {
        if (_portal is null || _portal.IsDestroyed)
        {
            _portal = null;
            IReadOnlyList<GameObject> roots = GameObject.Scene.RootObjects;
            for (int i = 0; i < roots.Count && _portal is null; i++)
                _portal = roots[i].GetComponent<Portal>();
        }
        if (_portal is null || !_portal.IsShown || !_portal.GameObject.ActiveInHierarchy)
            return null;
        Transform t = _portal.Transform;
        Vector3 g3 = t.Position, f3 = t.TransformDirection(Vector3.UnitZ);
        Vector2 gate = _ground.Flat(g3);
        // round a planet's curve the gate's own lines do not lay out straight: first get near it
        if (_ground.Hidden(g3))
            return gate;
        Vector2 forward = Vector2.Normalize(_ground.Flat(g3 + f3) - gate);
        var right = new Vector2(forward.Y, -forward.X);
        Vector2 rel = head - gate;
        float along = Vector2.Dot(rel, forward), across = Vector2.Dot(rel, right);
        float side = along >= 0f ? 1f : -1f;
        // in a cone out from the opening the way in is straight on; elsewhere first go round to its front
        bool lined = MathF.Abs(across) < 0.25f + 0.45f * MathF.Abs(along) && MathF.Abs(along) > 0.05f;
        return lined ? gate - forward * side * 0.6f : gate + forward * side * 2.2f;
    }

    private bool GivenUp(Component target, float now)
    {
        for (int i = 0; i < _givenUp.Length; i++)
        {
            if (_givenUp[i].Target == target && _givenUp[i].Until > now)
                return true;
        }
        return false;
    }

    private bool IsFalling(GameObject go)
    {
        Rigidbody? body = go.GetComponent<Rigidbody>();
        return body is not null && !body.IsKinematic && Vector3.Dot(body.Velocity, _ground.UpAt(go.Transform.Position)) < -0.05f;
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

    /// <summary>
    /// The room the snake has left around it: a grid of cells about the head where the body and the obstacles lie,
    /// each body cell with the length the snake must crawl before its tail has left it. A path whose end leads
    /// only into a pocket smaller than the snake needs to come round again (its body closing it in) is a trap,
    /// even when it runs clear for the whole plan. Counted by a flood fill from the path's end that stops as
    /// soon as enough room is found; all its arrays are made once.
    /// </summary>
    private sealed class Room
    {
        private const int Size = 96;
        private const float Cell = 0.2f;

        /// <summary>Distance from an obstacle's edge within which a cell is taken (about the plan's own).</summary>
        private const float Reach = 0.35f;

        /// <summary>Length of the tail's end that a path may count as gone by the time it gets there.</summary>
        private const float TailGone = 1.5f;

        private readonly float[] _blockedFor = new float[Size * Size];
        private readonly int[] _seen = new int[Size * Size];
        private readonly int[] _queue = new int[Size * Size];
        private int _stamp;
        private Vector2 _origin;
        private int _needed;

        public void Build(SnakeScript snake, Ground ground, Vector2 head, List<Obstacle> obstacles, float neck)
        {
            Array.Clear(_blockedFor);
            _origin = head - new Vector2(Size * Cell / 2f);
            float length = (float)snake.ActualSnakeLength;
            // room enough to turn round in and lay the body down: its own area twice over, in cells
            _needed = Math.Clamp((int)(2f * length * 0.6f / (Cell * Cell)), 40, 2000);
            foreach (Obstacle o in obstacles)
            {
                if (o.Refresh())
                    MarkObstacle(o);
            }
            IReadOnlyList<SnakeSegment> segments = snake.Segments;
            float along = 0f;
            Vector2 previous = head;
            bool previousHidden = false;
            for (int si = 0; si < segments.Count; si++)
            {
                SnakeSegment seg = segments[si];
                for (int pi = seg.PointCount - 1; pi >= 0; pi--)
                {
                    Vector3 p3 = seg.GetPoint(pi).Position;
                    Vector2 p = ground.Flat(p3);
                    bool hidden = ground.Hidden(p3);
                    float edge = Vector2.Distance(p, previous);
                    if (!hidden && !previousHidden)
                    {
                        for (float t = 0f; t <= edge; t += Cell * 0.5f)
                        {
                            float a = along + t;
                            if (a >= neck)
                                MarkBody(Vector2.Lerp(previous, p, edge > 0f ? t / edge : 0f), length - a);
                        }
                    }
                    along += edge;
                    previous = p;
                    previousHidden = hidden;
                }
            }
        }

        private void MarkBody(Vector2 p, float life)
        {
            // as wide as the plan keeps the head from the body, so a gap the head may not pass is closed here too
            int cx = (int)((p.X - _origin.X) / Cell), cy = (int)((p.Y - _origin.Y) / Cell);
            const int r = 2;
            for (int y = cy - r; y <= cy + r; y++)
            {
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if ((uint)x < Size && (uint)y < Size && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r && _blockedFor[y * Size + x] < life)
                        _blockedFor[y * Size + x] = life;
                }
            }
        }

        private void MarkObstacle(Obstacle o)
        {
            o.GetBox(out Vector2 min, out Vector2 max);
            int x0 = Math.Max(0, (int)((min.X - Reach - _origin.X) / Cell)), x1 = Math.Min(Size - 1, (int)((max.X + Reach - _origin.X) / Cell));
            int y0 = Math.Max(0, (int)((min.Y - Reach - _origin.Y) / Cell)), y1 = Math.Min(Size - 1, (int)((max.Y + Reach - _origin.Y) / Cell));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var c = new Vector2(_origin.X + (x + 0.5f) * Cell, _origin.Y + (y + 0.5f) * Cell);
                    if (o.Distance(c) < Reach)
                        _blockedFor[y * Size + x] = float.MaxValue;
                }
            }
        }

        /// <summary>A penalty for a path ending at <paramref name="end"/> after <paramref name="crawled"/>: 0 with room enough, up to 60 in a pocket.</summary>
        public float Penalty(Vector2 end, float crawled)
        {
            int found = Flood(end, crawled);
            return found >= _needed ? 0f : 60f * (1f - found / (float)_needed);
        }

        /// <summary>Cells reachable from <paramref name="from"/> (at most the room needed); leaving the grid counts as room enough.</summary>
        private int Flood(Vector2 from, float crawled)
        {
            int cx = (int)((from.X - _origin.X) / Cell), cy = (int)((from.Y - _origin.Y) / Cell);
            if ((uint)cx >= Size || (uint)cy >= Size)
                return _needed;
            _stamp++;
            int head = 0, tail = 0, found = 0;
            int start = cy * Size + cx;
            _seen[start] = _stamp;
            _queue[tail++] = start;
            // only the tail's end is counted as gone: the rest of the body stays for as long as the snake could wait
            float open = crawled + TailGone;
            while (head < tail && found < _needed)
            {
                int c = _queue[head++];
                found++;
                int x = c % Size, y = c / Size;
                if (x == 0 || y == 0 || x == Size - 1 || y == Size - 1)
                    return _needed;
                Visit(c - 1, open, ref tail);
                Visit(c + 1, open, ref tail);
                Visit(c - Size, open, ref tail);
                Visit(c + Size, open, ref tail);
            }
            return found;
        }

        private void Visit(int c, float open, ref int tail)
        {
            if (_seen[c] == _stamp || _blockedFor[c] > open)
                return;
            _seen[c] = _stamp;
            _queue[tail++] = c;
        }
    }

    /// <summary>
    /// The plane the plan is drawn in: the world's ground plane (x, z) on flat ground; on a planet the
    /// plane touching it at the head, in the head's frame (east, north), where what lies round the
    /// curve is left out.
    /// </summary>
    private sealed class Ground
    {
        /// <summary>Things farther round the planet than this (the cosine of the angle at its centre) are out of the plan.</summary>
        private const float SeenCosine = 0.6f;

        private GlobeShape? _globe;
        private Vector3 _east, _north, _up = Vector3.UnitY, _centre;
        private float _radius;

        public bool OnGlobe => _globe is not null;

        public void Set(SnakeScript snake)
        {
            _globe = snake.Globe;
            if (_globe is null)
                return;
            _east = snake.SurfaceEast;
            _north = snake.SurfaceNorth;
            _up = snake.SurfaceUp;
            _centre = _globe.getCenter();
            _radius = _globe.getRadius();
        }

        /// <summary>
        /// The spot in the plan: (x, z) on flat ground; on a planet the way there along the surface, laid out from
        /// the head (its direction there, and its length round the planet), so a point on the far side is still
        /// a goal in the right direction and the near ground keeps its distances.
        /// </summary>
        public Vector2 Flat(Vector3 p)
        {
            if (_globe is null)
                return new Vector2(p.X, p.Z);
            Vector3 v = p - _centre;
            float r = v.Length();
            if (r < 1e-6f)
                return Vector2.Zero;
            Vector3 n = v / r;
            float cos = Math.Clamp(Vector3.Dot(n, _up), -1f, 1f);
            Vector3 across = n - _up * cos;
            float sin = across.Length();
            if (sin < 1e-6f)
                return cos > 0f ? Vector2.Zero : new Vector2(0f, _radius * MathF.PI);
            float scale = _radius * MathF.Acos(cos) / sin;
            return new Vector2(Vector3.Dot(across, _east), Vector3.Dot(across, _north)) * scale;
        }

        public bool Hidden(Vector3 p) => _globe is not null && Vector3.Dot(Vector3.Normalize(p - _centre), _up) < SeenCosine;

        /// <summary>Height above the ground: y on flat ground, above the sphere on a planet.</summary>
        public float Height(Vector3 p) => _globe is null ? p.Y : Vector3.Distance(p, _centre) - _radius;

        public Vector3 UpAt(Vector3 p) => _globe is null ? Vector3.UnitY : Vector3.Normalize(p - _centre);
    }

    /// <summary>An obstacle's footprint on the ground: a segment thickened by a radius (a capsule seen from above).</summary>
    private sealed class Obstacle
    {
        private readonly Transform? _moving;
        private readonly Vector3 _localA, _localB;
        private readonly float _radius;
        private Vector2 _a, _b;

        private readonly GameObject _object;
        private readonly Transform _transform;

        /// <summary>The collider's lowest point in its object's space: a lintel above the head is no obstacle.</summary>
        private Vector3 _localBottom;

        private readonly Ground _ground;

        private Obstacle(Transform transform, Vector3 localA, Vector3 localB, float radius, bool moving, Ground ground)
        {
            _ground = ground;
            _object = transform.GameObject;
            _transform = transform;
            _moving = moving ? transform : null;
            _localA = localA;
            _localB = localB;
            _radius = radius;
            Place(transform);
        }

        public static Obstacle? From(Collider c, bool moving, Ground ground)
        {
            Obstacle? o = Footprint(c, moving, ground);
            if (o is not null)
                o._localBottom = Bottom(c);
            return o;
        }

        private static Vector3 Bottom(Collider c) => c switch
        {
            BoxCollider box => box.Center - new Vector3(0f, box.Size.Y / 2f, 0f),
            SphereCollider sphere => sphere.Center - new Vector3(0f, sphere.Radius, 0f),
            CapsuleCollider capsule => capsule.Center - new Vector3(0f, capsule.Direction == 1 ? capsule.Height / 2f : capsule.Radius, 0f),
            MeshCollider mesh when mesh.Points.Length > 0 => new Vector3(0f, MinY(mesh.Points), 0f),
            _ => Vector3.Zero,
        };

        private static float MinY(ReadOnlySpan<Vector3> points)
        {
            float min = float.MaxValue;
            foreach (Vector3 p in points)
                min = MathF.Min(min, p.Y);
            return min;
        }

        private static Obstacle? Footprint(Collider c, bool moving, Ground ground)
        {
            Transform t = c.Transform;
            Vector3 scale = t.LossyScale;
            switch (c)
            {
                case BoxCollider box:
                    return FromBox(t, box.Center, box.Size, scale, moving, ground);
                case SphereCollider sphere:
                    return new Obstacle(t, sphere.Center, sphere.Center, sphere.Radius * MathF.Max(scale.X, scale.Z), moving, ground);
                case CapsuleCollider capsule:
                    {
                        if (capsule.Direction == 1)
                            return new Obstacle(t, capsule.Center, capsule.Center, capsule.Radius * MathF.Max(scale.X, scale.Z), moving, ground);
                        Vector3 axis = capsule.Direction == 0 ? Vector3.UnitX : Vector3.UnitZ;
                        float half = MathF.Max(capsule.Height / 2f - capsule.Radius, 0f);
                        return new Obstacle(t, capsule.Center - axis * half, capsule.Center + axis * half, capsule.Radius * MathF.Max(scale.X, scale.Z), moving, ground);
                    }
                case MeshCollider mesh when mesh.Points.Length > 0:
                    {
                        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                        foreach (Vector3 p in mesh.Points)
                        {
                            min = Vector3.Min(min, p);
                            max = Vector3.Max(max, p);
                        }
                        return FromBox(t, (min + max) / 2f, max - min, scale, moving, ground);
                    }
                default:
                    return null;
            }
        }

        private static Obstacle FromBox(Transform t, Vector3 centre, Vector3 size, Vector3 scale, bool moving, Ground ground)
        {
            float sx = size.X * scale.X, sz = size.Z * scale.Z;
            // the longer side becomes the segment, the shorter one the thickness
            if (sx >= sz)
            {
                float half = (sx - sz) / 2f / MathF.Max(scale.X, 1e-6f);
                return new Obstacle(t, centre - Vector3.UnitX * half, centre + Vector3.UnitX * half, sz / 2f, moving, ground);
            }
            float halfZ = (sz - sx) / 2f / MathF.Max(scale.Z, 1e-6f);
            return new Obstacle(t, centre - Vector3.UnitZ * halfZ, centre + Vector3.UnitZ * halfZ, sx / 2f, moving, ground);
        }

        /// <summary>There, and low enough to be run into (the gate's lintel spans its opening well above the head).</summary>
        public bool IsActive => !_object.IsDestroyed && _object.ActiveInHierarchy && _ground.Height(_transform.TransformPoint(_localBottom)) < HeadClearance;

        /// <summary>Follows a loose obstacle that may have been pushed or knocked over; false while it is hidden or gone.</summary>
        public bool Refresh()
        {
            if (!IsActive)
                return false;
            if (_ground.OnGlobe && _ground.Hidden(_transform.Position))
                return false;
            if (_moving is not null || _ground.OnGlobe)
                Place(_moving ?? _transform);
            return true;
        }

        private void Place(Transform t)
        {
            _a = _ground.Flat(t.TransformPoint(_localA));
            _b = _ground.Flat(t.TransformPoint(_localB));
        }

        /// <summary>The footprint's box in the plan (where it was last placed).</summary>
        public void GetBox(out Vector2 min, out Vector2 max)
        {
            min = Vector2.Min(_a, _b) - new Vector2(_radius);
            max = Vector2.Max(_a, _b) + new Vector2(_radius);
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

/// <summary>Where to head next on the way to a goal that walls may hide (the door of the next room).</summary>
public interface IAutopilotRoute
{
    /// <summary>The spot to steer for from <paramref name="from"/> on the way to <paramref name="goal"/> (the goal itself when in sight).</summary>
    Vector2 Waypoint(Vector2 from, Vector2 goal);
}
