namespace SaffronLoop.Engine;

/// <summary>Window options from the command line.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool Fullscreen { get; set; }

    /// <summary>Where to save a PNG of the last frame before quitting (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; set; }

    /// <summary>The mouse acts as one touch (passed on to input).</summary>
    public bool Touch { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>
    /// Anti-aliasing samples (0, 2 or 4) for this run; null: the settings store's <see cref="MsaaSettingKey"/>, else
    /// 4× on a hardware renderer and none on a software one.
    /// </summary>
    public int? Msaa { get; set; }

    /// <summary>The settings store's key for the anti-aliasing samples (0, 2 or 4) the player chose.</summary>
    public const string MsaaSettingKey = "Msaa";

    /// <summary>Seconds of simulated time every frame advances, whatever the real time (benchmarks); null: the real frame time.</summary>
    public float? FixedFrameTime { get; set; }

    public string Title { get; set; } = "Saffron Loop";

    /// <summary>The window part of the executable's parsed command line.</summary>
    public static WindowOptions From(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new WindowOptions
        {
            Width = options.Width ?? 1280,
            Height = options.Height ?? 720,
            Fullscreen = options.Fullscreen,
            ScreenshotPath = options.Screenshot,
            Frames = options.Frames ?? (options.Screenshot is not null ? HostOptions.ScreenshotFrames : 0),
            Touch = options.Touch,
            Msaa = options.Msaa,
        };
    }
}

/// <summary>What the window host's own keys asked for in a frame.</summary>
[Flags]
internal enum WindowKeys
{
    None = 0,
    ToggleFullscreen = 1,
    ToggleOverlay = 2,
}

/// <summary>
/// Runs the frame loop in a raylib window: the same <see cref="Runtime.Frame"/> as the headless host, with the
/// scene drawn by the GPU backend, the UI drawn over it, focus changes reported as application pause, F11 and
/// Alt+Enter for fullscreen, F3 for the frame-time overlay, and an optional screenshot of the last frame.
/// Input is read from the window before each frame; the audio device is opened with the window (the silent
/// backend stays when there is none). Closing saves the settings store and frees the scene, UI and audio
/// before the window (and its GL context) goes away.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const string NoDisplayMessage =
        "Saffron Loop needs an X display (DISPLAY is not set, or no X server answers there); run it on a virtual screen: tools/virtual-screen dotnet run --project src/SaffronLoop.Game";

    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 2;

    private readonly WindowOptions _options;
    private readonly FrameTimeOverlay _overlay = new();
    private readonly Action _render;
    private readonly RaylibInput _input;
    private readonly RaylibWindow _window = new();
    private bool _focused = true;
    private string? _pendingScreenshot;
    private bool _screenshotSaved;
    private bool _opened;
    // real seconds since the last picture (the F3 overlay shows the picture rate, not the simulated one)
    private double _pictureTime;

    public WindowHost(WindowOptions? options = null, ILog? log = null)
        : this(new Runtime(log), options)
    {
    }

    /// <summary>A window over a runtime made elsewhere (the executable's session, with its services and settings).</summary>
    public WindowHost(Runtime runtime, WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _render = RenderFrame;
        // holds no raylib state: only reading it (Poll) needs the window
        _input = new RaylibInput(mouseAsTouch: _options.Touch);
    }

    public Runtime Runtime { get; }

    /// <summary>Extra 2D drawing after the UI (debug views) of this window, in order; the F3 overlay comes last.</summary>
    public List<Action> OverlayDrawers { get; } = [];

    /// <summary>Reads the window's keys, gamepad, mouse and touches into <see cref="Runtime.Input"/> before each frame.</summary>
    internal RaylibInput Input => _input;

    public WindowOptions Options => _options;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Set to end the loop after the current frame (the runtime's own quit request, from the game or a signal, ends it too).</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Called once after each frame (benchmarks measure through it).</summary>
    public Action<WindowHost>? AfterFrame { get; set; }

    /// <summary>
    /// Whether a window can be opened here: an X server answers on DISPLAY (raylib's window speaks X11 only).
    /// Checked before any raylib call: without a display raylib kills the process.
    /// </summary>
    public static bool HasDisplay() => DisplayProblem() is null;

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        return X11Display.Problem(Environment.GetEnvironmentVariable("DISPLAY"));
    }

    /// <summary>Opens the window and runs until it closes (or the frame count is reached). Returns the process exit code.</summary>
    public int Run() => Run(null);

    /// <summary>
    /// Opens the window, calls <paramref name="start"/> (the start scene's load) once the GPU is there, so the
    /// scene wakes as it would after any other load, and runs until the window closes. Returns the exit code.
    /// </summary>
    public int Run(Action? start)
    {
        if (DisplayProblem() is string problem)
        {
            Console.Error.WriteLine($"{NoDisplayMessage} ({problem})");
            return NoDisplayExitCode;
        }
        Open();
        try
        {
            start?.Invoke();
            var stopwatch = System.Diagnostics.Stopwatch.StartNew();
            long last = stopwatch.ElapsedTicks;
            var clock = new FrameClock(SimulatedFrameTime);
            while (!RaylibWindow.ShouldClose && !QuitRequested && !Runtime.QuitRequested)
            {
                long now = stopwatch.ElapsedTicks;
                double real = (now - last) / (double)System.Diagnostics.Stopwatch.Frequency;
                last = now;
                _pictureTime += real;
                if (_options.FixedFrameTime is float fixedDt)
                {
                    StepFrame(fixedDt);
                    AfterFrame?.Invoke(this);
                    _pictureTime = 0;
                }
                else
                {
                    // the game advances in whole frames of simulated time, whatever the screen's pace: the same
                    // frames as a headless run, so a replay plays out the same on any machine
                    int due = FramesRun == 0 ? 1 : clock.Advance(real);
                    if (due == 0)
                    {
                        Thread.Sleep(TimeSpan.FromSeconds(Math.Min(clock.UntilNextFrame, 0.004)));
                        continue;
                    }
                    if (_options.Frames > 0)
                        due = Math.Min(due, _options.Frames - FramesRun);
                    for (int i = 0; i < due; i++)
                    {
                        // only the last frame of a batch is drawn, and input is read once per picture
                        StepFrame(SimulatedFrameTime, first: i == 0, draw: i == due - 1);
                        AfterFrame?.Invoke(this);
                    }
                    _pictureTime = 0;
                }
                if (_options.Frames > 0 && FramesRun >= _options.Frames)
                    break;
            }
            if (_options.ScreenshotPath is not null && !_screenshotSaved)
            {
                Console.Error.WriteLine($"The screenshot {_options.ScreenshotPath} was not written.");
                return 1;
            }
            return 0;
        }
        finally
        {
            Close();
        }
    }

    private void Open()
    {
        int? msaa = _options.Msaa ?? StoredMsaa();
        _window.Open(_options, msaa, Runtime.Log, SaveOnDisplayLoss);
        var device = _window.Device;
        Graphics.Device = device;
        Runtime.Render = _render;
        _opened = true;
        Runtime.SceneManager.SceneUnloaded += ReleaseSceneCopies;
        Runtime.SceneManager.SceneLoaded += ReportCopies;
        Runtime.GetSystem<ScreenState>().IsFullScreen = _options.Fullscreen;
        AudioDevice.TryOpen(Runtime.Log);
        UpdateScreenSize();
        // a fact about the context, not a warning: the features that need GL 4.3 warn once where they degrade
        Runtime.Log.Info($"graphics: GL {(device.VersionText.Length == 0 ? "unknown" : device.VersionText)}, compute kernels {(device.SupportsCompute ? "available" : "unavailable (they need GL 4.3)")}");
        string renderer = _window.RendererName.Length == 0 ? "unknown renderer" : _window.RendererName;
        string why = msaa is not null
            ? msaa == 0 ? "off as asked" : $"{msaa}x asked for"
            : RaylibWindow.IsSoftwareRenderer(renderer) ? "off by default on a software renderer; --msaa 4 turns it on" : "4x by default on a hardware renderer";
        Runtime.Log.Info($"graphics: {renderer}, anti-aliasing {(_window.MsaaSamples > 0 ? $"{_window.MsaaSamples}x" : "off")} ({why})");
    }

    /// <summary>The anti-aliasing the settings store holds, when it holds a valid one.</summary>
    private int? StoredMsaa()
    {
        var settings = Runtime.Settings;
        if (!settings.HasKey(WindowOptions.MsaaSettingKey))
            return null;
        int n = settings.GetInt(WindowOptions.MsaaSettingKey, -1);
        if (HostOptions.IsMsaaSamples(n))
            return n;
        Runtime.Log.Error($"The setting {WindowOptions.MsaaSettingKey}={n} is not 0, 2 or 4; the default anti-aliasing is used.");
        return null;
    }

    /// <summary>The X server went away: keep what the player did, say why the game ends (Xlib ends the process next).</summary>
    private void SaveOnDisplayLoss()
    {
        bool saved = Runtime.Settings.Save();
        Runtime.Log.Alert(saved
            ? "the connection to the display was lost; the settings were saved and the game ends"
            : "the connection to the display was lost; the game ends and the settings could not be saved");
    }

    private void Close()
    {
        ReleaseRuntime();
        _input.Close();
        RaylibWindow.Close();
    }

    /// <summary>
    /// The shutdown before the window closes: unload the scenes while the GL context still exists (components
    /// free their GPU buffers in OnDestroy), save the settings (after the scenes, so what their OnDisable and
    /// OnDestroy write is kept), then free the UI's textures and fonts and the audio device. After this nothing
    /// may reach the GPU.
    /// </summary>
    internal void ReleaseRuntime()
    {
        Runtime.MakeCurrent();
        Runtime.Render = null;
        try
        {
            Runtime.Shutdown();
        }
        catch (Exception e)
        {
            Runtime.Log.Exception(e);
        }
        try
        {
            Runtime.Settings.Save();
        }
        catch (Exception e)
        {
            Runtime.Log.Exception(e);
        }
        if (_opened)
        {
            _opened = false;
            Runtime.SceneManager.SceneUnloaded -= ReleaseSceneCopies;
            Runtime.SceneManager.SceneLoaded -= ReportCopies;
            RaylibWindow.ReleaseUI();
            AudioDevice.Close();
        }
        Graphics.Device = null;
    }

    // GPU copies freed with the scenes unloaded since the last load was reported
    private int _freedCopies;

    /// <summary>
    /// A scene's meshes, textures and render targets go with it: their GPU copies are freed (what another scene
    /// still draws is made again when next drawn), so going from level to menu and back does not grow GPU memory.
    /// </summary>
    private void ReleaseSceneCopies(Scene scene)
    {
        // a scene of a runtime on another thread (a level built for a menu picture) never had the context
        if (!Graphics.IsAvailable)
            return;
        _freedCopies += GpuCopies.ReleaseOwnedBy(scene) + UIRenderer.ReleaseOwnedBy(scene);
    }

    private void ReportCopies(Scene scene)
    {
        Runtime.Log.Info($"graphics: '{scene.Name}' loaded with {GpuCopies.Count} meshes and textures and {UIRenderer.CachedTextures} UI textures on the GPU; {_freedCopies} freed with the scene before");
        _freedCopies = 0;
    }

    /// <summary>Seconds of simulated time in each frame of a window run (unless <see cref="WindowOptions.FixedFrameTime"/> is set).</summary>
    public const float SimulatedFrameTime = 1f / 60f;

    /// <summary>One frame: window events, input, the runtime's frame (which draws through <see cref="RenderFrame"/>).</summary>
    public void StepFrame(float dt) => StepFrame(dt, first: true, draw: true);

    /// <summary>
    /// One frame of a batch: window events and input only in the <paramref name="first"/> one (raylib reads them
    /// when a picture is swapped, so a second read would repeat the presses), drawn only when <paramref name="draw"/>.
    /// </summary>
    private void StepFrame(float dt, bool first, bool draw)
    {
        Runtime.MakeCurrent();
        if (first)
        {
            bool focused = RaylibWindow.IsFocused;
            if (focused != _focused)
            {
                _focused = focused;
                Runtime.Log.Info(focused ? "window focused: application resumed" : "window lost focus: application paused");
                Runtime.ApplicationPause(!focused);
            }
            UpdateScreenSize();
            _input.Poll(Runtime.Input);
        }
        if (_options.ScreenshotPath is not null && _options.Frames > 0 && FramesRun == _options.Frames - 1)
            _pendingScreenshot = _options.ScreenshotPath;
        // before the window opens nothing may draw (raylib would end the process)
        if (_opened)
            Runtime.Render = draw ? _render : null;
        try
        {
            Runtime.Frame(dt);
        }
        finally
        {
            if (_opened)
                Runtime.Render = _render;
        }
        FramesRun++;
        if (draw)
            _overlay.Record(_pictureTime > 0 ? (float)_pictureTime : dt);
        var keys = ReadWindowKeys(Runtime.Input);
        var screen = Runtime.GetSystem<ScreenState>();
        bool toggle = (keys & WindowKeys.ToggleFullscreen) != 0;
        if (screen.Requested is bool wanted)
        {
            toggle = wanted != screen.IsFullScreen;
            screen.Requested = null;
        }
        if (toggle)
        {
            RaylibWindow.ToggleFullscreen();
            screen.IsFullScreen = !screen.IsFullScreen;
        }
        if ((keys & WindowKeys.ToggleOverlay) != 0)
            _overlay.Visible = !_overlay.Visible;
    }

    /// <summary>
    /// The host's own keys in the frame just run: F11 or Alt+Enter for fullscreen, F3 for the overlay. Read from
    /// the frame's committed input, which keeps a tap that went down and up between two polls (raylib's
    /// IsKeyPressed misses it).
    /// </summary>
    internal static WindowKeys ReadWindowKeys(InputState input)
    {
        var keys = WindowKeys.None;
        // the window's own keys work also while the game's input is blocked (a replay plays)
        bool alt = input.GetKeyUnblocked(KeyCode.LeftAlt) || input.GetKeyUnblocked(KeyCode.RightAlt);
        if (input.GetKeyDownUnblocked(KeyCode.F11) || (alt && input.GetKeyDownUnblocked(KeyCode.Return)))
            keys |= WindowKeys.ToggleFullscreen;
        if (input.GetKeyDownUnblocked(KeyCode.F3))
            keys |= WindowKeys.ToggleOverlay;
        return keys;
    }

    private void UpdateScreenSize()
    {
        Graphics.SetWindowSize(Runtime, Math.Max(1, RaylibWindow.RenderWidth), Math.Max(1, RaylibWindow.RenderHeight));
    }

    private void RenderFrame()
    {
        RaylibWindow.BeginFrame();
        _window.DrawScene(RenderRegistry.Current);
        // the UI (video pictures over their cameras, then the canvases) goes over the finished 3D picture and
        // its image effects, in 2D outside any 3D or texture mode
        try
        {
            RaylibWindow.DrawUI();
        }
        catch (Exception e)
        {
            Runtime.Log.Exception(e);
        }
        var drawers = OverlayDrawers;
        for (int i = 0; i < drawers.Count; i++)
        {
            try
            {
                drawers[i]();
            }
            catch (Exception e)
            {
                Runtime.Log.Exception(e);
            }
        }
        if (_overlay.Visible)
            _overlay.Draw();
        if (_pendingScreenshot is not null)
        {
            // read the finished picture before the swap: the back buffer is only defined until then
            RaylibWindow.Flush();
            SaveScreenshot(_pendingScreenshot);
            _pendingScreenshot = null;
        }
        RaylibWindow.EndFrame();
    }

    private void SaveScreenshot(string path)
    {
        // the folder was checked at start (HostOptions.ScreenshotProblem)
        string full = Path.GetFullPath(path);
        _screenshotSaved = RaylibWindow.SaveScreenshot(full);
        if (_screenshotSaved)
            Runtime.Log.Info($"screenshot saved: {full}");
        else
            Runtime.Log.Error($"The screenshot could not be written to {full}.");
    }

    /// <summary>Closes the runtime the same way when <see cref="Run(Action?)"/> did not (it never opened a window).</summary>
    public void Dispose()
    {
        if (!Runtime.IsShutDown)
            ReleaseRuntime();
    }
}
