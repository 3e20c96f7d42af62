/*
 * Covers the parts of WindowHost that work without opening a window. Parsed options go through
 * WindowOptions into the host and its input, window keys are read from an InputState fed by hand,
 * and ReleaseRuntime is called directly where a closing window would lead to it. The shutdown
 * tests then reload the settings file to see what was saved. The last test does call Run, but with
 * no display set, so that it has to give up early.
 */
namespace SaffronLoop.Engine.Tests.Hosting;

/// <summary>The window host's wiring that needs no window: options into input, and the shutdown path.</summary>
[Collection(ProcessWideCollection.Name)]
public class WindowHostWiringTests
{
    /// <summary>
    /// Without --frames the count is 0, or HostOptions.ScreenshotFrames when a screenshot is asked
    /// for. A count given explicitly wins over both, as in the rows with 5 and 30.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, 1280, 720, 0)]
    [InlineData(new[] { "--touch" }, true, 1280, 720, 0)]
    [InlineData(new[] { "--screenshot", "a.png" }, false, 1280, 720, HostOptions.ScreenshotFrames)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "5", "--width", "800", "--height=600", "--touch" }, true, 800, 600, 5)]
    [InlineData(new[] { "--scene", "Playground", "--fullscreen", "--screenshot", "out/shot.png", "--frames", "30" }, false, 1280, 720, 30)]
    public void CommandLineReachesTheWindowAndItsInput(string[] args, bool touch, int width, int height, int frames)
    {
        var parsed = HostOptions.Parse(args);
        var options = WindowOptions.From(parsed);
        // Only lends its runtime: the window host is constructed around it and never run, so no
        // window opens.
        using var headless = new HeadlessHost();
        var host = new WindowHost(headless.Runtime, options);
        Assert.Equal(touch, host.Input.MouseAsTouch);
        Assert.Equal((width, height, frames), (options.Width, options.Height, options.Frames));
        Assert.Equal((parsed.Fullscreen, parsed.Screenshot), (options.Fullscreen, options.ScreenshotPath));
    }

    /// <summary>
    /// The expected value travels as an int and is cast back for the comparison. The last two rows
    /// guard against false hits: Return without Alt, and a function key with no window action.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.F3 }, (int)WindowKeys.ToggleOverlay)]
    [InlineData(new[] { KeyCode.F11 }, (int)WindowKeys.ToggleFullscreen)]
    [InlineData(new[] { KeyCode.LeftAlt, KeyCode.Return }, (int)WindowKeys.ToggleFullscreen)]
    [InlineData(new[] { KeyCode.RightAlt, KeyCode.Return }, (int)WindowKeys.ToggleFullscreen)]
    [InlineData(new[] { KeyCode.Return }, (int)WindowKeys.None)]
    [InlineData(new[] { KeyCode.F2 }, (int)WindowKeys.None)]
    public void WindowKeysCountATapShorterThanAFrameOnce(KeyCode[] tapped, int expected)
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        // every key goes down and up again before the frame, as in a quick tap between two polls
        foreach (var key in tapped)
            input.PressKey(key);
        // Releases come in a second loop so that Alt and Return are both down at once before
        // either goes up, as in a real key combination.
        foreach (var key in tapped)
            input.ReleaseKey(key);
        host.Step();
        Assert.Equal((WindowKeys)expected, WindowHost.ReadWindowKeys(input));
        host.Step();
        // One tap must toggle once. If it still counted in the next frame, full screen would be
        // switched on and straight back off.
        Assert.Equal(WindowKeys.None, WindowHost.ReadWindowKeys(input));
    }

    private sealed class WritesOnDestroy : Behaviour
    {
        protected internal override void OnDestroy() => Settings.SetInt("closed", 1);
    }

    [Fact]
    public void ClosingUnloadsTheSceneThenSavesWhatItWrote()
    {
        string dir = Path.Combine(Path.GetTempPath(), "saffron-wire-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, SettingsStore.FileName);
        try
        {
            var log = new RecordingLog();
            var runtime = new Runtime(log, settings: SettingsStore.Load(file, log));
            // Has to come before the static Settings calls and the new GameObject, which work on
            // the current runtime.
            runtime.MakeCurrent();
            WritesOnDestroy? writer = null;
            runtime.SceneManager.Register("Main", _ => writer = new GameObject("writer").AddComponent<WritesOnDestroy>());
            runtime.SceneManager.LoadSceneNow("Main");
            runtime.Frame(1f / 60f);
            Settings.SetString("name", "Ada");

            // Stands in for the window closing: the scene is unloaded, so OnDestroy writes
            // "closed", and only then are the settings saved.
            new WindowHost(runtime).ReleaseRuntime();

            Assert.Null(runtime.Render);
            Assert.True(writer!.IsDestroyed);
            var reloaded = SettingsStore.Load(file, log);
            Assert.Equal(("Ada", 1), (reloaded.GetString("name"), reloaded.GetInt("closed")));
            Assert.Empty(log.Errors);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ClosingTheWindowOverTheExecutablesSessionSavesOnceAfterTheSceneUnloaded()
    {
        string dir = Path.Combine(Path.GetTempPath(), "saffron-wire-" + Guid.NewGuid().ToString("N"));
        try
        {
            WritesOnDestroy? writer = null;
            var session = HostSession.Create(HostOptions.Parse(["--data-dir", dir]),
                scenes => scenes.Register("Main", _ => writer = new GameObject("writer").AddComponent<WritesOnDestroy>()));
            // Kept in a local so that the number of saves can still be read after the session is
            // disposed.
            var settings = session.Runtime.Settings;
            using (session)
            {
                // Declared inside the session's block, so the host is disposed before the session.
                // Together with the explicit ReleaseRuntime the runtime passes through several
                // shutdown steps, and the count of 1 below shows that they save only once between
                // them.
                using var host = new WindowHost(session.Runtime);
                session.LoadStartScene("Main");
                session.Runtime.Frame(1f / 60f);
                host.ReleaseRuntime(); // what Run does when the window closes
            }

            Assert.True(writer!.IsDestroyed);
            Assert.Equal(1, settings.SaveCount);
            var log = new RecordingLog();
            Assert.Equal(1, SettingsStore.Load(Path.Combine(dir, SettingsStore.FileName), log).GetInt("closed"));
            Assert.Empty(log.Errors);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void WithoutADisplayTheHostExitsTwoBeforeTouchingRaylib()
    {
        // These two variables decide on Linux whether a display can be reached, so the case is
        // passed over on other systems.
        if (!OperatingSystem.IsLinux())
            return;
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the outer finally block, even when an assertion fails.
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Setting a variable to null removes it.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var host = new WindowHost();
            var err = new StringWriter();
            var old = Console.Error;
            // The message goes to the error stream, which is captured for the run only. The inner
            // finally block restores it before the text is examined.
            Console.SetError(err);
            try
            {
                Assert.Equal(2, host.Run());
            }
            finally
            {
                Console.SetError(old);
            }
            Assert.Contains("tools/virtual-screen", err.ToString());
            // The closing line break is trimmed first, so a single element means a message of
            // exactly one line.
            Assert.Single(err.ToString().TrimEnd().Split('\n'));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
