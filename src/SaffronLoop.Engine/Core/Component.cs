namespace SaffronLoop.Engine;

/// <summary>A piece of an object: its transform, a renderer, a collider, a behaviour.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    // PERF: the throw lives in its own method so this getter (on every hot path) is inlined
    public GameObject GameObject => _gameObject ?? ThrowNotAttached();

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        set
        {
            if (_gameObject is not null)
                _gameObject.Name = value;
        }
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static GameObject ThrowNotAttached() => throw new InvalidOperationException("The component is not attached to an object.");

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    // Engine-side notifications for engine components (colliders, renderers, cameras, audio sources):
    // they are called by the runtime, before the behaviour hooks of the same event.

    /// <summary>Right after the component joined its object (before Awake).</summary>
    protected internal virtual void OnAttachedInternal()
    {
    }

    /// <summary>The component became active and enabled (object active in hierarchy and enabled).</summary>
    protected internal virtual void OnActivatedInternal()
    {
    }

    /// <summary>The component stopped being active and enabled.</summary>
    protected internal virtual void OnDeactivatedInternal()
    {
    }

    /// <summary>The object's parent changed (the component's place in the hierarchy moved).</summary>
    protected internal virtual void OnHierarchyChangedInternal()
    {
    }

    /// <summary>The component is being destroyed (after OnDestroy).</summary>
    protected internal virtual void OnDestroyedInternal()
    {
    }

    /// <summary>
    /// On a copy made by Instantiate: all scene-set fields of the copied tree are in place, nothing has
    /// activated yet. Engine components rebuild state derived from their settings here.
    /// </summary>
    protected internal virtual void OnAfterInstantiate()
    {
    }

    /// <summary>Whether this component counts as enabled (components without an enabled switch always do).</summary>
    public virtual bool IsEnabledSelf => true;
}
