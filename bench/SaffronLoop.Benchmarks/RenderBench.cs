using System.Diagnostics;
using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// Suite "render": the game's Playground scene in a real window (under xvfb-run without a display), every frame
/// 1/60 s of simulated time, vsync off, against a reference drawn in the same window: bare raylib drawing as
/// many lit triangles as the scene's meshes hold, in one draw, from the scene camera's place. Scene frames and
/// reference frames alternate in rounds after a warm-up of a second each. Prints the frame times (median and
/// p10–p90 over rounds), their ratio, the processor time of all threads per frame on each side (less moved by the
/// machine's load than the wall time), the draw calls of every measured frame and the bytes allocated per frame.
/// `--msaa 0|2|4` sets the anti-aliasing (default: the game's, off on a software renderer); both sides share it.
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int rounds = Measure.IntArg(args, "--rounds", 7, Measure.MinRounds);
        int frames = Measure.IntArg(args, "--frames", 60);
        int? msaa = null;
        int at = Array.IndexOf(args, "--msaa");
        if (at >= 0)
        {
            if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int m) || !HostOptions.IsMsaaSamples(m))
            {
                Console.Error.WriteLine("--msaa needs 0, 2 or 4");
                return 2;
            }
            msaa = m;
        }
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage.Replace("dotnet run --project src/SaffronLoop.Game", "dotnet run -c Release --project bench/SaffronLoop.Benchmarks -- render", StringComparison.Ordinal));
            return WindowHost.NoDisplayExitCode;
        }

        var log = new NoteLog();
        using var host = new WindowHost(new Runtime(log), new WindowOptions
        {
            Width = 1280,
            Height = 720,
            VSync = false,
            Msaa = msaa,
            FixedFrameTime = 1f / 60f,
        });
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.LoadSceneNow(GameScenes.Playground);
        // for finding where a frame goes: RENDER_BENCH_OFF="Point Field,Preview Camera" switches those objects off
        foreach (var name in (Environment.GetEnvironmentVariable("RENDER_BENCH_OFF") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var go = GameObject.Find(name);
            if (go is null)
                Console.Error.WriteLine($"RENDER_BENCH_OFF: no object '{name}'");
            go?.SetActive(false);
            Figures.Note($"switched off for this run: {name}");
        }
        var run = new RenderRun(rounds, frames);
        host.AfterFrame = run.AfterFrame;
        int rc = host.Run();
        if (rc != 0)
            return rc;
        if (run.Error is not null)
        {
            Console.Error.WriteLine(run.Error);
            return 1;
        }

        var scene = run.Scene;
        var reference = run.Reference;
        Figures.Note(string.Create(CultureInfo.InvariantCulture,
            $"render at {run.Width}x{run.Height}, GL {run.Device}; {log.AntiAliasing}; {rounds} rounds of {frames} scene frames and {frames} reference frames, interleaved, after a warm-up of 1 s each; reference: {run.ReferenceTriangles} lit triangles in one draw"));
        Figures.Print("render-frame-ms", scene.Ms, "0.00");
        Figures.Print("render-reference-ms", reference.Ms, "0.00");
        Figures.Print("render-ratio", scene.Ms.Median / reference.Ms.Median, "0.00");
        // the work behind the frames: processor time on all threads, which moves far less with the machine's load
        var sceneCpu = Spread.Of(run.SceneCpuMs);
        var referenceCpu = Spread.Of(run.ReferenceCpuMs);
        Figures.Print("render-cpu-ms", sceneCpu, "0.00");
        Figures.Print("render-reference-cpu-ms", referenceCpu, "0.00");
        Figures.Print("render-cpu-ratio", sceneCpu.Median / referenceCpu.Median, "0.00");
        Figures.Print("render-triangles", run.SceneTriangles, "0");
        Figures.Print("render-draw-calls", run.DrawCallsPerFrame, "0.0");
        Figures.Print("render-draw-calls-min", run.MinDrawCalls, "0");
        Figures.Print("render-frames", run.MeasuredFrames, "0");
        Figures.Print("render-bytes-per-frame", scene.MeanBytesPerFrame, "0.0");
        Figures.Print("render-msaa", run.Samples, "0");
        return 0;
    }

    /// <summary>Drives the measurement from the window host's after-frame hook: warm-up, then rounds of scene frames and reference frames.</summary>
    private sealed class RenderRun(int rounds, int frames)
    {
        private readonly Stopwatch _clock = new();
        private int _phase; // 0 warm-up, 1 measuring, 2 done
        private int _round;
        private int _inRound = -1;
        private long _t0, _b0;
        private TimeSpan _c0;
        private long _drawCalls;
        private BareRaylibReference? _reference;

        public Variant Scene { get; } = new("scene", () => { });

        public Variant Reference { get; } = new("reference", () => { });

        /// <summary>Processor time of the whole process (all threads, the rasteriser's included) per frame, one sample per round.</summary>
        public List<double> SceneCpuMs { get; } = [];

        public List<double> ReferenceCpuMs { get; } = [];

        public string? Error { get; private set; }

        public string Device { get; private set; } = "";

        public int Width { get; private set; }

        public int Height { get; private set; }

        public int SceneTriangles { get; private set; }

        public int ReferenceTriangles { get; private set; }

        public int MeasuredFrames { get; private set; }

        public int MinDrawCalls { get; private set; } = int.MaxValue;

        public double DrawCallsPerFrame => MeasuredFrames == 0 ? 0 : (double)_drawCalls / MeasuredFrames;

        public int Samples { get; private set; }

        public void AfterFrame(WindowHost host)
        {
            try
            {
                Step(host);
            }
            catch (Exception e)
            {
                Error = e.ToString();
                host.QuitRequested = true;
            }
        }

        private void Step(WindowHost host)
        {
            if (_phase == 0)
            {
                if (!_clock.IsRunning)
                    _clock.Start();
                if (_clock.Elapsed.TotalSeconds < Measure.WarmUpSeconds || host.FramesRun < 60)
                    return;
                Device = SystemInfo.GraphicsDeviceVersion;
                Width = Graphics.ScreenWidth;
                Height = Graphics.ScreenHeight;
                Samples = BareRaylibReference.WindowSamples();
                SetUpReference();
                var warm = Stopwatch.StartNew();
                while (warm.Elapsed.TotalSeconds < Measure.WarmUpSeconds)
                    DrawReferenceFrame();
                _phase = 1;
                return;
            }
            if (_phase != 1)
                return;

            // a round of scene frames is timed from this hook to the same hook frames later (the frame and its swap)
            if (_inRound < 0)
            {
                _inRound = 0;
                _c0 = Environment.CpuUsage.TotalTime;
                _b0 = Measure.AllocatedBytes();
                _t0 = Stopwatch.GetTimestamp();
                return;
            }
            _inRound++;
            int calls = Graphics.DrawCalls;
            _drawCalls += calls;
            MinDrawCalls = Math.Min(MinDrawCalls, calls);
            MeasuredFrames++;
            if (_inRound < frames)
                return;
            long t1 = Stopwatch.GetTimestamp();
            long b1 = Measure.AllocatedBytes();
            var c1 = Environment.CpuUsage.TotalTime;
            Scene.MsPerFrame.Add((t1 - _t0) * 1000.0 / Stopwatch.Frequency / frames);
            Scene.BytesPerFrame.Add((double)(b1 - _b0) / frames);
            SceneCpuMs.Add((c1 - _c0).TotalMilliseconds / frames);

            var rc0 = Environment.CpuUsage.TotalTime;
            long r0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
                DrawReferenceFrame();
            long r1 = Stopwatch.GetTimestamp();
            var rc1 = Environment.CpuUsage.TotalTime;
            Reference.MsPerFrame.Add((r1 - r0) * 1000.0 / Stopwatch.Frequency / frames);
            ReferenceCpuMs.Add((rc1 - rc0).TotalMilliseconds / frames);

            _inRound = -1;
            if (++_round >= rounds)
            {
                _phase = 2;
                UnloadReference();
                host.QuitRequested = true;
            }
        }

        /// <summary>The reference: as many lit triangles as the scene holds, seen from the scene camera's place.</summary>
        private void SetUpReference()
        {
            SceneTriangles = CountSceneTriangles();
            var cam = Camera.Main ?? throw new InvalidOperationException("The Playground scene has no main camera.");
            var t = cam.Transform;
            _reference = new BareRaylibReference(SceneTriangles, t.Position, t.Forward, t.Up, cam.FieldOfView);
            ReferenceTriangles = _reference.Triangles;
        }

        /// <summary>The triangles of the scene's meshes and of this frame's procedural draws (a point is drawn as a quad of two).</summary>
        private static int CountSceneTriangles()
        {
            int triangles = 0;
            var registry = RenderRegistry.Current;
            int procedural = registry.ProceduralCount(Runtime.Current.Time.FrameCount);
            for (int i = 0; i < procedural; i++)
            {
                var d = registry.Procedural[i];
                int n = d.VertexCount * Math.Max(1, d.InstanceCount);
                triangles += d.Topology switch
                {
                    MeshTopology.Points => 2 * n,
                    MeshTopology.Triangles => n / 3,
                    _ => 0,
                };
            }
            foreach (var r in registry.Renderers)
            {
                var mesh = r.DrawnMesh;
                if (mesh is null || !r.IsActiveAndEnabled)
                    continue;
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    var d = mesh.GetSubMesh(s);
                    if (d.Topology == MeshTopology.Triangles)
                        triangles += d.IndexCount / 3;
                }
            }
            return triangles;
        }

        private void DrawReferenceFrame()
        {
            // RENDER_BENCH_SHOT=PATH: a picture of the reference, to see what it draws
            _reference!.DrawFrame(_shot);
            _shot = null;
        }

        private string? _shot = Environment.GetEnvironmentVariable("RENDER_BENCH_SHOT");

        private void UnloadReference()
        {
            _reference?.Dispose();
            _reference = null;
        }
    }

    /// <summary>Keeps the run's log quiet but remembers the anti-aliasing line for the note.</summary>
    private sealed class NoteLog : ILog
    {
        public string AntiAliasing { get; private set; } = "anti-aliasing unknown";

        public void Info(string message)
        {
            if (message.Contains("anti-aliasing", StringComparison.Ordinal))
                AntiAliasing = message;
        }

        public void Error(string message) => Console.Error.WriteLine(message);

        public void Exception(Exception exception) => Console.Error.WriteLine(exception);
    }
}
