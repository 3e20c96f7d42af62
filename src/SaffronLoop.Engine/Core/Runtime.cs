using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>
/// The running engine: time, the loaded scenes, the per-hook behaviour lists, deferred destroys and
/// the frame loop that both hosts drive. One is current at a time.
/// </summary>
public sealed partial class Runtime
{
    private static Runtime? s_current;

    private static readonly Action<Behaviour> s_update = static b => b.Update();
    private static readonly Action<Behaviour> s_lateUpdate = static b => b.LateUpdate();
    private static readonly Action<Behaviour> s_fixedUpdate = static b => b.FixedUpdate();

    private readonly HookList _updates = new();
    private readonly HookList _lateUpdates = new();
    private readonly HookList _fixedUpdates = new();
    private readonly HookList _pauseListeners = new();
    private readonly List<Behaviour> _pendingStarts = new(64);
    private readonly List<Behaviour> _startsRunning = new(64);
    private readonly List<PendingDestroy> _destroyQueue = new(64);
    private readonly List<PendingDestroy> _destroyRunning = new(64);

    public Runtime(ILog? log = null)
    {
        Log = log ?? new ConsoleLog();
        SceneManager = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
        s_current = this;
    }

    /// <summary>The runtime that the static engine API talks to.</summary>
    public static Runtime Current => s_current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static bool HasCurrent => s_current is not null;

    public TimeState Time { get; } = new();

    public ILog Log { get; set; }

    public SceneManager SceneManager { get; }

    /// <summary>Keys, buttons, touches and typed text; the window host fills it, tests write it directly.</summary>
    public InputState Input { get; } = new();

    internal CoroutineScheduler Coroutines { get; }

    /// <summary>Called between Update passes to run queued main-thread continuations; set by the async context.</summary>
    public Action? RunPendingContinuations { get; set; }

    /// <summary>Rendering of one frame, supplied by the window host (nothing headless).</summary>
    public Action? Render { get; set; }

    /// <summary>Makes this runtime current again (tests that keep several).</summary>
    public void MakeCurrent() => s_current = this;

    /// <summary>Ends this runtime: unloads every scene and stops being current.</summary>
    public void Shutdown()
    {
        SceneManager.UnloadAll();
        if (s_current == this)
            s_current = null;
    }

    // ---- the frame loop ----

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        var t = Time;
        Input.BeginFrame();
        t.FrameCount++;
        t.UnscaledDeltaTime = realDelta;
        t.UnscaledTime += realDelta;
        float scaled = Math.Min(realDelta, t.MaximumDeltaTime) * t.TimeScale;
        t.DeltaTime = scaled;
        t.Time += scaled;

        // Start comes before a component's first FixedUpdate and Update
        RunPendingStarts();

        // fixed steps (none at time scale 0)
        t.FixedAccumulator += scaled;
        int steps = 0;
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-7 && t.TimeScale > 0)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            if (++steps > t.MaxFixedStepsPerFrame)
            {
                t.FixedAccumulator = 0;
                break;
            }
            FixedStep();
        }

        RunPendingStarts();
        ForEachSystem(static s => s.PreUpdate());
        EventSystem.Process(this);
        _updates.Run(s_update, this);
        Coroutines.Tick(CoroutineScheduler.Phase.AfterUpdate);
        RunPendingContinuations?.Invoke();
        _lateUpdates.Run(s_lateUpdate, this);
        ForEachSystem(static s => s.PostLateUpdate());
        Render?.Invoke();
        Coroutines.Tick(CoroutineScheduler.Phase.EndOfFrame);
        ProcessDestroys();
        SceneManager.EndOfFrame();
    }

    private void FixedStep()
    {
        var t = Time;
        t.InFixedStep = true;
        try
        {
            _fixedUpdates.Run(s_fixedUpdate, this);
            float dt = t.FixedDeltaTime;
            foreach (var scene in SceneManager.LoadedScenes)
            {
                var systems = scene.Systems;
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
        }
        finally
        {
            t.InFixedStep = false;
        }
    }

    private void ForEachSystem(Action<SceneSystem> call)
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            var systems = scene.Systems;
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
            foreach (var b in _startsRunning)
                RunStart(b);
            _startsRunning.Clear();
        }
    }

    private void RunStart(Behaviour b)
    {
        if (b.StartCalled || b.IsDestroyed || !b.IsActiveAndEnabled)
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

    /// <summary>Tells every behaviour that listens that the application was paused or resumed.</summary>
    public void ApplicationPause(bool paused) => _pauseListeners.Run(paused ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false), this);

    // ---- lifecycle of components ----

    internal void OnComponentAdded(Component c)
    {
        c.OnAttachedInternal();
        if (c is Behaviour b)
            b.Hooks = BehaviourHooks.For(b.GetType());
        if (c.GameObject.ActiveInHierarchy)
            ActivateComponent(c);
    }

    internal void OnObjectActivated(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Transform)
                ActivateComponent(comps[i]);
        }
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            DeactivateComponent(comps[i]);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
            return;
        if (b.Enabled)
            ActivateComponent(b);
        else
            DeactivateComponent(b);
    }

    private void ActivateComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Behaviour b)
        {
            if (!b.AwakeCalled)
            {
                b.AwakeCalled = true;
                Guard(b, static x => x.Awake());
                if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
                    return;
            }
            if (!b.Enabled || b.IsRegistered)
                return;
            b.IsRegistered = true;
            if (b.Hooks.Contacts)
                ContactListenersVersion++;
            b.OnActivatedInternal();
            Guard(b, static x => x.OnEnable());
            if (!b.IsRegistered)
                return;
            var h = b.Hooks;
            if (h.Update)
                _updates.Add(b);
            if (h.LateUpdate)
                _lateUpdates.Add(b);
            if (h.FixedUpdate)
                _fixedUpdates.Add(b);
            if (h.ApplicationPause)
                _pauseListeners.Add(b);
            if (!b.StartCalled)
                _pendingStarts.Add(b);
        }
        else if (!_activeComponents.Contains(c))
        {
            _activeComponents.Add(c);
            c.OnActivatedInternal();
        }
    }

    /// <summary>
    /// Grows whenever a behaviour with contact or trigger hooks starts or stops being active and enabled,
    /// so physics can keep its "who listens" answers until this changes.
    /// </summary>
    internal static int ContactListenersVersion { get; private set; }

    private readonly HashSet<Component> _activeComponents = new(ReferenceEqualityComparer.Instance);

    private void DeactivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.IsRegistered)
                return;
            b.IsRegistered = false;
            if (b.Hooks.Contacts)
                ContactListenersVersion++;
            _updates.Remove(b);
            _lateUpdates.Remove(b);
            _fixedUpdates.Remove(b);
            _pauseListeners.Remove(b);
            Coroutines.StopAll(b);
            Guard(b, static x => x.OnDisable());
            b.OnDeactivatedInternal();
        }
        else if (_activeComponents.Remove(c))
        {
            c.OnDeactivatedInternal();
        }
    }

    private void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // ---- destroy ----

    private readonly record struct PendingDestroy(EngineObject Target, double DueTime);

    internal void Destroy(EngineObject obj, float delay)
    {
        if (obj.IsDestroyed)
            return;
        _destroyQueue.Add(new PendingDestroy(obj, delay > 0 ? Time.Time + delay : double.NegativeInfinity));
    }

    /// <summary>Destroys at once, raising OnDisable and OnDestroy (scene unloads and end-of-frame processing).</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                DestroyObject(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.DestroyAsset();
                break;
        }
    }

    private void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0)
            return;
        _destroyRunning.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        double now = Time.Time;
        foreach (var d in _destroyRunning)
        {
            if (d.DueTime > now)
                _destroyQueue.Add(d);
            else if (!d.Target.IsDestroyed)
                DestroyImmediate(d.Target);
        }
        _destroyRunning.Clear();
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        // children first go inactive with their parent, then each raises OnDestroy once
        bool wasActive = go.ActiveInHierarchy;
        if (wasActive)
            go.SetActive(false);
        DestroyTree(go);
        var parent = go.Transform.Parent;
        if (parent is not null)
            DetachFromParent(go);
        else
            go.Scene.RemoveRoot(go);
    }

    private void DestroyTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c is Transform)
                continue;
            DestroyComponentCore(c, false);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            DestroyTree(children[i].GameObject);
        go.Transform.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    private static void DetachFromParent(GameObject go) => go.Transform.DetachDestroyed();

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Transform)
            throw new InvalidOperationException("Destroy the object instead of its transform.");
        DeactivateComponent(c);
        DestroyComponentCore(c, true);
    }

    private void DestroyComponentCore(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed)
            return;
        DeactivateComponent(c);
        if (c is Behaviour b && b.AwakeCalled)
            Guard(b, static x => x.OnDestroy());
        c.OnDestroyedInternal();
        c.IsDestroyed = true;
        if (removeFromObject)
            c.GameObject.RemoveComponentInstance(c);
    }
}
