using Raylib_cs;

namespace SaffronLoop.Engine;

/// <summary>
/// The raylib window behind <see cref="WindowHost"/>: opening and closing it with its GL context, focus, size,
/// fullscreen, the frame's drawing (the scene through the GPU backend, then the UI) and reading the picture back.
/// </summary>
internal sealed unsafe class RaylibWindow
{
    private GlDevice? _device;
    private SceneRenderer? _renderer;

    /// <summary>The GPU backend of the open window.</summary>
    public GlDevice Device => _device ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Multisampling samples of the open window's picture (0: none).</summary>
    public int MsaaSamples { get; private set; }

    /// <summary>GL_RENDERER of the open window's context.</summary>
    public string RendererName => GlApi.RendererText;

    /// <summary>
    /// Opens the window; raylib's own lines go to <paramref name="log"/>, and <paramref name="onDisplayLost"/> runs
    /// when the X server goes away under it (the process ends right after). <paramref name="msaa"/> is the
    /// anti-aliasing asked for (0, 2 or 4 samples), or null for the default: 4× on a hardware renderer, none on a
    /// software one, where it costs about a third of every frame.
    /// Which renderer the context has is known only once it exists, and the sample count is fixed when the window
    /// opens (raylib's flags can be added before a window opens, not taken away), so the window opens without
    /// multisampling and, on a hardware renderer left at the default, opens a second time with it.
    /// </summary>
    public void Open(WindowOptions options, int? msaa, ILog log, Action onDisplayLost)
    {
        OpenRaylib(options, msaa is > 0, log, onDisplayLost);
        GlApi.Load();
        if (msaa is null && !IsSoftwareRenderer(GlApi.RendererText))
        {
            Raylib.CloseWindow();
            OpenRaylib(options, true, log, onDisplayLost);
            // the closed window's close request stays until the next poll of the new one
            Raylib.PollInputEvents();
        }
        int samples;
        GlApi.GetIntegerv(GlApi.Samples, &samples);
        MsaaSamples = samples;
        _device = new GlDevice();
        _renderer = new SceneRenderer(_device);
        _device.Renderer = _renderer;
    }

    /// <summary>Whether GL_RENDERER names a rasteriser that runs on the CPU (Mesa's llvmpipe, softpipe and swrast, SwiftShader, Windows' basic renderer).</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ReadOnlySpan<string> names = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "microsoft basic render"];
        foreach (var n in names)
        {
            if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    private static void OpenRaylib(WindowOptions options, bool msaa, ILog log, Action onDisplayLost)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
            flags |= ConfigFlags.VSyncHint;
        // raylib's window asks for 4 samples or none: 2 is asked for as 4 (the log says what the context has)
        if (msaa)
            flags |= ConfigFlags.Msaa4xHint;
        RaylibLog.RouteTo(log);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // after the window library set up its X connection: the handler is ours
        X11Display.OnConnectionLost(onDisplayLost);
        X11Display.CloseProbe();
        // Escape is the game's back key, not a way to close the window
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen)
            Raylib.ToggleBorderlessWindowed();
    }

    public static bool ShouldClose => Raylib.WindowShouldClose();

    public static bool IsFocused => Raylib.IsWindowFocused();

    public static int RenderWidth => Raylib.GetRenderWidth();

    public static int RenderHeight => Raylib.GetRenderHeight();

    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Frees what the UI drew with (textures, font atlases) while the context still exists.</summary>
    public static void ReleaseUI() => UIRenderer.Shutdown();

    public static void Close()
    {
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }

    public static void BeginFrame()
    {
        // the scene renderer clears the screen (once: a cleared pixel costs a software renderer as much as a drawn one)
        Raylib.BeginDrawing();
    }

    public void DrawScene(RenderRegistry registry) => _renderer!.RenderFrame(registry);

    /// <summary>Video pictures over their cameras, then the canvases, in 2D outside any 3D or texture mode.</summary>
    public static void DrawUI() => UIRenderer.Draw();

    /// <summary>Sends the drawing queued so far to the GPU (before reading the picture back).</summary>
    public static void Flush() => Rlgl.DrawRenderBatchActive();

    public static void EndFrame() => Raylib.EndDrawing();

    /// <summary>Writes the back buffer as a PNG; false when it could not be written.</summary>
    public static bool SaveScreenshot(string fullPath)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, fullPath);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
