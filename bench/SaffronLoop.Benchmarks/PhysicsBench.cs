using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// Suite "physics": a snake of 300 kinematic capsules (10 segment bodies of 30) refitted along a moving
/// chain every step, with a few capsules removed and added back each step and a listening kinematic head,
/// pushing 60 dynamic bodies resting on the ground. The same bodies and shape changes run once through our
/// layer and once on a bare Jitter2 world; the medians of the step times are compared.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int Segments = 10;
    private const int PerSegment = 30;
    private const int Capsules = Segments * PerSegment;
    private const int Loose = 60;
    private const float Spacing = 0.3f;
    private const float Radius = 0.1365f;
    private const float PathRadius = 12f;
    private const float Speed = 2f;
    private const int Toggled = 3;

    public static int Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1500;
        int warmup = 300;

        var ours = RunOurs(warmup, steps, out long bytes, out int pairs, out float pushed);
        var raw = RunRaw(warmup, steps, out long rawBytes, out float rawPushed);
        double oursMs = Median(ours), rawMs = Median(raw);
        Figures.Print("physics-step-ms", oursMs, "F4");
        Figures.Print("raw-jitter-step-ms", rawMs, "F4");
        Figures.Print("physics-ratio", oursMs / rawMs, "F3");
        Figures.Print("physics-bytes-per-step", (double)bytes / steps, "F1");
        Figures.Print("raw-jitter-bytes-per-step", (double)rawBytes / steps, "F1");
        Figures.Print("physics-head-contacts", pairs, "F0");
        Figures.Print("physics-pushed-distance", pushed, "F2");
        Figures.Print("raw-jitter-pushed-distance", rawPushed, "F2");
        return 0;
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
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

    private sealed class HeadListener : Behaviour
    {
        public int Contacts;

        protected internal override void OnCollisionStay(Collision collision) => Contacts++;
    }

    private static double[] RunOurs(int warmup, int steps, out long bytesInLayer, out int pairs, out float pushed)
    {
        using var host = new HeadlessHost(Dt);
        Layers.Name(host.Runtime.Layers);
        host.Step();
        var ground = new GameObject("ground") { Layer = LayerMask.NameToLayer("Terrain"), IsStatic = true };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);

        var caps = new CapsuleCollider[Capsules];
        for (int s = 0; s < Segments; s++)
        {
            var seg = new GameObject("segment" + s) { Layer = LayerMask.NameToLayer("Snake") };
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
                caps[s * PerSegment + k] = cap;
            }
        }
        var head = new GameObject("SnakeHead") { Layer = LayerMask.NameToLayer("Snake") };
        var headCap = head.AddComponent<CapsuleCollider>();
        headCap.Direction = 0;
        headCap.Radius = 0.18f;
        headCap.Height = 0.5f;
        headCap.Center = new Vector3(0.1f, 0.1f, 0);
        var headRb = head.AddComponent<Rigidbody>();
        headRb.IsKinematic = true;
        headRb.UseGravity = false;
        var listener = head.AddComponent<HeadListener>();

        var loose = new Rigidbody[Loose];
        for (int i = 0; i < Loose; i++)
        {
            var go = new GameObject("point" + i) { Layer = LayerMask.NameToLayer("Point") };
            go.Transform.Position = LoosePosition(i);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
            loose[i] = go.AddComponent<Rigidbody>();
            loose[i].Mass = 0.3f;
        }
        host.Step(); // everything registered and started
        var world = ground.Scene.GetSystem<PhysicsWorld>();

        var times = new double[steps];
        bytesInLayer = 0;
        long ticksPerMs = Stopwatch.Frequency / 1000;
        for (int step = 0; step < warmup + steps; step++)
        {
            // the game's part: refit every capsule along the chain and move the head
            for (int i = 0; i < Capsules; i++)
            {
                Span(step, i, out var from, out var to);
                var t = caps[i].Transform;
                t.SetLocalPositionAndRotation((from + to) * 0.5f, XTo(to - from));
                caps[i].Height = Vector3.Distance(from, to);
            }
            var headPos = PathPoint(HeadArc(step) + 0.05f);
            head.Transform.SetPositionAndRotation(headPos, XTo(PathPoint(HeadArc(step) + 0.1f) - headPos));

            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // the layer's part: colliders leaving and joining (the snake's tail and head), then the step
            int first = step * Toggled % Capsules;
            for (int k = 0; k < Toggled; k++)
                caps[(first + k) % Capsules].Enabled = false;
            for (int k = 0; k < Toggled; k++)
                caps[(first + k) % Capsules].Enabled = true;
            world.FixedStep(Dt);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (step >= warmup)
            {
                times[step - warmup] = (t1 - t0) / (double)ticksPerMs;
                bytesInLayer += b1 - b0;
            }
        }
        pairs = listener.Contacts;
        pushed = 0;
        for (int i = 0; i < Loose; i++)
            pushed += Vector3.Distance(loose[i].Position, LoosePosition(i));
        return times;
    }

    private static double[] RunRaw(int warmup, int steps, out long bytes, out float pushed)
    {
        var world = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0, -9.81f, 0) };
        // the damping our layer gives a body with the default drag (0) and angular drag (0.05)
        var damping = (0f, 0.05f * Dt);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(60, 1, 60));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;

        var yToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        var bodies = new JRigidBody[Segments];
        var shapes = new TransformedShape[Capsules];
        var inner = new CapsuleShape[Capsules];
        for (int s = 0; s < Segments; s++)
        {
            var b = world.CreateRigidBody();
            b.MotionType = MotionType.Kinematic;
            b.AffectedByGravity = false;
            bodies[s] = b;
            for (int k = 0; k < PerSegment; k++)
            {
                int i = s * PerSegment + k;
                inner[i] = new CapsuleShape(Radius, 0.1f);
                shapes[i] = new TransformedShape(inner[i], JVector.Zero);
                b.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
            }
        }
        var head = world.CreateRigidBody();
        head.AddShape(new TransformedShape(new CapsuleShape(0.18f, 0.5f - 0.36f), new JVector(0.1f, 0.1f, 0), JMatrix.CreateFromQuaternion(yToX)), MassInertiaUpdateMode.Preserve);
        head.MotionType = MotionType.Kinematic;
        head.AffectedByGravity = false;
        head.Position = PathPoint(HeadArc(-1) + 0.05f);

        var loose = new JRigidBody[Loose];
        for (int i = 0; i < Loose; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(0.3f));
            b.Position = LoosePosition(i);
            b.SetMassInertia(0.3f);
            b.Damping = damping;
            loose[i] = b;
        }
        world.Step(Dt, false);

        var times = new double[steps];
        bytes = 0;
        long ticksPerMs = Stopwatch.Frequency / 1000;
        for (int step = 0; step < warmup + steps; step++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Capsules; i++)
            {
                Span(step, i, out var from, out var to);
                var rot = XTo(to - from);
                float h = Vector3.Distance(from, to);
                inner[i].Length = MathF.Max(h - 2 * Radius, 0);
                shapes[i].Translation = (from + to) * 0.5f + Vector3.Transform(new Vector3(0, Radius, 0), rot);
                shapes[i].Transformation = JMatrix.CreateFromQuaternion(rot * yToX);
            }
            // a sleeping body's moved shapes would not push anything: wake the bodies whose shapes moved
            for (int s = 0; s < Segments; s++)
            {
                if (!bodies[s].IsActive)
                    bodies[s].SetActivationState(true);
            }
            int first = step * Toggled % Capsules;
            for (int k = 0; k < Toggled; k++)
            {
                int i = (first + k) % Capsules;
                bodies[i / PerSegment].RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
            }
            for (int k = 0; k < Toggled; k++)
            {
                int i = (first + k) % Capsules;
                bodies[i / PerSegment].AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
            }
            var headPos = PathPoint(HeadArc(step) + 0.05f);
            head.Velocity = (headPos - (Vector3)head.Position) / Dt;
            world.Step(Dt, false);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (step >= warmup)
            {
                times[step - warmup] = (t1 - t0) / (double)ticksPerMs;
                bytes += b1 - b0;
            }
        }
        pushed = 0;
        for (int i = 0; i < Loose; i++)
            pushed += Vector3.Distance(loose[i].Position, LoosePosition(i));
        world.Dispose();
        return times;
    }
}
