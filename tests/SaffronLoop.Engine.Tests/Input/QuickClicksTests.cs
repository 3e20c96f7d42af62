namespace SaffronLoop.Engine.Tests.Input;

/// <summary>Clicks shorter than an event poll, found from the X server's count of presses.</summary>
public class QuickClicksTests
{
    /// <summary>
    /// Polls written as "counted/pressed" (presses the X server counted, whether raylib saw one: P or -); the
    /// expected taps per poll. Case by case: a slow click seen by both, a click too short for raylib, a press
    /// counted before raylib shows it, raylib showing a press before its count arrives, a short click and a
    /// slow one in a row, two short clicks in one poll.
    /// </summary>
    [Theory]
    [InlineData("1P 0- 0-", "0 0 0")]
    [InlineData("1- 0- 0-", "0 1 0")]
    [InlineData("1- 0P 0-", "0 0 0")]
    [InlineData("0P 1- 0- 0-", "0 0 0 0")]
    [InlineData("0P 0- 0- 1- 0-", "0 0 0 0 1")]
    [InlineData("1- 1P 0- 0-", "0 0 1 0")]
    [InlineData("2- 0- 0-", "0 2 0")]
    public void AClickRaylibMissedIsReportedOnePollLateAndNeverTwice(string polls, string expected)
    {
        var clicks = new QuickClicks(1);
        var taps = polls.Split(' ').Select(p => clicks.Poll(0, p[0] - '0', p[1] == 'P'));
        Assert.Equal(expected, string.Join(' ', taps));
    }

    [Fact]
    public void LeavingTheWindowForgetsWhatWaits()
    {
        var clicks = new QuickClicks(1);
        Assert.Equal(0, clicks.Poll(0, 1, false));
        clicks.Clear();
        Assert.Equal(0, clicks.Poll(0, 0, false));
    }

    [Fact]
    public void AMissedClickReadsPressedInOneFrameAndReleasedInTheNext()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        var seen = new List<string>();
        RaylibInput.ApplyMouseButtons(input, [false, false, false], [1, 0, 0]);
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            seen.Add($"{(input.GetMouseButtonDown(0) ? "D" : "-")}{(input.GetMouseButton(0) ? "H" : "-")}{(input.GetMouseButtonUp(0) ? "U" : "-")}{(input.GetMouseButtonDown(1) ? "!" : "")}");
            RaylibInput.ApplyMouseButtons(input, [false, false, false], [0, 0, 0]);
        }
        Assert.Equal(["DH-", "--U", "---"], seen);
    }
}
