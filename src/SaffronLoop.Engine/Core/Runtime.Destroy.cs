namespace SaffronLoop.Engine;

/// <summary>Destroying objects and components: at once (OnDisable, then OnDestroy) or deferred to the end of the frame.</summary>
public sealed partial class Runtime
{
    private readonly DestroyQueue _destroys = new();
    private readonly Stack<List<GameObject>> _treeBuffers = new();

    internal void Destroy(EngineObject obj, float delay)
    {
        if (obj.IsDestroyed)
            return;
        if (obj is Transform)
            throw new InvalidOperationException("Destroy the object instead of its transform.");
        _destroys.Add(obj, delay > 0 ? Time.Time + delay : double.NegativeInfinity);
    }

    /// <summary>Destroys at once, raising OnDisable and OnDestroy (scene unloads and end-of-frame processing).</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                DestroyObject(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.DestroyAsset();
                break;
        }
    }

    /// <summary>Objects and components waiting for a deferred destroy (tests).</summary>
    internal int PendingDestroyCount => _destroys.Count;

    private void ProcessDestroys() => _destroys.Process(Time.Time, this);

    internal List<GameObject> RentTreeBuffer() => _treeBuffers.Count > 0 ? _treeBuffers.Pop() : new List<GameObject>(16);

    internal void ReturnTreeBuffer(List<GameObject> list)
    {
        list.Clear();
        _treeBuffers.Push(list);
    }

    internal static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            CollectTree(children[i].GameObject, into);
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed || go.Destroying)
            return;
        // PERF: a reused buffer; the snake destroys segment objects all the time
        var tree = RentTreeBuffer();
        try
        {
            // the tree is fixed first, so hooks that reparent or destroy do not disturb the walk
            CollectTree(go, tree);
            for (int i = 0; i < tree.Count; i++)
                tree[i].Destroying = true;
            // OnDisable for the whole tree (children before parents), then OnDestroy once each
            go.UpdateActiveInHierarchy();
            for (int i = 0; i < tree.Count; i++)
            {
                var node = tree[i];
                if (node.IsDestroyed)
                    continue;
                var comps = node.Components;
                for (int k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is not Transform)
                        DestroyComponentCore(comps[k], false);
                }
            }
            for (int i = 0; i < tree.Count; i++)
            {
                tree[i].Transform.IsDestroyed = true;
                tree[i].IsDestroyed = true;
            }
            if (go.Transform.Parent is not null)
                go.Transform.DetachDestroyed();
            else
                go.Scene.RemoveRoot(go);
        }
        finally
        {
            ReturnTreeBuffer(tree);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Transform)
            throw new InvalidOperationException("Destroy the object instead of its transform.");
        DestroyComponentCore(c, true);
    }

    private void DestroyComponentCore(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed)
            return;
        DeactivateComponent(c);
        // OnDestroy only for behaviours that woke up (an object that was never active never starts living)
        if (c is Behaviour b && b.AwakeCalled)
            Guard(b, static x => x.OnDestroy());
        try
        {
            c.OnDestroyedInternal();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        c.IsDestroyed = true;
        if (removeFromObject)
            c.GameObject.RemoveComponentInstance(c);
    }

    /// <summary>Activates a tree that was built inactive: all its objects count as active before the first Awake runs.</summary>
    internal void WakeTree(GameObject root) => WakeTrees(new ReadOnlySpan<GameObject>(ref root));

    /// <summary>Activates several trees (the roots of a scene) as one: every object counts as active before the first Awake.</summary>
    internal void WakeTrees(ReadOnlySpan<GameObject> roots)
    {
        var woken = RentTreeBuffer();
        try
        {
            foreach (var root in roots)
                root.MarkActiveForWake(woken);
            for (int i = 0; i < woken.Count; i++)
            {
                if (woken[i].ActiveInHierarchy)
                    OnObjectActivated(woken[i]);
            }
        }
        finally
        {
            ReturnTreeBuffer(woken);
        }
    }
}
