namespace SaffronLoop.Engine;

/// <summary>
/// Something a canvas draws in its element's rectangle: an image or a text. Colour and alpha changes only
/// store the value (the next draw uses it): no layout is redone and nothing is allocated.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField]
    private Color _color = Color.White;

    public virtual Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether pointer events can land on this graphic (the top-most target under the pointer wins).</summary>
    [field: SerializeField]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplier set by a button's colour transition; the drawn colour is <see cref="Color"/> × this.</summary>
    internal Color TransitionTint { get; set; } = Color.White;

    public RectTransform RectTransform => GameObject.RectTransform
        ?? throw new InvalidOperationException($"'{GameObject.Name}' is not a UI object (GameObject.CreateUI).");

    /// <summary>The nearest canvas at or above this element.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Sets the transition tint at once (buttons call it; fades are the caller's).</summary>
    public void CrossFadeColor(Color target) => TransitionTint = target;

    internal Color DrawColor => _color * TransitionTint;
}

public enum ImageType
{
    Simple,

    /// <summary>Nine-slice: the sprite's borders keep their size, the centre and edges stretch.</summary>
    Sliced,
}

/// <summary>
/// A sprite, or a whole texture, or a plain colour when there is neither, filling the element's rectangle.
/// </summary>
public sealed class Image : Graphic
{
    [field: SerializeField]
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// A texture shown instead of the sprite while it is set and alive: one made in code, or a render texture a
    /// camera draws into (shown upright, as every texture's rows run from the bottom). Simple only: no borders.
    /// </summary>
    [field: SerializeField]
    public Texture? Texture { get; set; }

    /// <summary>The part of <see cref="Texture"/> shown, in texture coordinates (0..1, v from the bottom).</summary>
    [field: SerializeField]
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    [field: SerializeField]
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Keeps the sprite's width to height ratio inside the rectangle (Simple only).</summary>
    [field: SerializeField]
    public bool PreserveAspect { get; set; }

    /// <summary>Whether a sliced image draws its centre.</summary>
    [field: SerializeField]
    public bool FillCenter { get; set; } = true;

    /// <summary>Sprite pixels per canvas unit for the sliced borders (1: a 10-pixel border is 10 units wide).</summary>
    [field: SerializeField]
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Swaps sprites without touching anything else (sprite animations).</summary>
    public void SetSprite(Sprite? sprite) => Sprite = sprite;

    /// <summary>
    /// What a draw shows: the live <see cref="Texture"/> with the pixels of <see cref="UvRect"/>, else the live
    /// sprite's texture and rectangle (pixels from the texture's bottom-left); false draws the plain colour.
    /// </summary>
    internal bool TryGetDrawSource(out Texture texture, out Rect pixels)
    {
        if (Texture is { IsDestroyed: false } t)
        {
            var uv = UvRect;
            texture = t;
            pixels = new Rect(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
            return true;
        }
        if (Sprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed)
        {
            texture = s.Texture;
            pixels = s.Rect;
            return true;
        }
        texture = null!;
        pixels = default;
        return false;
    }
}
