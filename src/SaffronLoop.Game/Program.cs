using SaffronLoop.Engine;
using SaffronLoop.Game.Ads;
using SaffronLoop.Game.Content;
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

    public static int Main(string[] args)
    {
        HostOptions options;
        bool autopilot = args.Contains(AutopilotOption);
        bool debugKeys = args.Contains(DebugKeysOption);
        HouseAdsMode ads;
        string? apiUrl;
        try
        {
            args = TakeAdsOption(args, out ads);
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
            try
            {
                if (options.Headless)
                {
                    session.LoadStartScene(scene);
                    session.RunHeadless();
                    return 0;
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

    /// <summary>Opens the window over the session's runtime, loads <paramref name="scene"/> and runs until the window closes or the session stops.</summary>
    private static int RunWindowed(HostSession session, string scene)
    {
        var window = WindowOptions.From(session.Options);
        // the window stops on the runtime's quit request too (Application.Quit, Ctrl-C, SIGTERM, SIGHUP)
        using var host = new WindowHost(session.Runtime, window);
        session.LoadStartScene(scene);
        return host.Run();
    }
}
