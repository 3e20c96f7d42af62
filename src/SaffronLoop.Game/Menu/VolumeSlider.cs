using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// A horizontal level from 0 to 1 on the options screen: press on the bar and drag; the fill follows the
/// pointer and <see cref="OnValueChanged"/> reports each change (the caller persists it).
/// </summary>
public sealed class VolumeSlider : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The fill, anchored at the bar's left edge; its width shows the value.</summary>
    public RectTransform? Fill;

    /// <summary>Shows the value in percent, may be absent.</summary>
    public Text? ValueText;

    private float _value = 1f;
    private bool _dragging;
    private int _shownPercent = -1;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => SetValue(value, notify: false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _dragging = true;
        Follow(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => _dragging = false;

    protected override void Start() => Show();

    protected override void Update()
    {
        if (_dragging && Input.GetMouseButton(0))
            Follow(Input.MousePosition);
        else
            _dragging = false;
    }

    /// <summary>The value under <paramref name="screenPoint"/> (pixels from the bottom-left) on the bar.</summary>
    internal void Follow(Vector2 screenPoint)
    {
        var rect = GameObject.RectTransform;
        if (rect is null)
            return;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(corners);
        float left = corners[0].X, right = corners[2].X;
        if (right - left < 1f)
            return;
        SetValue((screenPoint.X - left) / (right - left), notify: true);
    }

    private void SetValue(float value, bool notify)
    {
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        bool changed = v != _value;
        _value = v;
        Show();
        if (changed && notify)
            OnValueChanged.Invoke(v);
    }

    private void Show()
    {
        if (Fill is not null && Fill.Parent is RectTransform bar)
            Fill.SizeDelta = new Vector2(bar.Rect.Width * _value, Fill.SizeDelta.Y);
        int percent = (int)MathF.Round(_value * 100f);
        // the text changes only with the whole percent (no garbage while dragging within one)
        if (ValueText is not null && percent != _shownPercent)
        {
            _shownPercent = percent;
            ValueText.Value = percent.ToString(CultureInfo.InvariantCulture) + " %";
        }
    }
}
