using System.Numerics;
using System.Runtime.InteropServices;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Effects;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// The rendering part of the Playground scene: a lit, textured terrain, a few shaded props, a turning model seen
/// through a render texture on a screen, a transparent orb, a field of points animated by a compute kernel, and a
/// UI canvas over it all (texts with symbols and a bold run, an image, a button that switches the frost effect, a
/// text field).
/// </summary>
public static class PlaygroundVisuals
{
    /// <summary>Layer of the model that only the render-texture camera sees.</summary>
    public const int PreviewLayer = 30;

    public static void Add(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.42f, 0.44f, 0.5f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.72f, 0.8f, 0.88f);
        RenderSettings.FogDensity = 0.018f;

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 4.8f, -11.5f);
        camera.Transform.LookAt(new Vector3(0f, 0.6f, 1.5f), Vector3.UnitY);
        camera.FieldOfView = 55f;
        camera.BackgroundColor = new Color(0.36f, 0.55f, 0.82f);
        camera.CullingMask = ~(1 << PreviewLayer);
        var frost = camera.GameObject.AddComponent<FrostEffect>();
        frost.Enabled = false;
        camera.GameObject.AddComponent<AnalogGlitch>().Enabled = false;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(48f, -35f, 0f);
        sun.Intensity = 1.05f;

        var standard = Shader.Find("Standard")!;

        // terrain: gentle hills around a flat middle
        const int n = 65;
        var heights = new float[n, n];
        for (int x = 0; x < n; x++)
        {
            for (int z = 0; z < n; z++)
            {
                float u = x / (n - 1f) * 2f - 1f, v = z / (n - 1f) * 2f - 1f;
                float rim = MathF.Max(0f, MathF.Sqrt(u * u + v * v) - 0.35f);
                heights[x, z] = rim * rim * 2.2f + MathF.Sin(u * 9f) * MathF.Cos(v * 7f) * 0.35f * rim;
            }
        }
        // the ground is matte and finely divided: lit per vertex it looks the same and costs far less per pixel
        var groundShader = Shader.Find("Standard (Vertex Lit)")!;
        var ground = Prop("Ground", ShapeMeshes.HeightField(heights, 90f, 90f, 22f), new Material(groundShader) { MainTexture = GroundTexture() }, Vector3.Zero);
        ground.SharedMaterial!.SetFloat("_Glossiness", 0.05f);

        var crate = Prop("Crate", PropMeshes.Box(new Vector3(1.4f, 1.4f, 1.4f)), new Material(standard) { MainTexture = CrateTexture() }, new Vector3(-3.2f, 0.7f, 1.5f));
        crate.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 25f, 0f);
        crate.SharedMaterial!.SetFloat("_Glossiness", 0.15f);

        var ball = Prop("Ball", PropMeshes.Sphere(0.9f), new Material(standard) { Color = new Color(0.85f, 0.16f, 0.12f) }, new Vector3(3.2f, 0.9f, 1.0f));
        ball.SharedMaterial!.SetFloat("_Glossiness", 0.75f);

        var pillar = Prop("Pillar", ShapeMeshes.Cylinder(0.5f, 2.6f), new Material(standard) { Color = new Color(0.25f, 0.45f, 0.85f) }, new Vector3(0.8f, 1.3f, 5.5f));
        pillar.SharedMaterial!.SetFloat("_Glossiness", 0.5f);
        pillar.GameObject.AddComponent<Spin>().DegreesPerSecond = new Vector3(0f, 40f, 0f);

        var orb = Prop("Glass Orb", PropMeshes.Sphere(0.7f), new Material(Shader.Find("Standard (Transparent)")!) { Color = new Color(0.6f, 0.95f, 0.85f, 0.45f) }, new Vector3(-1.2f, 0.75f, -2.2f));
        orb.SharedMaterial!.SetFloat("_Glossiness", 0.9f);

        AddPreview(standard);
        AddPointField();
        AddCanvas(frost);
    }

    /// <summary>A panel in the top-left corner: title, symbols, an image, a button and a text field.</summary>
    private static void AddCanvas(FrostEffect frost)
    {
        var canvasObject = GameObject.CreateUI("Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var root = canvasObject.Transform;

        var panel = UIElement("Panel", root, new Vector2(24, -24), new Vector2(452, 300));
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Color = new Color(0.07f, 0.06f, 0.11f, 0.74f);

        var icon = UIElement("Icon", panel, new Vector2(18, -18), new Vector2(72, 72)).GameObject.AddComponent<Image>();
        icon.Sprite = CrocusSprite();
        icon.RaycastTarget = false;

        var title = UILabel("Title", panel, new Vector2(106, -20), new Vector2(330, 38), "<b>Saffron Loop</b> playground", 28, Color.White);
        title.SupportRichText = true;
        UILabel("Symbols", panel, new Vector2(106, -58), new Vector2(330, 30), "¤ 1250 coins   ✕ 3 lives   <b>bold ¤ ✕</b>", 20, new Color(1f, 0.86f, 0.5f)).SupportRichText = true;

        var buttonRt = UIElement("Frost Button", panel, new Vector2(18, -110), new Vector2(200, 48));
        var buttonImage = buttonRt.GameObject.AddComponent<Image>();
        buttonImage.Color = new Color(0.96f, 0.56f, 0.12f);
        var button = buttonRt.GameObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        // the tint multiplies the orange: dimmer at rest, full on hover, dark while pressed
        button.Colors = new ColorBlock
        {
            NormalColor = new Color(0.82f, 0.82f, 0.82f),
            HighlightedColor = Color.White,
            PressedColor = new Color(0.55f, 0.5f, 0.45f),
            SelectedColor = new Color(0.92f, 0.92f, 0.92f),
            DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f),
        };
        var buttonLabel = UILabel("Label", buttonRt, Vector2.Zero, new Vector2(200, 48), "Frost: off", 22, new Color(0.12f, 0.07f, 0.02f));
        buttonLabel.Alignment = TextAnchor.MiddleCenter;
        buttonLabel.FontStyle = FontStyle.Bold;

        var status = UILabel("Status", panel, new Vector2(232, -110), new Vector2(206, 48), "Click the button", 18, new Color(0.85f, 0.88f, 0.95f));
        status.Alignment = TextAnchor.MiddleLeft;
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            frost.Enabled = !frost.Enabled;
            clicks++;
            buttonLabel.Value = frost.Enabled ? "Frost: on" : "Frost: off";
            status.Value = $"Clicked {clicks} ×";
        });

        var fieldRt = UIElement("Name Field", panel, new Vector2(18, -176), new Vector2(416, 46));
        var fieldImage = fieldRt.GameObject.AddComponent<Image>();
        fieldImage.Color = new Color(0.95f, 0.94f, 0.9f);
        var field = fieldRt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = fieldImage;
        field.CharacterLimit = 24;
        var fieldText = UILabel("Text", fieldRt, new Vector2(12, 0), new Vector2(392, 46), "", 22, new Color(0.1f, 0.1f, 0.12f));
        fieldText.Alignment = TextAnchor.MiddleLeft;
        var placeholder = UILabel("Placeholder", fieldRt, new Vector2(12, 0), new Vector2(392, 46), "Type a name, then Enter…", 22, new Color(0.45f, 0.45f, 0.5f));
        placeholder.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;

        var greeting = UILabel("Greeting", panel, new Vector2(18, -234), new Vector2(416, 44), "", 22, new Color(0.7f, 0.95f, 0.7f));
        greeting.Alignment = TextAnchor.MiddleLeft;
        field.OnEndEdit.AddListener(name => greeting.Value = name.Length == 0 ? "" : $"Hello, {name}!");
    }

    /// <summary>An element placed from its parent's top-left corner (y grows downwards as negative offsets).</summary>
    private static RectTransform UIElement(string name, Transform parent, Vector2 topLeft, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = topLeft;
        rt.SizeDelta = size;
        return rt;
    }

    private static Text UILabel(string name, Transform parent, Vector2 topLeft, Vector2 size, string value, int fontSize, Color color)
    {
        var text = UIElement(name, parent, topLeft, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A crocus flower seen from above (purple petals, red stigmas) on a clear background.</summary>
    private static Sprite CrocusSprite()
    {
        const int size = 96;
        var tex = new Texture2D(size, size, mipChain: false) { Name = "Crocus", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v), a = MathF.Atan2(v, u);
                float petal = 0.55f + 0.42f * MathF.Abs(MathF.Cos(a * 3f));
                Color c = default;
                if (r < petal)
                {
                    float shade = 1f - r / petal * 0.45f;
                    c = new Color(0.55f * shade + 0.2f, 0.3f * shade, 0.78f * shade + 0.12f, 1f);
                    // three saffron threads from the middle
                    float thread = MathF.Abs(MathF.Sin(a * 1.5f + 0.5f));
                    if (r < 0.5f && thread < 0.16f)
                        c = new Color(0.9f, 0.18f, 0.06f, 1f);
                    if (r < 0.1f)
                        c = new Color(1f, 0.78f, 0.2f, 1f);
                    // soft edge
                    c.A = Math.Clamp((petal - r) * size * 0.5f, 0f, 1f);
                }
                px[y * size + x] = c;
            }
        }
        tex.SetPixels(px);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    private static MeshRenderer Prop(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        go.Transform.Position = position;
        return r;
    }

    /// <summary>A turning model on its own layer, filmed by a second camera into a texture shown on a screen.</summary>
    private static void AddPreview(Shader standard)
    {
        // PERF: the screen shows it about 110 pixels across, so 128 texels are as sharp as it can look
        var target = new RenderTexture(128, 128, 24) { Name = "Preview" };
        var model = Prop("Preview Model", PropMeshes.Box(new Vector3(1f, 1f, 1f)), new Material(standard) { Color = new Color(1f, 0.62f, 0.12f) }, new Vector3(0f, 40f, 0f));
        model.SharedMaterial!.SetFloat("_Glossiness", 0.6f);
        model.GameObject.Layer = PreviewLayer;
        model.GameObject.AddComponent<Spin>().DegreesPerSecond = new Vector3(35f, 60f, 20f);

        var cam = new GameObject("Preview Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 40.6f, -2.4f);
        cam.Transform.LookAt(new Vector3(0f, 40f, 0f), Vector3.UnitY);
        cam.TargetTexture = target;
        cam.CullingMask = 1 << PreviewLayer;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.08f, 0.16f, 1f);
        cam.Depth = -1f; // before the main camera, which shows its picture
        // PERF: the model turns slowly and the screen is small: every other frame is smooth enough
        cam.DrawInterval = 2;

        var frame = Prop("Screen Frame", PropMeshes.Box(new Vector3(3.3f, 3.3f, 0.2f)), new Material(standard) { Color = new Color(0.18f, 0.18f, 0.2f) }, new Vector3(0f, 2.1f, 8.6f));
        frame.SharedMaterial!.SetFloat("_Glossiness", 0.4f);
        var screen = Prop("Screen", PropMeshes.Box(new Vector3(3f, 3f, 0.02f)), new Material(Shader.Find("Unlit/Texture")!) { MainTexture = target }, new Vector3(0f, 2.1f, 8.48f));
        _ = screen;
        Prop("Screen Stand", ShapeMeshes.Cylinder(0.12f, 1.2f), frame.SharedMaterial, new Vector3(0f, 0.3f, 8.7f));
    }

    private static void AddPointField()
    {
        var asm = typeof(PlaygroundVisuals).Assembly;
        var shader = Shader.Find("Playground/Points") ?? Shader.Create("Playground/Points",
            Shader.ReadResource(asm, "playground-points.vert.glsl"), Shader.ReadResource(asm, "playground-points.frag.glsl"), null,
            new Dictionary<string, string> { ["RenderType"] = "Transparent", ["Queue"] = "Transparent", ["Blend"] = "Additive", ["ZWrite"] = "Off", ["Cull"] = "Off" });
        var field = new GameObject("Point Field").AddComponent<PointField>();
        field.Kernel = ComputeShader.FromResource(asm, "Playground/PointsKernel", "playground-points.compute.glsl");
        field.PointMaterial = new Material(shader);
        // PERF: llvmpipe sets up every point on the main thread, which its rasteriser threads cannot share: 1,024
        // points 1.6 as wide give the same cloud, sparser, with most of the glow of 6,144 small ones
        field.Groups = 16;
        field.PointMaterial.SetFloat("_PointSize", 0.09f);
        field.Transform.Position = new Vector3(0f, 1.2f, 1.5f);
    }

    private static Texture2D GroundTexture()
    {
        const int size = 128;
        // PERF: mipmapped bilinear, not trilinear: the ground fills most of the screen, and llvmpipe samples two mip levels
        // for trilinear; on this noisy grass the step between levels does not show
        var tex = new Texture2D(size, size) { Name = "Ground", FilterMode = FilterMode.Bilinear };
        var px = new Color[size * size];
        var rnd = new Random(7);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // periods that divide the texture size keep the tiles seamless
                float n = Noise(x / 16f, y / 16f, 8) * 0.6f + Noise(x / 4f, y / 4f, 32) * 0.3f + (float)rnd.NextDouble() * 0.1f;
                // grass greens with dry straw patches
                var c = Color.Lerp(new Color(0.28f, 0.46f, 0.16f), new Color(0.62f, 0.6f, 0.3f), MathF.Pow(n, 1.6f));
                px[y * size + x] = c;
            }
        }
        tex.SetPixels(px);
        tex.Apply();
        return tex;
    }

    private static Texture2D CrateTexture()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { Name = "Crate" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool border = x < 5 || y < 5 || x >= size - 5 || y >= size - 5 || Math.Abs(x - y) < 4;
                float grain = 0.85f + Noise(x * 0.9f, y * 0.07f) * 0.3f;
                var wood = border ? new Color(0.45f, 0.28f, 0.12f) : new Color(0.74f, 0.52f, 0.27f);
                tex.SetPixel(x, y, wood * grain);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Value noise; with a period the pattern repeats every <paramref name="period"/> units (tileable textures).</summary>
    private static float Noise(float x, float y, int period = 0)
    {
        static float Hash(int x, int y)
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        int P(int v) => period > 0 ? ((v % period) + period) % period : v;
        int ix1 = P(ix + 1), iy1 = P(iy + 1);
        ix = P(ix);
        iy = P(iy);
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy) + (Hash(ix1, iy) - Hash(ix, iy)) * fx;
        float b = Hash(ix, iy1) + (Hash(ix1, iy1) - Hash(ix, iy1)) * fx;
        return a + (b - a) * fy;
    }
}

/// <summary>Turns its object at a steady rate (real time, so previews keep turning while paused).</summary>
public sealed class Spin : Behaviour
{
    public Vector3 DegreesPerSecond = new(0f, 30f, 0f);

    protected override void Update()
    {
        Transform.Rotation = MathUtil.FromEulerDegrees(DegreesPerSecond * Time.UnscaledDeltaTime) * Transform.Rotation;
    }
}

/// <summary>A cloud of points moved by a compute kernel each physics step and drawn as one procedural draw.</summary>
public sealed class PointField : Behaviour
{
    [StructLayout(LayoutKind.Sequential)]
    private struct FieldPoint
    {
        public Vector4 Position;
        public Vector4 Velocity;
    }

    private static readonly int s_timeId = Shader.PropertyToID("flTime");
    private static readonly int s_deltaId = Shader.PropertyToID("flDelta");
    private static readonly int s_centerId = Shader.PropertyToID("vecCenter");
    private static readonly int s_pointsId = Shader.PropertyToID("Points");

    public ComputeShader? Kernel;
    public Material? PointMaterial;
    public int Groups = 96;

    private ComputeBuffer? _buffer;
    private int _kernel;
    private bool _warned;

    public int PointCount => Groups * 64;

    protected override void Start()
    {
        if (Kernel is null || PointMaterial is null)
            throw new InvalidOperationException("The point field needs its kernel and material.");
        var rnd = new Random(11);
        var points = new FieldPoint[PointCount];
        var c = Transform.Position;
        for (int i = 0; i < points.Length; i++)
        {
            float r = 1.2f + (float)rnd.NextDouble() * 5.5f, a = (float)(rnd.NextDouble() * Math.Tau);
            points[i] = new FieldPoint
            {
                Position = new Vector4(c.X + MathF.Sin(a) * r, c.Y + (float)rnd.NextDouble(), c.Z + MathF.Cos(a) * r, (float)rnd.NextDouble()),
                Velocity = new Vector4(0, 0, 0, r),
            };
        }
        _buffer = new ComputeBuffer(points.Length, Marshal.SizeOf<FieldPoint>());
        _buffer.SetData(points);
        _kernel = Kernel.FindKernel("animatePoints");
        Kernel.SetBuffer(_kernel, s_pointsId, _buffer);
        PointMaterial.SetBuffer(s_pointsId, _buffer);
    }

    protected override void FixedUpdate()
    {
        // headless there is nothing to animate; a window without compute is handled in Update
        if (Kernel is null || _buffer is null || !SystemInfo.SupportsComputeShaders)
            return;
        Kernel.SetFloat(s_timeId, Time.TimeSinceStart);
        Kernel.SetFloat(s_deltaId, Math.Min(Time.FixedDeltaTime, 0.1f));
        var p = Transform.Position;
        Kernel.SetVector(s_centerId, new Vector4(p, 0));
        Kernel.Dispatch(_kernel, Groups, 1, 1);
    }

    /// <summary>
    /// True in a window whose context has no compute: the points live in a storage buffer, which such a context
    /// can neither animate nor read, so the field is left out (said once in the log).
    /// </summary>
    private bool Unsupported
    {
        get
        {
            if (!Graphics.IsAvailable || SystemInfo.SupportsComputeShaders)
                return false;
            if (!_warned)
                Debug.LogWarning("the point field is not shown: this graphics context has no compute support.");
            _warned = true;
            return true;
        }
    }

    protected override void Update()
    {
        if (_buffer is null || PointMaterial is null || Unsupported)
            return;
        var c = Transform.Position;
        Graphics.DrawProcedural(PointMaterial, new Bounds(c, new Vector3(16f, 6f, 16f)), MeshTopology.Points, PointCount, 1, null, null, GameObject.Layer);
    }

    protected override void OnDestroy()
    {
        _buffer?.Release();
        _buffer = null;
    }
}
