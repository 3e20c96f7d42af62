using SaffronLoop.Engine;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// Clicks the button on its own object when one of <see cref="keys"/> goes down while the button is shown and the
/// screen on top of the scene's menu stack is of type <see cref="whileScreenIs"/>. The end-of-game menu maps
/// confirm and back to restart and quit, so the rewind button needs keys of its own for keyboard and gamepad
/// players (the pad's d-pad arrives as the arrow keys).
/// </summary>
// with the menu stack's keys, after the snake and the game: a replay gives the commands back at that place
[ExecutionOrder(200)]
public sealed class KeyClickScript : Behaviour
{
    public KeyCode[] keys = [];

    /// <summary>The screen type that must be on top; null for any.</summary>
    public Type? whileScreenIs;

    /// <summary>
    /// Seconds of real time the button must have been shown before its keys count: a steering key pressed just
    /// as the snake dies (left is one of them) must not take a rewind the player has not even seen offered.
    /// </summary>
    public float armSeconds;

    private Button? _button;
    private float _shownFor;

    protected override void OnEnable() => _shownFor = 0f;

    protected override void Update()
    {
        bool armed = _shownFor >= armSeconds;
        _shownFor += Time.UnscaledDeltaTime;
        if (!armed || !AnyKeyDown())
            return;
        _button ??= GetComponent<Button>();
        if (_button is null || !_button.Interactable || !_button.IsActiveAndEnabled)
            return;
        if (whileScreenIs is not null)
        {
            var manager = FindObjectOfType<MenuScreenManager>();
            if (manager is null || !whileScreenIs.IsInstanceOfType(manager.ActiveScreen))
                return;
        }
        _button.OnPointerClick(new PointerEventData());
    }

    private bool AnyKeyDown()
    {
        foreach (var key in keys)
        {
            if (Input.GetKeyDown(key))
                return true;
        }
        return false;
    }
}
