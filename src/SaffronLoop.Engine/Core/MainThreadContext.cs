using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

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

/// <summary>Helpers for the game's asynchronous operations.</summary>
public static class TaskExtensions
{
    /// <summary>
    /// Lets a task run without awaiting it; if it fails, the exception is logged on the engine log
    /// (a fire-and-forget operation never fails silently).
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            LogFault(task);
            return;
        }
        var runtime = Runtime.HasCurrent ? Runtime.Current : null;
        task.ContinueWith(static (t, state) => LogFault(t, state as Runtime), runtime,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void LogFault(Task task, Runtime? runtime = null)
    {
        if (!task.IsFaulted || task.Exception is null)
            return;
        var log = runtime?.Log ?? (Runtime.HasCurrent ? Runtime.Current.Log : null);
        var e = task.Exception.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        if (log is null)
            Console.Error.WriteLine(e);
        else
            log.Exception(e);
    }
}

/// <summary>Awaitable waits in frame time, so asynchronous code follows the loop (and headless tests).</summary>
public static class Awaitables
{
    /// <summary>Completes at the next frame's continuation point.</summary>
    public static Task NextFrame() => Runtime.Current.Timers.Add(0, realtime: false, frames: 1);

    /// <summary>Completes after <paramref name="seconds"/> of scaled time (frozen at time scale 0), or of real time.</summary>
    public static Task Seconds(float seconds, bool realtime = false) => Runtime.Current.Timers.Add(seconds, realtime, frames: 1);
}

/// <summary>Frame-driven timers behind <see cref="Awaitables"/>; they fall due after the Update routines.</summary>
internal sealed class FrameTimers : RuntimeSystem
{
    private readonly List<(TaskCompletionSource Source, double Due, bool Realtime, int Frame)> _timers = [];

    public Task Add(float seconds, bool realtime, int frames)
    {
        var rt = Runtime.Current;
        var t = rt.Time;
        // continuations go through the main-thread context instead of running inside the timer walk
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        double due = (realtime ? t.UnscaledTime : t.Time) + Math.Max(0f, seconds);
        _timers.Add((tcs, due, realtime, t.FrameCount + frames));
        return tcs.Task;
    }

    protected internal override void AfterUpdate()
    {
        if (_timers.Count == 0)
            return;
        var t = Runtime.Time;
        for (int i = 0; i < _timers.Count; i++)
        {
            var (source, due, realtime, frame) = _timers[i];
            if (t.FrameCount < frame || (realtime ? t.UnscaledTime : t.Time) < due)
                continue;
            _timers.RemoveAt(i--);
            // continuations are posted to the main-thread context and run at the next drain
            source.TrySetResult();
        }
    }
}

/// <summary>Logs exceptions of tasks that failed with nobody observing them.</summary>
internal static class UnobservedTaskLogging
{
    private static int s_installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1)
            return;
        TaskScheduler.UnobservedTaskException += static (_, e) =>
        {
            // raised on the finalizer thread, which has no runtime of its own
            Runtime.CurrentOrLast?.Log.Exception(e.Exception);
            e.SetObserved();
        };
    }
}

public sealed partial class Runtime
{
    internal FrameTimers Timers { get; }
}
