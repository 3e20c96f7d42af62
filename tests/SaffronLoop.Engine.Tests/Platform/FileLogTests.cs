namespace SaffronLoop.Engine.Tests.Platform;

[Collection(ProcessWideCollection.Name)]
public sealed class FileLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("saffron-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Capture(Action write)
    {
        var (oldOut, oldError) = (Console.Out, Console.Error);
        var terminal = new StringWriter();
        Console.SetOut(terminal);
        Console.SetError(terminal);
        try
        {
            write();
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
        return terminal.ToString();
    }

    [Fact]
    public void TheTerminalShowsOnlyNoticesAndAlertsUnlessVerbose()
    {
        string quiet = Capture(() =>
        {
            using var log = new FileLog(_dir);
            log.Notice("starting");
            log.Info("Hit the destructible Coin.");
            log.Warning("no compute");
            log.Error("Killed by segment 1!");
            log.Exception(new InvalidOperationException("boom"));
            log.Alert("settings could not be saved");
        });
        Assert.Equal(["starting", "settings could not be saved"], quiet.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var file = File.ReadAllText(Path.Combine(_dir, FileLog.FileName));
        foreach (var line in (string[])["starting", "Hit the destructible Coin.", "no compute", "Killed by segment 1!", "boom", "settings could not be saved"])
            Assert.Contains(line, file);

        string verbose = Capture(() =>
        {
            using var log = new FileLog(_dir, echoToConsole: true);
            log.Info("Hit the destructible Coin.");
        });
        Assert.Equal("Hit the destructible Coin.", verbose.Trim());
    }

    [Fact]
    public void AFileStopsAtItsCapWithOneLineSayingSo()
    {
        const long cap = 64 * 1024;
        var path = Path.Combine(_dir, FileLog.FileName);
        using (var log = new FileLog(_dir, maxBytes: cap))
        {
            for (int i = 0; i < 10_000; i++)
                log.Info($"playground: frame {i} ä✕");
            log.Alert("still shown on the terminal"); // the file is full; the terminal still gets it
        }
        Assert.InRange(new FileInfo(path).Length, cap - 1024, cap);
        var lines = File.ReadAllLines(path);
        Assert.Contains("playground: frame 0 ä✕", lines[0]);
        Assert.Contains($"reached its limit of {cap} bytes", lines[^1]);
        Assert.Single(lines, l => l.Contains("reached its limit", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("still shown", StringComparison.Ordinal));

        // the next run starts a new file (the full one becomes the previous run's)
        using (var next = new FileLog(_dir, maxBytes: cap))
            next.Info("next run");
        Assert.Single(File.ReadAllLines(path));
        Assert.Equal(new FileInfo(Path.ChangeExtension(path, ".prev.log")).Length, lines.Sum(l => System.Text.Encoding.UTF8.GetByteCount(l) + 1));
    }

    [Fact]
    public void ALinkPlantedUnderTheLogsNameIsNeverWrittenThrough()
    {
        var decoy = Path.Combine(_dir, "decoy.txt");
        var path = Path.Combine(_dir, FileLog.FileName);
        // dangling: the old start saw no log file there and created the link's target
        File.CreateSymbolicLink(path, decoy);
        using (var log = new FileLog(_dir))
            log.Info("first");
        Assert.False(File.Exists(decoy));
        File.WriteAllText(decoy, "keep me");
        File.Delete(path);
        File.CreateSymbolicLink(path, decoy);
        using (var log = new FileLog(_dir))
            log.Info("second");
        Assert.Equal("keep me", File.ReadAllText(decoy));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Contains("second", File.ReadAllText(path));
    }
}
