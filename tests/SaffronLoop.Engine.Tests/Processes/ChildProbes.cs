using System.Globalization;
using System.Text;

namespace SaffronLoop.Engine.Tests.Processes;

/// <summary>The probes a child process of this test assembly runs (see <see cref="ChildProcess"/>).</summary>
internal static class ChildProbes
{
    /// <summary>Saves real settings in a loop until killed: "save-loop FOLDER".</summary>
    public const string SaveLoop = "save-loop";

    /// <summary>Holds a data folder through a headless session until its standard input closes: "hold-folder FOLDER".</summary>
    public const string HoldFolder = "hold-folder";

    /// <summary>A window whose scene counts its frames into the settings, until it is closed: "window FOLDER".</summary>
    public const string Window = "window";

    /// <summary>A window at a low frame rate that prints "click N" for each frame the left button went down in: "clicks FOLDER".</summary>
    public const string Clicks = "clicks";

    /// <summary>A window whose start scene prints whether the GPU was there when it woke, then quits: "gpu-at-wake FOLDER".</summary>
    public const string GpuAtWake = "gpu-at-wake";

    /// <summary>The setting the window probe counts frames in.</summary>
    public const string FramesKey = "frames";

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        switch (args)
        {
            case [SaveLoop, var folder]:
                RunSaveLoop(folder);
                return true;
            case [HoldFolder, var folder]:
                exitCode = RunHoldFolder(folder);
                return true;
            case [Window, var folder]:
                exitCode = RunWindow(folder, () => new GameObject("counter").AddComponent<FrameCounter>());
                return true;
            case [GpuAtWake, var folder]:
                exitCode = RunWindow(folder, () => new GameObject("probe").AddComponent<GpuProbe>(), "--frames", "3");
                return true;
            case [Clicks, var folder]:
                exitCode = RunWindow(folder, () =>
                {
                    var counter = new GameObject("counter");
                    counter.AddComponent<FrameCounter>();
                    counter.AddComponent<ClickCounter>();
                });
                return true;
            default:
                return false;
        }
    }

    /// <summary>The value saved under "pad" with counter <paramref name="n"/>: tens of kilobytes, so a save takes a while.</summary>
    public static string Pad(int n)
    {
        var sb = new StringBuilder(40_000);
        for (int i = 0; sb.Length < 30_000 + n % 1000; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{n}:{i} ä✕ ");
        return sb.ToString();
    }

    private static void RunSaveLoop(string folder)
    {
        var store = SettingsStore.Load(Path.Combine(folder, SettingsStore.FileName), new RecordingLog());
        int n = store.GetInt("n");
        bool told = false;
        while (true)
        {
            n++;
            store.SetInt("n", n);
            store.SetString("pad", Pad(n));
            if (!store.Save())
                Environment.Exit(3);
            if (!told)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
                told = true;
            }
        }
    }

    private static int RunHoldFolder(string folder)
    {
        using var session = HostSession.Create(HostOptions.Parse(["--headless", "--data-dir", folder]), scenes => scenes.Register("Empty", _ => { }));
        session.LoadStartScene("Empty");
        Console.Out.WriteLine("holding");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        return 0;
    }

    private sealed class FrameCounter : Behaviour
    {
        protected internal override void Update()
        {
            Settings.SetInt(FramesKey, Time.FrameCount);
            if (Time.FrameCount == 5)
            {
                Console.Out.WriteLine("drawing");
                Console.Out.Flush();
            }
        }
    }

    private sealed class GpuProbe : Behaviour
    {
        protected internal override void Awake()
        {
            Console.Out.WriteLine($"gpu at wake: {Graphics.IsAvailable}");
            Console.Out.Flush();
        }
    }

    private sealed class ClickCounter : Behaviour
    {
        private int _clicks;

        protected internal override void Update()
        {
            if (Engine.Input.GetMouseButtonDown(0))
            {
                Console.Out.WriteLine($"click {++_clicks}");
                Console.Out.Flush();
            }
            // ten frames a second: a quick click falls between two event polls
            Thread.Sleep(100);
        }
    }

    // as the game's own start: the start scene is loaded once the window is open
    private static int RunWindow(string folder, Action build, params string[] more)
    {
        var options = HostOptions.Parse(["--data-dir", folder, "--width", "320", "--height", "240", .. more]);
        using var session = HostSession.Create(options, scenes => scenes.Register("Counter", _ => build()));
        using var host = new WindowHost(session.Runtime, WindowOptions.From(options));
        return host.Run(() => session.LoadStartScene("Counter"));
    }
}
