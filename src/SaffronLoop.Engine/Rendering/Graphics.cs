namespace SaffronLoop.Engine;

/// <summary>Frame-wide drawing entry points and figures. Headless, draws are queued and dropped: no GPU call.</summary>
public static class Graphics
{
    private static IGraphicsDevice? s_device;
    private static int s_deviceThread;

    /// <summary>
    /// The GPU backend, set by the window host; null headless. Process-wide because the GL context is: raylib
    /// opens one window with one context per process. The context is current on the thread that set the device
    /// only, so every other thread (a runtime building a scene in the background) sees none and runs headless.
    /// </summary>
    internal static IGraphicsDevice? Device
    {
        get => s_device is { } d && Environment.CurrentManagedThreadId == s_deviceThread ? d : null;
        set
        {
            s_device = value;
            s_deviceThread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Whether a GPU backend is drawing (false headless).</summary>
    public static bool IsAvailable => Device is not null;

    // the window's last size, for code that asks when no runtime is current (after the host closed);
    // process-wide as the one window is
    private static int s_windowWidth = 1280;
    private static int s_windowHeight = 720;

    /// <summary>
    /// Size of the current run's drawing area in pixels (the window host keeps it current; see
    /// <see cref="InputState.SetScreenSize"/>); with no runtime current, the size the window had last.
    /// </summary>
    public static int ScreenWidth
    {
        get => Runtime.HasCurrent ? Runtime.Current.Input.ScreenWidth : s_windowWidth;
        set => Runtime.Current.Input.SetScreenSize(value, ScreenHeight);
    }

    public static int ScreenHeight
    {
        get => Runtime.HasCurrent ? Runtime.Current.Input.ScreenHeight : s_windowHeight;
        set => Runtime.Current.Input.SetScreenSize(ScreenWidth, value);
    }

    /// <summary>The window host reports the window's size (and gives it to its runtime).</summary>
    internal static void SetWindowSize(Runtime runtime, int width, int height)
    {
        runtime.Input.SetScreenSize(width, height);
        s_windowWidth = width;
        s_windowHeight = height;
    }

    /// <summary>
    /// Frees the GPU copies of the meshes, textures and buffers that the current runtime's renderers and procedural
    /// draws use (each is made again when next drawn), so a runtime that was drawn once, offscreen, leaves nothing on
    /// the GPU when it ends. Camera targets stay. Nothing happens on a thread without the GPU.
    /// </summary>
    public static void ReleaseGpuCopies() => Device?.ReleaseCopies(RenderRegistry.Current);

    /// <summary>Draw calls issued in the last rendered frame.</summary>
    public static int DrawCalls { get; internal set; }

    /// <summary>
    /// Draws <paramref name="vertexCount"/> vertices with no mesh (the shader reads its data from buffers) in this
    /// frame's cameras that see <paramref name="layer"/> (or only <paramref name="camera"/>); call it every frame.
    /// The vertices drawn are <paramref name="firstVertex"/> on (the shader's vertex index counts from there). A
    /// material queued before the opaque geometry (a render queue below 2000) is drawn before the opaque objects,
    /// so what it covers fails the depth test instead of being shaded first; the others after them and the sky.
    /// </summary>
    public static void DrawProcedural(Material material, Bounds bounds, MeshTopology topology, int vertexCount, int instanceCount = 1,
        Camera? camera = null, MaterialPropertyBlock? properties = null, int layer = 0, int firstVertex = 0)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(instanceCount);
        ArgumentOutOfRangeException.ThrowIfNegative(firstVertex);
        var d = RenderRegistry.Current.QueueProcedural(Runtime.Current.Time.FrameCount);
        d.Material = material;
        d.Bounds = bounds;
        d.Topology = topology;
        d.VertexCount = vertexCount;
        d.FirstVertex = firstVertex;
        d.InstanceCount = instanceCount;
        d.Camera = camera;
        d.Layer = layer;
        d.HasProperties = properties is not null;
        if (properties is not null)
            d.Properties.CopyFrom(properties.Store);
        else
            d.Properties.Clear();
    }

    /// <summary>Procedural draws queued so far this frame (tests and diagnostics).</summary>
    public static int QueuedProceduralDraws => RenderRegistry.Current.ProceduralCount(Runtime.Current.Time.FrameCount);
}

/// <summary>Immediate render-target operations.</summary>
public static class GL
{
    /// <summary>Clears the active render target (<see cref="RenderTexture.Active"/>, or the screen).</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        var target = RenderTexture.Active;
        if (target is not null && clearColor)
            target.LastClearColor = backgroundColor;
        Graphics.Device?.Clear(clearDepth, clearColor, backgroundColor);
    }
}

/// <summary>What the graphics context offers.</summary>
public static class SystemInfo
{
    /// <summary>True when compute kernels and buffers can run (a GL 4.3 context); false headless.</summary>
    public static bool SupportsComputeShaders => Graphics.Device?.SupportsCompute ?? false;

    /// <summary>The context's GL version text, empty headless.</summary>
    public static string GraphicsDeviceVersion => Graphics.Device?.VersionText ?? string.Empty;
}

/// <summary>The GPU backend the window host installs.</summary>
internal interface IGraphicsDevice : IMeshGpu
{
    bool SupportsCompute { get; }

    string VersionText { get; }

    void SetRenderTarget(RenderTexture? target);

    void EnsureRenderTexture(RenderTexture texture);

    void Clear(bool depth, bool color, Color background);

    /// <summary>Draws <paramref name="camera"/> of the current runtime into its target now; false when it cannot.</summary>
    bool Render(Camera camera);

    /// <summary>Reads a drawn render texture back: RGBA, rows from the bottom; false when it holds no picture.</summary>
    bool ReadPixels(RenderTexture texture, byte[] rgba);

    void ReleaseCopies(RenderRegistry registry);

    IComputeDevice? Compute { get; }

    IGpuTimerDevice? Timers { get; }
}
