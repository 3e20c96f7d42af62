namespace SaffronLoop.Engine;

/// <summary>
/// The registry of per-run systems: everything that lives as long as one runtime is found here by its type,
/// the engine's own subsystems (render and canvas lists, audio and video state, the UI event system, physics
/// and lighting settings, layer names) as well as the game's services (an ads controller, a leaderboard client).
/// A system is registered under a key type — its own type, or an interface it serves — and a test registers its
/// replacement under the same key before the code under test asks for it.
/// </summary>
public sealed partial class Runtime
{
    // PERF: one array slot per key type (see SystemKey<T>): a lookup is an index and a type check
    private object?[] _slots = new object?[16];

    // the systems with frame hooks, in registration order
    private readonly List<RuntimeSystem> _frameSystems = new(16);

    /// <summary>
    /// The system registered under <typeparamref name="T"/>; when there is none, a new <typeparamref name="T"/> is
    /// made and registered (engine subsystems and services with a sensible default).
    /// </summary>
    public T GetSystem<T>() where T : class, new()
    {
        int key = SystemKey<T>.Index;
        var slots = _slots;
        if (key < slots.Length && slots[key] is T found)
            return found;
        var created = new T();
        Register(key, created);
        return created;
    }

    /// <summary>The system registered under <typeparamref name="T"/>, or null.</summary>
    public T? FindSystem<T>() where T : class
    {
        int key = SystemKey<T>.Index;
        var slots = _slots;
        return key < slots.Length ? slots[key] as T : null;
    }

    /// <summary>The system registered under <typeparamref name="T"/>; throws when none is.</summary>
    public T RequireSystem<T>() where T : class
        => FindSystem<T>() ?? throw new InvalidOperationException($"No system of type {typeof(T).Name} is registered with this runtime.");

    /// <summary>
    /// Registers <paramref name="system"/> under <typeparamref name="T"/>, replacing (and shutting down) what was
    /// registered there. Tests use it to put a replacement in place of a real service.
    /// </summary>
    public void SetSystem<T>(T system) where T : class
    {
        ArgumentNullException.ThrowIfNull(system);
        int key = SystemKey<T>.Index;
        var old = key < _slots.Length ? _slots[key] : null;
        if (ReferenceEquals(old, system))
            return;
        if (old is not null)
            Unregister(key, old);
        Register(key, system);
    }

    /// <summary>
    /// Registers <paramref name="system"/> under <typeparamref name="T"/> unless something is registered there
    /// already (a service that registers itself, say in Awake, leaves a test's replacement in place). False then.
    /// </summary>
    public bool TryAddSystem<T>(T system) where T : class
    {
        ArgumentNullException.ThrowIfNull(system);
        int key = SystemKey<T>.Index;
        if (key < _slots.Length && _slots[key] is not null)
            return false;
        Register(key, system);
        return true;
    }

    /// <summary>Removes <paramref name="system"/> from under <typeparamref name="T"/> if it is what is registered there.</summary>
    public bool RemoveSystem<T>(T system) where T : class
    {
        int key = SystemKey<T>.Index;
        if (key >= _slots.Length || !ReferenceEquals(_slots[key], system))
            return false;
        Unregister(key, system);
        return true;
    }

    private void Register(int key, object system)
    {
        if (key >= _slots.Length)
            Array.Resize(ref _slots, Math.Max(key + 1, _slots.Length * 2));
        _slots[key] = system;
        if (system is RuntimeSystem rs && IsOnlyKey(rs, key))
        {
            rs.Runtime = this;
            _frameSystems.Add(rs);
            rs.OnCreated();
        }
    }

    private void Unregister(int key, object system)
    {
        _slots[key] = null;
        if (system is RuntimeSystem rs && IsOnlyKey(rs, key))
        {
            _frameSystems.Remove(rs);
            try
            {
                rs.OnShutdown();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    // a system registered under two keys (its type and an interface) is created and shut down once
    private bool IsOnlyKey(object system, int key)
    {
        var slots = _slots;
        for (int i = 0; i < slots.Length; i++)
        {
            if (i != key && ReferenceEquals(slots[i], system))
                return false;
        }
        return true;
    }

    private void ShutdownSystems()
    {
        for (int i = _frameSystems.Count - 1; i >= 0; i--)
        {
            try
            {
                _frameSystems[i].OnShutdown();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _frameSystems.Clear();
        Array.Clear(_slots);
    }

    private enum SystemPhase
    {
        BeginFrame,
        BeforeUpdate,
        AfterUpdate,
        EndFrame,
    }

    private void RunSystems(SystemPhase phase)
    {
        // PERF: indexed loop; a system registered by a hook runs from the next phase on
        var systems = _frameSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            try
            {
                var s = systems[i];
                switch (phase)
                {
                    case SystemPhase.BeginFrame:
                        s.BeginFrame();
                        break;
                    case SystemPhase.BeforeUpdate:
                        s.BeforeUpdate();
                        break;
                    case SystemPhase.AfterUpdate:
                        s.AfterUpdate();
                        break;
                    default:
                        s.EndFrame();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>
/// A per-run system with frame hooks. Any class can be registered with a runtime; one derived from this one
/// also learns its runtime and is called at fixed points of every frame: <see cref="BeginFrame"/> before the
/// fixed steps, <see cref="BeforeUpdate"/> before the behaviours' Update (the UI event pass),
/// <see cref="AfterUpdate"/> after Update and its routines, before awaited continuations run (frame timers),
/// and <see cref="EndFrame"/> after the deferred destroys and scene loads. Systems run in registration order.
/// </summary>
public abstract class RuntimeSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void BeginFrame()
    {
    }

    protected internal virtual void BeforeUpdate()
    {
    }

    protected internal virtual void AfterUpdate()
    {
    }

    protected internal virtual void EndFrame()
    {
    }

    /// <summary>The runtime shuts down, or the system was replaced.</summary>
    protected internal virtual void OnShutdown()
    {
    }
}

/// <summary>The registry slot of each key type; the same in every runtime of the process.</summary>
internal static class SystemKey
{
    private static int s_count;

    internal static int Next() => Interlocked.Increment(ref s_count) - 1;
}

internal static class SystemKey<T>
{
    public static readonly int Index = SystemKey.Next();
}
