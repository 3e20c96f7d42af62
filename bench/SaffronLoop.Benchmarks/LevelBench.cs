using System.Diagnostics;
using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;
using LevelGame = SaffronLoop.Game.Game;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// Suite "level": the Terrarium level played by the autopilot, first headless for 20,000 frames of 1/60 s, twice
/// (after a warm-up that plays the same game through first, and on until the runtime's compiler has settled), then
/// 600 frames in a 1280×720 window with the game's default settings (vsync off, so the figure is the frame's
/// cost). Every headless frame is counted on its own (bytes on all threads, step time), and a quiet frame's bytes
/// are the lesser of its two plays; a frame is quiet when nothing was thrown, bitten or destroyed in it and no UI
/// element (HUD, rewind screen, menus) came, went, showed or hid. The snake is not put back when it dies: the
/// alive fraction says how much of the run was play.
/// `--frames N` and `--window-frames N` change the counts; without a display the window part is skipped.
/// </summary>
public static class LevelBench
{
    private static string s_level = TerrariumScene.Name;

    public static int Run(string[] args)
    {
        int frames = Measure.IntArg(args, "--frames", 20_000);
        int windowFrames = Measure.IntArg(args, "--window-frames", 600);
        // --level NAME plays another level of the build (default: Terrarium)
        int at = Array.IndexOf(args, "--level");
        string name = at >= 0 && at + 1 < args.Length ? args[at + 1] : TerrariumScene.Name;
        if (!GameScenes.Contains(name))
        {
            Console.Error.WriteLine($"level: no scene '{name}' in the build");
            return 2;
        }
        s_level = name;
        // --ghost: the cost of the best run's ghost, with it against without
        if (args.Contains("--ghost"))
            return GhostBench.Run(args, name);

        // the warm-up plays the measured game itself through once (and on for at least a second of wall time), so every
        // path the counted game takes — its bites, its death, the end-of-game menu — has run and been optimised first
        int warmPoints, warmAlive;
        using (var warm = new HeadlessLevel(seed: 1, null, "warm-up"))
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
                warm.MeasuredFrame();
            warmPoints = warm.Game.Points;
            warmAlive = warm.AliveFrames;
            Measure.WarmUp(warm.Frame, System.Math.Max(0.0, Measure.WarmUpSeconds - clock.Elapsed.TotalSeconds), 1);
            // and on until the runtime's background compiler has recompiled what the game called often, so its
            // one-off work does not land in the counted game's frames
            Measure.SettleJit(warm.Frame);
        }

        // the counted game, played twice: an allocation of the game recurs in every play of the same game, while the
        // runtime's one-off work (recompiling hot code, on its own thread or on the frame's) lands in one play's frame
        // and not in the other's, so each quiet frame counts the lesser of its two plays, as the allocation tests
        // take the least of identical passes; the second play's own figures are printed beside them
        long jit;
        var firstPlay = new FrameRecord(frames);
        using (var first = new HeadlessLevel(seed: 1, firstPlay, "play 1"))
        {
            long jit1 = System.Runtime.JitInfo.GetCompiledMethodCount();
            for (int i = 0; i < frames; i++)
                first.MeasuredFrame();
            jit = System.Runtime.JitInfo.GetCompiledMethodCount() - jit1;
        }
        var secondPlay = new FrameRecord(frames);
        using var level = new HeadlessLevel(seed: 1, secondPlay, "play 2");
        long total0 = Measure.AllocatedBytes(), jit0 = System.Runtime.JitInfo.GetCompiledMethodCount();
        for (int i = 0; i < frames; i++)
            level.MeasuredFrame();
        long total = Measure.AllocatedBytes() - total0;
        jit += System.Runtime.JitInfo.GetCompiledMethodCount() - jit0;
        // the warm-up covered the measured paths only if it was the same game, and the two plays must be it too
        Figures.Print("level-warm-up-same-game", warmPoints == level.Game.Points && warmAlive == level.AliveFrames ? 1 : 0, "0");
        var least = FrameRecord.Least(firstPlay, secondPlay);
        Figures.Print("level-plays-same-game", least is null ? 0 : 1, "0");

        Figures.Note(string.Create(CultureInfo.InvariantCulture,
            $"level: {s_level} headless, {frames} frames of 1/60 s after a warm-up that played the same game first; {level.QuietFrames} quiet frames; the snake {(level.Snake.IsDead ? $"died after {level.AliveFrames / 60.0:0} s" : "lived throughout")}; " +
            $"{level.Game.Points} points, checkpoint {level.Game.Checkpoint}, {level.Game.GemsEaten} gems; {level.Errors} errors logged"));
        Figures.Print("level-bytes-per-frame", total / (double)frames, "0.0");
        if (least is not null)
        {
            Figures.Print("level-steady-bytes-per-frame", least.QuietBytesPerFrame(aliveOnly: false), "0.00");
            Figures.Print("level-quiet-frames-allocating", least.QuietFramesAllocating(), "0");
            // the same, of the quiet frames the snake lived through (before and after)
            Figures.Print("level-steady-bytes-per-frame-alive", least.QuietBytesPerFrame(aliveOnly: true), "0.00");
            if (s_trace)
                least.Trace();
        }
        // the second play alone, with whatever the runtime did meanwhile
        Figures.Print("level-steady-bytes-per-frame-one-play", level.QuietFrames == 0 ? double.NaN : level.QuietBytes / (double)level.QuietFrames, "0.00");
        Figures.Print("level-quiet-frames-allocating-one-play", level.QuietFramesAllocating, "0");
        Figures.Print("level-busy-bytes-per-frame", level.BusyFrames == 0 ? 0 : level.BusyBytes / (double)level.BusyFrames, "0");
        Figures.Print("level-headless-fps", frames / level.StepSeconds, "0");
        Figures.Print("level-points-eaten", level.Game.Points, "0");
        Figures.Print("level-alive-fraction", level.AliveFrames / (double)frames, "0.000");
        Figures.Print("level-errors", level.Errors, "0");
        // the runtime's compiler at work during the two plays (a method first called there, or recompiled optimised
        // once called often enough): what it allocates lands in the frames it overlaps
        Figures.Print("level-methods-compiled", jit, "0");
        int blades = 0;
        foreach (var grass in EngineObject.FindObjectsOfType<SaffronLoop.Game.Environment.GrassModel>())
            blades += grass.grassVertexCount;
        if (blades > 0)
            Figures.Print("level-grass-blades", blades, "0");

        if (!WindowHost.HasDisplay())
        {
            Figures.Note("level: no display, so no window part (run under xvfb-run -a -s \"-screen 0 1280x720x24\" …)");
            return level.Errors == 0 ? 0 : 1;
        }
        return Windowed(windowFrames) | (level.Errors == 0 ? 0 : 1);
    }

    private static int Windowed(int frames)
    {
        var log = new CountingLog();
        using var host = new WindowHost(new Runtime(log), new WindowOptions
        {
            Width = 1280,
            Height = 720,
            VSync = false,
            FixedFrameTime = 1f / 60f,
        });
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.GetSystem<AutopilotSwitch>().Enabled = true;
        var load = Stopwatch.StartNew();
        host.Runtime.SceneManager.LoadSceneNow(s_level);
        double loadMs = load.Elapsed.TotalMilliseconds;
        // for finding where a frame goes: LEVEL_BENCH_OFF="Grass,MarksCamera" switches those objects off
        foreach (var name in (System.Environment.GetEnvironmentVariable("LEVEL_BENCH_OFF") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var go = GameObject.Find(name);
            if (go is null)
                Console.Error.WriteLine($"LEVEL_BENCH_OFF: no object '{name}'");
            go?.SetActive(false);
            Figures.Note($"switched off for this run: {name}");
        }

        var times = new double[frames];
        var clock = new Stopwatch();
        int measured = -1;
        var grass = new List<SaffronLoop.Game.Environment.GrassModel>();
        long last = 0, bytes0 = 0, bytes = 0, drawCalls = 0;
        TimeSpan cpu0 = default, cpu = default;
        double mainCpu0 = 0, mainCpu = 0;
        string device = "";
        host.AfterFrame = h =>
        {
            long now = Stopwatch.GetTimestamp();
            if (measured < 0)
            {
                if (!clock.IsRunning)
                    clock.Start();
                // warm for a second of wall time (and the first draws of every mesh) before measuring
                if (clock.Elapsed.TotalSeconds >= Measure.WarmUpSeconds && h.FramesRun >= 60)
                {
                    measured = 0;
                    device = SystemInfo.GraphicsDeviceVersion;
                    grass.AddRange(EngineObject.FindObjectsOfType<SaffronLoop.Game.Environment.GrassModel>());
                    foreach (var g in grass)
                    {
                        g.KernelTimer.Reset();
                        g.ResetDispatchTime();
                    }
                    bytes0 = Measure.AllocatedBytes();
                    cpu0 = System.Environment.CpuUsage.TotalTime;
                    mainCpu0 = ThreadCpu.Milliseconds();
                }
            }
            else if (measured < frames)
            {
                times[measured++] = (now - last) * 1000.0 / Stopwatch.Frequency;
                drawCalls += Graphics.DrawCalls;
                if (measured == frames)
                {
                    bytes = Measure.AllocatedBytes() - bytes0;
                    cpu = System.Environment.CpuUsage.TotalTime - cpu0;
                    mainCpu = ThreadCpu.Milliseconds() - mainCpu0;
                    h.QuitRequested = true;
                }
            }
            last = now;
        };
        int rc = host.Run();
        if (rc != 0)
            return rc;
        if (measured < frames)
        {
            Console.Error.WriteLine($"level: the window closed after {measured} of {frames} measured frames");
            return 1;
        }
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Figures.Note(string.Create(CultureInfo.InvariantCulture,
            $"level: {s_level} in a {Graphics.ScreenWidth}x{Graphics.ScreenHeight} window, GL {device}, default settings (vsync off), {frames} frames of 1/60 s after a warm-up of 1 s; scene built in {loadMs:0} ms; {log.Errors} errors logged"));
        Figures.Print("level-frame-ms", Spread.Percentile(sorted, 0.5), "0.00");
        Figures.Print("level-frame-ms-p10", Spread.Percentile(sorted, 0.1), "0.00");
        Figures.Print("level-frame-ms-p90", Spread.Percentile(sorted, 0.9), "0.00");
        Figures.Print("level-window-bytes-per-frame", bytes / (double)frames, "0.0");
        // processor time moves far less with the machine's load than wall time: the whole process (the software
        // rasteriser's threads included), and the main thread alone (the game, the draws' set-up and, under
        // llvmpipe, all vertex and geometry shading), which the rasteriser waits for
        Figures.Print("level-cpu-ms", cpu.TotalMilliseconds / frames, "0.00");
        Figures.Print("level-main-thread-cpu-ms", mainCpu / frames, "0.00");
        Figures.Print("level-draw-calls", drawCalls / (double)frames, "0.0");
        if (grass.Count > 0)
            PrintGrassStep(grass);
        Figures.Print("level-load-ms", loadMs, "0");
        return log.Errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// The grass kernel's time per physics step: every patch's dispatch in a step, as the context's timer queries
    /// (GL_TIME_ELAPSED) measured them over the measured frames; not available where the field stands still (no
    /// compute) or the context has no timer queries.
    /// </summary>
    private static void PrintGrassStep(List<SaffronLoop.Game.Environment.GrassModel> grass)
    {
        // llvmpipe has no compute queue: its dispatch runs the kernel to the end before returning, so the call's
        // wall time is the kernel's (its timer queries span from the step to the end of the frame's rasterising)
        double dispatch = 0;
        foreach (var g in grass)
            dispatch += g.DispatchMilliseconds;
        Figures.Print("grass-dispatch-ms", dispatch, "0.000");
        double perStep = 0;
        int samples = 0, skipped = 0;
        foreach (var g in grass)
        {
            g.KernelTimer.Collect();
            if (g.IsStatic || g.KernelTimer.Samples == 0)
            {
                Figures.Print("grass-step-ms", g.IsStatic ? "not available (no GL 4.3 compute: the grass stands still)" : "not available (no timer queries in this context)");
                return;
            }
            perStep += g.KernelTimer.MeanMilliseconds;
            samples += g.KernelTimer.Samples;
            skipped += g.KernelTimer.Skipped;
        }
        Figures.Note($"level: grass kernel timed by GL_TIME_ELAPSED queries over {samples} dispatches of {grass.Count} patches ({skipped} left out while the queries were busy)");
        Figures.Print("grass-step-ms", perStep, "0.000");
    }

    // LEVEL_BENCH_TRACE=1: each quiet frame that allocates, on the error stream
    private static readonly bool s_trace = System.Environment.GetEnvironmentVariable("LEVEL_BENCH_TRACE") == "1";

    /// <summary>Each frame of a play: its bytes on all threads and whether it was quiet (and the snake alive through it).</summary>
    private sealed class FrameRecord(int frames)
    {
        public readonly long[] Bytes = new long[frames];
        public readonly bool[] Quiet = new bool[frames];
        public readonly bool[] QuietAlive = new bool[frames];

        /// <summary>Frame by frame the lesser bytes of two plays of the same game; null when they were not the same (a frame quiet in one and not in the other).</summary>
        public static FrameRecord? Least(FrameRecord a, FrameRecord b)
        {
            var least = new FrameRecord(a.Bytes.Length);
            for (int i = 0; i < a.Bytes.Length; i++)
            {
                if (a.Quiet[i] != b.Quiet[i] || a.QuietAlive[i] != b.QuietAlive[i])
                    return null;
                least.Bytes[i] = System.Math.Min(a.Bytes[i], b.Bytes[i]);
                least.Quiet[i] = a.Quiet[i];
                least.QuietAlive[i] = a.QuietAlive[i];
            }
            return least;
        }

        public double QuietBytesPerFrame(bool aliveOnly)
        {
            long bytes = 0;
            int n = 0;
            for (int i = 0; i < Bytes.Length; i++)
            {
                if (aliveOnly ? QuietAlive[i] : Quiet[i])
                {
                    bytes += Bytes[i];
                    n++;
                }
            }
            return n == 0 ? double.NaN : bytes / (double)n;
        }

        public int QuietFramesAllocating()
        {
            int n = 0;
            for (int i = 0; i < Bytes.Length; i++)
            {
                if (Quiet[i] && Bytes[i] > 0)
                    n++;
            }
            return n;
        }

        public void Trace()
        {
            for (int i = 0; i < Bytes.Length; i++)
            {
                if (Quiet[i] && Bytes[i] > 0)
                    Console.Error.WriteLine($"both plays: quiet frame {i + 1} allocated {Bytes[i]} B (the lesser of the two)");
            }
        }
    }

    /// <summary>The level in its own headless engine with the autopilot at the wheel.</summary>
    private sealed class HeadlessLevel : IDisposable
    {
        private readonly HeadlessHost _host;
        private readonly CountingLog _log = new();
        private readonly Canvas[] _canvases;
        private int _frame;
        private readonly Scene _scene;
        private readonly FrameRecord? _record;

        private readonly string _name;

        public HeadlessLevel(int seed, FrameRecord? record, string name)
        {
            _record = record;
            _name = name;
            _host = new HeadlessHost(1f / 60f, _log);
            _host.Runtime.Services.Random = new SeededRandom(seed);
            GameScenes.Register(_host.Runtime.SceneManager);
            _host.Runtime.GetSystem<AutopilotSwitch>().Enabled = true;
            _host.Runtime.SceneManager.LoadSceneNow(s_level);
            _host.Step();
            Game = EngineObject.FindObjectOfType<LevelGame>() ?? throw new InvalidOperationException(s_level + " has no game.");
            Snake = Game.Snake!;
            _scene = _host.Runtime.SceneManager.ActiveScene;
            _canvases = EngineObject.FindObjectsOfType<Canvas>(includeInactive: true);
        }

        public LevelGame Game { get; }

        public SnakeScript Snake { get; }

        public long Errors => _log.Errors;

        public int AliveFrames { get; private set; }

        public int QuietFrames { get; private set; }

        public int QuietFramesAllocating { get; private set; }

        public long QuietBytes { get; private set; }

        public int QuietAliveFrames { get; private set; }

        public long QuietAliveBytes { get; private set; }

        public int BusyFrames { get; private set; }

        public long BusyBytes { get; private set; }

        public double StepSeconds { get; private set; }

        public void Frame()
        {
            _host.Runtime.MakeCurrent();
            _host.Step();
        }

        /// <summary>One frame, timed and counted on its own, and sorted into quiet or busy.</summary>
        public void MeasuredFrame()
        {
            _host.Runtime.MakeCurrent();
            int roots = _scene.RootObjects.Count, ui = UiElements(), points = Game.Points, active = Game.ActivePointsCount, destructed = DestructedRoots();
            bool aliveBefore = Snake.IsAlive;
            long b0 = Measure.AllocatedBytes(), own0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            _host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long b = Measure.AllocatedBytes() - b0, own = GC.GetAllocatedBytesForCurrentThread() - own0;
            _frame++;
            StepSeconds += (t1 - t0) / (double)Stopwatch.Frequency;
            if (Snake.IsAlive)
                AliveFrames++;
            bool busy = roots != _scene.RootObjects.Count || ui != UiElements() || points != Game.Points
                || active != Game.ActivePointsCount || destructed != DestructedRoots();
            if (_record is not null && _frame <= _record.Bytes.Length)
            {
                _record.Bytes[_frame - 1] = b;
                _record.Quiet[_frame - 1] = !busy;
                _record.QuietAlive[_frame - 1] = !busy && aliveBefore && Snake.IsAlive;
            }
            if (busy)
            {
                BusyFrames++;
                BusyBytes += b;
            }
            else
            {
                QuietFrames++;
                QuietBytes += b;
                if (aliveBefore && Snake.IsAlive)
                {
                    QuietAliveFrames++;
                    QuietAliveBytes += b;
                }
                if (b > 0)
                {
                    QuietFramesAllocating++;
                    if (s_trace)
                        Console.Error.WriteLine($"{_name}: quiet frame {_frame} allocated {b} B ({own} B on the frame's thread), snake {(Snake.IsAlive ? "alive" : "dead")}");
                }
            }
        }

        /// <summary>
        /// The UI elements on screen and made, under every canvas of the level (the HUD, the rewind screen, the menus): an
        /// element that came or went, or was shown or hidden, changes it.
        /// </summary>
        private int UiElements()
        {
            int n = 0;
            foreach (var canvas in _canvases)
                n += Count(canvas.Transform);
            return n;

            static int Count(Transform t)
            {
                int made = 1, shown = t.GameObject.ActiveInHierarchy ? 1 << 16 : 0;
                for (int i = 0; i < t.ChildCount; i++)
                    made += Count(t.GetChild(i));
                return made + shown;
            }
        }

        /// <summary>Points and gems bitten and not yet gone (a bite raises it, a removal lowers it).</summary>
        private int DestructedRoots()
        {
            int n = 0;
            var roots = _scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                var d = roots[i].GetComponent<DestructibleScript>();
                if (d is not null && d.IsDestructed)
                    n++;
            }
            return n;
        }

        public void Dispose() => _host.Dispose();
    }
}
