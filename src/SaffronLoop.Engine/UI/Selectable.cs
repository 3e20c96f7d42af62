/*
 * Supplies listener lists and the press, hover and selection behaviour of UI elements. In
 * Selectable, pointer and selection callbacks only set flags; CurrentSelectionState reduces those
 * flags to one state, and ApplyState writes that state's colour to the target graphic. Whatever
 * changes a flag, the colours or the target must call ApplyState afterwards, because nothing here
 * polls for changes. Button adds a click handler that runs its listeners through UIEvent, which
 * iterates over an array copy so that listeners can edit the list during a call.
 */
namespace SaffronLoop.Engine;

/// <summary>A list of parameterless listeners, called in the order they were added.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new(2);
    /// <summary>
    /// Array that Invoke walks, copied from _listeners only when _dirty is set, so repeated calls
    /// with an unchanged list allocate nothing.
    /// </summary>
    private Action[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        // Removes the first equal entry only: a listener added twice is called twice and needs two
        // removals.
        if (_listeners.Remove(listener))
            _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>Calls every listener; listeners added or removed meanwhile take effect from the next call.</summary>
    public void Invoke()
    {
        // A nested Invoke may replace _snapshot here, yet the outer loop keeps walking the array
        // it started with. With A and B listed, if A removes B, B still runs this time and is
        // skipped from the next call.
        if (_dirty)
        {
            _snapshot = [.. _listeners];
            _dirty = false;
        }
        foreach (var l in _snapshot)
            l();
    }
}

/// <summary>A list of listeners that take one value.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new(2);
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener))
            _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>
    /// An exception from a listener leaves this method at once, so the listeners after it are not
    /// called.
    /// </summary>
    public void Invoke(T value)
    {
        if (_dirty)
        {
            _snapshot = [.. _listeners];
            _dirty = false;
        }
        foreach (var l in _snapshot)
            l(value);
    }
}

/// <summary>Tints of a selectable's target graphic per state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;

    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// A UI element the player can press and select. Its <see cref="TargetGraphic"/> is tinted by the colour of
/// its state (the tint multiplies the graphic's own colour, so code that sets the colour keeps control).
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField]
    private bool _interactable = true;
    private bool _pressed;
    private bool _hovered;
    private bool _selected;
    [SerializeField]
    private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    [SerializeField]
    private Graphic? _targetGraphic;

    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            // The outgoing graphic goes back to a neutral white tint; otherwise it would keep the
            // colour of the last state, as nothing here updates it any more.
            if (_targetGraphic is not null && !ReferenceEquals(_targetGraphic, value))
                _targetGraphic.TransitionTint = Color.White;
            _targetGraphic = value;
            ApplyState();
        }
    }

    /// <summary>
    /// ColorBlock is a struct, so the getter returns a copy: change the copy and assign it back,
    /// which also refreshes the tint.
    /// </summary>
    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyState();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    public bool IsPressed => _pressed;

    public bool IsSelected => _selected;

    /// <summary>
    /// The first match wins, so order is priority. An element that is pressed, selected and hovered
    /// reports Pressed; on release it reports Selected, and Highlighted only once it is deselected.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !_interactable ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Makes this the selected object of the UI.</summary>
    public void Select() => EventSystem.SetSelectedGameObject(GameObject);

    protected internal override void Awake()
    {
        // the image on the same object is the usual target
        _targetGraphic ??= GetComponent<Graphic>();
        ApplyState();
    }

    /// <summary>
    /// Clears press and hover so the element does not come back showing them; _selected is kept.
    /// </summary>
    protected internal override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable)
            return;
        _pressed = true;
        ApplyState();
    }

    /// <summary>
    /// Unlike the press, the release is not gated on _interactable, so a press still ends if the
    /// element became non-interactable while held.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyState();
    }

    /// <summary>
    /// Hover is recorded even while non-interactable, so turning Interactable on under the pointer
    /// shows Highlighted straight away.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyState();
    }

    /// <summary>
    /// _selected turns true only here; Select() merely hands the GameObject to EventSystem.
    /// </summary>
    internal virtual void OnSelectInternal()
    {
        _selected = true;
        ApplyState();
    }

    internal virtual void OnDeselectInternal()
    {
        _selected = false;
        ApplyState();
    }

    private void ApplyState()
    {
        // Without a usable graphic only the tint is skipped; the flags and CurrentSelectionState
        // stay correct.
        if (_targetGraphic is null || _targetGraphic.IsDestroyed)
            return;
        _targetGraphic.TransitionTint = CurrentSelectionState switch
        {
            SelectionState.Disabled => _colors.DisabledColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Highlighted => _colors.HighlightedColor,
            _ => _colors.NormalColor,
        };
    }
}

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked (pressed and released over it).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        // A throwing listener is logged rather than passed to the caller, but it ends this Invoke,
        // so later listeners miss the click.
        try
        {
            OnClick.Invoke();
        }
        catch (Exception e)
        {
            Runtime.Current.Log.Exception(e);
        }
    }
}
