namespace SaffronLoop.Engine;

/// <summary>
/// Runs the frame loop with no window and no GPU, at a fixed simulated frame time. By default it uses
/// test doubles: a recording log, a hand-set clock, a generator seeded with 0, recorded application
/// requests and an in-memory settings store. While it lives, the creating thread's synchronization
/// context is the engine's main-thread context, so async code started between steps resumes in frames.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    public HeadlessHost(float frameTime = 1f / 60f, ILog? log = null, EngineServices? services = null, SettingsStore? settings = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameTime);
        FrameTime = frameTime;
        Log = log as RecordingLog ?? (log is null ? new RecordingLog() : null);
        var l = log ?? Log!;
        Runtime = new Runtime(l, services, settings ?? new SettingsStore(null, l));
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.MainThread);
    }

    public Runtime Runtime { get; }

    /// <summary>The recording log when the host made its own (or was given one).</summary>
    public RecordingLog? Log { get; }

    public EngineServices Services => Runtime.Services;

    public SettingsStore Settings => Runtime.Settings;

    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameTime { get; set; }

    public void Step(int frames = 1)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (int i = 0; i < frames; i++)
            Runtime.Frame(FrameTime);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame and after the last); false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Runtime.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Runtime.Frame(FrameTime);
        }
        return condition();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Runtime.MakeCurrent();
        Runtime.Shutdown();
        if (SynchronizationContext.Current == Runtime.MainThread)
            SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
