namespace SaffronLoop.Engine;

/// <summary>
/// Behaviours that receive one loop hook, in update order (execution order, then creation).
/// Adds and removes during a pass take effect after it.
/// </summary>
internal sealed class HookList
{
    // PERF: the pass walks a plain list; changes are buffered in reused lists and merged once.
    private readonly List<Behaviour> _items = new(256);
    private readonly List<Behaviour> _pendingAdd = new(64);
    private readonly List<Behaviour> _pendingRemove = new(64);
    private readonly HashSet<Behaviour> _members = new(256, ReferenceEqualityComparer.Instance);
    private bool _iterating;

    public int Count => _items.Count;

    public void Add(Behaviour b)
    {
        if (_iterating)
        {
            _pendingRemove.Remove(b);
            if (!_members.Contains(b) && !_pendingAdd.Contains(b))
                _pendingAdd.Add(b);
            return;
        }
        if (_members.Add(b))
            Insert(b);
    }

    public void Remove(Behaviour b)
    {
        if (_iterating)
        {
            _pendingAdd.Remove(b);
            if (_members.Contains(b) && !_pendingRemove.Contains(b))
                _pendingRemove.Add(b);
            return;
        }
        if (_members.Remove(b))
            _items.Remove(b);
    }

    private void Insert(Behaviour b)
    {
        // binary search on (order, id): components are usually created in order, so this appends
        int order = b.ExecutionOrder;
        long id = b.InstanceId;
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = _items[mid];
            int mo = m.ExecutionOrder;
            if (mo < order || (mo == order && m.InstanceId < id))
                lo = mid + 1;
            else
                hi = mid;
        }
        _items.Insert(lo, b);
    }

    /// <summary>Calls <paramref name="call"/> on each member still active and enabled.</summary>
    public void Run(Action<Behaviour> call, Runtime runtime)
    {
        _iterating = true;
        try
        {
            var items = _items;
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (b.IsDestroyed || !b.IsRegistered)
                    continue;
                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    runtime.Log.Exception(e);
                }
            }
        }
        finally
        {
            _iterating = false;
            Flush();
        }
    }

    private void Flush()
    {
        if (_pendingRemove.Count > 0)
        {
            foreach (var b in _pendingRemove)
            {
                if (_members.Remove(b))
                    _items.Remove(b);
            }
            _pendingRemove.Clear();
        }
        if (_pendingAdd.Count > 0)
        {
            foreach (var b in _pendingAdd)
            {
                if (_members.Add(b))
                    Insert(b);
            }
            _pendingAdd.Clear();
        }
    }
}
