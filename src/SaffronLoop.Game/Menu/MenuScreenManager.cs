using SaffronLoop.Engine;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// The scene's stack of open key-driven screens. Only the top screen hears the keys; opening a screen hides the
/// one below, closing it shows the one below again. Pointer input does not pass through here: buttons call the
/// controllers directly.
/// </summary>
// after the game's frame step, as the frame order has it; each key asks for the top afresh
[ExecutionOrder(200)]
public sealed class MenuScreenManager : Behaviour
{
    private readonly List<IActiveScreen> _activeScreens = [];

    /// <summary>The scene's manager, looked up on every access (scenes come and go).</summary>
    public static MenuScreenManager Instance =>
        FindObjectOfType<MenuScreenManager>()
        ?? throw new InvalidOperationException("There is no active MenuScreenManager in the loaded scenes.");

    /// <summary>The top of the stack, or a throw-away <see cref="EmptyScreen"/> when the stack is empty.</summary>
    public IActiveScreen ActiveScreen => _activeScreens.Count > 0 ? _activeScreens[^1] : new EmptyScreen();

    /// <summary>Screens open now, the top last (a copy).</summary>
    internal IReadOnlyList<IActiveScreen> Screens => [.. _activeScreens];

    /// <summary>Hides the current top, pushes <paramref name="screen"/> and shows it.</summary>
    public static void Open(IActiveScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        Instance.OpenScreen(screen);
    }

    /// <summary>Pushes a screen that ignores every key, so the menus below stay still (while an ad plays).</summary>
    public static void OpenEmpty() => Open(new EmptyScreen());

    /// <summary>Hides and removes the top and shows the one below; nothing on an empty stack.</summary>
    public static void CloseActive() => Instance.CloseTop();

    /// <summary>
    /// Closes the top when it is <paramref name="expected"/> (or when none is given); a screen that is not on top
    /// is a caller's mistake and changes nothing.
    /// </summary>
    public static void CloseActive(IActiveScreen? expected)
    {
        var manager = Instance;
        if (expected is not null && (manager._activeScreens.Count == 0 || !ReferenceEquals(manager._activeScreens[^1], expected)))
            throw new InvalidOperationException($"Cannot close {expected.GetType().Name}: it is not the active screen.");
        manager.CloseTop();
    }

    /// <summary>Drops the whole stack without hiding anything, then opens <paramref name="screen"/>; null is ignored.</summary>
    public static void SetRootScreen(IActiveScreen? screen)
    {
        if (screen is null)
            return;
        var manager = Instance;
        manager._activeScreens.Clear();
        manager.OpenScreen(screen);
    }

    private void OpenScreen(IActiveScreen screen)
    {
        ActiveScreen.Hide();
        _activeScreens.Add(screen);
        screen.Show();
    }

    private void CloseTop()
    {
        if (_activeScreens.Count == 0)
            return;
        var top = _activeScreens[^1];
        top.Hide();
        // the top may have changed the stack from its Hide; remove the screen itself, not whatever is last now
        int i = _activeScreens.LastIndexOf(top);
        if (i >= 0)
            _activeScreens.RemoveAt(i);
        ActiveScreen.Show();
    }

    protected override void Update()
    {
        // each key asks for the top again, so a screen opened or closed by an earlier key hears the later ones
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1) || Input.GetKeyDown(KeyCode.JoystickStart))
            Top()?.OnBack();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.JoystickButton0))
            Top()?.OnEnter();
        if (Input.GetKeyDown(KeyCode.LeftArrow))
            Top()?.OnLeft();
        if (Input.GetKeyDown(KeyCode.RightArrow))
            Top()?.OnRight();
    }

    // an empty stack ignores the keys; no throw-away screen is made for them (no garbage in the frame loop)
    private IActiveScreen? Top() => _activeScreens.Count > 0 ? _activeScreens[^1] : null;

    /// <summary>A screen that does nothing: the top of an empty stack, or a key-blocker pushed by <see cref="OpenEmpty"/>.</summary>
    public sealed class EmptyScreen : IActiveScreen
    {
        public void OnEnter()
        {
        }

        public void OnBack()
        {
        }

        public void OnLeft()
        {
        }

        public void OnRight()
        {
        }

        public void Show()
        {
        }

        public void Hide()
        {
        }
    }
}
