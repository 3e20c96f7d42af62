using System.Numerics;

namespace SaffronLoop.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen space.</summary>
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a UI tree, drawn over the 3D picture. A root canvas covers the whole screen; with a
/// <see cref="CanvasScaler"/> its units are those of the reference resolution. Canvases draw in
/// <see cref="SortingOrder"/> order (then creation order); inside one, later siblings draw on top.
/// A canvas below another canvas is just part of that canvas's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static int s_creation;

    internal int CreationIndex { get; } = Interlocked.Increment(ref s_creation);

    [field: SerializeField]
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    [field: SerializeField]
    public int SortingOrder { get; set; }

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler is not null && scaler.IsActiveAndEnabled ? scaler.ComputeScale(Graphics.ScreenWidth, Graphics.ScreenHeight) : 1f;
        }
    }

    /// <summary>Whether no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Size of a root canvas in canvas units: the screen divided by the scale factor.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Graphics.ScreenWidth / s, Graphics.ScreenHeight / s);
        }
    }

    public RectTransform? RectTransform => GameObject.RectTransform;

    /// <summary>The root canvas's own space → screen pixels (y up, origin bottom-left).</summary>
    internal static Matrix3x2 RootMatrix(RectTransform root)
    {
        var canvas = root.GameObject.GetComponent<Canvas>()!;
        float s = canvas.ScaleFactor;
        var pivot = root.Pivot;
        return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(pivot.X * Graphics.ScreenWidth, pivot.Y * Graphics.ScreenHeight);
    }

    protected internal override void OnActivatedInternal()
    {
        if (GameObject.RectTransform is null)
        {
            Runtime.Current.Log.Error($"Canvas on '{GameObject.Name}' is not drawn: it needs a UI object (GameObject.CreateUI).");
            return;
        }
        CanvasRegistry.Current.Add(this);
        // pointers reach the UI from the first canvas on
        Runtime.Current.GetSystem<EventSystemState>();
    }

    protected internal override void OnDeactivatedInternal() => CanvasRegistry.Current.Remove(this);
}

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>How a canvas scaled with the screen follows a screen of another shape than its reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>By <see cref="CanvasScaler.MatchWidthOrHeight"/>: the width, the height or a blend.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference resolution stays on the screen: the smaller of the width's and the height's scales.</summary>
    Expand,
}

/// <summary>Scales a root canvas from a reference resolution to the screen, matching its width, its height or a blend.</summary>
public sealed class CanvasScaler : Behaviour
{
    [field: SerializeField]
    public CanvasScaleMode UIScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    [field: SerializeField]
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    [field: SerializeField]
    public ScreenMatchMode ScreenMatchMode { get; set; }

    /// <summary>0 matches the width, 1 the height; values between blend them logarithmically.</summary>
    [field: SerializeField]
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Used when <see cref="UIScaleMode"/> is <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    [field: SerializeField]
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (UIScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0)
            return 1f;
        if (ScreenMatchMode == ScreenMatchMode.Expand)
            return MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
        // a log blend keeps the same change in scale for doubling either side
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}

/// <summary>The active canvases of one runtime, in drawing order (a system of it).</summary>
internal sealed class CanvasRegistry
{
    private readonly List<Canvas> _canvases = new(8);
    private bool _sorted = true;

    public static CanvasRegistry Current => Runtime.Current.GetSystem<CanvasRegistry>();

    public static bool TryGetCurrent(out CanvasRegistry registry)
    {
        registry = null!;
        if (!Runtime.HasCurrent)
            return false;
        registry = Current;
        return true;
    }

    public void Add(Canvas c)
    {
        if (_canvases.Contains(c))
            return;
        _canvases.Add(c);
        _sorted = false;
    }

    public void Remove(Canvas c) => _canvases.Remove(c);

    private static readonly Comparison<Canvas> s_order = static (a, b) =>
    {
        int o = a.SortingOrder.CompareTo(b.SortingOrder);
        return o != 0 ? o : a.CreationIndex.CompareTo(b.CreationIndex);
    };

    /// <summary>Canvases in drawing order (bottom first). Sorting orders may change at any time, so it re-checks.</summary>
    public List<Canvas> Ordered()
    {
        // PERF: insertion-sorted list checked in one pass; sorted again only when out of order
        if (_sorted)
        {
            for (int i = 1; i < _canvases.Count; i++)
            {
                if (s_order(_canvases[i - 1], _canvases[i]) > 0)
                {
                    _sorted = false;
                    break;
                }
            }
        }
        if (!_sorted)
        {
            _canvases.Sort(s_order);
            _sorted = true;
        }
        return _canvases;
    }
}
