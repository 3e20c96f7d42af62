/*
 * Checks the menu screen stack through journals: fake screens write down each call they get, and
 * the tests compare the exact sequence. The stack is changed by static calls that need a manager
 * in the scene, so a test first makes a host, then a manager, then opens screens. Key tests clear
 * the journal after this setup, so only what the keys caused is compared. The last test is apart
 * from the stack and follows a button held by the pointer.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Menu;

namespace SaffronLoop.Game.Tests.Menu;

public class MenuScreenManagerTests
{
    /// <summary>Writes every call it gets into a shared journal as "name.Call".</summary>
    private sealed class Screen(string name, List<string> journal) : IActiveScreen
    {
        /// <summary>
        /// Optional reactions, run after the call is journalled, so whatever they cause appears
        /// behind it in the list.
        /// </summary>
        public Action? Enter, Back;

        public void OnEnter()
        {
            journal.Add(name + ".Enter");
            Enter?.Invoke();
        }

        public void OnBack()
        {
            journal.Add(name + ".Back");
            Back?.Invoke();
        }

        public void OnLeft() => journal.Add(name + ".Left");

        public void OnRight() => journal.Add(name + ".Right");

        public void Show() => journal.Add(name + ".Show");

        public void Hide() => journal.Add(name + ".Hide");
    }

    /// <summary>
    /// The static calls find this component by themselves, so a test that only sends keys may drop
    /// the result.
    /// </summary>
    private static MenuScreenManager Manager() => new GameObject("menus").AddComponent<MenuScreenManager>();

    /// <summary>
    /// All keys go down before the single step, so the manager sees them in the same frame. The
    /// second step lets it see them released.
    /// </summary>
    private static void Press(HeadlessHost host, params KeyCode[] keys)
    {
        foreach (var k in keys)
            host.Runtime.Input.PressKey(k);
        host.Step();
        foreach (var k in keys)
            host.Runtime.Input.ReleaseKey(k);
        host.Step();
    }

    /// <summary>
    /// The journal fixes the order on both ways: the old top is hidden before the new one is shown,
    /// and on closing the leaving screen is hidden before the one below comes back. Passing the
    /// screen to CloseActive names the one expected on top.
    /// </summary>
    [Fact]
    public void OpenHidesTheTopAndCloseShowsTheOneBelow()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var manager = Manager();
        var root = new Screen("root", journal);
        var pause = new Screen("pause", journal);

        MenuScreenManager.SetRootScreen(root);
        MenuScreenManager.Open(pause);
        Assert.Same(pause, manager.ActiveScreen);
        MenuScreenManager.CloseActive(pause);
        Assert.Same(root, manager.ActiveScreen);
        Assert.Equal(["root.Show", "root.Hide", "pause.Show", "pause.Hide", "root.Show"], journal);

        // the last screen closed leaves an empty stack whose stand-in top does nothing and is not kept
        MenuScreenManager.CloseActive();
        Assert.IsType<MenuScreenManager.EmptyScreen>(manager.ActiveScreen);
        Assert.NotSame(manager.ActiveScreen, manager.ActiveScreen);
        Assert.Empty(manager.Screens);
        // Closing with nothing open is allowed and leaves the stack empty.
        MenuScreenManager.CloseActive();
        Assert.Empty(manager.Screens);
    }

    /// <summary>
    /// A new root replaces the whole stack, here a and b, and neither gets a Hide call. A null root
    /// leaves the stack as it was, with b still on top.
    /// </summary>
    [Fact]
    public void SetRootScreenDropsTheStackWithoutHidingAndIgnoresNull()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var manager = Manager();
        var a = new Screen("a", journal);
        var b = new Screen("b", journal);
        MenuScreenManager.Open(a);
        MenuScreenManager.Open(b);
        // Drops the Show and Hide calls from opening a and b, so the list below holds only what
        // SetRootScreen does.
        journal.Clear();

        MenuScreenManager.SetRootScreen(null);
        Assert.Same(b, manager.ActiveScreen);
        var root = new Screen("root", journal);
        MenuScreenManager.SetRootScreen(root);
        Assert.Equal(["root.Show"], journal);
        Assert.Equal([root], manager.Screens);
    }

    [Fact]
    public void ClosingAScreenThatIsNotOnTopFailsAndChangesNothing()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var manager = Manager();
        var root = new Screen("root", journal);
        var top = new Screen("top", journal);

        // on an empty stack any given screen is the wrong one; none given is no error
        Assert.Throws<InvalidOperationException>(() => MenuScreenManager.CloseActive(root));
        // This is the overload that takes a screen, called with null: it makes no claim about the
        // top, so the empty stack is accepted.
        MenuScreenManager.CloseActive(null);

        MenuScreenManager.SetRootScreen(root);
        MenuScreenManager.Open(top);
        journal.Clear();
        // The check comes before any Hide or Show. That is why the journal stays empty and both
        // screens keep their places after the exception.
        Assert.Throws<InvalidOperationException>(() => MenuScreenManager.CloseActive(root));
        Assert.Empty(journal);
        Assert.Equal([root, top], manager.Screens);
    }

    [Fact]
    public void WithoutAManagerEveryOperationFails()
    {
        using var host = new HeadlessHost();
        var screen = new Screen("s", []);
        // A bare method name given as an Action binds to the overload without parameters, so
        // closing is covered both with and without a screen.
        Action[] calls =
        [
            () => _ = MenuScreenManager.Instance,
            () => MenuScreenManager.Open(screen),
            MenuScreenManager.OpenEmpty,
            MenuScreenManager.CloseActive,
            () => MenuScreenManager.CloseActive(screen),
            () => MenuScreenManager.SetRootScreen(screen),
        ];
        foreach (var call in calls)
            Assert.Throws<InvalidOperationException>(call);
    }

    /// <summary>
    /// Each row holds the keys pressed together and the calls expected from them. A call that
    /// reached the lower screen would be written as "below." and fail the row.
    /// </summary>
    public static TheoryData<KeyCode[], string[]> KeyCases => new()
    {
        { [KeyCode.Escape], ["top.Back"] },
        { [KeyCode.Return], ["top.Enter"] },
        { [KeyCode.LeftArrow], ["top.Left"] },
        { [KeyCode.RightArrow], ["top.Right"] },
        // the gamepad: A confirms, B and Start go back (its d-pad and stick arrive as the arrows)
        { [KeyCode.JoystickButton0], ["top.Enter"] },
        { [KeyCode.JoystickButton1], ["top.Back"] },
        { [KeyCode.JoystickStart], ["top.Back"] },
        // every key in one frame: in the fixed order back, confirm, left, right
        { [KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.Return, KeyCode.Escape], ["top.Back", "top.Enter", "top.Left", "top.Right"] },
        // no other key, and no up or down
        { [KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Space, KeyCode.Backspace], [] },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void KeysGoToTheTopScreenOnlyOncePerPress(KeyCode[] keys, string[] expected)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // The manager must exist before Open, which throws without one.
        Manager();
        MenuScreenManager.Open(new Screen("below", journal));
        MenuScreenManager.Open(new Screen("top", journal));
        host.Step();
        journal.Clear();

        foreach (var k in keys)
            host.Runtime.Input.PressKey(k);
        // held for three frames: one call per press, no repeat
        host.Step(3);
        foreach (var k in keys)
            host.Runtime.Input.ReleaseKey(k);
        // The frame after the release is part of the check: letting go of a key must not add a
        // call.
        host.Step();
        Assert.Equal(expected, journal);
    }

    /// <summary>
    /// The top screen is looked up again for each key, not once per frame. Back is handled first
    /// and closes the dialog, so the confirm of the same frame finds root on top and lands there.
    /// </summary>
    [Fact]
    public void BackAndConfirmInOneFrameReachTheScreenBelowWhenBackClosedTheTop()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Manager();
        var root = new Screen("root", journal);
        var dialog = new Screen("dialog", journal);
        dialog.Back = () => MenuScreenManager.CloseActive(dialog);
        MenuScreenManager.SetRootScreen(root);
        MenuScreenManager.Open(dialog);
        journal.Clear();

        Press(host, KeyCode.Escape, KeyCode.Return);
        Assert.Equal(["dialog.Back", "dialog.Hide", "root.Show", "root.Enter"], journal);
    }

    /// <summary>
    /// The same rule in the other direction: confirm comes before the arrows, so the screen opened
    /// by root.Enter is already on top when the left arrow is handed out.
    /// </summary>
    [Fact]
    public void ConfirmThatOpensAScreenSendsTheSameFramesArrowsToIt()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Manager();
        var root = new Screen("root", journal);
        var options = new Screen("options", journal);
        root.Enter = () => MenuScreenManager.Open(options);
        MenuScreenManager.SetRootScreen(root);
        journal.Clear();

        Press(host, KeyCode.Return, KeyCode.LeftArrow);
        Assert.Equal(["root.Enter", "root.Hide", "options.Show", "options.Left"], journal);
    }

    [Fact]
    public void AnEmptyScreenSwallowsKeysUntilClosedAndAnEmptyStackIgnoresThem()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var manager = Manager();
        // No screen is open yet, so this only has to pass without an exception.
        Press(host, KeyCode.Escape, KeyCode.Return, KeyCode.LeftArrow, KeyCode.RightArrow);

        var root = new Screen("root", journal);
        MenuScreenManager.SetRootScreen(root);
        MenuScreenManager.OpenEmpty();
        Assert.IsType<MenuScreenManager.EmptyScreen>(manager.ActiveScreen);
        // Forgets the calls made while root was set and covered, so an empty journal below means
        // that no key reached root.
        journal.Clear();
        Press(host, KeyCode.Escape, KeyCode.Return, KeyCode.LeftArrow, KeyCode.RightArrow);
        Assert.Empty(journal);

        MenuScreenManager.CloseActive();
        Press(host, KeyCode.Return);
        // root.Show comes from closing the empty screen, root.Enter from the key. The four keys
        // swallowed earlier are not delivered afterwards.
        Assert.Equal(["root.Show", "root.Enter"], journal);
    }

    [Fact]
    public void PressedHandlerIsHeldFromPointerDownToPointerUp()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var button = GameObject.CreateUI("rewind", canvas.Transform);
        var rect = button.RectTransform!;
        // With both anchors on the centre point, SizeDelta is the full size: a rectangle of 200 by
        // 100 around the middle, which (640, 360) hits and (10, 10) misses.
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.SizeDelta = new System.Numerics.Vector2(200f, 100f);
        button.AddComponent<Image>();
        var handler = button.AddComponent<PressedHandler>();
        var input = host.Runtime.Input;
        host.Step();

        // a press beside the button does nothing; one on it holds until the button goes up, wherever
        input.SetMousePosition(new System.Numerics.Vector2(10f, 10f));
        input.SetMouseButton(0, true);
        host.Step();
        Assert.False(handler.IsPressed);
        // The button must go up before the pointer moves, otherwise the next part would be a drag
        // onto the button and not a fresh press.
        input.SetMouseButton(0, false);
        host.Step();

        input.SetMousePosition(new System.Numerics.Vector2(640f, 360f));
        input.SetMouseButton(0, true);
        host.Step(3);
        Assert.True(handler.IsPressed);
        // Leaves the button's area while the mouse button is still down. Only the release further
        // below may end the hold.
        input.SetMousePosition(new System.Numerics.Vector2(10f, 10f));
        host.Step();
        Assert.True(handler.IsPressed);
        input.SetMouseButton(0, false);
        host.Step();
        Assert.False(handler.IsPressed);
    }
}
