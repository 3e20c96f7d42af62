using System.Diagnostics;

namespace SaffronLoop.Engine;

/// <summary>
/// The start-up and shut-down shared by the window host and the headless run of the executable: the
/// data folder, the log file, the settings store, the desktop services and the start scene. Hosts run
/// frames until <see cref="ShouldStop"/>, then dispose the session (which saves the settings). While the session
/// lives, Ctrl-C, SIGTERM and SIGHUP ask for a normal quit at the end of the current frame instead of killing the
/// process, so nothing the player did is lost.
/// </summary>
public sealed class HostSession : IDisposable
{
    private readonly FileLog _log;
    private readonly IDisposable _folderLock;
    private readonly QuitSignals _signals;
    private bool _disposed;

    private HostSession(HostOptions options, FileLog log, IDisposable folderLock, Runtime runtime)
    {
        Options = options;
        _log = log;
        _folderLock = folderLock;
        Runtime = runtime;
        _signals = new QuitSignals(runtime);
    }

    public HostOptions Options { get; }

    public Runtime Runtime { get; }

    public string DataFolder => Runtime.DataFolder!;

    /// <summary>
    /// Creates the runtime with desktop services; <paramref name="registerScenes"/> fills the build. Throws
    /// <see cref="DataFolderException"/> before it touches the folder's log or settings when the folder cannot
    /// hold them or another running game holds it.
    /// </summary>
    public static HostSession Create(HostOptions options, Action<SceneManager> registerScenes)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(registerScenes);
        var folder = Engine.DataFolder.Resolve(options.DataDir);
        // the lock comes first: a second game would otherwise rotate the first one's live log away
        var folderLock = Engine.DataFolder.Acquire(folder);
        try
        {
            var log = new FileLog(folder, echoToConsole: options.Verbose);
            var services = EngineServices.CreateDesktop(log, options.Seed);
            var settings = SettingsStore.Load(Path.Combine(folder, SettingsStore.FileName), log, services.Clock);
            var runtime = new Runtime(log, services, settings) { DataFolder = folder };
            // known before the first frame, so a scene's start sees it (the window's input keeps it so)
            runtime.Input.TouchSupported = options.Touch;
            registerScenes(runtime.SceneManager);
            return new HostSession(options, log, folderLock, runtime);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    /// <summary>The log file of this run.</summary>
    public string LogFilePath => _log.FilePath;

    /// <summary>True once quitting was asked for (by the game or a signal), or the frame limit of --frames is reached.</summary>
    public bool ShouldStop => Runtime.QuitRequested || (Options.Frames is int n && Runtime.Time.FrameCount >= n);

    /// <summary>Loads the start scene at once.</summary>
    public void LoadStartScene(string scene)
    {
        Runtime.MakeCurrent();
        // the one line a normal run shows on the terminal
        _log.Notice($"starting in scene '{scene}' (data folder '{DataFolder}')");
        Runtime.SceneManager.LoadSceneNow(scene);
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> simulated seconds as fast as possible until <see cref="ShouldStop"/>.</summary>
    public void RunHeadless(float frameTime = 1f / 60f)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.MainThread);
        try
        {
            var sw = Stopwatch.StartNew();
            while (!ShouldStop)
                Runtime.Frame(frameTime);
            Runtime.Log.Info($"ran {Runtime.Time.FrameCount} frames headless in {sw.Elapsed.TotalSeconds:0.00} s");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Ends the runtime, then saves the settings: the scenes unload first so that what their OnDisable and
    /// OnDestroy write is kept. A window host has already done both, in the same order, before its window
    /// (and GL context) went away: then only the log is left to close, and the settings are saved once.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            if (!Runtime.IsShutDown)
            {
                Runtime.MakeCurrent();
                try
                {
                    Runtime.Shutdown();
                }
                catch (Exception e)
                {
                    // a failing OnDestroy must not cost the player the settings
                    Runtime.Log.Exception(e);
                }
                Runtime.Settings.Save();
            }
        }
        finally
        {
            // a signal from here on ends the process at once (the quit is under way)
            _signals.Dispose();
            _log.Dispose();
            _folderLock.Dispose();
        }
    }
}
