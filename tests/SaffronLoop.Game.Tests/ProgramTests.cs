/*
 * Runs the game's entry point with real command lines and checks the exit code and what a run
 * leaves on disk. Most cases call Program.Main inside the test process; the display case starts
 * the built game through dotnet, since it needs an environment of its own. Where a test makes up a
 * data folder name, the folder does not exist beforehand, so finding it afterwards tells that the
 * run got as far as touching its data.
 */
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because Program.Main
/// runs inside this process.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class ProgramTests
{
    [Fact]
    public void WithoutASceneOptionTheGameStartsInTheLoadingSceneElseTheMainMenu()
    {
        string dir = Path.Combine(Path.GetTempPath(), "saffron-program-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "2", "--data-dir", dir]));
            string log = File.ReadAllText(Path.Combine(dir, SaffronLoop.Engine.FileLog.FileName));
            // The expected scene depends on whether "_Loading" is registered, so the test holds in
            // both cases.
            string start = GameScenes.Contains("_Loading") ? "_Loading" : MainMenuScene.Name;
            Assert.Contains($"starting in scene '{start}'", log);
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
        // The fresh folder is appended last, so the case that passes an empty "--data-dir" names
        // the option twice and must still be refused.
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
            // Here the path is an existing directory in which no file can be created; the call
            // above passes a regular file instead.
            Assert.Equal(Program.UsageError, Program.Main(["--headless", "--frames", "2", "--data-dir", "/proc/self"]));
            // A length of zero shows that the refused run wrote nothing into the file it was given
            // as a folder.
            Assert.Equal(0, new FileInfo(file).Length);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void ADisplayThatIsSetButDoesNotAnswerEndsWithExitCodeTwoNotACrash()
    {
        // a display number with no server (no socket, no lock file)
        int n = 300;
        // Counts up until neither a socket nor a lock file exists: with display 300 taken, 301 is
        // tried next.
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
            n++;
        string dir = Path.Combine(Path.GetTempPath(), "saffron-program-" + Guid.NewGuid().ToString("N"));
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["exec", Path.Combine(AppContext.BaseDirectory, "SaffronLoop.Game.dll"), "--frames", "5", "--data-dir", dir])
            psi.ArgumentList.Add(a);
        // Set for the child only; the test process keeps its own DISPLAY.
        psi.Environment["DISPLAY"] = $":{n}";
        using var game = System.Diagnostics.Process.Start(psi)!;
        // Reading standard error to its end before waiting keeps the child from blocking on a full
        // error pipe.
        string errors = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(60_000));
        Assert.Equal(SaffronLoop.Engine.WindowHost.NoDisplayExitCode, game.ExitCode);
        Assert.Contains($"no X server answers on DISPLAY ':{n}'", errors);
        Assert.False(Directory.Exists(dir));
    }
}
