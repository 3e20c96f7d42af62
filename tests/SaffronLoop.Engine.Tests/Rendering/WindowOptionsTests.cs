/*
 * Checks the command-line parsing for the window and the host's exit when no display exists.
 * TryParse picks out the options it knows, hands the remaining arguments back in order, and
 * reports failure through its return value and a message. The host test clears the display
 * variables and captures the error output to check the exit code and text.
 */
using SaffronLoop.Engine;

namespace SaffronLoop.Engine.Tests.Rendering;

public class WindowOptionsTests
{
    [Fact]
    public void WindowOptionsAreTakenOutAndTheRestKept()
    {
        Assert.True(WindowOptions.TryParse(["--scene", "Playground", "--width", "800", "--height", "600", "--fullscreen", "--touch", "--screenshot", "out/shot.png", "--frames", "30"],
            out var o, out var rest, out var error));
        Assert.Null(error);
        Assert.Equal((800, 600, true, true, "out/shot.png", 30), (o.Width, o.Height, o.Fullscreen, o.Touch, o.ScreenshotPath, o.Frames));
        Assert.Equal(["--scene", "Playground"], rest);

        Assert.True(WindowOptions.TryParse(["--screenshot", "a.png"], out o, out _, out _));
        Assert.Equal(120, o.Frames); // a screenshot alone still ends
        Assert.True(WindowOptions.TryParse([], out o, out _, out _));
        // Without a screenshot the frame count stays 0; the 120 above comes from --screenshot
        // alone.
        Assert.Equal((1280, 720, false, 0), (o.Width, o.Height, o.Fullscreen, o.Frames));
    }

    /// <summary>
    /// A missing value, a non-number and an out-of-range number are all refused. In the last row
    /// --frames is not accepted as the screenshot's path, even though an argument follows.
    /// </summary>
    [Theory]
    [InlineData("--width")]
    [InlineData("--width", "wide")]
    [InlineData("--height", "10")]
    [InlineData("--frames", "-3")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--frames")]
    public void BadValuesAreRefusedWithAMessage(params string[] args)
    {
        Assert.False(WindowOptions.TryParse(args, out _, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void WithoutADisplayTheHostExitsTwoBeforeTouchingRaylib()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block, even when an assertion fails.
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var host = new WindowHost();
            var err = new StringWriter();
            var old = Console.Error;
            Console.SetError(err);
            try
            {
                Assert.Equal(2, host.Run());
            }
            finally
            {
                Console.SetError(old);
            }
            Assert.Contains("xvfb-run", err.ToString());
            // The message must be a single line; TrimEnd drops the final line break, which would
            // otherwise count as a second entry.
            Assert.Single(err.ToString().TrimEnd().Split('\n'));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
