/*
 * Checks which UI element a mouse or touch reaches and which events it then gets. Elements carry
 * an Image, which can be hit, and usually a Recorder, which notes the events in order. A test sets
 * the input state, steps the host so that it is processed, and compares the logs; ui.Click needs
 * no extra step. Logs are never cleared, so an exact comparison covers the whole test up to that
 * point.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Notes events in order of arrival. The click entry carries its count, so a double click shows
    /// as "click2".
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Log = [];

        public void OnPointerDown(PointerEventData e) => Log.Add("down");

        public void OnPointerUp(PointerEventData e) => Log.Add("up");

        public void OnPointerClick(PointerEventData e) => Log.Add("click" + e.ClickCount);
    }

    /// <summary>
    /// The Image makes the box hittable and the raycast flag switches that off. Anchor zero puts
    /// pos at the box's bottom-left corner, measured from the parent's.
    /// </summary>
    private static (RectTransform rt, Recorder rec) Box(Transform parent, string name, Vector2 pos, Vector2 size, bool raycast = true)
    {
        var rt = UIFixture.Element(name, parent, Vector2.Zero, pos, size);
        rt.GameObject.AddComponent<Image>().RaycastTarget = raycast;
        return (rt, rt.GameObject.AddComponent<Recorder>());
    }

    [Fact]
    public void TopMostElementGetsDownUpAndClick()
    {
        using var ui = new UIFixture();
        var (_, back) = Box(ui.Root, "back", new Vector2(0, 0), new Vector2(400, 400));
        // Covers 100 to 200 on both axes, so (150,150) lies in both boxes and (300,300) only in
        // the one behind. The later sibling is on top.
        var (_, front) = Box(ui.Root, "front", new Vector2(100, 100), new Vector2(100, 100));
        ui.Click(new Vector2(150, 150));
        Assert.Equal(["down", "up", "click1"], front.Log);
        // A covered sibling gets nothing; events are not passed on to what lies behind.
        Assert.Empty(back.Log);
        ui.Click(new Vector2(300, 300));
        Assert.Equal(["down", "up", "click1"], back.Log);
    }

    [Fact]
    public void NonTargetsInactiveObjectsAndLaterCanvasesDecideTheHit()
    {
        using var ui = new UIFixture();
        var (_, back) = Box(ui.Root, "back", Vector2.Zero, new Vector2(400, 400));
        // Both glass and hidden lie over back, but neither takes the pointer: one is no raycast
        // target, the other is inactive.
        var (glass, _) = Box(ui.Root, "glass", Vector2.Zero, new Vector2(400, 400), raycast: false);
        var (hidden, _) = Box(ui.Root, "hidden", Vector2.Zero, new Vector2(400, 400));
        hidden.GameObject.SetActive(false);
        ui.Click(new Vector2(50, 50));
        Assert.Equal(["down", "up", "click1"], back.Log);

        // a canvas with a higher sorting order is on top even when created first... or later
        var overlay = GameObject.CreateUI("overlay");
        overlay.AddComponent<Canvas>().SortingOrder = 5;
        overlay.AddComponent<CanvasScaler>();
        var (_, top) = Box(overlay.Transform, "top", Vector2.Zero, new Vector2(100, 100));
        // 10 beats the overlay's 5, so the first canvas wins although the overlay was created
        // later.
        ui.Canvas.SortingOrder = 10;
        ui.Click(new Vector2(50, 50));
        Assert.Empty(top.Log);
        // Now 0 against 5: the overlay is on top and gets the same click.
        ui.Canvas.SortingOrder = 0;
        ui.Click(new Vector2(50, 50));
        Assert.Equal(["down", "up", "click1"], top.Log);
        Assert.NotNull(glass);
    }

    [Fact]
    public void EventsBubbleToTheFirstHandlerAbove()
    {
        using var ui = new UIFixture();
        var (panel, handler) = Box(ui.Root, "panel", Vector2.Zero, new Vector2(300, 300));
        // The label covers 10 to 60 on both axes, so the click at (20,20) hits it. It has an Image
        // but no handler, so the events go up to the panel's Recorder.
        var label = UIFixture.Element("label", panel, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        label.GameObject.AddComponent<Image>();
        ui.Click(new Vector2(20, 20));
        Assert.Equal(["down", "up", "click1"], handler.Log);
    }

    [Fact]
    public void ReleasingElsewhereSendsUpButNoClick()
    {
        using var ui = new UIFixture();
        var (_, a) = Box(ui.Root, "a", Vector2.Zero, new Vector2(100, 100));
        var (_, b) = Box(ui.Root, "b", new Vector2(200, 0), new Vector2(100, 100));
        // Pressed and released by hand, because ui.Click takes a single position for both.
        ui.Input.SetMousePosition(new Vector2(50, 50));
        ui.Input.SetMouseButton(0, true);
        ui.Host.Step();
        ui.Input.SetMousePosition(new Vector2(250, 50));
        ui.Input.SetMouseButton(0, false);
        ui.Host.Step();
        // The release goes to the element that was pressed, though the pointer is over b by then.
        // A click needs both on the same element, so neither gets one.
        Assert.Equal(["down", "up"], a.Log);
        Assert.Empty(b.Log);
    }

    [Fact]
    public void RotatedElementIsHitByItsTurnedShape()
    {
        using var ui = new UIFixture();
        // Unturned, the bar covers x 440 to 840 and y 350 to 370. After the quarter turn it covers
        // x 630 to 650 and y 160 to 560, so (790,360) misses and (640,510) hits.
        var rt = UIFixture.Element("bar", ui.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 20));
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<Recorder>();
        rt.LocalRotation = MathUtil.FromEulerDegrees(0, 0, 90);
        ui.Click(new Vector2(640 + 150, 360)); // inside the unturned bar, outside the turned one
        Assert.Empty(rec.Log);
        ui.Click(new Vector2(640, 360 + 150));
        Assert.Equal(["down", "up", "click1"], rec.Log);
    }

    [Fact]
    public void ButtonClickCountsDoubleClicksAndTouchDrivesThePointer()
    {
        using var ui = new UIFixture();
        var rt = UIFixture.Element("btn", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        var rec = rt.GameObject.AddComponent<Recorder>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Click(new Vector2(10, 10));
        ui.Click(new Vector2(10, 10));
        Assert.Equal(2, clicks);
        // The second click at the same spot counts as a double click for the Recorder, while the
        // Button fires once for each of the two.
        Assert.Equal("click2", rec.Log[^1]);

        // with touch on, the mouse no longer drives the pointer: a touch does
        ui.Input.TouchSupported = true;
        ui.Click(new Vector2(10, 10));
        Assert.Equal(2, clicks);
        // The number identifies the touch and must be the same when it ends or is cancelled.
        ui.Input.BeginTouch(4, new Vector2(20, 20));
        ui.Host.Step();
        // A touch that has begun only presses the button; the click waits for its end.
        Assert.True(button.IsPressed);
        ui.Input.EndTouch(4);
        ui.Host.Step();
        Assert.Equal(3, clicks);

        // a cancelled touch releases without clicking
        ui.Input.BeginTouch(5, new Vector2(20, 20));
        ui.Host.Step();
        ui.Input.CancelTouch(5);
        ui.Host.Step();
        // The count stays at 3 and the button is no longer pressed.
        Assert.Equal(3, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void ButtonTintsItsTargetByState()
    {
        using var ui = new UIFixture();
        var rt = UIFixture.Element("btn", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 0.5f);
        var button = rt.GameObject.AddComponent<Button>();
        var colors = ColorBlock.DefaultColorBlock;
        colors.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        colors.SelectedColor = new Color(0, 1, 0, 1);
        button.Colors = colors;
        // The test assigns no target: the button picks up the Image on its own object.
        Assert.Same(image, button.TargetGraphic);
        ui.Input.SetMousePosition(new Vector2(10, 10));
        ui.Input.SetMouseButton(0, true);
        ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        // The tint multiplies the image's colour channel by channel: (1, 0, 0, 0.5) × (0.5, 0.5,
        // 0.5, 1) = (0.5, 0, 0, 0.5).
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), image.DrawColor);
        ui.Input.SetMouseButton(0, false);
        ui.Host.Step();
        // Releasing over the button leaves it selected, until a press somewhere else takes that
        // away.
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
        // pressing empty space deselects
        ui.Click(new Vector2(900, 600));
        Assert.NotEqual(SelectionState.Selected, button.CurrentSelectionState);
        button.Interactable = false;
        // The image's own alpha of 0.5 times the default disabled tint's 0.5 gives 0.25. No step
        // runs in between, so the tint follows the change at once.
        Assert.Equal(0.25f, image.DrawColor.A, 3);
    }

    [Fact]
    public void FailingHandlerIsLoggedAndOthersStillRun()
    {
        var log = new ListLog();
        // Built without UIFixture so that the host can be given its own log; the canvas therefore
        // has to be made by hand.
        using var host = new HeadlessHost(log: log);
        var canvas = GameObject.CreateUI("c");
        canvas.AddComponent<Canvas>();
        var rt = UIFixture.Element("b", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        // Throws while the click is being delivered. The Recorder on the same object must still
        // get its click, and the message must reach the log.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var rec = rt.GameObject.AddComponent<Recorder>();
        host.Runtime.Input.SetMousePosition(new Vector2(5, 5));
        host.Runtime.Input.SetMouseButton(0, true);
        host.Step();
        host.Runtime.Input.SetMouseButton(0, false);
        host.Step();
        Assert.Contains(log.Lines, l => l.Contains("boom"));
        Assert.Equal(["down", "up", "click1"], rec.Log);
    }

    /// <summary>
    /// Puts all three kinds of message in one list, so a test can search for a text without knowing
    /// by which method it was logged.
    /// </summary>
    private sealed class ListLog : ILog
    {
        public readonly List<string> Lines = [];

        public void Info(string message) => Lines.Add(message);

        public void Error(string message) => Lines.Add(message);

        public void Exception(Exception exception) => Lines.Add(exception.Message);
    }
}
