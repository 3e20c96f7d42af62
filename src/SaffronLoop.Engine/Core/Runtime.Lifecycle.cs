/*
 * Moves components between inactive and active. Adding a component, switching an object or
 * toggling Enabled all lead to ActivateComponent or DeactivateComponent, which decide from current
 * state whether anything is due. For behaviours IsRegistered is the gate that pairs OnEnable with
 * OnDisable; other components use membership of _activeComponents. Hooks may re-enter these
 * methods, so flags change before hooks run and are checked again afterwards.
 */
namespace SaffronLoop.Engine;

/// <summary>The component lifecycle: Awake, OnEnable and OnDisable, and membership of the per-hook lists.</summary>
public sealed partial class Runtime
{
    internal void OnComponentAdded(Component c)
    {
        // Must be set before activation, which reads Hooks to choose the lists to join.
        if (c is Behaviour b)
            b.Hooks = BehaviourHooks.For(b.GetType());
        c.OnAttachedInternal();
        if (c.GameObject.ActiveInHierarchy)
            ActivateComponent(c);
    }

    internal void OnObjectActivated(GameObject go)
    {
        var comps = go.Components;
        // Count is read on each turn, so a component added by a hook is visited too; the flags in
        // ActivateComponent keep that from repeating its hooks.
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.ActiveInHierarchy)
                return; // a hook deactivated the object again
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
        // On an inactive object no hook runs now; ActivateComponent reads Enabled when the object
        // becomes active.
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
            return;
        if (b.Enabled)
            ActivateComponent(b);
        else
            DeactivateComponent(b);
    }

    private void ActivateComponent(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
            return;
        if (c is Behaviour b)
        {
            if (!b.AwakeCalled)
            {
                // Set before the call, so a nested activation cannot run Awake twice, and an Awake
                // that throws is not retried.
                b.AwakeCalled = true;
                Guard(b, static x => x.Awake());
                if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
                    return;
            }
            // A disabled behaviour still gets Awake but stops here. IsRegistered is already true
            // if Awake itself led to a nested activation.
            if (!b.Enabled || b.IsRegistered)
                return;
            // Set before OnEnable, so disabling inside that hook reaches DeactivateComponent,
            // which clears it and makes the check below stop the list joins.
            b.IsRegistered = true;
            if (b.Hooks.Contacts)
                ContactListenersVersion++;
            b.OnActivatedInternal();
            Guard(b, static x => x.OnEnable());
            if (!b.IsRegistered)
                return; // OnEnable disabled it again
            var h = b.Hooks;
            if (h.Update)
                _updates.Add(b);
            if (h.LateUpdate)
                _lateUpdates.Add(b);
            if (h.FixedUpdate)
                _fixedUpdates.Add(b);
            if (h.ApplicationPause)
                _pauseListeners.Add(b);
            // The update lists may already hold it, but HookList.Run skips a behaviour until
            // StartCalled is true.
            if (!b.StartCalled)
                _pendingStarts.Add(b);
        }
        else if (_activeComponents.Add(c))
        {
            c.OnActivatedInternal();
        }
    }

    /// <summary>
    /// Grows whenever a behaviour with contact or trigger hooks starts or stops being active and enabled,
    /// so physics can keep its "who listens" answers until this changes.
    /// </summary>
    internal int ContactListenersVersion { get; private set; }

    private void DeactivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.IsRegistered)
                return;
            // Cleared before OnDisable, so a nested deactivation returns at the check above.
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

    /// <summary>
    /// Logs what a hook throws and returns normally, so the caller's remaining steps still run.
    /// </summary>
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

    /// <summary>Behaviours registered for Update (tests and benchmarks).</summary>
    internal int UpdateCount => _updates.Count;

    /// <summary>Behaviours registered for Update (diagnostic lines).</summary>
    public int UpdateCountForDiagnostics => _updates.Count;
}
