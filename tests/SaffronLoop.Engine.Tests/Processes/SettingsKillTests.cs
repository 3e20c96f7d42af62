using System.Collections.Concurrent;

namespace SaffronLoop.Engine.Tests.Processes;

/// <summary>A game killed at any moment of a save keeps a whole settings file, and its next start leaves no temporary file.</summary>
[Collection(ProcessWideCollection.Name)]
public class SettingsKillTests
{
    [Fact]
    public void FiftySigkillsAtRandomMomentsOfASaveLoopLeaveTheOldOrTheNewWholeFile()
    {
        // five folders side by side, ten kills each, so fifty child processes take seconds, not a minute
        const int lanes = 5, killsPerLane = 10;
        int seed = Environment.TickCount;
        var root = Directory.CreateTempSubdirectory("saffron-kill-").FullName;
        var failures = new ConcurrentQueue<string>();
        int leftTemporaryFile = 0;
        try
        {
            Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
            {
                var dir = Path.Combine(root, "lane" + lane);
                var file = Path.Combine(dir, SettingsStore.FileName);
                var random = new Random(seed + lane);
                int last = 0;
                for (int kill = 0; kill < killsPerLane; kill++)
                {
                    using (var child = ChildProcess.Start(ChildProbes.SaveLoop, [dir]))
                    {
                        if (!child.WaitForLine("saving", TimeSpan.FromSeconds(60)))
                        {
                            failures.Enqueue($"lane {lane}, kill {kill}: the child never saved: {child.Errors}");
                            return;
                        }
                        Thread.Sleep(random.Next(0, 40));
                        child.Kill();
                    }
                    if (Directory.GetFiles(dir, SettingsStore.FileName + ".*.tmp").Length > 0)
                        Interlocked.Increment(ref leftTemporaryFile);

                    // the next start
                    var log = new RecordingLog();
                    var store = SettingsStore.Load(file, log);
                    int n = store.GetInt("n");
                    if (log.Errors.Count > 0 || store.MovedAsidePath is not null)
                        failures.Enqueue($"lane {lane}, kill {kill}: the file was unreadable: {string.Join("; ", log.Errors)}");
                    else if (n < last || n == 0 || store.GetString("pad") != ChildProbes.Pad(n))
                        failures.Enqueue($"lane {lane}, kill {kill}: n = {n} after {last}, or its pad does not match: not the old or the new whole file");
                    var strays = Directory.GetFiles(dir, "*.tmp");
                    if (strays.Length > 0)
                        failures.Enqueue($"lane {lane}, kill {kill}: temporary files survived the next start: {string.Join(", ", strays)}");
                    last = n;
                }
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        Assert.True(failures.IsEmpty, $"seed {seed}:\n" + string.Join("\n", failures));
        // the kills did land inside saves (a temporary file was there to clean up), not only between them
        Assert.True(leftTemporaryFile > 0, $"seed {seed}: no kill of {lanes * killsPerLane} landed inside a save");
    }
}
