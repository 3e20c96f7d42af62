/*
 * Checks the command line from text to checked options. HostOptions.Parse either returns a
 * complete HostOptions or throws a HostOptionsException whose message fits on one line, and the
 * tests pin both outcomes, including the exact wording a user sees. The last two tests cover
 * paths: DataFolder.Resolve refuses a blank folder, and HostOptions.ScreenshotProblem describes
 * what is wrong with a picture path, or returns null when it can be used. Only the screenshot test
 * touches the disk, in a temporary folder it deletes itself.
 */
namespace SaffronLoop.Engine.Tests.Hosting;

public class HostOptionsTests
{
    [Fact]
    public void ParsesEveryOptionInBothForms()
    {
        // Both ways of giving a value are mixed here, "--name value" and "--name=value". The seed
        // shows that a separate value may start with a single dash: "-3" is read as a number, not
        // as another option.
        var o = HostOptions.Parse(["--scene", "Playground", "--headless", "--frames=600", "--seed", "-3",
            "--data-dir", "/tmp/x", "--width", "800", "--height=600", "--fullscreen", "--screenshot", "s.png", "--touch", "--verbose", "--msaa=2"]);
        // Comparing whole objects makes one wrong or forgotten field fail the test; it relies on
        // HostOptions comparing by value.
        Assert.Equal(new HostOptions
        {
            Scene = "Playground",
            Headless = true,
            Frames = 600,
            Seed = -3,
            DataDir = "/tmp/x",
            Width = 800,
            Height = 600,
            Fullscreen = true,
            Screenshot = "s.png",
            Touch = true,
            Verbose = true,
            Msaa = 2,
        }, o);
        Assert.Equal(new HostOptions(), HostOptions.Parse([]));
    }

    /// <summary>
    /// In each row the first string is the expected start of the message, and the remaining ones
    /// become the command line through params.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'Playground'", "Playground")]
    [InlineData("option '--scene' needs a value", "--scene")]
    [InlineData("option '--scene' needs a value", "--scene", "--headless")]
    [InlineData("option '--frames' needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("option '--frames' needs a whole number of at least 1, not 'ten'", "--frames=ten")]
    [InlineData("option '--headless' takes no value", "--headless=yes")]
    [InlineData("option '--width' needs a whole number from 64 to 16384, not '32'", "--width", "32")]
    [InlineData("option '--width' needs a whole number from 64 to 16384, not 'wide'", "--width", "wide")]
    [InlineData("option '--width' needs a value", "--width")]
    [InlineData("option '--height' needs a whole number from 64 to 16384, not '10'", "--height", "10")]
    [InlineData("option '--frames' needs a whole number of at least 1, not '-3'", "--frames", "-3")]
    [InlineData("option '--screenshot' needs a value", "--screenshot")]
    [InlineData("option '--screenshot' needs a value", "--screenshot", "--frames")]
    // an unset variable in a script: never the user's real folder in disguise
    [InlineData("option '--data-dir' needs a value, not a blank one", "--data-dir", "")]
    [InlineData("option '--data-dir' needs a value, not a blank one", "--data-dir", "  ")]
    [InlineData("option '--data-dir' needs a value", "--data-dir=")]
    [InlineData("option '--data-dir' needs a value", "--data-dir= ")]
    [InlineData("option '--screenshot' needs a value, not a blank one", "--screenshot", "")]
    [InlineData("option '--msaa' needs 0, 2 or 4, not '3'", "--msaa", "3")]
    [InlineData("option '--msaa' needs 0, 2 or 4, not '-4'", "--msaa=-4")]
    [InlineData("option '--msaa' needs 0, 2 or 4, not 'on'", "--msaa", "on")]
    [InlineData("option '--msaa' needs a value", "--msaa")]
    public void RejectsBadCommandLinesWithOneLine(string message, params string[] args)
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
        // Only the start is compared, so a message may go on after the expected text. A row
        // expecting "needs a value" would therefore also pass with "needs a value, not a blank
        // one".
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void ABlankDataFolderIsRefusedNotTakenForTheDefault() =>
        Assert.Throws<DataFolderException>(() => DataFolder.Resolve(" "));

    [Fact]
    public void ScreenshotPathIsCheckedBeforeTheRun()
    {
        var dir = Directory.CreateTempSubdirectory("saffron-shot-").FullName;
        try
        {
            var file = Path.Combine(dir, "file.png");
            File.WriteAllText(file, "");
            var folder = Path.Combine(dir, "folder.png");
            Directory.CreateDirectory(folder);
            (string Path, string Problem)[] bad =
            [
                (Path.Combine(dir, "missing", "shot.png"), "does not exist"),
                (Path.Combine(file, "shot.png"), "is not a folder"),
                (folder, "is a folder"),
                (Path.Combine(dir, "shot.jpg"), "ending in .png"),
                ("/proc/self/shot.png", "cannot be written"),
            ];
            // A null result means the path was accepted. The fallback text then stands in for it,
            // so the failed assertion names the path that slipped through.
            foreach (var (path, problem) in bad)
                Assert.Contains(problem, HostOptions.ScreenshotProblem(path) ?? $"'{path}' was accepted");
            Assert.Null(HostOptions.ScreenshotProblem(Path.Combine(dir, "shot.png")));
            Assert.Null(HostOptions.ScreenshotProblem(file)); // an existing picture is replaced
            // The check must leave nothing behind, not even for the accepted "shot.png", so only
            // the two entries made above remain. They are sorted because the file system promises
            // no order.
            Assert.Equal(["file.png", "folder.png"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
