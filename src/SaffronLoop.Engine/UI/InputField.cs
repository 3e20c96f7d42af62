namespace SaffronLoop.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; typed text is appended, Backspace removes the last character,
/// Return (or a click elsewhere) finishes and raises <see cref="OnEndEdit"/>, Escape finishes and restores
/// the text from before the edit. The shown text is <see cref="TextComponent"/>; <see cref="Placeholder"/>
/// shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    [SerializeField]
    private string _text = string.Empty;
    private string _textBeforeEdit = string.Empty;
    private bool _focused;
    private double _caretStart;
    private bool _caretShown;

    [field: SerializeField]
    public Text? TextComponent { get; set; }

    [field: SerializeField]
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    [field: SerializeField]
    public int CharacterLimit { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    public void ActivateInputField()
    {
        if (_focused || !Interactable || !IsActiveAndEnabled)
            return;
        _focused = true;
        _textBeforeEdit = _text;
        _caretStart = Runtime.Current.Time.UnscaledTime;
        if (!ReferenceEquals(EventSystem.CurrentSelectedGameObject, GameObject))
            Select();
        Refresh();
    }

    public void DeactivateInputField() => EndEdit(restore: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable)
            ActivateInputField();
    }

    internal override void OnDeselectInternal()
    {
        base.OnDeselectInternal();
        EndEdit(restore: false);
    }

    protected internal override void Start() => Refresh();

    protected internal override void OnDisable()
    {
        EndEdit(restore: false);
        base.OnDisable();
    }

    protected internal override void Update()
    {
        if (!_focused)
            return;
        var input = Runtime.Current.Input;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            EndEdit(restore: true);
            return;
        }
        string typed = input.InputString;
        string next = _text;
        if (input.GetKeyDown(KeyCode.Backspace) && next.Length > 0)
        {
            // a surrogate pair goes as one character
            int cut = next.Length >= 2 && char.IsLowSurrogate(next[^1]) && char.IsHighSurrogate(next[^2]) ? 2 : 1;
            next = next[..^cut];
        }
        if (typed.Length > 0)
            next += typed;
        if (CharacterLimit > 0 && next.Length > CharacterLimit)
            next = next[..CharacterLimit];
        if (!ReferenceEquals(next, _text))
            SetText(next, notify: true);
        if (input.GetKeyDown(KeyCode.Return))
        {
            EndEdit(restore: false);
            return;
        }
        // caret blinks twice a second; the text is rebuilt only when it turns
        bool caret = ((int)((Runtime.Current.Time.UnscaledTime - _caretStart) * 2) & 1) == 0;
        if (caret != _caretShown)
            Refresh();
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (string.Equals(value, _text, StringComparison.Ordinal))
            return;
        _text = value;
        Refresh();
        if (notify)
            OnValueChanged.Invoke(_text);
    }

    private void EndEdit(bool restore)
    {
        if (!_focused)
            return;
        _focused = false;
        if (restore)
            SetText(_textBeforeEdit, notify: true);
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    private void Refresh()
    {
        _caretShown = _focused && ((int)((Runtime.Current.Time.UnscaledTime - _caretStart) * 2) & 1) == 0;
        if (TextComponent is not null)
        {
            TextComponent.SupportRichText = false;
            TextComponent.Value = _caretShown ? _text + "|" : _text;
        }
        if (Placeholder is not null)
            Placeholder.Enabled = _text.Length == 0 && !_focused;
    }
}
