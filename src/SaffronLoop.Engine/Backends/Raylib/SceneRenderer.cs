/*
 * Turns the scene's cameras, renderers and procedural draws into GL calls between raylib's own 2D
 * drawing. RenderFrame and RenderOne both flush raylib's batch, take the time and light values,
 * enter the renderer's GL state, run RenderCamera and hand the state back. RenderCamera fills the
 * per-camera fields first, because culling, sorting and ApplyUniforms read them, then clears,
 * collects visible submeshes into two lists, draws them and runs the image effects. ProgramFor
 * builds a shader's program on first use, while UseProgram and SetState skip GL calls whose value
 * is already set. That cached state matches GL only between EnterOurState and LeaveOurState.
 */
using System.Numerics;
using Raylib_cs;

namespace SaffronLoop.Engine;

/// <summary>
/// Draws one frame of the 3D world: every enabled camera by depth, each into its target, opaque queues first,
/// then procedural draws, then transparent queues back to front, then the camera's image effects.
/// </summary>
internal sealed unsafe class SceneRenderer
{
    /// <summary>
    /// One submesh of one renderer, to be drawn with one material. Collect creates the items and
    /// RenderCamera empties both lists after drawing, so an item lives for one camera only.
    /// </summary>
    private struct DrawItem
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public Material Material;
        /// <summary>
        /// What the camera's ShaderFor returned for the material's shader, so it can differ from
        /// Material.Shader. Sorting, program and fixed-function state go by this one; property
        /// values still come from Material.
        /// </summary>
        public Shader Shader;
        public int SubMesh;
        public int Queue;
        /// <summary>
        /// Squared distance from the camera to the centre of the renderer's bounds, shared by its
        /// submeshes. It is only compared, so the square root is not needed.
        /// </summary>
        public float Distance;
    }

    /// <summary>
    /// The queue decides first. Within a queue, items with the same shader and then the same
    /// material end up side by side, which saves program and state changes; among those the nearest
    /// goes first, so the depth test can reject what lies behind it.
    /// </summary>
    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0)
                return c;
            c = a.Shader.InstanceId.CompareTo(b.Shader.InstanceId);
            if (c != 0)
                return c;
            c = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
            return c != 0 ? c : a.Distance.CompareTo(b.Distance);
        }
    }

    /// <summary>
    /// The queue outranks distance: queue 3000 at distance 4 is drawn before queue 3001 at distance
    /// 900. Blending needs far before near inside a queue. List.Sort is not stable, so items that
    /// compare equal, such as two submeshes of one renderer in one queue, have no guaranteed order.
    /// </summary>
    private sealed class TransparentOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance); // far first
        }
    }

    /// <summary>
    /// First queue that is sorted back to front: 2500 still goes to the opaque list, 2501 to the
    /// transparent one.
    /// </summary>
    private const int TransparentFrom = 2501;
    /// <summary>
    /// Splits procedural draws only: those below 2000 are drawn before the opaque meshes, those
    /// from 2000 up after the sky.
    /// </summary>
    private const int GeometryQueue = 2000;

    // PERF: List.Sort(IComparer) wraps the comparer in a new delegate on every call; cached Comparisons do not
    private static readonly Comparison<DrawItem> s_opaqueOrder = new OpaqueOrder().Compare;
    private static readonly Comparison<DrawItem> s_transparentOrder = new TransparentOrder().Compare;
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int s_invViewProjId = Shader.PropertyToID("_InvViewProj");
    private static readonly int s_skyTopId = Shader.PropertyToID("_SkyTop");
    private static readonly int s_skyHorizonId = Shader.PropertyToID("_SkyHorizon");
    private static readonly int s_skyGroundId = Shader.PropertyToID("_SkyGround");
    private static readonly int s_skyBandId = Shader.PropertyToID("_SkyBand");

    private readonly GlDevice _device;
    private readonly List<Camera> _cameras = new(8);
    /// <summary>
    /// Filled by Collect, which only appends, so both lists must be empty when a camera starts.
    /// </summary>
    private readonly List<DrawItem> _opaque = new(512);
    private readonly List<DrawItem> _transparent = new(64);
    /// <summary>
    /// The current camera's effects that are enabled and have a program that builds, in the order
    /// they run.
    /// </summary>
    private readonly List<ImageEffect> _activeEffects = new(4);
    /// <summary>
    /// Frustum planes of the current camera, written by ExtractPlanes and read by Visible.
    /// </summary>
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Material _skyMaterial;
    /// <summary>
    /// Off-screen targets that image effects alternate between; a camera with effects draws its
    /// scene into the first. Cameras share them, so their content holds only within one
    /// RenderCamera call.
    /// </summary>
    private RenderTexture? _effectA;
    private RenderTexture? _effectB;

    // per-camera values for the draws
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    /// <summary>
    /// World to clip space in row-vector order, view first and projection second.
    /// </summary>
    private Matrix4x4 _viewProjection;
    private Vector3 _cameraPos;
    private Vector3 _lightDir;
    private Vector3 _lightColor;
    private Vector4 _time;
    private LightingSettings _lighting = new();
    private Vector4 _screen;
    /// <summary>
    /// Bottom and top of the part of the view the sky pass covers; -1 to 1 is the whole height.
    /// </summary>
    private Vector2 _skyBand;

    // current fixed-function state, to skip redundant changes
    private BlendMode _blend = (BlendMode)(-1);
    /// <summary>
    /// -1 means unknown, 0 off and 1 on. Like the -1 in the blend and cull fields, it differs from
    /// every real value and so forces the next SetState to call GL.
    /// </summary>
    private int _zWrite = -1;
    private CullMode _cull = (CullMode)(-1);
    private uint _program;

    public SceneRenderer(GlDevice device)
    {
        _device = device;
        _skyMaterial = new Material(BuiltInShaders.Sky);
    }

    public void RenderFrame(RenderRegistry registry)
    {
        // Counted afresh for each frame and published in Graphics.DrawCalls at the end.
        _device.DrawCalls = 0;
        // Raylib queues its 2D drawing; what is still queued must be drawn before the GL state
        // changes under it.
        Rlgl.DrawRenderBatchActive();
        _cameras.Clear();
        // Sorting works on a copy, so the registry keeps its own order.
        _cameras.AddRange(registry.Cameras);
        // stable insertion sort by depth (few cameras)
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            // Shifts deeper cameras one place right until c fits: depths 0, 2, 1 become 0, 1, 2 by
            // moving the 2 and putting the 1 in its slot. The strict comparison keeps cameras of
            // equal depth in registry order.
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }

        TakeFrameValues();
        EnterOurState();
        // PERF: llvmpipe fills every cleared pixel on the CPU, so the screen is cleared once per frame: here only
        // when no camera clears all of it first
        if (!FirstScreenCameraCoversScreen())
        {
            GlApi.BindFramebuffer(GlApi.Framebuffer, 0);
            // At least one pixel each way, so a screen size of zero still gives a valid viewport.
            GlApi.ViewportRect(0, 0, Math.Max(1, Graphics.ScreenWidth), Math.Max(1, Graphics.ScreenHeight));
            _device.Clear(true, true, Color.Black);
        }
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            // ClaimFrame is asked only of an enabled camera, and a camera whose claim returns
            // false is skipped.
            if (!cam.IsActiveAndEnabled || !cam.ClaimFrame(Time.FrameCount))
                continue;
            // Set only while this camera draws; the finally block clears it even when drawing
            // throws.
            Camera.Current = cam;
            try
            {
                RenderCamera(cam, registry);
            }
            finally
            {
                Camera.Current = null;
            }
        }
        LeaveOurState();
        Graphics.DrawCalls = _device.DrawCalls;
    }

    /// <summary>
    /// Draws one camera of the current runtime now, outside the frame's drawing (a picture rendered once into the
    /// camera's target), with that runtime's renderers, light, fog and time.
    /// </summary>
    public void RenderOne(Camera cam)
    {
        // Must not be called while RenderFrame is drawing: it uses the same lists, per-camera
        // fields and effect targets, and on leaving it clears Camera.Current and gives the GL
        // state back to raylib.
        int drawCalls = _device.DrawCalls;
        Rlgl.DrawRenderBatchActive();
        TakeFrameValues();
        EnterOurState();
        Camera.Current = cam;
        try
        {
            RenderCamera(cam, RenderRegistry.Current);
        }
        finally
        {
            Camera.Current = null;
            LeaveOurState();
            // the frame's own figure counts the frame's draws only
            _device.DrawCalls = drawCalls;
        }
    }

    private void TakeFrameValues()
    {
        float t = Time.TimeSinceStart;
        // The time in four speeds for shaders: at t = 10 this is (0.5, 10, 20, 30).
        _time = new Vector4(t / 20f, t, t * 2f, t * 3f);
        // Looked up for each RenderFrame or RenderOne call, so ambient light and fog follow the
        // runtime that is current then.
        _lighting = Runtime.Current.GetSystem<LightingSettings>();
        var sun = Light.Sun;
        if (sun is not null && sun.IsActiveAndEnabled)
        {
            _lightDir = Vector3.Normalize(sun.Direction);
            var c = sun.Color * sun.Intensity;
            _lightColor = new Vector3(c.R, c.G, c.B);
        }
        else
        {
            // Without an enabled sun, a fixed light from above in 85% grey keeps lit shaders from
            // going dark.
            _lightDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            _lightColor = new Vector3(0.85f);
        }
    }

    private void RenderCamera(Camera cam, RenderRegistry registry)
    {
        var finalTarget = cam.TargetTexture;
        // The effects are chosen before the target is bound, because whether any remain decides
        // where the scene is drawn.
        _activeEffects.Clear();
        foreach (var e in cam.Effects)
        {
            // an effect whose shader does not build is left out here: as the last pass it would leave the
            // camera's picture in the off-screen target and the screen black
            if (e.IsActiveAndEnabled && e.EffectMaterial is not null && ProgramFor(e.EffectMaterial.Shader) is not null)
                _activeEffects.Add(e);
        }
        int tw = finalTarget?.Width ?? Graphics.ScreenWidth, th = finalTarget?.Height ?? Graphics.ScreenHeight;
        // With effects, the scene goes off-screen and only the last effect writes to finalTarget.
        // Without any, the scene is drawn straight into finalTarget, where null means the screen.
        var sceneTarget = _activeEffects.Count > 0 ? EffectTarget(ref _effectA, tw, th) : finalTarget;

        BindTarget(sceneTarget, cam, tw, th);
        var bg = cam.BackgroundColor;
        // These fields must be set before the sky band, the culling planes, the sort distances and
        // the uniforms are worked out from them.
        _view = cam.WorldToCameraMatrix;
        _projection = cam.ProjectionMatrix;
        _viewProjection = _view * _projection;
        _cameraPos = cam.Transform.Position;
        // PERF: the sky pass depth-tests every pixel it covers; it covers only the band of the view that shows more
        // than the sky's ground colour (none when the view looks down steeply enough)
        _skyBand = new Vector2(-1f, 1f);
        bool drawSky = cam.ClearFlags == CameraClearFlags.Skybox && cam.ReplacementShader is null;
        if (drawSky && Matrix4x4.Invert(_viewProjection, out var inverse))
        {
            // False when no part of the view needs the gradient; the sky pass is then dropped and
            // the clear below paints the ground colour.
            drawSky = SkyGradient.GradientBand(inverse, _cameraPos, _lightDir, out float bottom, out float top);
            _skyBand = new Vector2(bottom, top);
        }
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                {
                    // the sky is drawn into every pixel of its band the opaque objects leave at the far plane, so
                    // where the band covers the whole target the colour clear would only be painted over; the rest of
                    // the view shows the sky's ground colour, which the clear paints
                    var clear = bg;
                    // A band of (-1, 1) is the whole view; (-0.2, 1) is not, so the clear has to
                    // supply the ground colour below it.
                    bool wholeView = drawSky && _skyBand.X <= -1f && _skyBand.Y >= 1f;
                    // The colour clear may be skipped only if the sky really paints each open
                    // pixel, which also takes a viewport over the full target and a sky program
                    // that builds.
                    bool wholeTarget = wholeView && SkyFillsTarget(cam);
                    // Also reached when a replacement shader turns the sky off, so such a camera
                    // gets the plain ground colour as its background.
                    if (!wholeView)
                    {
                        var ground = SkyGradient.Colors(bg).Ground;
                        clear = new Color(ground.X, ground.Y, ground.Z, 1f);
                    }
                    _device.Clear(true, !wholeTarget, clear);
                    // Recorded even when the colour clear was skipped.
                    if (sceneTarget is not null)
                        sceneTarget.LastClearColor = clear;
                    break;
                }
            case CameraClearFlags.SolidColor:
                _device.Clear(true, true, bg);
                if (sceneTarget is not null)
                    sceneTarget.LastClearColor = bg;
                break;
            // Keeps the colours already in the target, so this camera draws on top of earlier ones
            // with fresh depth.
            case CameraClearFlags.Depth:
                _device.Clear(true, false, bg);
                break;
        }

        // Width, height and their reciprocals: 1280 by 720 gives (1280, 720, 1/1280, 1/720). The
        // lower limit of 1 prevents a division by zero.
        _screen = new Vector4(cam.PixelWidth, cam.PixelHeight, 1f / Math.Max(1f, cam.PixelWidth), 1f / Math.Max(1f, cam.PixelHeight));
        // Must come before Collect and DrawProcedural, which both cull against these planes.
        ExtractPlanes(_viewProjection);

        Collect(cam, registry);
        _opaque.Sort(s_opaqueOrder);
        _transparent.Sort(s_transparentOrder);
        // PERF: procedural draws queued before the geometry (a lawn of blades) go first, so the ground under them
        // fails the depth test where they cover it instead of being shaded and then painted over
        DrawProcedural(cam, registry, beforeOpaque: true);
        for (int i = 0; i < _opaque.Count; i++)
            DrawItemNow(_opaque[i]);
        // PERF: the sky goes after the opaque objects, at the far plane behind them (the depth test passes only
        // where nothing was drawn), so a software rasteriser shades only the pixels that show sky; what blends
        // over it (procedural points, transparent objects) comes after
        if (drawSky)
            DrawSky(bg);
        DrawProcedural(cam, registry, beforeOpaque: false);
        for (int i = 0; i < _transparent.Count; i++)
            DrawItemNow(_transparent[i]);
        // Emptying the lists keeps their capacity for the next camera but drops the references to
        // renderers, meshes and materials.
        _opaque.Clear();
        _transparent.Clear();

        if (_activeEffects.Count > 0)
            ApplyEffects(cam, sceneTarget!, finalTarget, tw, th);
    }

    /// <summary>
    /// Rect is in fractions of the target: (0, 0, 1, 1) covers it, while the left half (0, 0, 0.5,
    /// 1) fails on its right edge.
    /// </summary>
    private static bool CoversTarget(Camera cam) => cam.Rect.X <= 0f && cam.Rect.Y <= 0f && cam.Rect.X + cam.Rect.Width >= 1f && cam.Rect.Y + cam.Rect.Height >= 1f;

    private bool SkyFillsTarget(Camera cam) => cam.ReplacementShader is null && CoversTarget(cam) && ProgramFor(_skyMaterial.Shader) is not null;

    /// <summary>
    /// True when the first camera drawn to the screen clears all of it itself, straight to the screen (no image
    /// effect whose target would come in between).
    /// </summary>
    private bool FirstScreenCameraCoversScreen()
    {
        // Relies on _cameras being sorted already, since only the first enabled camera without a
        // target texture decides. With no such camera the answer is false and RenderFrame clears
        // the screen to black.
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (!cam.IsActiveAndEnabled || cam.TargetTexture is not null)
                continue;
            if (cam.ClearFlags is not (CameraClearFlags.Skybox or CameraClearFlags.SolidColor) || !CoversTarget(cam))
                return false;
            foreach (var e in cam.Effects)
            {
                // Any enabled effect counts, even one that RenderCamera would leave out because
                // its shader does not build; the cost of that is one extra clear.
                if (e.IsActiveAndEnabled)
                    return false;
            }
            return true;
        }
        return false;
    }

    private void Collect(Camera cam, RenderRegistry registry)
    {
        var renderers = registry.Renderers;
        // One bit per layer: a renderer on layer 3 is kept when the mask contains 1 << 3 = 8.
        int mask = cam.CullingMask.Value;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << r.GameObject.Layer)) == 0)
                continue;
            var mesh = r.DrawnMesh;
            if (mesh is null)
                continue;
            // a mesh goes to the GPU the first frame its renderer is seen by a camera's layers, not when it first
            // comes into view: otherwise every mesh the camera pans onto packs and uploads in the middle of play
            if (mesh.GpuHandle is null)
                mesh.SyncGpu(_device);
            var bounds = r.Bounds;
            if (!Visible(bounds))
                continue;
            var mats = r.SharedMaterialsNoCopy;
            // Submeshes and materials are paired by index, so with three submeshes and two
            // materials the third submesh is not drawn, and a surplus material is ignored.
            int subs = Math.Min(mesh.SubMeshCount, mats.Length);
            float dist = Vector3.DistanceSquared(bounds.Center, _cameraPos);
            for (int s = 0; s < subs; s++)
            {
                var mat = mats[s];
                if (mat is null || mat.IsDestroyed)
                    continue;
                // A null result drops this submesh for this camera, as does a shader already
                // marked as failed.
                var shader = cam.ShaderFor(mat.Shader);
                if (shader is null || !shader.IsSupported)
                    continue;
                var item = new DrawItem { Renderer = r, Mesh = mesh, Material = mat, Shader = shader, SubMesh = s, Queue = mat.RenderQueue, Distance = dist };
                // The material's queue chooses the list, not the shader's blend mode.
                if (item.Queue >= TransparentFrom)
                    _transparent.Add(item);
                else
                    _opaque.Add(item);
            }
        }
    }

    private void DrawItemNow(in DrawItem item)
    {
        var program = ProgramFor(item.Shader);
        if (program is null)
            return;
        // Collect syncs only meshes that have no GPU handle yet; this call runs for each draw and
        // returns the handle to draw with.
        var handle = item.Mesh.SyncGpu(_device);
        var sub = item.Mesh.GetSubMesh(item.SubMesh);
        if (sub.IndexCount == 0)
            return;
        UseProgram(program, item.Shader);
        // Null when the renderer has no property block, so values are then resolved from the
        // material alone.
        var overrides = item.Renderer.HasPropertyBlock ? item.Renderer.Overrides : null;
        ApplyUniforms(program, item.Material, overrides, item.Renderer.Transform.LocalToWorldMatrix);
        _device.DrawSubMesh(item.Mesh, handle, sub);
    }

    /// <summary>
    /// Runs twice per camera, and the queue test puts each draw in exactly one pass: queue 1000
    /// passes only with beforeOpaque true, queue 2000 only with it false. Draws within a pass keep
    /// registry order and are not sorted.
    /// </summary>
    private void DrawProcedural(Camera cam, RenderRegistry registry, bool beforeOpaque)
    {
        int n = registry.ProceduralCount(Runtime.Current.Time.FrameCount);
        if (n == 0)
            return;
        for (int i = 0; i < n; i++)
        {
            var d = registry.Procedural[i];
            // A draw without a camera goes to every camera that passes the layer and bounds tests;
            // one with a camera goes to that camera alone.
            if (d.Camera is not null && !ReferenceEquals(d.Camera, cam))
                continue;
            if ((d.Material.RenderQueue < GeometryQueue) != beforeOpaque)
                continue;
            if (!cam.CullingMask.Contains(d.Layer) || d.Material.IsDestroyed || !Visible(d.Bounds))
                continue;
            var shader = cam.ShaderFor(d.Material.Shader);
            if (shader is null || !shader.IsSupported)
                continue;
            var program = ProgramFor(shader);
            if (program is null)
                continue;
            // The vertex source mentions a buffer, yet the program reports no storage blocks and
            // the context has no compute support, so the draw is skipped with a warning instead of
            // running without its data.
            if (program.StorageBlocks.Length == 0 && shader.VertexSource.Contains("buffer", StringComparison.Ordinal) && !GlApi.HasCompute)
            {
                ComputeShader.WarnUnsupported();
                continue;
            }
            UseProgram(program, shader);
            var props = d.HasProperties ? d.Properties : null;
            // Procedural draws have no transform, so the model matrix is the identity.
            ApplyUniforms(program, d.Material, props, Matrix4x4.Identity);
            if (GlApi.HasCompute)
                _device.BindStorage(program, props, d.Material);
            _device.DrawProcedural(d.Topology, d.FirstVertex, d.VertexCount, d.InstanceCount);
        }
    }

    private void DrawSky(Color bg)
    {
        var shader = _skyMaterial.Shader;
        var program = ProgramFor(shader);
        // Leaves no hole in the picture: SkyFillsTarget tests the same program, so without one the
        // colour clear was not skipped.
        if (program is null)
            return;
        Matrix4x4.Invert(_viewProjection, out var inv);
        _skyMaterial.SetMatrix(s_invViewProjId, inv);
        var (top, horizon, ground) = SkyGradient.Colors(bg);
        _skyMaterial.SetVector(s_skyTopId, top);
        _skyMaterial.SetVector(s_skyHorizonId, horizon);
        _skyMaterial.SetVector(s_skyGroundId, ground);
        _skyMaterial.SetVector(s_skyBandId, new Vector4(_skyBand, 0f, 0f));
        UseProgram(program, shader);
        ApplyUniforms(program, _skyMaterial, null, Matrix4x4.Identity);
        // two triangles over the band
        _device.DrawProcedural(MeshTopology.Triangles, 0, 6, 1);
    }

    /// <summary>
    /// Each effect reads the previous picture and writes to the other target, since a texture
    /// cannot be read while it is drawn into. With three effects the picture goes from A to B, back
    /// to A, then to finalTarget.
    /// </summary>
    private void ApplyEffects(Camera cam, RenderTexture scene, RenderTexture? finalTarget, int tw, int th)
    {
        var src = scene;
        for (int i = 0; i < _activeEffects.Count; i++)
        {
            var e = _activeEffects[i];
            bool last = i == _activeEffects.Count - 1;
            RenderTexture? dst = finalTarget;
            if (!last)
                dst = ReferenceEquals(src, _effectA) ? EffectTarget(ref _effectB, tw, th) : EffectTarget(ref _effectA, tw, th);
            // Called before the material is read, so values the effect sets here reach this draw.
            e.BeforeDraw(Time.UnscaledDeltaTime);
            var mat = e.EffectMaterial!;
            var shader = mat.Shader;
            var program = ProgramFor(shader);
            BindTarget(dst, cam, tw, th);
            if (program is null)
                continue;
            mat.SetTexture(s_mainTexId, src);
            UseProgram(program, shader);
            // Overrides the state UseProgram has just taken from the shader: a full-screen pass
            // must replace each pixel, without blending, depth writes or culling.
            SetState(BlendMode.Off, false, CullMode.Off);
            // The depth test is outside SetState's cache. It must be turned on again after the
            // draw, because EnterOurState enables it only once for all cameras.
            GlApi.Disable(GlApi.DepthTest);
            ApplyUniforms(program, mat, null, Matrix4x4.Identity);
            _device.DrawFullScreenTriangle();
            GlApi.Enable(GlApi.DepthTest);
            // The picture just written becomes the next effect's input; a null dst is the screen,
            // which only the last effect can have.
            if (dst is not null)
                src = dst;
        }
    }

    /// <summary>
    /// Reuses the slot's texture while the size matches; on a change of size the old one is
    /// released and the slot gets a new one, so callers must not keep the returned texture across
    /// calls.
    /// </summary>
    private static RenderTexture EffectTarget(ref RenderTexture? slot, int w, int h)
    {
        if (slot is null || slot.Width != w || slot.Height != h)
        {
            slot?.Release();
            slot = new RenderTexture(w, h, 24) { Name = "Camera effect target", FilterMode = FilterMode.Bilinear };
        }
        return slot;
    }

    private void BindTarget(RenderTexture? target, Camera cam, int tw, int th)
    {
        if (target is null)
            GlApi.BindFramebuffer(GlApi.Framebuffer, 0);
        else
            _device.SetRenderTarget(target);
        var r = cam.Rect;
        // Turns the camera's fractions into pixels, rounding towards zero: the right half (0.5, 0,
        // 0.5, 1) of 1280 by 720 gives x 640, y 0, width 640, height 720. Width and height are at
        // least 1.
        GlApi.ViewportRect((int)(r.X * tw), (int)(r.Y * th), Math.Max(1, (int)(r.Width * tw)), Math.Max(1, (int)(r.Height * th)));
    }

    /// <summary>
    /// Returns the shader's program, building it on first use, or null when it does not build.
    /// Callers must handle null by skipping the draw.
    /// </summary>
    private GpuProgram? ProgramFor(Shader shader)
    {
        if (shader.GpuProgram is GpuProgram p)
            return p;
        if (!shader.IsSupported)
            return null;
        // The geometry stage is linked in only when the shader has source for it.
        var stages = shader.GeometrySource is null
            ? new[] { (GlApi.VertexShader, shader.VertexSource), (GlApi.FragmentShader, shader.FragmentSource) }
            : new[] { (GlApi.VertexShader, shader.VertexSource), (GlApi.GeometryShader, shader.GeometrySource), (GlApi.FragmentShader, shader.FragmentSource) };
        var built = GpuProgram.Build(shader.Name, shader.Uniforms, stages);
        if (built is null)
        {
            // Remembers the failure, so the shader is not compiled again for every draw and
            // Collect drops its items from then on.
            shader.IsSupported = false;
            return null;
        }
        shader.GpuProgram = built;
        return built;
    }

    private void UseProgram(GpuProgram program, Shader shader)
    {
        if (_program != program.Id)
        {
            GlApi.UseProgram(program.Id);
            _program = program.Id;
        }
        // Runs even when the program is unchanged, because SetState may have been called with
        // other values since, as ApplyEffects does.
        SetState(shader.Blend, shader.ZWrite, shader.Cull);
    }

    /// <summary>
    /// Calls GL only for values that differ from the cached ones. Changing blending, depth writes
    /// or culling directly through GlApi while cameras draw would leave the cache wrong and later
    /// changes skipped.
    /// </summary>
    private void SetState(BlendMode blend, bool zWrite, CullMode cull)
    {
        if (blend != _blend)
        {
            _blend = blend;
            switch (blend)
            {
                case BlendMode.Off:
                    GlApi.Disable(GlApi.Blend);
                    break;
                case BlendMode.Alpha:
                    GlApi.Enable(GlApi.Blend);
                    // Colour is mixed by source alpha, while alpha itself adds up as coverage: 0.5
                    // over 0.5 gives 0.5 + 0.5 × 0.5 = 0.75.
                    GlApi.BlendFuncSeparate(GlApi.SrcAlpha, GlApi.OneMinusSrcAlpha, GlApi.One, GlApi.OneMinusSrcAlpha);
                    break;
                case BlendMode.Additive:
                    GlApi.Enable(GlApi.Blend);
                    // Adds the source colour scaled by its alpha and leaves the target's alpha as
                    // it was.
                    GlApi.BlendFuncSeparate(GlApi.SrcAlpha, GlApi.One, GlApi.Zero, GlApi.One);
                    break;
                case BlendMode.Premultiplied:
                    GlApi.Enable(GlApi.Blend);
                    // The source colour already contains its alpha, so it is added unscaled.
                    GlApi.BlendFuncSeparate(GlApi.One, GlApi.OneMinusSrcAlpha, GlApi.One, GlApi.OneMinusSrcAlpha);
                    break;
            }
        }
        int z = zWrite ? 1 : 0;
        if (z != _zWrite)
        {
            _zWrite = z;
            GlApi.DepthMask((byte)z);
        }
        if (cull != _cull)
        {
            _cull = cull;
            if (cull == CullMode.Off)
            {
                GlApi.Disable(GlApi.CullFace);
            }
            else
            {
                GlApi.Enable(GlApi.CullFace);
                GlApi.CullFaceMode(cull == CullMode.Back ? GlApi.Back : GlApi.Front);
            }
        }
    }

    /// <summary>
    /// Sets each uniform the program lists. Built-in ones take the per-camera values and continue
    /// with the next slot; the break for None leads to the second switch, which looks the value up
    /// in the overrides and the material.
    /// </summary>
    private void ApplyUniforms(GpuProgram program, Material material, PropertyStore? overrides, Matrix4x4 model)
    {
        // Next free texture unit, raised only when a sampler is bound: two textures get units 0
        // and 1.
        int unit = 0;
        var slots = program.Uniforms;
        for (int i = 0; i < slots.Length; i++)
        {
            ref readonly var u = ref slots[i];
            switch (u.Builtin)
            {
                case BuiltinUniform.None:
                    break;
                case BuiltinUniform.Model:
                    Matrix(u.Location, model);
                    continue;
                case BuiltinUniform.View:
                    Matrix(u.Location, _view);
                    continue;
                case BuiltinUniform.Projection:
                    Matrix(u.Location, _projection);
                    continue;
                case BuiltinUniform.Mvp:
                    Matrix(u.Location, model * _viewProjection);
                    continue;
                case BuiltinUniform.NormalMatrix:
                    // The inverse transpose keeps normals perpendicular to surfaces under uneven
                    // scale: stretching x by 2 scales a normal's x by 0.5.
                    Matrix4x4.Invert(model, out var inv);
                    Matrix(u.Location, Matrix4x4.Transpose(inv));
                    continue;
                case BuiltinUniform.CameraPos:
                    GlDevice.SetVector(u, new Vector4(_cameraPos, 1));
                    continue;
                case BuiltinUniform.LightDir:
                    GlDevice.SetVector(u, new Vector4(_lightDir, 0));
                    continue;
                case BuiltinUniform.LightColor:
                    GlDevice.SetVector(u, new Vector4(_lightColor, 1));
                    continue;
                case BuiltinUniform.Ambient:
                    GlDevice.SetVector(u, _lighting.AmbientLight.ToVector4());
                    continue;
                case BuiltinUniform.FogColor:
                    GlDevice.SetVector(u, _lighting.FogColor.ToVector4());
                    continue;
                case BuiltinUniform.FogDensity:
                    // Fog that is switched off reaches the shader as density 0, so shaders need no
                    // separate switch.
                    GlApi.Uniform1f(u.Location, _lighting.Fog ? _lighting.FogDensity : 0f);
                    continue;
                case BuiltinUniform.Time:
                    GlDevice.SetVector(u, _time);
                    continue;
                case BuiltinUniform.ScreenParams:
                    GlDevice.SetVector(u, _screen);
                    continue;
            }
            switch (u.Kind)
            {
                case UniformKind.Float:
                    GlApi.Uniform1f(u.Location, PropertyResolver.Float(overrides, material, u.Id));
                    break;
                case UniformKind.Int:
                    // Integers are looked up as floats and the cast drops any fraction.
                    GlApi.Uniform1i(u.Location, (int)PropertyResolver.Float(overrides, material, u.Id));
                    break;
                case UniformKind.Vec2:
                case UniformKind.Vec3:
                case UniformKind.Vec4:
                    GlDevice.SetVector(u, PropertyResolver.Vector(overrides, material, u.Id));
                    break;
                case UniformKind.Mat4:
                    Matrix(u.Location, PropertyResolver.Matrix(overrides, material, u.Id));
                    break;
                case UniformKind.Sampler2D:
                    {
                        var tex = PropertyResolver.Texture(overrides, material, u.Id) ?? Texture2D.WhiteTexture;
                        // An array texture cannot feed a plain 2D sampler, so it is replaced by
                        // white, as a missing texture is.
                        if (tex is Texture2DArray)
                            tex = Texture2D.WhiteTexture;
                        _device.BindTexture(tex, unit);
                        GlApi.Uniform1i(u.Location, unit++);
                        break;
                    }
                case UniformKind.Sampler2DArray:
                    {
                        var tex = PropertyResolver.Texture(overrides, material, u.Id);
                        if (tex is Texture2DArray)
                        {
                            _device.BindTexture(tex, unit);
                            GlApi.Uniform1i(u.Location, unit++);
                        }
                        break;
                    }
                case UniformKind.SamplerBuffer:
                    {
                        var buffer = PropertyResolver.Buffer(overrides, material, u.Id);
                        // The unit is used up only when the buffer is valid and its binding
                        // succeeds, so a failed one leaves the unit for the next sampler.
                        if (buffer is not null && buffer.IsValid && _device.BindBufferTexture(buffer, unit))
                            GlApi.Uniform1i(u.Location, unit++);
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// m is a by-value parameter, so its address can be taken without pinning; GL reads the sixteen
    /// floats from M11 on.
    /// </summary>
    private static void Matrix(int location, Matrix4x4 m)
    {
        // row-vector matrices read column-major are the transposes GLSL's column-vector maths wants
        GlApi.UniformMatrix4fv(location, 1, 0, &m.M11);
    }

    /// <summary>Frustum planes (a, b, c, d) with the inside where a·x + b·y + c·z + d ≥ 0.</summary>
    private void ExtractPlanes(Matrix4x4 m)
    {
        // clip = v × M: x_c = v·col1, w_c = v·col4
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -w ≤ x ≤ w, and likewise for y and z; -w ≤ x becomes w + x ≥ 0,
        // hence column 4 plus column 1. The planes are not normalised, which is enough for Visible
        // because both sides of its test scale alike.
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c4 + c3;
        _planes[5] = c4 - c3;
    }

    /// <summary>
    /// False only when the box lies wholly behind one plane. A box outside near a corner of the
    /// frustum can still pass, which costs a draw but loses nothing visible.
    /// </summary>
    private bool Visible(Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            // The box's reach along the plane's normal. For the plane x ≥ 0 and an extent of 1, a
            // centre at x = -2 is out because -2 < -1, while one at -0.5 stays.
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r)
                return false;
        }
        return true;
    }

    private void EnterOurState()
    {
        GlApi.Enable(GlApi.DepthTest);
        // Less-or-equal, so that the sky, drawn at the far plane, still passes against cleared
        // depth.
        GlApi.DepthFunc(GlApi.Lequal);
        GlApi.BlendEquation(GlApi.FuncAdd);
        GlApi.Enable(GlApi.ProgramPointSize);
        // the z mirror makes the world's front faces clockwise on screen
        GlApi.FrontFace(RenderState.FrontFacesClockwiseOnScreen ? GlApi.Cw : GlApi.Ccw);
        // Raylib changes GL without going through SetState, so the cached values are forgotten and
        // the first draw sets everything again.
        _blend = (BlendMode)(-1);
        _zWrite = -1;
        _cull = (CullMode)(-1);
        _program = 0;
    }

    /// <summary>Puts back what raylib's own 2D drawing expects.</summary>
    private void LeaveOurState()
    {
        // Only the cached program id is reset here; the blend, depth-write and cull caches no
        // longer match GL afterwards, so EnterOurState must run before the next scene draw.
        GlApi.BindVertexArray(0);
        GlApi.UseProgram(0);
        _program = 0;
        GlApi.BindFramebuffer(GlApi.Framebuffer, 0);
        GlApi.ViewportRect(0, 0, Graphics.ScreenWidth, Graphics.ScreenHeight);
        GlApi.Disable(GlApi.DepthTest);
        // Transparent draws and effects can leave depth writes off, and a depth clear has no
        // effect while they are.
        GlApi.DepthMask(1);
        GlApi.FrontFace(GlApi.Ccw);
        GlApi.Enable(GlApi.CullFace);
        GlApi.CullFaceMode(GlApi.Back);
        GlApi.Enable(GlApi.Blend);
        // Set directly and with a different source alpha factor from SetState's Alpha mode, so the
        // two are not interchangeable.
        GlApi.BlendFuncSeparate(GlApi.SrcAlpha, GlApi.OneMinusSrcAlpha, GlApi.SrcAlpha, GlApi.OneMinusSrcAlpha);
        GlApi.BlendEquation(GlApi.FuncAdd);
        GlApi.Disable(GlApi.ProgramPointSize);
        GlApi.ActiveTexture(GlApi.Texture0);
        GlApi.ColorMask(1, 1, 1, 1);
    }
}
