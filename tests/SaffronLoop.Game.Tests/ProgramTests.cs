using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests;

public class ProgramTests
{
    [Fact]
    public void WithoutASceneOptionTheGameStartsInTheFirstLevel()
    {
        string dir = Path.Combine(Path.GetTempPath(), "saffron-program-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "2", "--data-dir", dir]));
            string log = File.ReadAllText(Path.Combine(dir, SaffronLoop.Engine.FileLog.FileName));
            Assert.Contains($"starting in scene '{TerrariumScene.Name}'", log);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--headless", "--scene", "NoSuchScene")]
    [InlineData("--width", "10")]
    [InlineData("--headless", "--screenshot", "never-written.png", "--frames", "2")]
    [InlineData("--headless", "--data-dir", "", "--frames", "2")]
    [InlineData("--screenshot", "/no-such-folder/never-written.png")]
    [InlineData("--screenshot", "/proc/self/never-written.png")]
    public void UnusableCommandLinesEndWithExitCodeTwoBeforeAnythingRuns(params string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "saffron-program-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(Program.UsageError, Program.Main([.. args, "--data-dir", dir]));
        Assert.False(Directory.Exists(dir)); // no data folder, log or settings were touched
        Assert.False(File.Exists("never-written.png"));
    }

    [Fact]
    public void AnUnusableDataFolderEndsWithExitCodeTwo()
    {
        string file = Path.GetTempFileName();
        try
        {
            Assert.Equal(Program.UsageError, Program.Main(["--headless", "--frames", "2", "--data-dir", file]));
            Assert.Equal(Program.UsageError, Program.Main(["--headless", "--frames", "2", "--data-dir", "/proc/self"]));
            Assert.Equal(0, new FileInfo(file).Length);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
