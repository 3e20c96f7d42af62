/*
 * Feeds RaylibInput.ApplyKeys the two things a poll delivers, which keys are held now and which
 * presses raylib queued, and steps a headless host to see what the game reads. The held array is
 * indexed by KeyCode, while the queue holds raylib's own key numbers, which ToKeyCode translates.
 * A press may appear in the queue alone or in both, and must count once either way.
 */
using Raylib_cs;

namespace SaffronLoop.Engine.Tests.Input;

/// <summary>The part of the window's input poll that needs no window: raylib's queued key presses into the state.</summary>
public class RaylibInputTests
{
    /// <summary>
    /// Sized so that JoystickButton0 is the last valid index. It is shared between tests and must
    /// stay all false; a test that holds a key makes its own array.
    /// </summary>
    private static readonly bool[] s_noneHeld = new bool[(int)KeyCode.JoystickButton0 + 1];

    private static string Read(InputState input, KeyCode code) =>
        $"{(input.GetKeyDown(code) ? "D" : "-")}{(input.GetKey(code) ? "H" : "-")}{(input.GetKeyUp(code) ? "U" : "-")}";

    [Theory]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.Return)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.F3, KeyCode.F3)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    public void TapInsideOnePollReadsPressedThenReleased(KeyboardKey key, KeyCode code)
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        var seen = new List<string>();
        // down and up before the poll: raylib holds nothing any more, only its queue has the press
        RaylibInput.ApplyKeys(input, s_noneHeld, [(int)key]);
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            seen.Add(Read(input, code));
            // An empty poll follows each frame, as in a running game; it must neither swallow the
            // pending release nor repeat the press.
            RaylibInput.ApplyKeys(input, s_noneHeld, []);
        }
        Assert.Equal(["DH-", "--U", "---"], seen);
    }

    [Fact]
    public void PressStillHeldAtThePollStaysHeldUntilReleased()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        var held = new bool[s_noneHeld.Length];
        held[(int)KeyCode.RightArrow] = true;
        var seen = new List<string>();
        // The same press arrives twice here, as held and in the queue, and must still read down
        // for a single frame.
        RaylibInput.ApplyKeys(input, held, [(int)KeyboardKey.Right]);
        host.Step();
        seen.Add(Read(input, KeyCode.RightArrow));
        RaylibInput.ApplyKeys(input, held, []);
        host.Step();
        seen.Add(Read(input, KeyCode.RightArrow));
        held[(int)KeyCode.RightArrow] = false;
        RaylibInput.ApplyKeys(input, held, []);
        host.Step();
        seen.Add(Read(input, KeyCode.RightArrow));
        Assert.Equal(["DH-", "-H-", "--U"], seen);
    }

    [Theory]
    [InlineData((int)KeyboardKey.Insert)]
    [InlineData(-1)]
    [InlineData(100000)]
    public void KeysTheGameDoesNotUseAreIgnored(int raylibKey)
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        // Unmapped numbers become KeyCode.None. The rows include a negative and a very large one,
        // which must be ignored without being used as an index.
        Assert.Equal(KeyCode.None, RaylibInput.ToKeyCode(raylibKey));
        RaylibInput.ApplyKeys(input, s_noneHeld, [raylibKey]);
        host.Step();
        Assert.False(input.AnyKeyDown);
    }
}
