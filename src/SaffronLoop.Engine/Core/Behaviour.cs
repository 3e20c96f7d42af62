using System.Collections;

namespace SaffronLoop.Engine;

/// <summary>
/// A component that can be enabled and disabled and that receives the frame-loop hooks.
/// Only hooks a type overrides cost anything: the loop keeps one list per hook. The physics hooks are
/// declared with physics (Behaviour.Contacts.cs).
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;

    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool IsRegistered;
    internal BehaviourHooks Hooks = BehaviourHooks.Empty;

    /// <summary>Routines this behaviour has running (lets a deactivation skip the routine scan).</summary>
    internal int RoutineCount;

    /// <summary>The execution order the hook lists sorted this behaviour by.</summary>
    internal int HookOrder;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Runtime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public override bool IsEnabledSelf => _enabled;

    /// <summary>Sets the switch without hooks (a copy being built is not live yet).</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Lower values update first; defaults to the type's <see cref="ExecutionOrderAttribute"/> or 0.</summary>
    public virtual int ExecutionOrder => Hooks.ExecutionOrder;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
            Runtime.Current.Coroutines.Stop(routine);
    }

    /// <summary>Stops the routine of this behaviour that was started with <paramref name="routine"/>.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null)
            Runtime.Current.Coroutines.Stop(this, routine);
    }

    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAll(this);
}
