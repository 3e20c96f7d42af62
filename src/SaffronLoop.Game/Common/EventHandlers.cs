namespace SaffronLoop.Game.Common;

/// <summary>
/// The handlers of an event in the order they were added, in lists made with their owner: adding one in a later
/// frame allocates nothing, where a multicast delegate makes a new one on every +=. Raised as a delegate is: the
/// handlers present when the call begins, in order, even if one of them adds or removes a handler meanwhile.
/// </summary>
public sealed class EventHandlers<T>
{
    private readonly List<EventHandler<T>> _handlers;
    private EventHandler<T>?[] _calling;
    private bool _raising;

    public EventHandlers(int capacity)
    {
        _handlers = new List<EventHandler<T>>(capacity);
        _calling = new EventHandler<T>?[capacity];
    }

    public int Count => _handlers.Count;

    public void Add(EventHandler<T>? handler)
    {
        if (handler is not null)
            _handlers.Add(handler);
    }

    /// <summary>Removes the last handler equal to <paramref name="handler"/>, as <c>-=</c> on a delegate does.</summary>
    public void Remove(EventHandler<T>? handler)
    {
        if (handler is null)
            return;
        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            if (_handlers[i].Equals(handler))
            {
                _handlers.RemoveAt(i);
                return;
            }
        }
    }

    public void Raise(object? sender, T args)
    {
        int n = _handlers.Count;
        if (n == 0)
            return;
        bool outer = !_raising;
        // a call from inside a handler takes a copy of its own
        var calling = outer && _calling.Length >= n ? _calling : new EventHandler<T>?[n];
        if (outer)
            _calling = calling;
        _handlers.CopyTo(calling!);
        _raising = true;
        try
        {
            for (int i = 0; i < n; i++)
                calling[i]!(sender, args);
        }
        finally
        {
            if (outer)
            {
                _raising = false;
                Array.Clear(calling, 0, n);
            }
        }
    }
}
