using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>
/// The transform of a UI element. Its rectangle follows the parent's: the anchors are fractions of the parent
/// rectangle, <see cref="SizeDelta"/> is added to the anchored span, and <see cref="AnchoredPosition"/> is the
/// offset of the pivot from its anchor point. Units are canvas units (the reference resolution), y up.
/// Local scale and the rotation about the screen normal (z) come from the transform.
/// </summary>
public class RectTransform : Transform
{
    [SerializeField]
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 _anchoredPosition;
    [SerializeField]
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>Grows with every change of anchors, pivot, position or size (layout caches compare it).</summary>
    public int LayoutVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point (fractions of the own rectangle) that sits at the anchored position and that scale and rotation turn about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Touch();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Touch();
        }
    }

    /// <summary>The rectangle in the element's own space (origin at the pivot), canvas units.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the span between them counts towards it).</summary>
    public void SetSizeWithCurrentAnchors(RectTransformAxis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentSize();
        var sd = _sizeDelta;
        float span = i == 0 ? (_anchorMax.X - _anchorMin.X) * parent.X : (_anchorMax.Y - _anchorMin.Y) * parent.Y;
        if (i == 0)
            sd.X = size - span;
        else
            sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>The four corners on the screen in pixels from the bottom-left: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var m = ComputeLocalToScreen();
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>Whether a screen point (pixels from the bottom-left) lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(ComputeLocalToScreen(), out var inv))
            return false;
        return ContainsLocal(Vector2.Transform(screenPoint, inv));
    }

    internal bool ContainsLocal(Vector2 local)
    {
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>Size in canvas units from the parent's size and the anchors.</summary>
    internal Vector2 ComputeSize()
    {
        var canvas = GetCanvasIfRoot();
        return canvas is not null ? canvas.CanvasSize : ComputeSize(ParentSize());
    }

    internal Vector2 ComputeSize(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    /// <summary>Own space → parent space: scale, rotation about z, then the pivot's place in the parent rectangle.</summary>
    internal Matrix3x2 ComputeLocalMatrix(Rect parentRect)
    {
        var aMin = parentRect.Min + _anchorMin * parentRect.Size;
        var aMax = parentRect.Min + _anchorMax * parentRect.Size;
        var pivotInParent = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var s = LocalScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        float angle = ScreenAngleRadians(LocalRotation);
        if (angle != 0)
            m *= Matrix3x2.CreateRotation(angle);
        m.M31 += pivotInParent.X;
        m.M32 += pivotInParent.Y;
        return m;
    }

    /// <summary>The rotation's turn about the screen normal (counter-clockwise on screen for positive angles).</summary>
    internal static float ScreenAngleRadians(Quaternion q)
    {
        if (q.X == 0 && q.Y == 0 && q.Z == 0)
            return 0;
        var r = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(r.Y, r.X);
    }

    /// <summary>Own space → screen pixels (y up), through every parent up to the root canvas.</summary>
    internal Matrix3x2 ComputeLocalToScreen()
    {
        var canvas = RootCanvasTransform(out var isRoot);
        if (canvas is null)
            return Matrix3x2.Identity;
        if (isRoot)
            return Canvas.RootMatrix(canvas);
        var parent = (RectTransform)Parent!;
        return ComputeLocalMatrix(parent.Rect) * parent.ComputeLocalToScreen();
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.ComputeSize() : Vector2.Zero;

    private Canvas? GetCanvasIfRoot()
    {
        var c = GameObject.GetComponent<Canvas>();
        return c is not null && c.IsRootCanvas ? c : null;
    }

    private RectTransform? RootCanvasTransform(out bool isRoot)
    {
        isRoot = false;
        RectTransform? t = this;
        while (t is not null)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.IsRootCanvas)
            {
                isRoot = t == this;
                return t;
            }
            t = t.Parent as RectTransform;
        }
        return null;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        Touch();
    }

    private void Touch() => LayoutVersion++;
}

public enum RectTransformAxis
{
    Horizontal,
    Vertical,
}
