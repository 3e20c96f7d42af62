using SaffronLoop.Engine;

namespace SaffronLoop.Game.SnakeObject;

public sealed partial class SnakeSegment
{
    // the buffers are built from a fixed pattern, so the platform's checks would only repeat work
    private const MeshUpdateFlags UploadFlags =
        MeshUpdateFlags.DontValidateIndices | MeshUpdateFlags.DontRecalculateBounds | MeshUpdateFlags.DontNotifyMeshUsers;

    private static readonly int s_dstFromTailId = Shader.PropertyToID(SnakeBodyShader.DstFromTail);
    private static readonly int s_textureOffsetId = Shader.PropertyToID(SnakeBodyShader.TextureOffset);
    private static readonly int s_lengthId = Shader.PropertyToID(SnakeBodyShader.Length);
    private static readonly int s_snakeSizeId = Shader.PropertyToID(SnakeBodyShader.SnakeSize);

    private readonly MeshRenderer? _renderer;

    /// <summary>Counts mesh rebuilds on this thread (benchmarks and tests check that only dirty segments rebuild).</summary>
    internal static long MeshBuilds
    {
        get => s_meshBuilds;
        private set => s_meshBuilds = value;
    }

    // per thread: runtimes on other threads (tests side by side) build their own meshes meanwhile
    [ThreadStatic]
    private static long s_meshBuilds;

    public Mesh CreateMesh()
    {
        var mesh = new Mesh { Name = SnakeScript.SnakeSegmentObjectName };
        // PERF: sized for a full segment once, so the growing head segment never reallocates its buffers
        mesh.SetVertexBufferParams(MaxPoints * SnakeBody.RingSize, snake_v_data.Layout);
        mesh.SetIndexBufferParams((MaxPoints - 1) * SnakeBody.IndicesPerRingPair, IndexFormat.UInt16);
        UpdateMesh(mesh);
        return mesh;
    }

    public Mesh GetMesh() => GameObject.GetComponent<MeshFilter>()!.SharedMesh!;

    public void UpdateMesh() => UpdateMesh(GetMesh());

    public void UpdateMesh(Mesh mesh)
    {
        MeshBuilds++;
        snake_v_data[] vdata;
        int vcount;
        ushort[] idata;
        int icount;
        if (Snake.Globe is { } globe)
            SnakeBody.GetGlobeMeshData(_points.AsSpan(0, _npoints), globe.getCenter(), out vdata, out vcount, out idata, out icount);
        else
            SnakeBody.GetMeshData(_points.AsSpan(0, _npoints), out vdata, out vcount, out idata, out icount);
        mesh.SetVertexBufferParams(vcount, snake_v_data.Layout);
        mesh.SetVertexBufferData(vdata, 0, 0, vcount, 0, UploadFlags);
        mesh.SetIndexBufferParams(icount, IndexFormat.UInt16);
        mesh.SetIndexBufferData(idata, 0, 0, icount, UploadFlags);
        mesh.SubMeshCount = 1;
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, icount, MeshTopology.Triangles), UploadFlags);
        _bounds = ComputeBounds();
        mesh.Bounds = _bounds;
        if (InBody)
            Snake.SegmentBoundsChanged(this);
    }

    /// <summary>All segments of a snake share one material and differ only by their per-renderer values.</summary>
    public void InitializeRenderer(MeshRenderer renderer, Material? bodyMaterial)
    {
        renderer.SharedMaterials = [bodyMaterial!];
    }

    private void SetShaderValues(double dstFromTail, double textureOffset, double length, float snakeSize)
    {
        // each value is set in the renderer's overrides in place, and one equal to the value last set (only this
        // segment sets them) costs no lookup at all; in a snake's body they follow the snake's shared values instead
        var renderer = _renderer!;
        float dst = (float)dstFromTail, offset = (float)textureOffset, len = (float)length;
        bool all = !_plainValuesShown;
        _plainValuesShown = true;
        if (all || !_plainDstShown || !dst.Equals(_shownDstFromTail))
            renderer.SetPropertyBlockFloat(s_dstFromTailId, _shownDstFromTail = dst);
        _plainDstShown = true;
        if (all || !offset.Equals(_shownTextureOffset))
            renderer.SetPropertyBlockFloat(s_textureOffsetId, _shownTextureOffset = offset);
        if (all || !len.Equals(_shownLength))
            renderer.SetPropertyBlockFloat(s_lengthId, _shownLength = len);
        if (all || !snakeSize.Equals(_shownSnakeSize))
            renderer.SetPropertyBlockFloat(s_snakeSizeId, _shownSnakeSize = snakeSize);
    }

    // the renderer's overrides hold the four values last set here as plain values (not following the snake's)
    private bool _plainValuesShown;
    // the distance from the tail is a plain value (always so for the tail segment)
    private bool _plainDstShown;
    private float _shownDstFromTail, _shownTextureOffset, _shownLength, _shownSnakeSize;
}
