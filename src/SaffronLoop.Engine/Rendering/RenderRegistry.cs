namespace SaffronLoop.Engine;

/// <summary>The live renderers, cameras, lights and queued procedural draws of one runtime (a system of it).</summary>
internal sealed class RenderRegistry
{
    public readonly List<Renderer> Renderers = new(256);
    public readonly List<Camera> Cameras = new(8);
    public readonly List<Light> Lights = new(4);
    public readonly List<ProceduralDraw> Procedural = new(8);
    private int _proceduralCount;
    private int _proceduralFrame = -1;

    public static RenderRegistry Current => Runtime.Current.GetSystem<RenderRegistry>();

    public void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0)
            return;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= Renderers.Count || !ReferenceEquals(Renderers[i], r))
            return;
        // PERF: swap-remove; draw order comes from sorting, not from this list
        int last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        Renderers[i].RegistryIndex = i;
        Renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    /// <summary>Procedural draws queued for the current frame (older ones are dropped when a new frame queues).</summary>
    public int ProceduralCount(int frame) => frame == _proceduralFrame ? _proceduralCount : 0;

    public ProceduralDraw QueueProcedural(int frame)
    {
        if (frame != _proceduralFrame)
        {
            _proceduralFrame = frame;
            _proceduralCount = 0;
        }
        if (_proceduralCount == Procedural.Count)
            Procedural.Add(new ProceduralDraw());
        return Procedural[_proceduralCount++];
    }
}

/// <summary>One queued procedural draw (pooled; the property copy is reused).</summary>
internal sealed class ProceduralDraw
{
    public Material Material = null!;
    public Bounds Bounds;
    public MeshTopology Topology;
    public int VertexCount;
    public int FirstVertex;
    public int InstanceCount;
    public Camera? Camera;
    public int Layer;
    public bool HasProperties;
    public readonly PropertyStore Properties = new();
}
