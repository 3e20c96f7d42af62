using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Ghost;
using SaffronLoop.Game.Scenes;
using LevelGame = SaffronLoop.Game.Game;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// Suite "level --ghost": what the ghost of the best run costs. The run is recorded first: the level played
/// headless by the autopilot (seed 1) for as many frames as are measured. Then, headless, two copies of the
/// level play the same game (seed 1, the autopilot), one with that run as its ghost and one with the ghost
/// switched off in the settings, interleaved in rounds after a warm-up; the ghost changes nothing in the game, and
/// the suite shows it (both copies end with the same points, head and state). Then in a 1280×720 window (vsync
/// off, 1/60 s per frame) one copy of the level plays with the ghost shown and hidden in alternate rounds. The
/// ghost replays the very game being played, so it lies on the player's snake, in view, as long as it is: the
/// suite counts the frames it was drawn in view. `--rounds N`, `--frames N` (headless frames per round),
/// `--window-rounds N`, `--window-frames N`.
/// </summary>
public static class GhostBench
{
    public static int Run(string[] args, string level)
    {
        int rounds = Measure.IntArg(args, "--rounds", 10, Measure.MinRounds);
        int frames = Measure.IntArg(args, "--frames", 1000);
        int windowRounds = Measure.IntArg(args, "--window-rounds", 16, Measure.MinRounds);
        int windowFrames = Measure.IntArg(args, "--window-frames", 40);

        GhostTrack track;
        using (var recording = new GhostLevel(level, seed: 1, ghost: null, track: null))
        {
            // longer than the warm-up and the rounds together, so the ghost never runs out while measured
            for (int i = 0; i < 3 * rounds * frames + 20_000; i++)
                recording.Frame();
            track = recording.Game.GetComponent<GhostRecorder>()!.Track;
        }
        Figures.Note(string.Create(CultureInfo.InvariantCulture,
            $"level --ghost: the run recorded headless, {track.Count} samples ({track.Duration.TotalSeconds:0} s of play, {track.FinalPoints} points)"));

        // warmed on other copies of the level (another game), so the measured ones start at the start of the game
        using (var warmWith = new GhostLevel(level, seed: 7, ghost: true, track))
        using (var warmWithout = new GhostLevel(level, seed: 7, ghost: false, track))
            Measure.WarmUp([new Variant("ghost", warmWith.Frame), new Variant("plain", warmWithout.Frame)]);

        using var with = new GhostLevel(level, seed: 1, ghost: true, track);
        using var without = new GhostLevel(level, seed: 1, ghost: false, track);
        if (with.Ghost is null || without.Ghost is not null)
            throw new InvalidOperationException("The ghost switch did not take.");
        var on = new Variant("ghost", with.Frame);
        var off = new Variant("plain", without.Frame);
        with.Count = without.Count = true;
        Measure.Rounds([on, off], rounds, frames);
        with.Count = without.Count = false;

        Vector3 headWith = with.Game.Snake!.HeadPosition, headWithout = without.Game.Snake!.HeadPosition;
        bool equal = with.Game.Points == without.Game.Points && headWith == headWithout
            && with.Game.PlayTime == without.Game.PlayTime && with.Game.Checkpoint == without.Game.Checkpoint;
        Figures.Note(string.Create(CultureInfo.InvariantCulture,
            $"level --ghost: {level} headless, {rounds} rounds of {frames} frames each side, interleaved after a warm-up on other copies; both end with {with.Game.Points} / {without.Game.Points} points at {with.Game.PlayTime.TotalSeconds:0} s, the head at {headWith} / {headWithout}"));
        Figures.Print("level-ghost-headless-ms", on.Ms, "0.0000");
        Figures.Print("level-plain-headless-ms", off.Ms, "0.0000");
        Figures.Print("level-ghost-headless-ratio", on.Ms.Median / off.Ms.Median, "0.000");
        Figures.Print("level-ghost-headless-bytes-per-frame", on.MeanBytesPerFrame, "0.0");
        Figures.Print("level-plain-headless-bytes-per-frame", off.MeanBytesPerFrame, "0.0");
        Figures.Print("level-ghost-states-equal", equal ? 1 : 0, "0");
        Figures.Print("level-ghost-rings-per-frame", with.CountedFrames == 0 ? 0 : with.Rings / (double)with.CountedFrames, "0.0");
        Figures.Print("level-ghost-alive-fraction", with.CountedFrames == 0 ? 0 : with.AliveFrames / (double)with.CountedFrames, "0.000");
        int errors = (int)(with.Errors + without.Errors);

        if (!WindowHost.HasDisplay())
        {
            Figures.Note("level --ghost: no display, so no window part (run under xvfb-run -a -s \"-screen 0 1280x720x24\" …)");
            return errors == 0 && equal ? 0 : 1;
        }
        return Windowed(level, track, windowRounds, windowFrames) | (errors == 0 && equal ? 0 : 1);
    }

    /// <summary>Frames of a window round before its steady part.</summary>
    private const int SteadyFrom = 10;

    private static int Windowed(string level, GhostTrack track, int rounds, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(frames, SteadyFrom);
        var log = new CountingLog();
        using var host = new WindowHost(new Runtime(log), new WindowOptions
        {
            Width = 1280,
            Height = 720,
            VSync = false,
            FixedFrameTime = 1f / 60f,
        });
        host.Runtime.SetSystem<IGhostSource>(new FixedGhost(track));
        host.Runtime.Settings.SetInt(GhostSettings.ShowGhostKey, 1);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.GetSystem<AutopilotSwitch>().Enabled = true;

        void Load()
        {
            // the same game in both passes: the same generator, the same frames
            host.Runtime.Services.Random = new SeededRandom(1);
            host.Runtime.SceneManager.LoadSceneNow(level);
        }
        Load();

        var on = new Variant("ghost", () => { });
        var off = new Variant("plain", () => { });
        var steadyOn = new List<double>();
        var steadyOff = new List<double>();
        var ends = new string[2];
        GhostSnake? ghost = null;
        GameObject? panel = null;
        var clock = new Stopwatch();
        int pass = 0, loadedAt = 0, warmFrames = -1, round = -1, inRound = -1, drawnInView = 0, ghostFrames = 0;
        long t0 = 0, b0 = 0, bSteady = 0, callsOn = 0, callsOff = 0;
        bool shown = true;
        string device = "";
        string? error = null;

        void Show(bool value)
        {
            shown = value;
            ghost!.GameObject.SetActive(value);
            panel?.SetActive(value);
        }

        host.AfterFrame = h =>
        {
            try
            {
                if (round < 0)
                {
                    ghost ??= EngineObject.FindObjectOfType<GhostSnake>() ?? throw new InvalidOperationException(level + " has no ghost.");
                    panel ??= ghost.GetComponent<GhostHud>()?.panel;
                    int since = h.FramesRun - loadedAt;
                    if (pass == 0)
                    {
                        if (!clock.IsRunning)
                            clock.Start();
                        // warm both ways for a second each
                        Show(clock.Elapsed.TotalSeconds < Measure.WarmUpSeconds || clock.Elapsed.TotalSeconds >= 2 * Measure.WarmUpSeconds);
                        if (clock.Elapsed.TotalSeconds < 3 * Measure.WarmUpSeconds || since < 120)
                            return;
                        warmFrames = since;
                        device = SystemInfo.GraphicsDeviceVersion;
                    }
                    else if (since < warmFrames)
                        return;
                    round = 0;
                }
                if (inRound < 0)
                {
                    // A B, B A, … in the first pass, and the other way round in the second over the same game, so every
                    // stretch of it is measured once with the ghost and once without
                    bool ghostFirst = (round / 2 % 2 == 0) == (pass == 0);
                    Show(round % 2 == 0 ? ghostFirst : !ghostFirst);
                    inRound = 0;
                    b0 = Measure.AllocatedBytes();
                    t0 = Stopwatch.GetTimestamp();
                    return;
                }
                inRound++;
                // the first frames after the switch wake or put away the ghost's object and its HUD figure: the rest of
                // the round is steady
                if (inRound == SteadyFrom)
                    bSteady = Measure.AllocatedBytes();
                if (shown)
                {
                    callsOn += Graphics.DrawCalls;
                    ghostFrames++;
                    if (ghost!.Fade > 0f && ghost.RingCount >= 2 && InView(ghost.Head))
                        drawnInView++;
                }
                else
                    callsOff += Graphics.DrawCalls;
                if (inRound < frames)
                    return;
                long t1 = Stopwatch.GetTimestamp();
                long b1 = Measure.AllocatedBytes();
                Variant v = shown ? on : off;
                v.MsPerFrame.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency / frames);
                v.BytesPerFrame.Add((double)(b1 - b0) / frames);
                (shown ? steadyOn : steadyOff).Add((double)(b1 - bSteady) / (frames - SteadyFrom));
                inRound = -1;
                if (++round < 2 * rounds)
                    return;
                var game = EngineObject.FindObjectOfType<LevelGame>()!;
                ends[pass] = string.Create(CultureInfo.InvariantCulture, $"{game.Points} points at {game.PlayTime.TotalSeconds:0.000} s, the head at {game.Snake!.HeadPosition}");
                if (++pass == 2)
                {
                    h.QuitRequested = true;
                    return;
                }
                Load();
                ghost = null;
                panel = null;
                round = -1;
                loadedAt = h.FramesRun;
            }
            catch (Exception e)
            {
                error = e.ToString();
                h.QuitRequested = true;
            }
        };
        int rc = host.Run();
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        if (rc != 0)
            return rc;
        bool same = ends[0] is not null && ends[0] == ends[1];
        Figures.Note(string.Create(CultureInfo.InvariantCulture,
            $"level --ghost: {level} in a {Graphics.ScreenWidth}x{Graphics.ScreenHeight} window, GL {device}, vsync off, two passes over the same game of {rounds} rounds of {frames} frames each way, alternating, the order turned round in the second; the passes end with {ends[0]} / {ends[1]}; {log.Errors} errors logged"));
        Figures.Print("level-ghost-frame-ms", on.Ms, "0.00");
        Figures.Print("level-plain-frame-ms", off.Ms, "0.00");
        Figures.Print("level-ghost-frame-ratio", on.Ms.Median / off.Ms.Median, "0.000");
        // each round against the other side's round beside it: the machine's load drifts less within a pair
        var paired = new List<double>();
        for (int i = 0; i < Math.Min(on.MsPerFrame.Count, off.MsPerFrame.Count); i++)
            paired.Add(on.MsPerFrame[i] / off.MsPerFrame[i]);
        Figures.Print("level-ghost-frame-ratio-paired", Spread.Of(paired), "0.000");
        Figures.Print("level-ghost-window-bytes-per-frame", on.MeanBytesPerFrame, "0.0");
        Figures.Print("level-plain-window-bytes-per-frame", off.MeanBytesPerFrame, "0.0");
        Figures.Print("level-ghost-window-steady-bytes-per-frame", steadyOn.Count == 0 ? 0 : steadyOn.Average(), "0.0");
        Figures.Print("level-plain-window-steady-bytes-per-frame", steadyOff.Count == 0 ? 0 : steadyOff.Average(), "0.0");
        Figures.Print("level-ghost-window-passes-equal", same ? 1 : 0, "0");
        Figures.Print("level-ghost-drawn-in-view-fraction", ghostFrames == 0 ? 0 : drawnInView / (double)ghostFrames, "0.000");
        Figures.Print("level-ghost-draw-calls", ghostFrames == 0 ? 0 : callsOn / (double)ghostFrames, "0.00");
        Figures.Print("level-plain-draw-calls", callsOff / (double)(2 * rounds * frames), "0.00");
        return log.Errors == 0 && same ? 0 : 1;
    }

    private static bool InView(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera is null)
            return false;
        Vector3 v = camera.WorldToViewportPoint(world);
        return v.Z > 0 && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1;
    }

    /// <summary>The same run for every level asked.</summary>
    private sealed class FixedGhost(GhostTrack track) : IGhostSource
    {
        public GhostTrack? LoadBest(string levelName) => track;
    }

    /// <summary>The level in its own headless engine, the autopilot at the wheel, the ghost on, off or left to the default source.</summary>
    private sealed class GhostLevel : IDisposable
    {
        private readonly HeadlessHost _host;
        private readonly CountingLog _log = new();

        public GhostLevel(string level, int seed, bool? ghost, GhostTrack? track)
        {
            _host = new HeadlessHost(1f / 60f, _log);
            _host.Runtime.Services.Random = new SeededRandom(seed);
            if (track is not null)
                _host.Runtime.SetSystem<IGhostSource>(new FixedGhost(track));
            if (ghost is { } show)
                _host.Settings.SetInt(GhostSettings.ShowGhostKey, show ? 1 : 0);
            GameScenes.Register(_host.Runtime.SceneManager);
            _host.Runtime.GetSystem<AutopilotSwitch>().Enabled = true;
            _host.Runtime.SceneManager.LoadSceneNow(level);
            _host.Step();
            Game = EngineObject.FindObjectOfType<LevelGame>() ?? throw new InvalidOperationException(level + " has no game.");
            Ghost = EngineObject.FindObjectOfType<GhostSnake>();
        }

        public LevelGame Game { get; }

        public GhostSnake? Ghost { get; }

        public long Errors => _log.Errors;

        /// <summary>Counts the ghost's rings while set (the measured rounds).</summary>
        public bool Count { get; set; }

        public long Rings { get; private set; }

        public long CountedFrames { get; private set; }

        public long AliveFrames { get; private set; }

        public void Frame()
        {
            _host.Runtime.MakeCurrent();
            _host.Step();
            if (Count)
            {
                Rings += Ghost?.RingCount ?? 0;
                CountedFrames++;
                if (Game.Snake!.IsAlive)
                    AliveFrames++;
            }
        }

        public void Dispose() => _host.Dispose();
    }
}
