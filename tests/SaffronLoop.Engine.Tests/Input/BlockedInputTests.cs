/*
 * Checks that blocking an InputState hides input from ordinary readers without discarding it:
 * events are fed in directly, one frame begins, and the same state is read blocked and then
 * unblocked.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.Input;

public class BlockedInputTests
{
    [Fact]
    public void WhileBlockedNoReaderSeesKeysButtonsTouchesOrTextButTheHostStillReadsItsKeys()
    {
        var input = new InputState();
        input.PressKey(KeyCode.Escape);
        input.PressKey(KeyCode.LeftArrow);
        input.SetMouseButton(0, true);
        input.BeginTouch(1, new Vector2(10, 10));
        input.AddText("a");
        input.Blocked = true;
        input.BeginFrame();

        Assert.False(input.GetKey(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.Escape) || input.AnyKey || input.AnyKeyDown);
        Assert.False(input.GetMouseButton(0) || input.GetMouseButtonDown(0));
        Assert.Equal(0, input.TouchCount);
        Assert.Equal("", input.InputString);
        Assert.True(input.GetKeyDownUnblocked(KeyCode.Escape));
        Assert.True(input.GetKeyUnblocked(KeyCode.LeftArrow));

        // let go, the held ones read again
        input.Blocked = false;
        // No new frame begins in between, so blocking only masks what is read; keys, buttons and
        // touches held underneath are kept.
        Assert.True(input.GetKey(KeyCode.LeftArrow));
        Assert.True(input.GetMouseButton(0));
        Assert.Equal(1, input.TouchCount);
    }
}
