namespace SaffronLoop.Engine;

/// <summary>
/// Behaviours that receive one loop hook, in update order (execution order, then creation).
/// Adds and removes during a pass take effect after it.
/// </summary>
internal sealed class HookList
{
    // PERF: the pass walks a plain sorted list; changes made during a pass are buffered in reused
    // lists and merged once at its end; membership is a hash set, removal a binary search.
    private readonly List<Behaviour> _items = new(256);
    private readonly List<Behaviour> _pendingAdd = new(64);
    private readonly List<Behaviour> _pendingRemove = new(64);
    private readonly HashSet<Behaviour> _members = new(256, ReferenceEqualityComparer.Instance);
    private int _passDepth;

    public int Count => _items.Count + _pendingAdd.Count - _pendingRemove.Count;

    public bool Contains(Behaviour b) => _pendingAdd.Contains(b) || (_members.Contains(b) && !_pendingRemove.Contains(b));

    public void Add(Behaviour b)
    {
        if (_passDepth > 0)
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
        if (_passDepth > 0)
        {
            _pendingAdd.Remove(b);
            if (_members.Contains(b) && !_pendingRemove.Contains(b))
                _pendingRemove.Add(b);
            return;
        }
        if (_members.Remove(b))
            RemoveItem(b);
    }

    private static int Compare(Behaviour a, int order, long id)
    {
        int ao = a.ExecutionOrder;
        if (ao != order)
            return ao < order ? -1 : 1;
        return a.InstanceId.CompareTo(id);
    }

    private int LowerBound(int order, long id)
    {
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(_items[mid], order, id) < 0)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private void Insert(Behaviour b)
    {
        // components are usually created in order, so this mostly appends
        int order = b.ExecutionOrder;
        b.HookOrder = order;
        _items.Insert(LowerBound(order, b.InstanceId), b);
    }

    private void RemoveItem(Behaviour b)
    {
        // the order the item was inserted with (ExecutionOrder is virtual and might have changed)
        int i = LowerBound(b.HookOrder, b.InstanceId);
        if (i < _items.Count && ReferenceEquals(_items[i], b))
            _items.RemoveAt(i);
        else
            _items.Remove(b);
    }

    /// <summary>Calls <paramref name="call"/> on each member that is still active and enabled and has started.</summary>
    public void Run(Action<Behaviour> call, Runtime runtime)
    {
        _passDepth++;
        try
        {
            var items = _items;
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                // not started yet (created during this frame's passes): its hooks begin after its Start
                if (b.IsDestroyed || !b.IsRegistered || !b.StartCalled)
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
            if (--_passDepth == 0)
                Flush();
        }
    }

    private void Flush()
    {
        if (_pendingRemove.Count > 0)
        {
            for (int i = 0; i < _pendingRemove.Count; i++)
            {
                var b = _pendingRemove[i];
                if (_members.Remove(b))
                    RemoveItem(b);
            }
            _pendingRemove.Clear();
        }
        if (_pendingAdd.Count > 0)
        {
            for (int i = 0; i < _pendingAdd.Count; i++)
            {
                var b = _pendingAdd[i];
                if (_members.Add(b))
                    Insert(b);
            }
            _pendingAdd.Clear();
        }
    }
}
