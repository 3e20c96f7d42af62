using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>
/// The running engine: time, the loaded scenes, services, the registry of per-run systems and the frame loop
/// that both hosts drive; one is current per thread. Its other concerns have their own files: the component
/// lifecycle and hook lists (Runtime.Lifecycle.cs), destroying (Runtime.Destroy.cs, with <see cref="DestroyQueue"/>),
/// copying (<see cref="ObjectCopier"/>), scene-wide finds (Runtime.Finds.cs), quitting (Runtime.Quit.cs) and the
/// systems (Runtime.Systems.cs).
/// </summary>
public sealed partial class Runtime
{
    // The runtime of this thread: the game has one main thread and one runtime; tests run theirs side by
    // side, each on its own thread.
    [ThreadStatic]
    private static Runtime? s_current;

    // Code that runs on no runtime's thread (the unobserved-task handler on the finalizer thread) reports
    // to the runtime made current last; cleared when that runtime shuts down.
    private static volatile Runtime? s_lastMadeCurrent;

    // PERF: cached static delegates, so the passes allocate nothing.
    private static readonly Action<Behaviour> s_update = static b => b.Update();
    private static readonly Action<Behaviour> s_lateUpdate = static b => b.LateUpdate();
    private static readonly Action<Behaviour> s_fixedUpdate = static b => b.FixedUpdate();
    private static readonly Action<Behaviour> s_paused = static b => b.OnApplicationPause(true);
    private static readonly Action<Behaviour> s_resumed = static b => b.OnApplicationPause(false);
    private static readonly Action<SceneSystem> s_preUpdate = static s => s.PreUpdate();
    private static readonly Action<SceneSystem> s_postLateUpdate = static s => s.PostLateUpdate();

    private readonly HookList _updates = new();
    private readonly HookList _lateUpdates = new();
    private readonly HookList _fixedUpdates = new();
    private readonly HookList _pauseListeners = new();
    private readonly List<Behaviour> _pendingStarts = new(64);
    private readonly List<Behaviour> _startsRunning = new(64);
    private readonly HashSet<Component> _activeComponents = new(ReferenceEqualityComparer.Instance);
    private readonly ObjectCopier _copier;

    public Runtime(ILog? log = null, EngineServices? services = null, SettingsStore? settings = null)
    {
        Log = log ?? new ConsoleLog();
        Services = services ?? EngineServices.CreateTestDoubles();
        Settings = settings ?? new SettingsStore(null, Log);
        SceneManager = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
        MainThread = new MainThreadContext(this);
        Timers = GetSystem<FrameTimers>();
        _copier = new ObjectCopier(this);
        MakeCurrent();
        UnobservedTaskLogging.Install();
    }

    /// <summary>The runtime that the static engine API talks to (the one of the calling thread).</summary>
    public static Runtime Current => s_current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static bool HasCurrent => s_current is not null;

    /// <summary>The calling thread's runtime, else the one made current last on any thread (or null).</summary>
    internal static Runtime? CurrentOrLast => s_current ?? s_lastMadeCurrent;

    public TimeState Time { get; } = new();

    public ILog Log { get; set; }

    /// <summary>Clock, random generator and application services (desktop ones or test doubles).</summary>
    public EngineServices Services { get; }

    /// <summary>The persistent key-value settings.</summary>
    public SettingsStore Settings { get; }

    public SceneManager SceneManager { get; }

    /// <summary>The folder of settings and log of this run (null for runs that keep nothing on disk).</summary>
    public string? DataFolder { get; set; }

    /// <summary>Keys, buttons, touches and typed text; the window host fills it, tests write it directly.</summary>
    public InputState Input { get; } = new();

    internal CoroutineScheduler Coroutines { get; }

    /// <summary>The main-thread synchronization context: awaited continuations run between frames.</summary>
    public MainThreadContext MainThread { get; }

    internal FrameTimers Timers { get; }

    /// <summary>Rendering of one frame, supplied by the window host (nothing headless).</summary>
    public Action? Render { get; set; }

    /// <summary>Whether the application is in the background (last <see cref="ApplicationPause"/> report).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Makes this runtime current again (tests that keep several).</summary>
    public void MakeCurrent()
    {
        s_current = this;
        if (!ReferenceEquals(s_lastMadeCurrent, this))
            s_lastMadeCurrent = this;
    }

    // ---- the frame loop ----

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds of real time: input → fixed steps → Start →
    /// Update → routines and async continuations → LateUpdate → render → end-of-frame routines →
    /// deferred destroys → scene loads.
    /// </summary>
    public void Frame(float realDelta)
    {
        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            FrameCore(realDelta);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void FrameCore(float realDelta)
    {
        var t = Time;
        if (!(realDelta > 0f))
            realDelta = 0f;
        Input.BeginFrame();
        t.FrameCount++;
        t.UnscaledDeltaTime = realDelta;
        t.UnscaledTime += realDelta;
        // a long frame (a hitch, a breakpoint) advances game time by at most MaximumDeltaTime
        float scaled = MathF.Min(realDelta * t.TimeScale, t.MaximumDeltaTime);
        t.DeltaTime = scaled;
        t.Time += scaled;

        RunSystems(SystemPhase.BeginFrame);

        // Start comes before a component's first FixedUpdate and Update
        RunPendingStarts();

        t.FixedAccumulator += scaled;
        int steps = 0;
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-7)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            if (++steps > t.MaxFixedStepsPerFrame)
            {
                // too slow to catch up: drop the backlog rather than spiral
                t.FixedAccumulator = 0;
                break;
            }
            FixedStep();
        }

        RunPendingStarts();
        ForEachSceneSystem(s_preUpdate);
        RunSystems(SystemPhase.BeforeUpdate);
        _updates.Run(s_update, this);
        Coroutines.Tick(CoroutineScheduler.Phase.AfterUpdate);
        RunSystems(SystemPhase.AfterUpdate);
        MainThread.RunPending();
        _lateUpdates.Run(s_lateUpdate, this);
        ForEachSceneSystem(s_postLateUpdate);
        if (Render is { } render)
        {
            try
            {
                render();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        Coroutines.Tick(CoroutineScheduler.Phase.EndOfFrame);
        ProcessDestroys();
        SceneManager.EndOfFrame();
        RunSystems(SystemPhase.EndFrame);
        if (Volatile.Read(ref _quitAskedBy) is { } askedBy && !QuitRequested)
        {
            Log.Info($"{askedBy}: quitting");
            RequestQuit();
        }
    }

    private void FixedStep()
    {
        var t = Time;
        t.InFixedStep = true;
        try
        {
            // objects created by an earlier fixed step of this frame start before their first FixedUpdate
            RunPendingStarts();
            _fixedUpdates.Run(s_fixedUpdate, this);
            float dt = t.FixedDeltaTime;
            var scenes = SceneManager.LoadedSceneList;
            for (int s = 0; s < scenes.Count; s++)
            {
                var systems = scenes[s].SystemList;
                for (int i = 0; i < systems.Count; i++)
                {
                    try
                    {
                        systems[i].FixedStep(dt);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }
            }
            t.FixedTime += dt;
            Coroutines.AfterFixedStep();
        }
        finally
        {
            t.InFixedStep = false;
        }
    }

    private void ForEachSceneSystem(Action<SceneSystem> call)
    {
        // PERF: indexed loops over the concrete lists; foreach over the interfaces would box an enumerator
        var scenes = SceneManager.LoadedSceneList;
        for (int s = 0; s < scenes.Count; s++)
        {
            var systems = scenes[s].SystemList;
            for (int i = 0; i < systems.Count; i++)
            {
                try
                {
                    call(systems[i]);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    private void RunPendingStarts()
    {
        // Starts queued while running these (objects created in Start) run in the same pass.
        while (_pendingStarts.Count > 0)
        {
            _startsRunning.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            for (int i = 0; i < _startsRunning.Count; i++)
                RunStart(_startsRunning[i]);
            _startsRunning.Clear();
        }
    }

    internal void RunStart(Behaviour b)
    {
        if (b.StartCalled || b.IsDestroyed || !b.IsRegistered)
            return;
        b.StartCalled = true;
        try
        {
            b.Start();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Reports that the application went to the background (true) or came back (false); the window host calls it.</summary>
    public void ApplicationPause(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        _pauseListeners.Run(paused ? s_paused : s_resumed, this);
    }

    internal T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
        => _copier.Instantiate(original, parent, position, rotation);
}
