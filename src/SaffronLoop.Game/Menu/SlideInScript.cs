using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// Keeps a menu box out of sight below its place for a moment each time its panel opens, then slides it up
/// there: the end-of-game box would otherwise cover the head in the rock (the camera keeps the head in the
/// middle) in the very frame of the death. Runs on real time; the box's keys work all along.
/// </summary>
public sealed class SlideInScript : Behaviour
{
    /// <summary>Seconds the box waits out of sight after its panel opens.</summary>
    public float HoldSeconds = 0.5f;

    /// <summary>Seconds of the slide up to its place.</summary>
    public float SlideSeconds = 0.3f;

    /// <summary>Canvas units below its place where the box waits (more than a canvas height: out of sight).</summary>
    public float Drop = 720f;

    private Vector2 _place;
    private bool _hasPlace;
    private float _time;

    /// <summary>The box stands where it was laid out.</summary>
    internal bool IsInPlace => _hasPlace && _time >= HoldSeconds + SlideSeconds;

    protected override void OnEnable()
    {
        var rect = GameObject.RectTransform;
        if (rect is null)
            return;
        if (!_hasPlace)
        {
            _place = rect.AnchoredPosition;
            _hasPlace = true;
        }
        _time = 0f;
        Place(rect, 0f);
    }

    protected override void Update()
    {
        var rect = GameObject.RectTransform;
        if (rect is null || !_hasPlace || IsInPlace)
            return;
        _time += Time.UnscaledDeltaTime;
        float f = SlideSeconds > 0f ? Math.Clamp((_time - HoldSeconds) / SlideSeconds, 0f, 1f) : (_time >= HoldSeconds ? 1f : 0f);
        // eased out: fast from below, settling softly
        float g = 1f - f;
        Place(rect, 1f - g * g * g);
    }

    private void Place(RectTransform rect, float f) => rect.AnchoredPosition = _place - new Vector2(0f, Drop * (1f - f));
}
