using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// Suite "physics": a snake of 300 kinematic capsules (10 segment bodies of 30 on child objects) refitted along
/// a moving chain every step, 3 capsules removed and added back every step, a kinematic head whose behaviour
/// listens for contacts, and 60 dynamic boxes on a static ground that the snake pushes. It runs once through
/// our layer (the game's transform and size writes, the collider switches, an engine frame of one fixed
/// step) and once on a bare Jitter2 world that makes the same Jitter calls in the same order by hand (the
/// baseline: what the layer would cost if it did nothing but call Jitter). One difference is the layer's own
/// saving: it writes a moved shape's translation directly and lets the transformation's setter make the one
/// bounding box, where the baseline calls both public setters (two boxes, the same final one). The listening
/// head's contact reports are work of our side only. Both sides are timed over the same span (the whole step,
/// path maths included), interleaved in rounds, and print a hash of every Jitter body's final state: equal
/// hashes show that both simulated the same thing.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const double WarmUpSeconds = 3.0;
    private const int Segments = 10;
    private const int PerSegment = 30;
    private const int Capsules = Segments * PerSegment;
    private const int Loose = 60;
    private const float Spacing = 0.3f;
    private const float Radius = 0.1365f;
    private const float PathRadius = 12f;
    private const float Speed = 2f;
    private const int Toggled = 3;
    private const float AngularDrag = 0.05f;
    private const float HeadRadius = 0.18f;
    private const float HeadHeight = 0.5f;
    private static readonly Vector3 s_headCenter = new(0.1f, 0.1f, 0);
    private static readonly Quaternion s_yToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);

    public static int Run(string[] args)
    {
        int rounds = Measure.IntArg(args, "--rounds", 21, Measure.MinRounds);
        int steps = Measure.IntArg(args, "--steps", 300);
        var ours = new Ours();
        var raw = new Raw();
        try
        {
            if (Side(args) is { } side)
                return RunSide(side == "physics" ? ours.Step : raw.Step, side == "physics" ? ours.Jitter : raw.Jitter, steps, side);
            var a = new Variant("physics", ours.Step);
            var b = new Variant("raw-jitter", raw.Step);
            // both sides take the same steps (warm-up included), so their states stay comparable; 3 s a side, as after 1 s
            // the runtime was still recompiling hot code in the first rounds (its allocations counted there)
            Measure.WarmUp([a, b], WarmUpSeconds);
            while (ours.Steps < raw.Steps)
                ours.Step();
            while (raw.Steps < ours.Steps)
                raw.Step();
            Measure.Rounds([a, b], rounds, steps);

            ulong oursHash = StateHash(ours.Jitter), rawHash = StateHash(raw.Jitter);
            Figures.Note($"physics: {rounds} rounds of {steps} steps per side, interleaved, after a warm-up of {WarmUpSeconds:0} s per side; {ours.Steps} steps in all on each side");
            Figures.Print("physics-step-ms", a.Ms, "0.0000");
            Figures.Print("raw-jitter-step-ms", b.Ms, "0.0000");
            Figures.Print("physics-ratio", a.Ms.Median / b.Ms.Median, "0.000");
            // each round against the other side's round beside it: the machine's speed drifts over seconds (other
            // programs, the host), and a pair shares the moment
            var paired = new List<double>(rounds);
            for (int r = 0; r < rounds; r++)
                paired.Add(a.MsPerFrame[r] / b.MsPerFrame[r]);
            Figures.Print("physics-ratio-paired", Spread.Of(paired), "0.000");
            // the same rounds by the measuring thread's processor time: what a busy machine's other programs take
            // from the wall time of a round stays out
            Figures.Print("physics-step-cpu-ms", a.CpuMs, "0.0000");
            Figures.Print("raw-jitter-step-cpu-ms", b.CpuMs, "0.0000");
            Figures.Print("physics-cpu-ratio", a.CpuMs.Median / b.CpuMs.Median, "0.000");
            Figures.Print("physics-bytes-per-step", a.MeanBytesPerFrame, "0.00");
            Figures.Print("raw-jitter-bytes-per-step", b.MeanBytesPerFrame, "0.00");
            Figures.Print("physics-state-hash", oursHash.ToString("x16", CultureInfo.InvariantCulture));
            Figures.Print("raw-jitter-state-hash", rawHash.ToString("x16", CultureInfo.InvariantCulture));
            Figures.Print("physics-states-equal", oursHash == rawHash ? 1 : 0, "0");
            Figures.Print("physics-head-contacts", ours.HeadContacts, "0");
            Figures.Print("physics-pushed-distance", ours.Pushed(), "0.00");
            Figures.Print("raw-jitter-pushed-distance", raw.Pushed(), "0.00");
            return oursHash == rawHash ? 0 : 1;
        }
        finally
        {
            ours.Dispose();
            raw.Dispose();
        }
    }

    /// <summary>"--side physics|raw-jitter": one side alone, for a profiler that counts the whole process.</summary>
    private static string? Side(string[] args)
    {
        int i = Array.IndexOf(args, "--side");
        if (i < 0)
            return null;
        if (i + 1 >= args.Length || (args[i + 1] != "physics" && args[i + 1] != "raw-jitter"))
            throw new ArgumentException("--side needs 'physics' or 'raw-jitter'");
        return args[i + 1];
    }

    /// <summary>
    /// Runs one side for <paramref name="steps"/> steps with no warm-up and no timing. Two runs of different
    /// lengths under an instruction counter (callgrind) give the cost of a step as the difference over the
    /// extra steps, free of the machine's load; the hash shows the side simulated what the suite compares.
    /// </summary>
    private static int RunSide(Action step, World world, int steps, string side)
    {
        // the second half is measured by this thread's processor time, which a busy machine's other work does
        // not stretch as it does wall time
        int half = steps / 2;
        for (int i = 0; i < steps - half; i++)
            step();
        long bytes = Measure.AllocatedBytes();
        double cpu = ThreadCpuMs();
        for (int i = 0; i < half; i++)
            step();
        cpu = ThreadCpuMs() - cpu;
        bytes = Measure.AllocatedBytes() - bytes;
        Figures.Note($"physics: the {side} side alone, {steps} steps, the last {half} measured");
        Figures.Print($"{side}-state-hash", StateHash(world).ToString("x16", CultureInfo.InvariantCulture));
        if (half > 0)
        {
            Figures.Print($"{side}-cpu-ms-per-step", cpu / half, "0.0000");
            Figures.Print($"{side}-bytes-per-step", (double)bytes / half, "0.00");
        }
        return 0;
    }

    private static double ThreadCpuMs() => clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    /// <summary>
    /// FNV-1a over the bits of every body's position, orientation and velocities, in the order the bodies were made.
    /// Not in the world's list order: Jitter moves bodies within it as islands sleep and wake, in an order that
    /// differs from run to run while the states themselves stay the same.
    /// </summary>
    private static ulong StateHash(World world)
    {
        ulong h = 14695981039346656037UL;
        void Add(float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
        var bodies = new List<JRigidBody>(world.RigidBodies);
        bodies.Sort((a, b) => a.RigidBodyId.CompareTo(b.RigidBodyId));
        foreach (var b in bodies)
        {
            JVector p = b.Position, v = b.Velocity, w = b.AngularVelocity;
            JQuaternion q = b.Orientation;
            Add(p.X); Add(p.Y); Add(p.Z);
            Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
            Add(v.X); Add(v.Y); Add(v.Z);
            Add(w.X); Add(w.Y); Add(w.Z);
        }
        return h;
    }

    /// <summary>Point of the path at arc length <paramref name="s"/>: a circle on the ground.</summary>
    private static Vector3 PathPoint(float s) => new(PathRadius * MathF.Cos(s / PathRadius), 0, PathRadius * MathF.Sin(s / PathRadius));

    private static float HeadArc(int step) => 40f + Speed * Dt * step;

    /// <summary>Capsule i of the chain at this step: from its back point to its front point.</summary>
    private static void Span(int step, int i, out Vector3 from, out Vector3 to)
    {
        float head = HeadArc(step);
        to = PathPoint(head - i * Spacing);
        from = PathPoint(head - (i + 1) * Spacing);
    }

    private static Quaternion XTo(Vector3 dir) => MathUtil.FromToRotation(Vector3.UnitX, Vector3.Normalize(dir));

    private static Vector3 LoosePosition(int i) => PathPoint(50f + i * 1.1f) + new Vector3(0, 0.15f, 0);

    private static void HeadPose(int step, out Vector3 position, out Quaternion rotation)
    {
        position = PathPoint(HeadArc(step) + 0.05f);
        rotation = XTo(PathPoint(HeadArc(step) + 0.1f) - position);
    }

    private sealed class HeadListener : Behaviour
    {
        public int Contacts;

        protected internal override void OnCollisionStay(Collision collision) => Contacts++;
    }

    /// <summary>The scene through our layer, stepped as the engine's fixed step does.</summary>
    private sealed class Ours : IDisposable
    {
        private readonly HeadlessHost _host = new(Dt);
        private readonly CapsuleCollider[] _caps = new CapsuleCollider[Capsules];
        private readonly Transform _head;
        private readonly HeadListener _listener;
        private readonly Rigidbody[] _loose = new Rigidbody[Loose];
        private readonly PhysicsWorld _world;

        public Ours()
        {
            Layers.Name(_host.Runtime.Layers);
            _host.Step();
            // every object is made inactive and switched on whole, so each body joins the world with its
            // final settings (the baseline makes the same calls)
            var ground = new GameObject("ground") { Layer = LayerMask.NameToLayer("Terrain"), IsStatic = true };
            ground.SetActive(false);
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            ground.SetActive(true);

            for (int s = 0; s < Segments; s++)
            {
                var seg = new GameObject("segment" + s) { Layer = LayerMask.NameToLayer("Snake") };
                seg.SetActive(false);
                var rb = seg.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
                rb.Mass = 0.5f;
                for (int k = 0; k < PerSegment; k++)
                {
                    var holder = new GameObject("SnakeCapsuleCollider") { Layer = seg.Layer };
                    holder.Transform.SetParent(seg.Transform, false);
                    var cap = holder.AddComponent<CapsuleCollider>();
                    cap.Direction = 0;
                    cap.Radius = Radius;
                    cap.Center = new Vector3(0, Radius, 0);
                    _caps[s * PerSegment + k] = cap;
                }
                seg.SetActive(true);
            }

            var head = new GameObject("SnakeHead") { Layer = LayerMask.NameToLayer("Snake") };
            head.SetActive(false);
            HeadPose(-1, out var hp, out var hr);
            head.Transform.SetPositionAndRotation(hp, hr);
            var headRb = head.AddComponent<Rigidbody>();
            headRb.IsKinematic = true;
            headRb.UseGravity = false;
            var headCap = head.AddComponent<CapsuleCollider>();
            headCap.Direction = 0;
            headCap.Radius = HeadRadius;
            headCap.Height = HeadHeight;
            headCap.Center = s_headCenter;
            _listener = head.AddComponent<HeadListener>();
            head.SetActive(true);
            _head = head.Transform;

            for (int i = 0; i < Loose; i++)
            {
                var go = new GameObject("point" + i) { Layer = LayerMask.NameToLayer("Point") };
                go.SetActive(false);
                go.Transform.Position = LoosePosition(i);
                _loose[i] = go.AddComponent<Rigidbody>();
                _loose[i].Mass = 0.3f;
                go.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
                go.SetActive(true);
            }
            _world = ground.Scene.GetSystem<PhysicsWorld>();
        }

        public int Steps { get; private set; }

        public int HeadContacts => _listener.Contacts;

        public World Jitter => _world.JitterWorld;

        public void Step()
        {
            int step = Steps++;
            // the game's part: refit every capsule along the chain and move the head
            for (int i = 0; i < Capsules; i++)
            {
                Span(step, i, out var from, out var to);
                _caps[i].Transform.SetLocalPositionAndRotation((from + to) * 0.5f, XTo(to - from));
                _caps[i].Height = Vector3.Distance(from, to);
            }
            HeadPose(step, out var hp, out var hr);
            _head.SetPositionAndRotation(hp, hr);
            // colliders leaving and joining (the snake's tail and head), then one engine frame of one fixed
            // step (the frame also runs the Starts that switching colliders on queues)
            int first = step * Toggled % Capsules;
            for (int k = 0; k < Toggled; k++)
                _caps[(first + k) % Capsules].Enabled = false;
            for (int k = 0; k < Toggled; k++)
                _caps[(first + k) % Capsules].Enabled = true;
            int before = _world.StepCount;
            _host.Step();
            if (_world.StepCount != before + 1)
                throw new InvalidOperationException("A frame of the physics suite did not take exactly one fixed step.");
        }

        public float Pushed()
        {
            float pushed = 0;
            for (int i = 0; i < Loose; i++)
                pushed += Vector3.Distance(_loose[i].Position, LoosePosition(i));
            return pushed;
        }

        public void Dispose() => _host.Dispose();
    }

    /// <summary>
    /// The same scene on a bare Jitter2 world: the calls our layer makes, in its order, with only the state it
    /// needs to make them (a shape's last placement, a body's shape list in its order).
    /// </summary>
    private sealed class Raw : IDisposable
    {
        private readonly World _world;
        private readonly Cap[] _caps = new Cap[Capsules];
        private readonly List<Cap>[] _segmentShapes = new List<Cap>[Segments];
        private readonly JRigidBody[] _segments = new JRigidBody[Segments];
        private readonly List<Cap> _queue = new(Capsules);
        private readonly JRigidBody _head;
        private readonly JRigidBody[] _loose = new JRigidBody[Loose];

        /// <summary>A snake capsule: its shapes, the pose the game gave it, what was last handed to Jitter.</summary>
        private sealed class Cap
        {
            public readonly CapsuleShape Inner = new(0.5f, 1f);
            public readonly TransformedShape Shape;
            public int Segment;
            public float Height = 2f;
            public Vector3 LocalPosition;
            public Quaternion LocalRotation = Quaternion.Identity;
            public bool PoseChanged = true;
            public bool Queued;
            public bool Attached;
            public Vector3 AppliedTranslation = new(float.NaN);
            public Quaternion AppliedRotation = new(float.NaN, 0, 0, 0);

            public Cap() => Shape = new TransformedShape(Inner, JVector.Zero);
        }

        public Raw()
        {
            _world = new World { SolveMode = SolveMode.Deterministic };
            // the layer sets a pair filter only while the collision matrix ignores some pair, a trigger filter only
            // while a trigger is attached: neither here, so no broad-phase filter and the default edge filter
            _world.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
            _world.Gravity = new JVector(0, -9.81f, 0);
            var damping = (0f, Math.Clamp(AngularDrag * Dt, 0f, 1f));

            var ground = _world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ground.Position = new JVector(0, -0.5f, 0);
            ground.Orientation = JQuaternion.Identity;
            var groundBox = new BoxShape(1f) { Size = new JVector(60, 1, 60) };
            var groundShape = new TransformedShape(groundBox, JVector.Zero) { Translation = JVector.Zero, Transformation = JMatrix.CreateFromQuaternion(Quaternion.Identity) };
            ground.AddShape(groundShape, MassInertiaUpdateMode.Preserve);

            for (int s = 0; s < Segments; s++)
            {
                var b = NewKinematic(Vector3.Zero, Quaternion.Identity, damping);
                _segments[s] = b;
                _segmentShapes[s] = new List<Cap>(PerSegment);
                for (int k = 0; k < PerSegment; k++)
                {
                    var c = new Cap { Segment = s };
                    _caps[s * PerSegment + k] = c;
                    Attach(c);
                }
            }

            HeadPose(-1, out var hp, out var hr);
            _head = NewKinematic(hp, Quaternion.Normalize(hr), damping);
            var headInner = new CapsuleShape(0.5f, 1f) { Radius = HeadRadius, Length = MathF.Max(HeadHeight - 2f * HeadRadius, 0f) };
            var headShape = new TransformedShape(headInner, JVector.Zero)
            {
                Translation = s_headCenter,
                Transformation = JMatrix.CreateFromQuaternion(s_yToX),
            };
            if (!_head.IsActive)
                _head.SetActivationState(true);
            _head.AddShape(headShape, MassInertiaUpdateMode.Preserve);
            _head.SetActivationState(true);

            for (int i = 0; i < Loose; i++)
            {
                var b = _world.CreateRigidBody();
                b.Position = LoosePosition(i);
                b.Orientation = JQuaternion.Identity;
                b.AffectedByGravity = true;
                b.Damping = damping;
                b.MotionType = MotionType.Dynamic;
                b.EnableCcd = false;
                b.SetMassInertia(0.3f);
                b.SetActivationState(true);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                b.SetMassInertia(0.3f);
                var box = new BoxShape(1f) { Size = new JVector(0.3f) };
                var shape = new TransformedShape(box, JVector.Zero) { Translation = JVector.Zero, Transformation = JMatrix.CreateFromQuaternion(Quaternion.Identity) };
                if (!b.IsActive)
                    b.SetActivationState(true);
                b.AddShape(shape, MassInertiaUpdateMode.Preserve);
                b.SetActivationState(true);
                _loose[i] = b;
            }
            // the layer works a dynamic body's mass out again before its first step
            _firstStep = true;
        }

        private bool _firstStep;

        public int Steps { get; private set; }

        public World Jitter => _world;

        private JRigidBody NewKinematic(Vector3 position, Quaternion rotation, (float, float) damping)
        {
            var b = _world.CreateRigidBody();
            b.Position = position;
            b.Orientation = rotation;
            b.AffectedByGravity = false;
            b.Damping = damping;
            b.MotionType = MotionType.Kinematic;
            b.EnableCcd = false;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.SetActivationState(true);
            return b;
        }

        private void Attach(Cap c)
        {
            var list = _segmentShapes[c.Segment];
            list.Add(c);
            Refit(c);
            _segments[c.Segment].AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Attached = true;
            _segments[c.Segment].SetActivationState(true);
        }

        private void Detach(Cap c)
        {
            var list = _segmentShapes[c.Segment];
            int i = list.IndexOf(c);
            int last = list.Count - 1;
            if (i != last)
                list[i] = list[last];
            list.RemoveAt(last);
            _segments[c.Segment].RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Attached = false;
            c.Queued = false;
            _segments[c.Segment].SetActivationState(true);
        }

        /// <summary>A capsule along local x through (0, r, 0) on a child of an unscaled kinematic body.</summary>
        private void Refit(Cap c)
        {
            float r = MathF.Max(Radius, 1e-4f);
            float length = MathF.Max(c.Height - 2f * r, 0f);
            if (c.Inner.Radius != r)
                c.Inner.Radius = r;
            if (c.Inner.Length != length)
                c.Inner.Length = length;
            var lr = c.LocalRotation;
            var relPos = c.LocalPosition + Vector3.Transform(new Vector3(0, Radius, 0), lr);
            var relRot = Quaternion.Normalize(lr * s_yToX);
            if (relPos != c.AppliedTranslation || relRot != c.AppliedRotation)
            {
                c.AppliedTranslation = relPos;
                c.AppliedRotation = relRot;
                c.Shape.Translation = relPos;
                c.Shape.Transformation = JMatrix.CreateFromQuaternion(relRot);
            }
            c.PoseChanged = false;
            var body = _segments[c.Segment];
            if (!body.IsActive)
                body.SetActivationState(true);
        }

        public void Step()
        {
            int step = Steps++;
            for (int i = 0; i < Capsules; i++)
            {
                Span(step, i, out var from, out var to);
                var c = _caps[i];
                c.LocalPosition = (from + to) * 0.5f;
                c.LocalRotation = Quaternion.Normalize(XTo(to - from));
                c.PoseChanged = true;
                float h = Vector3.Distance(from, to);
                if (h != c.Height)
                {
                    c.Height = h;
                    if (c.Attached && !c.Queued)
                    {
                        c.Queued = true;
                        _queue.Add(c);
                    }
                }
            }
            HeadPose(step, out var hp, out var hr);
            hr = Quaternion.Normalize(hr);
            int first = step * Toggled % Capsules;
            for (int k = 0; k < Toggled; k++)
                Detach(_caps[(first + k) % Capsules]);
            for (int k = 0; k < Toggled; k++)
                Attach(_caps[(first + k) % Capsules]);

            // the fixed step: queued size changes, then moved shapes body by body, then the bodies
            for (int i = 0; i < _queue.Count; i++)
            {
                var c = _queue[i];
                if (!c.Queued)
                    continue;
                c.Queued = false;
                if (c.Attached)
                    Refit(c);
            }
            _queue.Clear();
            for (int s = 0; s < Segments; s++)
            {
                var list = _segmentShapes[s];
                for (int k = 0; k < list.Count; k++)
                {
                    if (list[k].PoseChanged)
                        Refit(list[k]);
                }
            }
            if (!_head.IsActive)
                _head.SetActivationState(true);
            for (int s = 0; s < Segments; s++)
                Follow(_segments[s], Vector3.Zero, Quaternion.Identity);
            Follow(_head, hp, hr);
            if (_firstStep)
            {
                _firstStep = false;
                foreach (var b in _loose)
                    b.SetMassInertia(0.3f);
            }
            _world.Step(Dt, false);
        }

        /// <summary>A kinematic body moves to its target by velocity over the step.</summary>
        private static void Follow(JRigidBody b, Vector3 targetPos, Quaternion targetRot)
        {
            Vector3 pos = b.Position;
            Quaternion rot = b.Orientation;
            var v = (targetPos - pos) / Dt;
            var w = AngularVelocityBetween(rot, targetRot, Dt);
            b.Velocity = v;
            b.AngularVelocity = w;
            if (!b.IsActive && (v != Vector3.Zero || w != Vector3.Zero))
                b.SetActivationState(true);
        }

        private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
        {
            var d = to * Quaternion.Conjugate(from);
            if (d.W < 0)
                d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
            var axis = new Vector3(d.X, d.Y, d.Z);
            float s = axis.Length();
            if (s < 1e-7f)
                return Vector3.Zero;
            float angle = 2f * MathF.Atan2(s, d.W);
            return axis * (angle / (s * dt));
        }

        public float Pushed()
        {
            float pushed = 0;
            for (int i = 0; i < Loose; i++)
                pushed += Vector3.Distance(_loose[i].Position, LoosePosition(i));
            return pushed;
        }

        public void Dispose() => _world.Dispose();
    }
}
