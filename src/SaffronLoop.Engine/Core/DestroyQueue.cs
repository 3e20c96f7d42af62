namespace SaffronLoop.Engine;

/// <summary>
/// The deferred destroys of a runtime: what Destroy(obj, delay) asked for, destroyed at the end of the frame
/// once its time has come. Destroys asked for while the queue runs (from OnDestroy) wait for the next frame.
/// </summary>
internal sealed class DestroyQueue
{
    private readonly List<Pending> _queue = new(64);
    private readonly List<Pending> _running = new(64);

    private readonly record struct Pending(EngineObject Target, double DueTime);

    public int Count => _queue.Count;

    /// <summary>Queues <paramref name="target"/> for the first end of frame at or after <paramref name="dueTime"/> (scaled time).</summary>
    public void Add(EngineObject target, double dueTime) => _queue.Add(new Pending(target, dueTime));

    /// <summary>Destroys what is due at <paramref name="now"/>; a failing destroy is logged and the rest go on.</summary>
    public void Process(double now, Runtime runtime)
    {
        if (_queue.Count == 0)
            return;
        _running.AddRange(_queue);
        _queue.Clear();
        for (int i = 0; i < _running.Count; i++)
        {
            var d = _running[i];
            if (d.DueTime > now)
                _queue.Add(d);
            else if (!d.Target.IsDestroyed)
            {
                try
                {
                    runtime.DestroyImmediate(d.Target);
                }
                catch (Exception e)
                {
                    runtime.Log.Exception(e);
                }
            }
        }
        _running.Clear();
    }
}
