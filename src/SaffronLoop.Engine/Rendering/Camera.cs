using System.Numerics;

namespace SaffronLoop.Engine;

public enum CameraClearFlags
{
    /// <summary>A sky gradient from the background colour.</summary>
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// Draws the scene's renderers from its transform, looking along its +z. Cameras draw in <see cref="Depth"/> order,
/// each only the layers in its <see cref="CullingMask"/>, to the screen or into <see cref="TargetTexture"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    private RenderRegistry? _registry;
    private readonly List<ImageEffect> _effects = [];

    [field: SerializeField]
    public float FieldOfView { get; set; } = 60f;

    [field: SerializeField]
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, when orthographic.</summary>
    [field: SerializeField]
    public float OrthographicSize { get; set; } = 5f;

    [field: SerializeField]
    public float NearClipPlane { get; set; } = 0.3f;

    [field: SerializeField]
    public float FarClipPlane { get; set; } = 1000f;

    [field: SerializeField]
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    [field: SerializeField]
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    [field: SerializeField]
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    [field: SerializeField]
    public float Depth { get; set; }

    [field: SerializeField]
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Normalised viewport rectangle on the target (0..1, from the bottom-left).</summary>
    [field: SerializeField]
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// A camera with a <see cref="TargetTexture"/> draws only every this many frames, its target keeping the last
    /// picture between: for a small view of slow movement, where a lower rate does not show. The screen's cameras
    /// draw every frame whatever it says.
    /// </summary>
    [field: SerializeField]
    public int DrawInterval
    {
        get;
        set => field = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A camera draws at least every frame (1).");
    } = 1;

    private int _lastDrawnFrame = -1;

    /// <summary>
    /// Whether this camera draws in frame <paramref name="frame"/> by <see cref="DrawInterval"/>, noting the frame
    /// when it does. The first frame it is asked about always draws, and so does one numbered below the last drawn
    /// (a new runtime counts from the start again).
    /// </summary>
    internal bool ClaimFrame(int frame)
    {
        if (TargetTexture is not null && DrawInterval > 1 && _lastDrawnFrame >= 0 && frame >= _lastDrawnFrame && frame - _lastDrawnFrame < DrawInterval)
            return false;
        _lastDrawnFrame = frame;
        return true;
    }

    public Shader? ReplacementShader { get; private set; }

    public string? ReplacementTag { get; private set; }

    /// <summary>The camera tagged "MainCamera", else the first enabled camera drawing to the screen.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = RenderRegistry.Current.Cameras;
            Camera? fallback = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.GameObject.Tag == "MainCamera")
                    return c;
                if (fallback is null && c.TargetTexture is null)
                    fallback = c;
            }
            return fallback;
        }
    }

    /// <summary>The camera being drawn right now (null outside drawing).</summary>
    public static Camera? Current { get; internal set; }

    public static int AllCamerasCount => RenderRegistry.Current.Cameras.Count;

    public static Camera[] AllCameras => [.. RenderRegistry.Current.Cameras];

    /// <summary>Pixel size of what this camera draws into (its texture or the screen) times its viewport.</summary>
    public float PixelWidth => (TargetTexture?.Width ?? Graphics.ScreenWidth) * Rect.Width;

    public float PixelHeight => (TargetTexture?.Height ?? Graphics.ScreenHeight) * Rect.Height;

    public float Aspect => PixelHeight <= 0 ? 1f : PixelWidth / PixelHeight;

    internal List<ImageEffect> Effects => _effects;

    /// <summary>The enabled image effects on this camera, in drawing order.</summary>
    public IReadOnlyList<ImageEffect> ImageEffects => _effects;

    /// <summary>
    /// World to camera space: camera space is right-handed with the camera looking down −z (x right, y up),
    /// as GL expects; its transform's scale is ignored.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var rigid = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(rigid, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Camera space to GL clip space (row-vector form: clip = view × projection).</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Projection.Orthographic(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : Projection.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>Pixels from the bottom-left of the target; z is the distance in front of the camera along its view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var vp = WorldToViewportPoint(position);
        float w = TargetTexture?.Width ?? Graphics.ScreenWidth, h = TargetTexture?.Height ?? Graphics.ScreenHeight;
        return new Vector3((Rect.X + vp.X * Rect.Width) * w, (Rect.Y + vp.Y * Rect.Height) * h, vp.Z);
    }

    /// <summary>0..1 across the viewport from the bottom-left; z is the distance along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = Vector3.Transform(position, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, -view.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = TargetTexture?.Width ?? Graphics.ScreenWidth, h = TargetTexture?.Height ?? Graphics.ScreenHeight;
        float vx = (screen.X / w - Rect.X) / Rect.Width, vy = (screen.Y / h - Rect.Y) / Rect.Height;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        Vector3 cam;
        if (Orthographic)
        {
            cam = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, -viewport.Z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            cam = new Vector3(nx * t * Aspect * viewport.Z, ny * t * viewport.Z, -viewport.Z);
        }
        Matrix4x4.Invert(WorldToCameraMatrix, out var inv);
        return Vector3.Transform(cam, inv);
    }

    /// <summary>
    /// Draws this camera's view now, outside the frame's drawing, into its <see cref="TargetTexture"/> (or the
    /// screen), with the current runtime's renderers, light and fog: a picture rendered once. False when this
    /// thread has no GPU (headless, or a runtime working in the background), and then nothing is drawn.
    /// </summary>
    public bool Render() => Graphics.Device?.Render(this) ?? false;

    /// <summary>Draws every object with <paramref name="shader"/> instead of its own; with a tag, only objects whose shader's tag value the replacement also has.</summary>
    public void SetReplacementShader(Shader shader, string? replacementTag)
    {
        ReplacementShader = shader ?? throw new ArgumentNullException(nameof(shader));
        ReplacementTag = string.IsNullOrEmpty(replacementTag) ? null : replacementTag;
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = null;
    }

    /// <summary>
    /// The shader an object with <paramref name="own"/> is drawn with by this camera, or null when it is skipped.
    /// The replacement shader's tag value may list several values separated by '|'.
    /// </summary>
    internal Shader? ShaderFor(Shader own)
    {
        if (ReplacementShader is null)
            return own;
        if (ReplacementTag is null)
            return ReplacementShader;
        var ownValue = own.GetTag(ReplacementTag);
        var replValue = ReplacementShader.GetTag(ReplacementTag);
        if (ownValue is null || replValue is null)
            return null;
        // PERF: called for every drawn sub-mesh: walk the list in place instead of splitting it into new strings
        var rest = replValue.AsSpan();
        while (true)
        {
            int bar = rest.IndexOf('|');
            var part = (bar < 0 ? rest : rest[..bar]).Trim();
            if (part.SequenceEqual(ownValue))
                return ReplacementShader;
            if (bar < 0)
                return null;
            rest = rest[(bar + 1)..];
        }
    }

    protected internal override void OnActivatedInternal()
    {
        _registry = RenderRegistry.Current;
        if (!_registry.Cameras.Contains(this))
            _registry.Cameras.Add(this);
    }

    protected internal override void OnDeactivatedInternal()
    {
        _registry?.Cameras.Remove(this);
        _registry = null;
    }
}

/// <summary>GL-style projection matrices in System.Numerics row-vector form.</summary>
public static class Projection
{
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float r = size * aspect, t = size;
        return new Matrix4x4(
            1 / r, 0, 0, 0,
            0, 1 / t, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }
}
