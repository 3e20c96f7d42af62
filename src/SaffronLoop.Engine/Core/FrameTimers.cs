namespace SaffronLoop.Engine;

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
