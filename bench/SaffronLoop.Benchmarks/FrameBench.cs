using System.Collections;
using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// The engine's frame loop alone: 1,000 behaviours with Update (and every tenth with FixedUpdate and
/// LateUpdate) on a small hierarchy, plus 100 running routines (null, scaled and real-time waits), headless
/// at 1/60 s per frame. Reports the time per frame (median and p10–p90 over rounds) and the bytes allocated per frame on all threads.
/// </summary>
public static class FrameBench
{
    private const int Behaviours = 1000;
    private const int Routines = 100;

    public static int Run(string[] args)
    {
        int rounds = Measure.IntArg(args, "--rounds", 7, Measure.MinRounds);
        int frames = Measure.IntArg(args, "--frames", 3000);
        using var host = new HeadlessHost(1f / 60f);
        var parents = new GameObject[10];
        for (int i = 0; i < parents.Length; i++)
            parents[i] = new GameObject($"group {i}");
        for (int i = 0; i < Behaviours; i++)
        {
            var go = new GameObject($"mover {i}");
            go.Transform.SetParent(parents[i % parents.Length].Transform, false);
            if (i % 10 == 0)
                go.AddComponent<FullMover>();
            else
                go.AddComponent<Mover>();
        }
        var routineHost = new GameObject("routines").AddComponent<RoutineOwner>();
        for (int i = 0; i < Routines; i++)
            routineHost.Begin(i);

        // the waits are in simulated time (1/60 s a frame), so the work per frame is the same on any machine
        var frame = new Variant("frame", () => host.Step());
        int warm = Measure.WarmUp(frame.Frame);
        long stepsBefore = RoutineOwner.Steps;
        Measure.Rounds([frame], rounds, frames);
        long steps = RoutineOwner.Steps - stepsBefore;

        Figures.Note($"frame: {rounds} rounds of {frames} frames after {warm} warm-up frames");
        Figures.Print("frame-ms", frame.Ms, "0.0000");
        Figures.Print("frame-bytes-per-frame", frame.MeanBytesPerFrame, "0.00");
        Figures.Print("frame-updating-behaviours", host.Runtime.UpdateCountForDiagnostics, "0");
        Figures.Print("frame-routine-steps-per-frame", (double)steps / (rounds * frames), "0.0");
        return 0;
    }

    private class Mover : Behaviour
    {
        private float _phase;

        protected internal override void Update()
        {
            _phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(_phase), 0, MathF.Cos(_phase));
        }
    }

    private sealed class FullMover : Mover
    {
        private float _sum;

        protected internal override void FixedUpdate() => _sum += Time.FixedDeltaTime;

        protected internal override void LateUpdate() => Transform.Rotate(Vector3.UnitY, 1f, Space.Self);
    }

    private sealed class RoutineOwner : Behaviour
    {
        // PERF: yield instructions are made once and reused, as game code should
        private static readonly WaitForSeconds s_scaled = new(0.05f);
        private static readonly WaitForSecondsRealtime s_real = new(0.1f);

        public static long Steps;

        public void Begin(int i) => StartCoroutine(Loop(i));

        private static IEnumerator Loop(int i)
        {
            while (true)
            {
                Steps++;
                switch (i % 3)
                {
                    case 0:
                        yield return null;
                        break;
                    case 1:
                        yield return s_scaled;
                        break;
                    default:
                        yield return s_real;
                        break;
                }
            }
        }
    }
}
