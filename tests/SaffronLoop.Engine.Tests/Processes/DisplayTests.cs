namespace SaffronLoop.Engine.Tests.Processes;

/// <summary>A windowed game and its X server: the server going away, a display that does not answer, Ctrl-C on a virtual screen.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DisplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("saffron-display-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Dictionary<string, string?> On(string? display) => new() { ["DISPLAY"] = display, ["XAUTHORITY"] = null };

    private (int Frames, string Log) Saved()
    {
        var log = new RecordingLog();
        var store = SettingsStore.Load(Path.Combine(_dir, SettingsStore.FileName), log);
        Assert.Empty(log.Errors);
        return (store.GetInt(ChildProbes.FramesKey), File.ReadAllText(Path.Combine(_dir, FileLog.FileName)));
    }

    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "SaffronLoop.slnx")))
                return Path.Combine(dir.FullName, relative);
        }
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    private const string LostLine = "the connection to the display was lost; the settings were saved";

    [XvfbFact]
    public void LosingTheXServerSavesTheSettingsAndSaysSoAndTheDeadDisplayIsThenRefused()
    {
        using var xvfb = Xvfb.Start();
        using (var game = ChildProcess.Start(ChildProbes.Window, [_dir], On(xvfb.Display)))
        {
            Assert.True(game.WaitForLine("drawing", TimeSpan.FromSeconds(60)), game.Errors);
            xvfb.Stop();
            // Xlib ends the process itself (code 1) once its handler returns
            Assert.Equal(1, game.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Contains(LostLine, game.Errors);
        }
        var (frames, log) = Saved();
        Assert.True(frames >= 5, $"saved frame count {frames}");
        Assert.Contains(LostLine, log);

        // the same DISPLAY now names no server: refused before raylib could crash on it
        using var again = ChildProcess.Start(ChildProbes.Window, [_dir], On(xvfb.Display));
        Assert.Equal(WindowHost.NoDisplayExitCode, again.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains($"no X server answers on DISPLAY '{xvfb.Display}'", again.Errors);
    }

    /// <summary>The start scene wakes with the GPU there, as a scene reached through a load does (it may ask whether it can draw).</summary>
    [XvfbFact]
    public void TheStartSceneWakesWithTheWindowsGpu()
    {
        using var xvfb = Xvfb.Start();
        using var game = ChildProcess.Start(ChildProbes.GpuAtWake, [_dir], On(xvfb.Display));
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("gpu at wake: True", game.Output);
    }

    /// <summary>
    /// Two scenes that each make and draw meshes, textures, a render target and a UI picture, loaded in turn forty
    /// times in a window: each scene's GPU copies go with it, so what is on the GPU at a load does not grow.
    /// </summary>
    [XvfbFact]
    public void AScenesGpuCopiesGoWithIt()
    {
        using var xvfb = Xvfb.Start();
        using var game = ChildProcess.Start(ChildProbes.SceneCycle, [_dir], On(xvfb.Display));
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
        var counts = game.Output.Split('\n').Where(l => l.StartsWith("load ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(':') + 2)..]).ToArray();
        Assert.True(counts.Length >= ChildProbes.CycleLoads - 1, game.Output + game.Errors);
        // from the third load on (the first scene's own copies are gone by then), the same every time
        Assert.All(counts[2..], c => Assert.Equal(counts[2], c));
        Assert.Equal("0 meshes and textures, 0 UI textures", counts[2]);
    }

    [Fact]
    public void AnUnsetOrUnansweredDisplayIsRefusedWithExitCodeTwo()
    {
        foreach (var display in (string?[])[Xvfb.UnusedDisplay(), null])
        {
            using var game = ChildProcess.Start(ChildProbes.Window, [_dir], On(display));
            Assert.Equal(WindowHost.NoDisplayExitCode, game.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains(WindowHost.NoDisplayMessage, game.Errors);
            Assert.DoesNotContain("Segmentation", game.Errors);
        }
    }

    [XvfbFact]
    public void CtrlCOnTheReadmesVirtualScreenQuitsTheNormalWayAndSaves()
    {
        // setsid: a process group of its own, as a terminal's foreground job is; Ctrl-C signals the whole group
        using var game = ChildProcess.Start(ChildProbes.Window, [_dir], On(null), ["setsid", RepositoryFile("tools/virtual-screen")]);
        Assert.True(game.WaitForLine("drawing", TimeSpan.FromSeconds(60)), game.Errors);
        Xvfb.SignalGroup(game.Id, Xvfb.Signal.Int);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        var (frames, log) = Saved();
        Assert.True(frames >= 5, $"saved frame count {frames}");
        Assert.Contains("SIGINT (Ctrl-C) received", log);
        Assert.DoesNotContain("connection to the display was lost", log);
    }

    [XvfbFact]
    public void CtrlCUnderXvfbRunStillSaves()
    {
        if (Xvfb.Which("xvfb-run") is null)
            return; // the Debian wrapper script comes with the xvfb package; nothing to check without it
        // the X server is in the same group and dies of the Ctrl-C too: the quit or the display-loss handler saves
        using var game = ChildProcess.Start(ChildProbes.Window, [_dir], On(null), ["setsid", "xvfb-run", "-a", "-s", "-screen 0 640x480x24"]);
        Assert.True(game.WaitForLine("drawing", TimeSpan.FromSeconds(60)), game.Errors);
        Xvfb.SignalGroup(game.Id, Xvfb.Signal.Int);
        Assert.NotNull(game.WaitForExit(TimeSpan.FromSeconds(60)));
        var (frames, _) = Saved();
        Assert.True(frames >= 5, $"saved frame count {frames}");
    }
}
