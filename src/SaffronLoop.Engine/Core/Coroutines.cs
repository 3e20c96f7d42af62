using System.Collections;

namespace SaffronLoop.Engine;

/// <summary>A running stepped routine; hand it to StopCoroutine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new(2);
    internal object? Waiting;
    internal double WaitUntil;
    internal bool Stopped;

    public bool IsDone => Stopped;
}

/// <summary>Base of the things a routine can yield to wait.</summary>
public abstract class YieldInstruction;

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

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

internal sealed class CoroutineScheduler(Runtime runtime)
{
    public enum Phase
    {
        AfterUpdate,
        EndOfFrame,
    }

    private readonly List<Coroutine> _running = new(128);
    private readonly List<Coroutine> _added = new(32);
    private bool _ticking;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsActiveAndEnabled)
            throw new InvalidOperationException($"Coroutine couldn't be started because the behaviour on '{owner.Name}' is inactive.");
        var co = new Coroutine(owner, routine);
        // a routine runs to its first yield at once, like a method call
        Advance(co, Phase.AfterUpdate, first: true);
        if (!co.Stopped)
        {
            if (_ticking)
                _added.Add(co);
            else
                _running.Add(co);
        }
        return co;
    }

    public void Stop(Coroutine co) => co.Stopped = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
        {
            if (co.Owner == owner)
                co.Stopped = true;
        }
        foreach (var co in _added)
        {
            if (co.Owner == owner)
                co.Stopped = true;
        }
    }

    public int Count => _running.Count;

    public void Tick(Phase phase)
    {
        _ticking = true;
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
                    co.Stopped = true;
                    continue;
                }
                if (!IsReady(co, phase))
                    continue;
                Advance(co, phase, first: false);
            }
        }
        finally
        {
            _ticking = false;
        }
        _running.RemoveAll(static c => c.Stopped);
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    private bool IsReady(Coroutine co, Phase phase)
    {
        var t = runtime.Time;
        switch (co.Waiting)
        {
            case null:
                return phase == Phase.AfterUpdate;
            case WaitForEndOfFrame:
                return phase == Phase.EndOfFrame;
            case WaitForSeconds:
                return phase == Phase.AfterUpdate && t.Time >= co.WaitUntil;
            case WaitForSecondsRealtime:
                return phase == Phase.AfterUpdate && t.UnscaledTime >= co.WaitUntil;
            case WaitUntil wu:
                return phase == Phase.AfterUpdate && wu.Condition();
            case WaitWhile ww:
                return phase == Phase.AfterUpdate && !ww.Condition();
            case Coroutine inner:
                return phase == Phase.AfterUpdate && inner.Stopped;
            default:
                return phase == Phase.AfterUpdate;
        }
    }

    private void Advance(Coroutine co, Phase phase, bool first)
    {
        _ = phase;
        _ = first;
        while (true)
        {
            if (co.Stack.Count == 0)
            {
                co.Stopped = true;
                return;
            }
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e);
                co.Stopped = true;
                return;
            }
            if (co.Stopped)
                return;
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            co.Waiting = y;
            switch (y)
            {
                case WaitForSeconds w:
                    co.WaitUntil = runtime.Time.Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    co.WaitUntil = runtime.Time.UnscaledTime + w.Seconds;
                    break;
                case WaitUntil wu when wu.Condition():
                    continue;
                case WaitWhile ww when !ww.Condition():
                    continue;
            }
            return;
        }
    }
}
