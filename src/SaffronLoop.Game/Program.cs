using SaffronLoop.Engine;
using SaffronLoop.Game.Ads;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Replays;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game;

public static class Program
{
    /// <summary>Exit code for a command line the program cannot run with.</summary>
    public const int UsageError = 2;

    /// <summary>The game's own option (the engine's options are parsed by <see cref="HostOptions"/>).</summary>
    public const string AutopilotOption = "--autopilot";

    /// <summary>The game's option for trying the rounds out: F5 completes the current checkpoint, F6 sends the snake into the risen gate.</summary>
    public const string DebugKeysOption = "--debug-keys";

    /// <summary>The game's option that makes the house ads fail: --ads fill|nofill|offline|fail-show.</summary>
    public const string AdsOption = "--ads";

    /// <summary>The game's option that plays a replay file back: --replay FILE.</summary>
    public const string ReplayOption = "--replay";

    public static int Main(string[] args)
    {
        HostOptions options;
        bool autopilot = args.Contains(AutopilotOption);
        bool debugKeys = args.Contains(DebugKeysOption);
        HouseAdsMode ads;
        string? apiUrl;
        string? replayPath;
        try
        {
            args = TakeAdsOption(args, out ads);
            args = TakeValueOption(args, ReplayOption, "a replay file", out replayPath);
            args = ApiUrlCommandLine.Take(args, out apiUrl);
            options = HostOptions.Parse([.. args.Where(a => a != AutopilotOption && a != DebugKeysOption)]);
        }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine($"saffron-loop: {e.Message}");
            return UsageError;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            Console.Out.WriteLine("  --autopilot        a scripted player steers the level's snake");
            Console.Out.WriteLine("  --debug-keys       F5 completes the round's current checkpoint, F6 sends the snake into the risen gate");
            Console.Out.WriteLine("  --ads MODE         house ads: fill (default), nofill, offline or fail-show");
            Console.Out.WriteLine("  --replay FILE      play a replay back (headless: print its points, length and state hash)");
            Console.Out.WriteLine(ApiUrlCommandLine.Help);
            Console.Out.WriteLine("scenes: " + string.Join(", ", GameScenes.Names()));
            return 0;
        }
        if (options.Headless && options.Screenshot is not null)
        {
            // a headless run draws nothing: it would end "successfully" without the picture that was asked for
            Console.Error.WriteLine("saffron-loop: option '--screenshot' needs a window; drop '--headless'");
            return UsageError;
        }
        if (options.Screenshot is not null && HostOptions.ScreenshotProblem(options.Screenshot) is string problem)
        {
            Console.Error.WriteLine($"saffron-loop: {problem}");
            return UsageError;
        }
        Replay? replay = null;
        if (replayPath is not null)
        {
            if (options.Scene is not null)
            {
                Console.Error.WriteLine($"saffron-loop: option '{ReplayOption}' plays the replay's own level; drop '--scene'");
                return UsageError;
            }
            try
            {
                replay = ReplayStore.Read(replayPath);
            }
            catch (ReplayException e)
            {
                Console.Error.WriteLine($"saffron-loop: {e.Message}");
                return UsageError;
            }
            if (replay.BuildFingerprint != ReplayFingerprints.Build)
            {
                Console.Error.WriteLine($"saffron-loop: the replay '{replayPath}' was made by another version of the game; it is not played, since it would not play out the same");
                return UsageError;
            }
            options = options with { Scene = replay.Level };
        }
        var scene = options.Scene ?? GameScenes.StartScene;
        if (!GameScenes.Contains(scene))
        {
            Console.Error.WriteLine($"saffron-loop: unknown scene '{scene}' (scenes: {string.Join(", ", GameScenes.Names())})");
            return UsageError;
        }
        // the display check comes before anything touches raylib
        if (!options.Headless && WindowHost.DisplayProblem() is string noDisplay)
        {
            Console.Error.WriteLine($"{WindowHost.NoDisplayMessage} ({noDisplay})");
            return WindowHost.NoDisplayExitCode;
        }

        HostSession session;
        try
        {
            session = HostSession.Create(options, GameScenes.Register);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"saffron-loop: {e.Message}");
            return UsageError;
        }
        using (session)
        {
            session.Runtime.GetSystem<AutopilotSwitch>().Enabled = autopilot;
            session.Runtime.GetSystem<DebugKeysSwitch>().Enabled = debugKeys;
            session.Runtime.SetSystem<IAdvertisingSdk>(new HouseAdsProvider(ads));
            session.Runtime.SetSystem<IHttpClient>(new DesktopHttpClient());
            if (apiUrl is not null)
                SocialConstants.SetCommandLineApiUrl(session.Runtime, apiUrl);
            // the music takes a moment to compose: start on it while the window and the scene come up
            GameMusic.WarmUp(session.Runtime.DataFolder);
            int replayExit = 0;
            if (replay is not null)
            {
                var replays = session.Runtime.GetSystem<ReplaySystem>();
                replays.PlayNext(replay);
                if (options.Headless)
                    replays.Ended = s => replayExit = ReportReplay(s);
            }
            try
            {
                if (options.Headless)
                {
                    session.LoadStartScene(scene);
                    session.RunHeadless();
                    if (replay is not null && session.Runtime.GetSystem<ReplaySystem>().PlayedResult is null && replayExit == 0)
                    {
                        Console.Error.WriteLine("saffron-loop: the run stopped before the replay's end");
                        return 1;
                    }
                    return replayExit;
                }
                return RunWindowed(session, scene);
            }
            catch (Exception e)
            {
                session.Runtime.Log.Exception(e);
                Console.Error.WriteLine($"saffron-loop: stopped by an error: {e.Message} (details in '{session.LogFilePath}')");
                return 1;
            }
        }
    }

    /// <summary>Takes --ads MODE (or --ads=MODE) out of <paramref name="args"/>; the mode is fill when it is not given.</summary>
    internal static string[] TakeAdsOption(string[] args, out HouseAdsMode mode)
    {
        mode = HouseAdsMode.Fill;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            string? value = null;
            if (args[i] == AdsOption)
            {
                if (i + 1 >= args.Length)
                    throw new HostOptionsException($"option '{AdsOption}' needs a value: fill, nofill, offline or fail-show");
                value = args[++i];
            }
            else if (args[i].StartsWith(AdsOption + "=", StringComparison.Ordinal))
            {
                value = args[i][(AdsOption.Length + 1)..];
            }
            if (value is null)
            {
                rest.Add(args[i]);
                continue;
            }
            mode = HouseAdsProvider.ParseMode(value)
                ?? throw new HostOptionsException($"option '{AdsOption}' needs fill, nofill, offline or fail-show, not '{value}'");
        }
        return [.. rest];
    }

    /// <summary>Prints how a headless replay ended and quits: 0 when it ended as recorded, 1 when not (or it was refused).</summary>
    private static int ReportReplay(ReplaySystem replays)
    {
        Application.Quit();
        if (replays.Refusal is string refusal)
        {
            Console.Error.WriteLine($"saffron-loop: {refusal}");
            return 1;
        }
        var result = replays.PlayedResult!.Value;
        Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"points {result.Points} length {result.Length:0.###} checkpoint {result.Checkpoint} round {result.Round} score {result.Score} hash {result.StateHash:x16}"));
        if (replays.PlayedAsRecorded)
            return 0;
        Console.Error.WriteLine($"saffron-loop: the replay did not end as recorded ({replays.Playing!.Result})");
        return 1;
    }

    /// <summary>Takes OPTION VALUE (or OPTION=VALUE) out of <paramref name="args"/>; a blank or missing value is refused.</summary>
    internal static string[] TakeValueOption(string[] args, string option, string what, out string? value)
    {
        value = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            string? v = null;
            if (args[i] == option)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new HostOptionsException($"option '{option}' needs {what}");
                v = args[++i];
            }
            else if (args[i].StartsWith(option + "=", StringComparison.Ordinal))
            {
                v = args[i][(option.Length + 1)..];
            }
            if (v is null)
            {
                rest.Add(args[i]);
                continue;
            }
            if (string.IsNullOrWhiteSpace(v))
                throw new HostOptionsException($"option '{option}' needs {what}, not a blank value");
            value = v;
        }
        return [.. rest];
    }

    /// <summary>Opens the window over the session's runtime, loads <paramref name="scene"/> and runs until the window closes or the session stops.</summary>
    private static int RunWindowed(HostSession session, string scene)
    {
        var window = WindowOptions.From(session.Options);
        // the window stops on the runtime's quit request too (Application.Quit, Ctrl-C, SIGTERM, SIGHUP)
        using var host = new WindowHost(session.Runtime, window);
        // loaded once the window is open: a scene that asks at its wake whether it can draw (the main menu's
        // rendered level pictures) finds the GPU, as it does when reached through the loading scene
        return host.Run(() => session.LoadStartScene(scene));
    }
}
