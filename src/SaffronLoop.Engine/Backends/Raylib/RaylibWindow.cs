using Raylib_cs;

namespace SaffronLoop.Engine;

/// <summary>
/// The raylib window behind <see cref="WindowHost"/>: opening and closing it with its GL context, focus, size,
/// fullscreen, the frame's drawing (the scene through the GPU backend, then the UI) and reading the picture back.
/// </summary>
internal sealed class RaylibWindow
{
    private GlDevice? _device;
    private SceneRenderer? _renderer;

    /// <summary>The GPU backend of the open window.</summary>
    public GlDevice Device => _device ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>
    /// Opens the window; raylib's own lines go to <paramref name="log"/>, and <paramref name="onDisplayLost"/> runs
    /// when the X server goes away under it (the process ends right after).
    /// </summary>
    public void Open(WindowOptions options, ILog log, Action onDisplayLost)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
            flags |= ConfigFlags.VSyncHint;
        if (options.Msaa)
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
        _device = new GlDevice();
        _renderer = new SceneRenderer(_device);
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
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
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
