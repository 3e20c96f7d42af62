namespace SaffronLoop.Engine;

/// <summary>A loaded scene: its root objects and its per-scene systems (the physics world, for one).</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly List<SceneSystem> _systems = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal List<GameObject> RootList => _roots;

    internal IReadOnlyList<SceneSystem> Systems => _systems;

    internal List<SceneSystem> SystemList => _systems;

    /// <summary>While a scene is being built, its objects wait: none wakes before the whole scene exists.</summary>
    internal bool ActivationSuspended { get; set; }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
            _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    /// <summary>The scene's system of type <typeparamref name="T"/>, created on first use.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T t)
                return t;
        }
        var created = new T { Scene = this };
        _systems.Add(created);
        created.OnCreated();
        return created;
    }

    public T? FindSystem<T>() where T : SceneSystem
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T t)
                return t;
        }
        return null;
    }

    internal void DisposeSystems()
    {
        for (int i = _systems.Count - 1; i >= 0; i--)
            _systems[i].OnSceneUnloaded();
        _systems.Clear();
    }

    public override string ToString() => Name;
}

/// <summary>
/// Engine service living with one scene (physics world, render lists). The loop calls its hooks at
/// fixed points of the frame: after FixedUpdate behaviours (<see cref="FixedStep"/>), after LateUpdate.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    protected internal virtual void OnCreated()
    {
    }

    /// <summary>One fixed step, after the behaviours' FixedUpdate.</summary>
    protected internal virtual void FixedStep(float dt)
    {
    }

    /// <summary>Once per frame before Update (after fixed steps).</summary>
    protected internal virtual void PreUpdate()
    {
    }

    /// <summary>Once per frame after LateUpdate, before rendering.</summary>
    protected internal virtual void PostLateUpdate()
    {
    }

    protected internal virtual void OnSceneUnloaded()
    {
    }
}
