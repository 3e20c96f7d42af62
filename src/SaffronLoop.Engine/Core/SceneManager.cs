namespace SaffronLoop.Engine;

/// <summary>
/// The scenes "in the build" (named builders) and the loaded ones. Loading replaces the active scene at
/// the end of the frame; objects marked to survive live in a scene of their own that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private string? _pendingLoad;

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

    /// <summary>Registers a scene of the build by name.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    public bool IsSceneInBuild(string name) => name is not null && _builders.ContainsKey(name);

    public IEnumerable<string> SceneNames => _builders.Keys;

    /// <summary>Replaces the active scene by <paramref name="name"/> at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!IsSceneInBuild(name))
            throw new ArgumentException($"Scene '{name}' is not in the build.", nameof(name));
        _pendingLoad = name;
    }

    /// <summary>Replaces the active scene at once (hosts at start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!IsSceneInBuild(name))
            throw new ArgumentException($"Scene '{name}' is not in the build.", nameof(name));
        var old = ActiveScene;
        var scene = new Scene(name);
        _loaded.Insert(0, scene);
        ActiveScene = scene;
        Unload(old);
        _builders[name](scene);
    }

    internal void EndOfFrame()
    {
        if (_pendingLoad is null)
            return;
        var name = _pendingLoad;
        _pendingLoad = null;
        LoadSceneNow(name);
    }

    private void Unload(Scene scene)
    {
        if (scene == PersistentScene)
            return;
        var roots = new List<GameObject>(scene.RootObjects);
        foreach (var go in roots)
            _runtime.DestroyImmediate(go);
        scene.DisposeSystems();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
    }

    internal void UnloadAll()
    {
        foreach (var s in _loaded.ToArray())
        {
            if (s != PersistentScene)
                Unload(s);
        }
        foreach (var go in PersistentScene.RootObjects.ToArray())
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
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var s in _loaded)
        {
            foreach (var root in s.RootObjects)
            {
                var r = Find(root, name);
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
        foreach (var c in go.Transform.Children)
        {
            var r = Find(c.GameObject, name);
            if (r is not null)
                return r;
        }
        return null;
    }
}
