/*
 * Checks how raw events become per-frame input. Presses, touches and text are fed into the
 * runtime's InputState between steps, each host.Step runs one frame, and the static Input and
 * Screen classes are then read as game code would read them. The common rule is that every change
 * must be visible for at least one frame: events that arrive too close together are spread over
 * later frames instead of being lost.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.Input;

using Input = SaffronLoop.Engine.Input;

public class InputStateTests
{
    /// <summary>
    /// Records what a behaviour sees in its Update, one entry per frame. An entry has three places,
    /// down, held and up, so "DH-" is the frame of the press and "--U" the frame of the release.
    /// </summary>
    private sealed class KeyProbe : Behaviour
    {
        public readonly List<string> Seen = [];

        protected internal override void Update() =>
            Seen.Add($"{(Input.GetKeyDown(KeyCode.LeftArrow) ? "D" : "-")}{(Input.GetKey(KeyCode.LeftArrow) ? "H" : "-")}{(Input.GetKeyUp(KeyCode.LeftArrow) ? "U" : "-")}");
    }

    [Fact]
    public void KeyReadsDownOnceThenHeldThenUp()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<KeyProbe>();
        var input = host.Runtime.Input;
        host.Step();
        input.PressKey(KeyCode.LeftArrow);
        host.Step(3);
        input.ReleaseKey(KeyCode.LeftArrow);
        host.Step(2);
        // One entry per step: 1 before the press, 3 with the key held, 2 after the release. Down
        // and up each show once.
        Assert.Equal(["---", "DH-", "-H-", "-H-", "--U", "---"], probe.Seen);
    }

    [Fact]
    public void TapShorterThanAFrameIsNotLost()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("p").AddComponent<KeyProbe>();
        var input = host.Runtime.Input;
        input.PressKey(KeyCode.LeftArrow);
        input.ReleaseKey(KeyCode.LeftArrow);
        host.Step(3);
        // Both events precede the first step, yet the release is held back a frame so that the
        // press can be seen.
        Assert.Equal(["DH-", "--U", "---"], probe.Seen);
    }

    [Fact]
    public void TouchPhasesFollowTheFinger()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        var phases = new List<string>();
        // Steps one frame and writes each touch as "finger:phase@x", joined by commas; a frame
        // without touches gives an empty string.
        void Frame()
        {
            host.Step();
            var parts = new List<string>();
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.X}");
            }
            phases.Add(string.Join(",", parts));
        }

        input.BeginTouch(0, new Vector2(10, 20));
        Frame();
        Frame();
        input.MoveTouch(0, new Vector2(15, 20));
        input.BeginTouch(1, new Vector2(900, 50));
        Frame();
        // Lifted and cancelled fingers are still listed for one frame, at their last position, and
        // are gone in the next.
        input.EndTouch(0);
        input.CancelTouch(1);
        Frame();
        Frame();

        Assert.Equal(
            ["0:Began@10", "0:Stationary@10", "0:Moved@15,1:Began@900", "0:Ended@15,1:Canceled@900", ""],
            phases);
    }

    [Fact]
    public void TouchThatBeganAndEndedBetweenFramesShowsBothPhases()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        input.BeginTouch(3, new Vector2(5, 5));
        input.EndTouch(3);
        host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        // the same finger touching again before its end was seen waits until the end has been reported
        input.BeginTouch(3, new Vector2(7, 7));
        host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(7, 7), Input.GetTouch(0).Position);
        // One touch is active, so index 1 is just past the end and throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Fact]
    public void TypedTextLastsOneFrameAndSkipsControlCharacters()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        // The backspace is dropped like any other control character and does not erase the "b"
        // before it, so "abc" remains.
        input.AddText("ab\bc\n");
        host.Step();
        Assert.Equal("abc", Input.InputString);
        host.Step();
        Assert.Equal(string.Empty, Input.InputString);
    }

    [Fact]
    public void ReleaseAllReleasesHeldKeysButtonsAndTouches()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        input.PressKey(KeyCode.Space);
        input.SetMouseButton(0, true);
        input.BeginTouch(0, Vector2.One);
        // This step makes the key, button and touch count as held before they are let go. The
        // touch then ends as Canceled, not Ended, so a game can tell it from a lifted finger.
        host.Step();
        input.ReleaseAll();
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
        host.Step();
        Assert.False(Input.AnyKey);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void ScreenSizeComesFromTheState()
    {
        using var host = new HeadlessHost();
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        host.Runtime.Input.SetScreenSize(800, 600);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        // A size of zero is refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Input.SetScreenSize(0, 600));
    }
}
