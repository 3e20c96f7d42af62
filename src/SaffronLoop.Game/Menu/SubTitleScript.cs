using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// One subtitle line: slides up from the bottom-left into the row above the lines already shown, holds,
/// then swells and fades out. When a line below it goes, it moves down a row.
/// </summary>
public sealed class SubTitleScript : Behaviour
{
    private const float Left = 0.06f;

    /// <summary>Seconds from start until the fade-out begins.</summary>
    public float TimeOut = 1.5f;

    /// <summary>Seconds of the slide-in and of the fade-out.</summary>
    public float FadeTime = 0.25f;

    public float Scale = 1f;

    private UITag? _subTitleObj;
    private float _time;
    private Vector2 _position = new(Left, Left);
    private float _rowHeight;
    private readonly List<SubTitleScript> _below = new(4);
    private readonly EventHandler _onLineDestroyed;
    private bool _started;
    private bool _raised;

    // PERF: every line that starts above this one listens to it, in the frame after it was made; a field-like event
    // would allocate a new delegate (and its list) for each of them, so the listeners go in a list made with room
    private const int ListenersReserved = 16;
    private readonly List<EventHandler> _destroyedListeners = new(ListenersReserved);

    public SubTitleScript() => _onLineDestroyed = OnLineDestroyed;

    /// <summary>Raised with the line as sender when its object is destroyed.</summary>
    public event EventHandler? OnDestroyed
    {
        add
        {
            if (value is not null)
                _destroyedListeners.Add(value);
        }
        remove
        {
            // as with a delegate: the last subscription of that handler goes
            int i = value is null ? -1 : _destroyedListeners.LastIndexOf(value);
            if (i >= 0)
                _destroyedListeners.RemoveAt(i);
        }
    }

    /// <summary>The row this line aims at, as a fraction of the canvas height from its bottom edge.</summary>
    internal float TargetY => _position.Y;

    protected override void OnEnable()
    {
        // out of sight until the start places it, so a fresh copy never flashes at the template's place
        _subTitleObj ??= GetComponent<UITag>();
        if (_subTitleObj is not null && !_started)
            Utils.SetAnchoredPosition(_subTitleObj, new Vector2(0f, 2f));
    }

    protected override void Start()
    {
        _started = true;
        _subTitleObj = GetComponent<UITag>()
            ?? throw new InvalidOperationException($"The subtitle '{GameObject.Name}' has no UITag.");
        Utils.SetAnchoredPosition(_subTitleObj, new Vector2(0f, 2f));
        _subTitleObj.SetScale(Scale);
        _rowHeight = RowHeight();

        float highest = _position.Y;
        var parent = Transform.Parent;
        if (parent is not null)
        {
            var siblings = parent.Children;
            for (int i = 0; i < siblings.Count; i++)
            {
                var line = siblings[i].GameObject.GetComponent<SubTitleScript>();
                if (line is null || !line.IsActiveAndEnabled)
                    continue;
                // a line's own removal moves nothing, so it listens only to the others
                if (line != this)
                {
                    line.OnDestroyed += _onLineDestroyed;
                    _below.Add(line);
                }
                highest = MathF.Max(highest, line._position.Y);
            }
        }
        _position = new Vector2(Left, highest + _rowHeight);
    }

    protected override void Update()
    {
        if (_subTitleObj is null)
            return;
        _time += Time.UnscaledDeltaTime;
        float t = _time;
        Utils.SetAnchoredPosition(_subTitleObj, new Vector2(_position.X, _position.Y * Math.Clamp(t / FadeTime, 0f, 1f)));
        if (t <= TimeOut)
            return;

        float s = FadeTime > 0f ? Math.Clamp((t - TimeOut) / FadeTime, 0f, 1f) : 1f;
        float alpha = 1f - s;
        _subTitleObj.SetImageAlpha(alpha);
        _subTitleObj.SetGraphicsAlpha<Text>(alpha);
        _subTitleObj.SetScale((alpha * 0.5f + 0.5f + MathF.Sin(s * MathF.PI) * 0.5f) * Scale);
        if (alpha <= 0f)
            Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _below.Count; i++)
            _below[i].OnDestroyed -= _onLineDestroyed;
        _below.Clear();
        if (_raised)
            return;
        _raised = true;
        if (_destroyedListeners.Count == 0)
            return;
        // the listeners as they were when it went, whatever they change while they hear it
        var listeners = _destroyedListeners.ToArray();
        _destroyedListeners.Clear();
        foreach (var listener in listeners)
            listener(this, EventArgs.Empty);
    }

    private void OnLineDestroyed(object? sender, EventArgs e)
    {
        if (sender is SubTitleScript gone && gone._position.Y < _position.Y)
            _position.Y -= _rowHeight;
    }

    /// <summary>The line's height as a fraction of its canvas's height.</summary>
    private float RowHeight()
    {
        var rect = GameObject.RectTransform;
        var canvas = GetComponentInParent<Canvas>(includeInactive: true)?.RectTransform;
        if (rect is null || canvas is null)
            return 0f;
        float canvasHeight = canvas.Rect.Height;
        return canvasHeight > 0f ? rect.Rect.Height / canvasHeight : 0f;
    }
}
