using System.Collections.Concurrent;

namespace SaffronLoop.Engine;

/// <summary>
/// The engine's main-thread synchronization context. Continuations posted to it (from any thread) run
/// on the main thread between frames, after the Update routines, in the order they were posted. An
/// exception that escapes a continuation (an async void method, for one) is logged and the frame goes on.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Runtime _runtime;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    internal MainThreadContext(Runtime runtime) => _runtime = runtime;

    /// <summary>Continuations waiting for the next drain.</summary>
    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Current == this)
        {
            d(state);
            return;
        }
        throw new NotSupportedException("The main thread runs continuations between frames; post them instead of sending.");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the continuations posted before this call; those they post wait for the next frame.</summary>
    internal void RunPending()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e);
            }
        }
    }
}
