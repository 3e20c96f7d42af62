using System.Collections;
using System.Diagnostics;
using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// The engine's frame loop alone: 1,000 behaviours with Update (and every tenth with FixedUpdate and
/// LateUpdate) on a small hierarchy, plus 100 running routines (null, scaled and real-time waits), headless
/// at 1/60 s per frame. Reports the mean time and the bytes allocated per steady frame.
/// </summary>
public static class FrameBench
{
    private const int Behaviours = 1000;
    private const int Routines = 100;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 20000;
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

        // warm up: JIT, list growth, first Starts
        host.Step(600);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        Figures.Print("frame-ms", sw.Elapsed.TotalMilliseconds / frames, "0.0000");
        Figures.Print("frame-bytes-per-frame", (double)bytes / frames, "0.00");
        Figures.Print("frame-frames", frames, "0");
        Figures.Print("frame-updating-behaviours", host.Runtime.UpdateCountForDiagnostics, "0");
        Figures.Print("frame-routine-steps-per-frame", (double)RoutineOwner.Steps / (frames + 600), "0.0");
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
