using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>An object in a scene: name, layer, static flag, activation, a transform and ordered components.</summary>
public sealed partial class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an empty object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, false)
    {
    }

    public GameObject(string name, params Type[] components)
        : this(name, false)
    {
        foreach (var t in components)
            AddComponent(t);
    }

    private GameObject(string name, bool rect)
        : this(name, rect ? NewUITransform() : new Transform(), Runtime.Current.SceneManager.SceneForNewObjects, true)
    {
        _activeInHierarchy = !Scene.ActivationSuspended;
    }

    /// <summary>An object that stays inactive until its owner computes its activation (Instantiate).</summary>
    internal GameObject(string name, Transform transform, Scene scene, bool activeSelf)
    {
        Name = name;
        Transform = transform;
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = scene;
        Scene.AddRoot(this);
        _activeSelf = activeSelf;
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene that owns the object's root.</summary>
    public Scene Scene { get; internal set; }

    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            if (_layer == value)
                return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics refilters the object's colliders).</summary>
    internal event Action<GameObject>? LayerChanged;

    public bool IsStatic { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>The live component list, transform first; do not change it.</summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>Set while the object's tree is being destroyed: it counts as inactive.</summary>
    internal bool Destroying;

    /// <summary>Set while a copy is being built: no hook runs until the copy is complete.</summary>
    internal bool Constructing;

    internal void UpdateActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && !IsDestroyed && !Destroying && !Constructing
            && (parent is null ? !Scene.ActivationSuspended : parent.GameObject._activeInHierarchy);
        if (now == _activeInHierarchy)
            return;
        _activeInHierarchy = now;
        var rt = Runtime.Current;
        if (now)
        {
            // parents first, then children, as a scene loader would wake them
            rt.OnObjectActivated(this);
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
                children[i].GameObject.UpdateActiveInHierarchy();
        }
        else
        {
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
                children[i].GameObject.UpdateActiveInHierarchy();
            rt.OnObjectDeactivated(this);
        }
    }

    /// <summary>
    /// First half of waking a tree: marks every object that is now active in the hierarchy as such and
    /// lists it (parents first), without calling any hook. The runtime then wakes the listed objects, so
    /// that every object of the tree already counts as active when the first Awake runs.
    /// </summary>
    internal void MarkActiveForWake(List<GameObject> woken)
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && !IsDestroyed && !Destroying && !Constructing
            && (parent is null ? !Scene.ActivationSuspended : parent.GameObject._activeInHierarchy);
        if (!now || _activeInHierarchy)
            return;
        _activeInHierarchy = true;
        woken.Add(this);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.MarkActiveForWake(woken);
    }

    internal void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        if (oldParent is null && newParent is not null)
            Scene.RemoveRoot(this);
        else if (oldParent is not null && newParent is null)
            Scene.AddRoot(this);
        if (newParent is not null && newParent.GameObject.Scene != Scene)
            SetSceneRecursive(newParent.GameObject.Scene);
        UpdateActiveInHierarchy();
        NotifyHierarchyChanged(this);
    }

    private static void NotifyHierarchyChanged(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            comps[i].OnHierarchyChangedInternal();
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            NotifyHierarchyChanged(children[i].GameObject);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.SetSceneRecursive(scene);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        Runtime.Current.OnComponentAdded(c);
    }

    internal void RemoveComponentInstance(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var comps = _components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && !comps[i].IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        var comps = _components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && !comps[i].IsDestroyed)
                results.Add(t);
        }
    }

    /// <summary>Depth-first in child order, starting with this object.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null)
                return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy)
                continue;
            var c = go.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => Runtime.Current.SceneManager.FindObject(name);

    public Vector3 Position => Transform.Position;
}
