using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Environment;

/// <summary>
/// A patch of grass blades that sway and are pressed down where the snake has crawled. The blades are placed once,
/// at random, into a compute buffer; each physics step a kernel animates them on the graphics processor (reading
/// the marks texture), and each frame they are drawn as points from the same buffer. Headless the buffer stays on
/// the CPU; in a window without compute the field is drawn once as a static mesh, without animation.
/// </summary>
public class GrassModel : Behaviour
{
    public const string grassAnimationKernel = "grassAnimation";

    public const float grassWidth = 0.21f;

    /// <summary>Kernel thread groups; the blade count is this times 64.</summary>
    public int grassAmount = 1024;

    /// <summary>Thin the patch towards its rim.</summary>
    public bool fadeOff;

    public GrassShape grassShape;

    public ComputeShader? grassAnimationShader;

    public Shader? grassShader;

    /// <summary>Draws the blades from vertex attributes where the context has no compute (a GL 3.3 fallback of ours).</summary>
    public Shader? grassStaticShader;

    public Texture2DArray? grassTexture;

    public Camera? marksCamera;

    public Texture? marksTexture;

    /// <summary>World boxes (in the ground plane) where no blade grows: raised beds, paths. A blade placed there is placed again.</summary>
    public Bounds[] bareAreas = [];

    /// <summary>Side of the square tiles the blades are sorted into for drawing, in world units.</summary>
    public float tileSize = 2.5f;

    /// <summary>Tiles nearer the main camera than this draw all their blades; farther ones a share falling with the distance.</summary>
    public float fullDetailDistance = 8f;

    /// <summary>Draw order of the blades: before the opaque ground, so the ground they cover is not shaded.</summary>
    public const int BladeRenderQueue = 1990;

    /// <summary>Vertices drawn per blade record: one triangle, its base's two corners and its tip.</summary>
    public const int BladeCorners = 3;

    /// <summary>Attempts at placing one blade outside the bare areas before it is left where it fell.</summary>
    private const int PlacementTries = 16;

    private static readonly int s_vbId = Shader.PropertyToID(GrassShader.VB);
    private static readonly int s_vbReadId = Shader.PropertyToID(GrassShader.VBRead);
    private static readonly int s_marksTexId = Shader.PropertyToID(GrassShader._marksTex);
    private static readonly int s_matWorldId = Shader.PropertyToID(GrassShader.matWorld);
    private static readonly int s_orthoId = Shader.PropertyToID(GrassShader._orthoMatrix);
    private static readonly int s_frameLengthId = Shader.PropertyToID(GrassShader.flFrameLength);
    private static readonly int s_timeId = Shader.PropertyToID(GrassShader.flTime);
    private static readonly int s_fullDetailId = Shader.PropertyToID(GrassShader._flFullDetailDistance);
    private static readonly int s_texArrayId = Shader.PropertyToID(GrassShader.tex2dArray);

#pragma warning disable IDE1006 // the grass's established member names
    private int grassAnimationKernelId = -1;
    private ComputeBuffer? grassVB;
    private Material? grassMaterial;
    private Bounds grassBounds;
    private GrassVertex[]? _vertices;
    private readonly MaterialPropertyBlock _drawProperties = new();
    private bool _static;
    private readonly GpuTimer _kernelTimer = new();
    private long _dispatchTicks;
    private int _dispatches;
    private Tile[] _tiles = [];
    private int[] _tileOrder = [];
    private float[] _tileDistance = [];

    public int grassVertexCount => grassAmount * GrassShader.grassAnimation_threadGroupX;
#pragma warning restore IDE1006

    /// <summary>The blades as placed (the CPU copy that was uploaded).</summary>
    public ReadOnlySpan<GrassVertex> Blades => _vertices;

    /// <summary>World box of all blade bases.</summary>
    public Bounds GrassBounds => grassBounds;

    public ComputeBuffer? Buffer => grassVB;

    public Material? GrassMaterial => grassMaterial;

    /// <summary>True when the field is drawn without animation (a window whose context lacks compute).</summary>
    public bool IsStatic => _static;

    public int KernelId => grassAnimationKernelId;

    protected override void Start()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(grassAmount, 1, nameof(grassAmount));
        int count = grassVertexCount;
        _vertices = new GrassVertex[count];
        var globe = GetComponent<GlobeGravity>()?.gravityObj;
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            GrassVertex blade = PlaceBlade(grassShape, fadeOff, globe, toWorld, toLocal);
            for (int t = 1; t < PlacementTries && IsBare(BaseOf(blade, toWorld)); t++)
                blade = PlaceBlade(grassShape, fadeOff, globe, toWorld, toLocal);
            _vertices[i] = blade;
            Vector3 w = BaseOf(blade, toWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        grassBounds = new Bounds((min + max) * 0.5f, max - min);
        SortIntoTiles(toWorld);
        grassVB = new ComputeBuffer(count, GrassVertex.SizeInBytes, ComputeBufferType.Structured);
        grassVB.SetData(_vertices);

        if (grassAnimationShader is not null)
        {
            grassAnimationKernelId = grassAnimationShader.FindKernel(grassAnimationKernel);
            grassAnimationShader.SetBuffer(grassAnimationKernelId, s_vbId, grassVB);
            grassAnimationShader.SetBuffer(grassAnimationKernelId, s_vbReadId, grassVB);
            if (marksTexture is not null)
                grassAnimationShader.SetTexture(grassAnimationKernelId, s_marksTexId, marksTexture);
        }

        if (Graphics.IsAvailable && !SystemInfo.SupportsComputeShaders)
        {
            BuildStaticField();
            return;
        }
        if (grassShader is not null)
        {
            // made at run time only: never saved with the scene
            grassMaterial = new Material(grassShader) { Name = "GrassMaterial", RenderQueue = BladeRenderQueue };
            grassMaterial.SetBuffer(s_vbId, grassVB);
            if (grassTexture is not null)
                grassMaterial.SetTexture(s_texArrayId, grassTexture);
            grassMaterial.SetFloat(s_fullDetailId, fullDetailDistance);
        }
    }

    private static Vector3 BaseOf(in GrassVertex blade, Matrix4x4 toWorld)
        => Vector3.Transform(new Vector3(blade.vecPos.X, blade.vecPos.Y, blade.vecPos.Z), toWorld);

    private bool IsBare(Vector3 world)
    {
        foreach (Bounds area in bareAreas)
        {
            Vector3 lo = area.Min, hi = area.Max;
            if (world.X >= lo.X && world.X <= hi.X && world.Z >= lo.Z && world.Z <= hi.Z)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Orders the blades by square tiles of the ground (the buffer keeps that order), so each frame draws the tiles
    /// the camera sees, nearest first, and a far tile only a share of its blades: they lie at random within it, so
    /// its first blades are an even thinning of all of them.
    /// </summary>
    private void SortIntoTiles(Matrix4x4 toWorld)
    {
        var blades = _vertices!;
        Vector3 min = grassBounds.Min;
        float side = MathF.Max(0.5f, tileSize);
        int nx = Math.Max(1, (int)MathF.Ceiling(grassBounds.Size.X / side - 1e-4f));
        int nz = Math.Max(1, (int)MathF.Ceiling(grassBounds.Size.Z / side - 1e-4f));
        var tileOf = new int[blades.Length];
        var counts = new int[nx * nz];
        for (int i = 0; i < blades.Length; i++)
        {
            Vector3 w = BaseOf(blades[i], toWorld);
            int x = Math.Clamp((int)((w.X - min.X) / side), 0, nx - 1), z = Math.Clamp((int)((w.Z - min.Z) / side), 0, nz - 1);
            tileOf[i] = z * nx + x;
            counts[tileOf[i]]++;
        }
        var first = new int[counts.Length];
        for (int t = 1; t < counts.Length; t++)
            first[t] = first[t - 1] + counts[t - 1];
        var sorted = new GrassVertex[blades.Length];
        var next = (int[])first.Clone();
        for (int i = 0; i < blades.Length; i++)
            sorted[next[tileOf[i]]++] = blades[i];
        _vertices = sorted;

        // a blade reaches two parts of its height (the patch's height scale) from its base, any way it leans
        float reach = 0f;
        foreach (ref readonly GrassVertex b in sorted.AsSpan())
            reach = MathF.Max(reach, b.flSegHeight * 2f);
        reach *= new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length();
        var tiles = new List<Tile>(counts.Length);
        for (int t = 0; t < counts.Length; t++)
        {
            if (counts[t] == 0)
                continue;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = first[t]; i < first[t] + counts[t]; i++)
            {
                Vector3 w = BaseOf(sorted[i], toWorld);
                lo = Vector3.Min(lo, w);
                hi = Vector3.Max(hi, w);
            }
            tiles.Add(new Tile(first[t], counts[t], Bounds.FromMinMax(lo - new Vector3(reach), hi + new Vector3(reach))));
        }
        _tiles = [.. tiles];
        _tileOrder = new int[_tiles.Length];
        _tileDistance = new float[_tiles.Length];
    }

    /// <summary>The tiles the blades are drawn in: a range of the buffer and the world box it covers.</summary>
    public ReadOnlySpan<Tile> Tiles => _tiles;

    /// <summary>How many of a tile's <paramref name="count"/> blades are drawn at <paramref name="distance"/> from the camera.</summary>
    public static int DrawnBlades(int count, float distance, float fullDetailDistance)
    {
        if (distance <= fullDetailDistance)
            return count;
        float share = MathF.Max(0.3f, fullDetailDistance / distance);
        return Math.Max(1, (int)(count * share));
    }

    /// <summary>One blade at random, drawing the uniform values in a fixed order.</summary>
    internal static GrassVertex PlaceBlade(GrassShape shape, bool fadeOff, GlobeShape? globe, Matrix4x4 toWorld, Matrix4x4 toLocal)
    {
        // the field is laid out differently with and without a GPU: its draws must not move the gameplay's
        float r1 = Rng.Cosmetic.Value, r2 = Rng.Cosmetic.Value;
        Vector3 d = Vector3.Normalize(new Vector3(r1 - 0.5f, 3f, r2 - 0.5f));
        float r3 = Rng.Cosmetic.Value, r4 = Rng.Cosmetic.Value;
        Vector3 b = new(r3 - 0.5f, 0f, r4 - 0.5f);
        if (shape == GrassShape.Circle)
        {
            float r5 = Rng.Cosmetic.Value;
            b = (b.LengthSquared() > 0f ? Vector3.Normalize(b) : Vector3.UnitX) * (r5 * 0.5f);
        }
        if (fadeOff)
            b *= 1f - MathF.Sqrt(Rng.Cosmetic.Value * 0.5f);
        if (globe is not null)
        {
            Vector3 s = globe.mapToSurface(Vector3.Transform(b, toWorld));
            b = Vector3.Transform(s, toLocal);
            Vector3 n = Vector3.Normalize(s - globe.getCenter());
            float r7 = Rng.Cosmetic.Value, r8 = Rng.Cosmetic.Value;
            d = Vector3.Normalize(3f * n + new Vector3(r7 - 0.5f, 0f, r8 - 0.5f));
        }
        var flat = new Vector2(d.X, d.Z);
        float len = flat.Length();
        Vector2 width = len > 0.00001f ? flat / len * grassWidth : Vector2.Zero;
        float r9 = Rng.Cosmetic.Value;
        return new GrassVertex
        {
            vecPos = new Vector4(b, 1f),
            vecSeg0 = d,
            vecSeg1 = d,
            vecDefSeg = d,
            vecDirection = width,
            flSegHeight = (r9 * 0.5f + 0.75f) * grassWidth,
        };
    }

    protected override void FixedUpdate()
    {
        if (_static || grassAnimationShader is null || grassAnimationKernelId < 0)
            return;
        grassAnimationShader.SetMatrix(s_matWorldId, Transform.LocalToWorldMatrix);
        if (marksCamera is not null)
            grassAnimationShader.SetMatrix(s_orthoId, TerrainCamera.MarksMatrix(marksCamera));
        grassAnimationShader.SetFloat(s_frameLengthId, FrameLength(Time.DeltaTime));
        grassAnimationShader.SetFloat(s_timeId, Time.TimeSinceStart);
        _kernelTimer.Begin();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        grassAnimationShader.Dispatch(grassAnimationKernelId, grassAmount, 1, 1);
        _dispatchTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        _dispatches++;
        _kernelTimer.End();
    }

    /// <summary>
    /// Mean wall time of issuing the kernel, in milliseconds, since the last <see cref="ResetDispatchTime"/>. A
    /// software renderer (llvmpipe) runs the whole kernel before the call returns, so there it is the kernel's time;
    /// a graphics processor only queues it.
    /// </summary>
    public double DispatchMilliseconds => _dispatches == 0 ? double.NaN : _dispatchTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / _dispatches;

    public int Dispatches => _dispatches;

    public void ResetDispatchTime() => (_dispatchTicks, _dispatches) = (0, 0);

    /// <summary>The graphics processor's time for this patch's kernel, step by step (where the context has timer queries).</summary>
    public GpuTimer KernelTimer => _kernelTimer;

    /// <summary>The kernel's time step: a very long frame still animates by at most a tenth of a second.</summary>
    public static float FrameLength(float deltaTime) => MathF.Min(deltaTime, 0.1f);

    protected override void Update()
    {
        if (_static || grassMaterial is null)
            return;
        _drawProperties.SetMatrix(s_matWorldId, Transform.LocalToWorldMatrix);
        Camera? viewer = Camera.Main;
        if (viewer is null || _tiles.Length == 0)
        {
            Graphics.DrawProcedural(grassMaterial, grassBounds, MeshTopology.Triangles, grassVertexCount * BladeCorners, 1, null, _drawProperties, GameObject.Layer);
            return;
        }
        // nearest tiles first: the blades behind them then fail the depth test instead of being shaded
        Vector3 eye = viewer.Transform.Position;
        int n = _tiles.Length;
        for (int i = 0; i < n; i++)
        {
            Bounds b = _tiles[i].Bounds;
            _tileDistance[i] = Vector3.Distance(eye, Vector3.Clamp(eye, b.Min, b.Max));
            int j = i;
            while (j > 0 && _tileDistance[_tileOrder[j - 1]] > _tileDistance[i])
            {
                _tileOrder[j] = _tileOrder[j - 1];
                j--;
            }
            _tileOrder[j] = i;
        }
        for (int k = 0; k < n; k++)
        {
            int i = _tileOrder[k];
            ref readonly Tile tile = ref _tiles[i];
            int drawn = DrawnBlades(tile.Count, _tileDistance[i], fullDetailDistance);
            Graphics.DrawProcedural(grassMaterial, tile.Bounds, MeshTopology.Triangles, drawn * BladeCorners, 1, null, _drawProperties, GameObject.Layer, tile.First * BladeCorners);
        }
    }

    /// <summary>A range of the blade buffer and the world box its blades reach.</summary>
    public readonly record struct Tile(int First, int Count, Bounds Bounds);

    protected override void OnDestroy()
    {
        grassVB?.Release();
        grassVB = null;
        _kernelTimer.Dispose();
    }

    /// <summary>The blades as one mesh of points drawn by a GL 3.3 shader: the field stands still but is all there.</summary>
    private void BuildStaticField()
    {
        _static = true;
        Runtime.Current.GetSystem<GrassWarning>().WarnOnce();
        if (grassStaticShader is null || _vertices is null)
            return;
        int n = _vertices.Length;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var uv = new Vector2[n];
        var tangents = new Vector4[n];
        var indices = new int[n];
        for (int i = 0; i < n; i++)
        {
            ref readonly GrassVertex v = ref _vertices[i];
            positions[i] = new Vector3(v.vecPos.X, v.vecPos.Y, v.vecPos.Z);
            normals[i] = v.vecDefSeg;
            uv[i] = v.vecDirection;
            tangents[i] = new Vector4(v.flSegHeight, 0f, 0f, 1f);
            indices[i] = i;
        }
        var mesh = new Mesh { Name = "StaticGrass", Vertices = positions, Normals = normals, UV = uv, Tangents = tangents };
        mesh.SetIndices(indices, MeshTopology.Points, 0);
        var go = new GameObject("StaticGrass") { Layer = GameObject.Layer };
        go.Transform.SetParent(Transform, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(grassStaticShader) { Name = "StaticGrassMaterial" };
        if (grassTexture is not null)
            material.SetTexture(s_texArrayId, grassTexture);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>Says once per run that the grass stands still for want of compute.</summary>
    public sealed class GrassWarning : RuntimeSystem
    {
        public bool Warned { get; private set; }

        public void WarnOnce()
        {
            if (Warned)
                return;
            Warned = true;
            Debug.LogWarning($"grass: the graphics context ({SystemInfo.GraphicsDeviceVersion}) has no GL 4.3 compute; the grass is drawn without animation.");
        }
    }
}
