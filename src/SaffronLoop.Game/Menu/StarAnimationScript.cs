using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// A star (or a text) that waits at half opacity and, once told to appear, hops up 4 units and back while
/// it turns fully opaque. Runs on game time.
/// </summary>
public sealed class StarAnimationScript : Behaviour
{
    /// <summary>Progress of the hop per second.</summary>
    public float AnimationSpeed = 2f;

    private float _appear;
    private Vector2 _anchor;
    private Color _color;
    private Image? _image;
    private Text? _text;
    private RectTransform? _rect;

    /// <summary>The hop has been triggered.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>Starts (or restarts) the hop.</summary>
    public void Appear()
    {
        IsVisible = true;
        _appear = 0f;
    }

    protected override void Start()
    {
        _rect = GameObject.RectTransform;
        if (_rect is not null)
            _anchor = _rect.AnchoredPosition;
        _image = GetComponent<Image>();
        _text = GetComponent<Text>();
        if (_image is not null)
        {
            _color = _image.Color;
            _image.Color = Utils.WithAlpha(_color, 0.5f);
        }
        if (_text is not null)
        {
            // the text's colour wins over the image's
            _color = _text.Color;
            _text.Color = Utils.WithAlpha(_color, 0.5f);
        }
    }

    protected override void Update()
    {
        if (!IsVisible || _appear >= 1f)
            return;
        _appear = MathF.Min(_appear + Time.DeltaTime * AnimationSpeed, 1f);
        if (_rect is not null)
            _rect.AnchoredPosition = new Vector2(_anchor.X, _anchor.Y + MathF.Sin(_appear * MathF.PI) * 4f);
        var color = Utils.WithAlpha(_color, _appear * 0.5f + 0.5f);
        if (_image is not null)
            _image.Color = color;
        if (_text is not null)
            _text.Color = color;
    }
}
