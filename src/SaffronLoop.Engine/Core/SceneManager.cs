using System.Collections;
using System.Runtime.ExceptionServices;

namespace SaffronLoop.Engine;

/// <summary>How eagerly background loads may use the machine (recorded; the desktop loader runs on the main thread).</summary>
public enum LoadingPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}

/// <summary>
/// A background scene load. <see cref="Progress"/> rises while the scene is built and stops at 0.9 while
/// <see cref="AllowSceneActivation"/> is false; once allowed, the scene replaces the active one and
/// <see cref="IsDone"/> becomes true (progress 1). Yield it from a routine to wait for the end.
/// </summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    /// <summary>The progress at which the scene is built and waits for activation.</summary>
    public const float ActivationProgress = 0.9f;

    internal AsyncOperation(string sceneName, int priority)
    {
        SceneName = sceneName;
        Priority = priority;
    }

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>When false, the built scene waits at progress 0.9 instead of replacing the active scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Order among queued loads (higher first); recorded like the background priority.</summary>
    public int Priority { get; set; }

    /// <summary>Raised once, right after the scene has become active.</summary>
    public event Action<AsyncOperation>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal Scene? Staging;
    internal IEnumerator? Steps;
    internal int StepCount;
    internal bool Built;

    internal void Finish(ILog log)
    {
        Progress = 1f;
        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            log.Exception(e);
        }
    }
}

/// <summary>
/// The scenes "in the build" (named builders) and the loaded ones. Loading replaces the active scene;
/// objects marked to survive live in a scene of their own that is never unloaded. A scene's objects are
/// built with their activation held back, then woken together (Awake, OnEnable), so that every object of
/// the scene exists when the first one wakes.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Func<Scene, IEnumerator?>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    private readonly List<Scene> _loaded = [];
    private readonly List<AsyncOperation> _asyncLoads = [];
    private string? _pendingLoad;
    private Scene? _building;

    /// <summary>The runtime whose scenes these are.</summary>
    public Runtime Runtime => _runtime;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        PersistentScene = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("Untitled");
        _loaded.Add(ActiveScene);
        _loaded.Add(PersistentScene);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    internal List<Scene> LoadedSceneList => _loaded;

    /// <summary>Where a new object goes: the scene being built, else the active scene.</summary>
    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>The platform's background loading priority (recorded; new loads take it as their priority).</summary>
    public LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>Raised when a scene's objects have been destroyed and it is no longer loaded (the window frees its GPU copies).</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised after a scene has been built, has replaced the previous one and has woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Raised when a built scene becomes the active one, before any of its objects wakes (Awake, OnEnable): the
    /// moment to seed what its start must find (the game's random generator for a replay).
    /// </summary>
    public event Action<Scene>? SceneActivating;

    /// <summary>Registers a scene of the build by name; the builder creates its objects.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        RegisterCore(name, scene =>
        {
            builder(scene);
            return null;
        });
    }

    /// <summary>Registers a scene built in steps: a background load runs one step per frame (a yielded float 0..1 reports progress).</summary>
    public void Register(string name, Func<Scene, IEnumerator> stepwiseBuilder)
    {
        ArgumentNullException.ThrowIfNull(stepwiseBuilder);
        RegisterCore(name, stepwiseBuilder);
    }

    private void RegisterCore(string name, Func<Scene, IEnumerator?> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_builders.ContainsKey(name))
            _order.Add(name);
        _builders[name] = builder;
    }

    public bool IsSceneInBuild(string name) => name is not null && _builders.ContainsKey(name);

    /// <summary>The scenes of the build in registration order.</summary>
    public IReadOnlyList<string> SceneNames => _order;

    private void RequireInBuild(string name)
    {
        if (!IsSceneInBuild(name))
            throw new ArgumentException($"Scene '{name}' is not in the build.", nameof(name));
    }

    /// <summary>Replaces the active scene by <paramref name="name"/> at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        RequireInBuild(name);
        _pendingLoad = name;
    }

    /// <summary>Builds <paramref name="name"/> in the background over the next frames, then replaces the active scene.</summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        RequireInBuild(name);
        var op = new AsyncOperation(name, (int)BackgroundLoadingPriority);
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Replaces the active scene at once (hosts at start-up, tests). A builder's exception is rethrown after the scene is in place.</summary>
    public void LoadSceneNow(string name)
    {
        RequireInBuild(name);
        var staging = CreateStaging(name);
        ExceptionDispatchInfo? failure = null;
        try
        {
            var steps = RunBuilder(staging, name);
            while (steps is not null && StepBuilder(staging, steps, out _))
            {
            }
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        Activate(staging);
        failure?.Throw();
    }

    private static Scene CreateStaging(string name) => new(name) { ActivationSuspended = true };

    private IEnumerator? RunBuilder(Scene staging, string name)
    {
        var previous = _building;
        _building = staging;
        try
        {
            return _builders[name](staging);
        }
        finally
        {
            _building = previous;
        }
    }

    /// <summary>Runs one step of a stepwise builder into <paramref name="staging"/>; false when it has finished.</summary>
    private bool StepBuilder(Scene staging, IEnumerator steps, out float reported)
    {
        reported = -1f;
        var previous = _building;
        _building = staging;
        try
        {
            if (!steps.MoveNext())
                return false;
            if (steps.Current is float f)
                reported = f;
            return true;
        }
        finally
        {
            _building = previous;
        }
    }

    private void Activate(Scene staging)
    {
        var old = ActiveScene;
        _loaded.Insert(0, staging);
        ActiveScene = staging;
        Unload(old);
        staging.ActivationSuspended = false;
        try
        {
            SceneActivating?.Invoke(staging);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e);
        }
        _runtime.WakeTrees(staging.RootList.ToArray());
        try
        {
            SceneLoaded?.Invoke(staging);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e);
        }
    }

    internal void EndOfFrame()
    {
        if (_pendingLoad is not null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            try
            {
                LoadSceneNow(name);
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e);
            }
        }
        if (_asyncLoads.Count > 0)
            AdvanceAsyncLoad();
    }

    private void AdvanceAsyncLoad()
    {
        // one load at a time, the highest priority first (then the oldest)
        var op = _asyncLoads[0];
        for (int i = 1; i < _asyncLoads.Count; i++)
        {
            if (_asyncLoads[i].Priority > op.Priority && op.Staging is null)
                op = _asyncLoads[i];
        }
        if (op.Staging is null)
        {
            op.Staging = CreateStaging(op.SceneName);
            try
            {
                op.Steps = RunBuilder(op.Staging, op.SceneName);
                op.Built = op.Steps is null;
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e);
                op.Built = true;
            }
            op.Progress = op.Built ? AsyncOperation.ActivationProgress : 0.05f;
            return;
        }
        if (!op.Built)
        {
            try
            {
                if (StepBuilder(op.Staging, op.Steps!, out float reported))
                {
                    op.StepCount++;
                    float p = reported >= 0f ? Math.Clamp(reported, 0f, 1f) : 1f - 1f / (op.StepCount + 1);
                    op.Progress = Math.Min(Math.Max(op.Progress, p * AsyncOperation.ActivationProgress), AsyncOperation.ActivationProgress);
                    return;
                }
            }
            catch (Exception e)
            {
                // a failing builder is reported; what it built so far is still activated
                _runtime.Log.Exception(e);
            }
            op.Built = true;
            op.Progress = AsyncOperation.ActivationProgress;
            return;
        }
        if (!op.AllowSceneActivation)
            return;
        _asyncLoads.Remove(op);
        Activate(op.Staging);
        op.Finish(_runtime.Log);
    }

    private void Unload(Scene scene)
    {
        if (scene == PersistentScene)
            return;
        var roots = scene.RootList.ToArray();
        foreach (var go in roots)
        {
            try
            {
                _runtime.DestroyImmediate(go);
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e);
            }
        }
        scene.DisposeSystems();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        try
        {
            SceneUnloaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e);
        }
    }

    internal void UnloadAll()
    {
        foreach (var s in _loaded.ToArray())
        {
            if (s != PersistentScene)
                Unload(s);
        }
        foreach (var op in _asyncLoads)
        {
            if (op.Staging is not null)
                Unload(op.Staging);
        }
        _asyncLoads.Clear();
        foreach (var go in PersistentScene.RootList.ToArray())
            _runtime.DestroyImmediate(go);
        PersistentScene.DisposeSystems();
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == PersistentScene)
            return;
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(root);
        // an object of a scene still being built wakes now: it no longer waits for that scene
        root.UpdateActiveInHierarchy();
    }

    internal GameObject? FindObject(string name)
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var roots = _loaded[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = Find(roots[i], name);
                if (r is not null)
                    return r;
            }
        }
        return null;
    }

    private static GameObject? Find(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
            return null;
        if (go.Name == name)
            return go;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = Find(children[i].GameObject, name);
            if (r is not null)
                return r;
        }
        return null;
    }
}
