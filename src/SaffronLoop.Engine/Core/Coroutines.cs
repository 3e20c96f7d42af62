using System.Collections;

namespace SaffronLoop.Engine;

/// <summary>A running stepped routine; hand it to StopCoroutine, or yield it to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Root = routine;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Root { get; }
    internal Stack<IEnumerator> Stack { get; } = new(2);
    internal object? Waiting;
    internal double WaitUntil;
    internal int YieldFrame;
    internal bool Stopped;

    /// <summary>True once the routine has ended, was stopped, or failed.</summary>
    public bool IsDone => Stopped;
}

/// <summary>Base of the things a routine can yield to wait.</summary>
public abstract class YieldInstruction;

/// <summary>A wait that asks every frame (after Update) whether it is over.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of scaled time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction;

/// <summary>Waits until the next fixed step has run.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction;

/// <summary>Waits until the condition holds (checked once per frame, after Update).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>
/// Runs the stepped routines. Yielding null waits for the next frame; timed waits resume in the first frame
/// whose (scaled or real) time has reached the end; every resume except end-of-frame happens after Update.
/// A routine stops when it ends, when it is stopped, when its owner is disabled, deactivated or
/// destroyed, or when it throws (the exception is logged; other routines go on).
/// </summary>
internal sealed class CoroutineScheduler(Runtime runtime)
{
    public enum Phase
    {
        AfterUpdate,
        EndOfFrame,
    }

    private static readonly Predicate<Coroutine> s_isStopped = static c => c.Stopped;

    private readonly List<Coroutine> _running = new(128);
    private readonly List<Coroutine> _added = new(32);
    private int _tickDepth;

    public int Count => _running.Count + _added.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"A routine cannot start on '{owner.Name}': its behaviour is disabled or its object inactive.");
        var co = new Coroutine(owner, routine);
        owner.RoutineCount++;
        // a routine runs to its first yield at once, like a method call
        Advance(co);
        if (co.Stopped)
            owner.RoutineCount--;
        else if (_tickDepth > 0)
            _added.Add(co);
        else
            _running.Add(co);
        return co;
    }

    public void Stop(Coroutine co) => MarkStopped(co);

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        StopMatching(_running, owner, routine);
        StopMatching(_added, owner, routine);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0)
            return;
        StopMatching(_running, owner, null);
        StopMatching(_added, owner, null);
    }

    private static void StopMatching(List<Coroutine> list, Behaviour owner, IEnumerator? root)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var co = list[i];
            if (co.Owner == owner && (root is null || co.Root == root))
                MarkStopped(co);
        }
    }

    private static void MarkStopped(Coroutine co)
    {
        if (co.Stopped)
            return;
        co.Stopped = true;
        co.Owner.RoutineCount--;
    }

    public void Tick(Phase phase)
    {
        _tickDepth++;
        try
        {
            var list = _running;
            for (int i = 0; i < list.Count; i++)
            {
                var co = list[i];
                if (co.Stopped)
                    continue;
                if (co.Owner.IsDestroyed || !co.Owner.IsActiveAndEnabled)
                {
                    MarkStopped(co);
                    continue;
                }
                bool ready;
                try
                {
                    ready = IsReady(co, phase);
                }
                catch (Exception e)
                {
                    // a throwing wait condition ends its routine, not the loop
                    runtime.Log.Exception(e);
                    MarkStopped(co);
                    continue;
                }
                if (ready)
                    Advance(co);
            }
        }
        finally
        {
            _tickDepth--;
        }
        if (_tickDepth > 0)
            return;
        _running.RemoveAll(s_isStopped);
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
            _running.RemoveAll(s_isStopped);
        }
    }

    /// <summary>Marks routines waiting for a fixed step as due (called after each fixed step).</summary>
    public void AfterFixedStep()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].Waiting is WaitForFixedUpdate)
                _running[i].Waiting = s_fixedDone;
        }
    }

    private static readonly object s_fixedDone = new();

    private bool IsReady(Coroutine co, Phase phase)
    {
        var waiting = co.Waiting;
        if (waiting is WaitForEndOfFrame)
            return phase == Phase.EndOfFrame;
        if (phase != Phase.AfterUpdate)
            return false;
        if (ReferenceEquals(waiting, s_fixedDone))
            return true;
        var t = runtime.Time;
        switch (waiting)
        {
            case null:
                // not in the frame that yielded (a routine started in Update waits for the next frame)
                return t.FrameCount > co.YieldFrame;
            case WaitForSeconds:
                return t.Time >= co.WaitUntil && t.FrameCount > co.YieldFrame;
            case WaitForSecondsRealtime:
                return t.UnscaledTime >= co.WaitUntil && t.FrameCount > co.YieldFrame;
            case WaitForFixedUpdate:
                return false;
            case WaitUntil wu:
                return wu.Condition();
            case WaitWhile ww:
                return !ww.Condition();
            case Coroutine inner:
                return inner.Stopped;
            case CustomYieldInstruction custom:
                return !custom.KeepWaiting;
            default:
                return t.FrameCount > co.YieldFrame;
        }
    }

    private void Advance(Coroutine co)
    {
        var time = runtime.Time;
        while (true)
        {
            if (co.Stack.Count == 0)
            {
                MarkStopped(co);
                return;
            }
            var top = co.Stack.Peek();
            bool moved;
            object? y;
            try
            {
                moved = top.MoveNext();
                y = moved ? top.Current : null;
                if (moved && !co.Stopped)
                {
                    // waits that are already over do not cost a frame
                    if (y is WaitUntil wu && wu.Condition())
                        continue;
                    if (y is WaitWhile ww && !ww.Condition())
                        continue;
                }
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e);
                MarkStopped(co);
                return;
            }
            if (co.Stopped)
                return;
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            if (y is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            co.Waiting = y;
            co.YieldFrame = time.FrameCount;
            switch (y)
            {
                case WaitForSeconds w:
                    co.WaitUntil = time.Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    co.WaitUntil = time.UnscaledTime + w.Seconds;
                    break;
            }
            return;
        }
    }
}
