using System.Runtime.InteropServices;

namespace SaffronLoop.Engine.Tests.Processes;

/// <summary>Mouse clicks on a real window at a low frame rate, sent through the X server's test extension.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed unsafe class ClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("saffron-clicks-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void AClickPressedAndReleasedBetweenTwoFramesIsNotLost()
    {
        using var xvfb = Xvfb.Start();
        IntPtr x;
        try
        {
            x = XOpenDisplay(xvfb.Display);
        }
        catch (DllNotFoundException)
        {
            return; // no libXtst (libxtst6) to send clicks with; .ci/run installs it
        }
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            using var game = ChildProcess.Start(ChildProbes.Clicks, [_dir], new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["XAUTHORITY"] = null });
            Assert.True(game.WaitForLine("drawing", TimeSpan.FromSeconds(60)), game.Errors);
            // the window is centred on the 640×480 screen: its middle is the screen's
            XTestFakeMotionEvent(x, -1, 320, 240, 0);
            XFlush(x);
            Thread.Sleep(300);
            for (int i = 1; i <= 3; i++)
            {
                // down and up in one go: both land in the same event poll of a 10 frames a second game
                XTestFakeButtonEvent(x, 1, 1, 0);
                XTestFakeButtonEvent(x, 1, 0, 0);
                XFlush(x);
                Assert.True(game.WaitForLine($"click {i}", TimeSpan.FromSeconds(10)), $"quick click {i} was lost:\n{game.Output}");
                Thread.Sleep(250);
            }
            // a slow click is seen by raylib itself and must not count twice
            XTestFakeButtonEvent(x, 1, 1, 0);
            XFlush(x);
            Thread.Sleep(400);
            XTestFakeButtonEvent(x, 1, 0, 0);
            XFlush(x);
            Assert.True(game.WaitForLine("click 4", TimeSpan.FromSeconds(10)), $"the slow click was lost:\n{game.Output}");
            Thread.Sleep(600);
            Assert.False(game.WaitForLine("click 5", TimeSpan.Zero), $"a click counted twice:\n{game.Output}");
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}
