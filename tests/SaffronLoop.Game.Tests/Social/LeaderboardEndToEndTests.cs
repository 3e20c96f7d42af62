/*
 * Runs the leaderboard client over real loopback sockets and checks both ends: the requests the
 * server recorded and what the client kept in its queue or settings. Two tests drive the client in
 * this process through SocialFixture, whose Report and Await run frames until the work is done.
 * The third runs the game as a child process so that it can be killed; test and child then share a
 * settings file in a temporary folder and the server. Set server.Answer before causing the request
 * it should govern, because the server replies from its own task.
 */
using System.Net;
using System.Net.Sockets;
using SaffronLoop.Engine;
using SaffronLoop.Engine.Tests.Processes;
using SaffronLoop.Game.Social;
using SaffronLoop.Game.Tests.Processes;

namespace SaffronLoop.Game.Tests.Social;

/// <summary>The client against a real HTTP server on loopback, through the desktop HTTP client.</summary>
public class LeaderboardEndToEndTests
{
    [Fact]
    public void AReportArrivesAsAFormAndTheHighScoresComeBackSorted()
    {
        using var server = new LoopbackLeaderboard();
        // The scores come back unsorted, and sorting by length would give SNAKE 42, ann, bo. The
        // expected SNAKE 42, bo, ann (1234, 31, 30) therefore proves a descending sort on points.
        server.Answer = r => r.Method == "GET"
            ? (200, """[{"name":"ann","length":5.5,"points":30},{"name":"SNAKE 42","length":12.5,"points":1234},{"name":"bo","length":3,"points":31}]""")
            : (200, "{\"stored\":true}");
        using var f = new SocialFixture(new DesktopHttpClient(), apiUrl: server.BaseUrl);
        // The space in the stored name makes the query string show its encoding, name=SNAKE+42.
        f.Settings.SetString(SocialPlatformImpl.UserNameKey, "SNAKE 42");

        f.Report(apples: 1234, seconds: 61.9, length: 12.5, board: "Terrarium");

        var post = Assert.Single(server.Received);
        Assert.Equal(("POST", "/api/saffronloop/update?levelId=1&name=SNAKE+42", "application/x-www-form-urlencoded"), (post.Method, post.RawUrl, post.ContentType));
        // 61.9 seconds are cut to 61, not rounded to 62, while the length keeps its fraction. The
        // colons of the start time are escaped as %3a, in lower case.
        Assert.Equal("seconds=61&length=12.5&started=2024-05-01T12%3a34%3a56.0000000Z&kills=0&suicides=0&apples=1234", post.Body);
        Assert.Empty(f.Queue);
        Assert.Empty(f.Log.Errors);

        var board = f.Await(SocialExtension.LoadHighScoreAsync("Terrarium", 7));
        Assert.Equal("/api/saffronloop/highscore?days=7&levelId=1", server.Received.Last().RawUrl);
        Assert.Equal(["SNAKE 42", "bo", "ann"], board.entries.Select(e => e.name));
        Assert.Empty(f.Log.Exceptions);
    }

    [Fact]
    public void AReportMadeWhileTheServerFailsArrivesWhenItIsBack()
    {
        int deadPort;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            // Binding to port 0 lets the system pick a free port. Once the probe is disposed
            // nobody listens on that number, so a connection to it is refused.
            probe.Start();
            deadPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var server = new LoopbackLeaderboard();

        // nobody listening: the post fails at once, the report waits in the queue
        using var f = new SocialFixture(new DesktopHttpClient(), apiUrl: $"http://127.0.0.1:{deadPort}/api/saffronloop/");
        f.Report(apples: 20, started: SocialFixture.Started);
        // Attempts already stands at 2 after a single Report call, which ends when the retries are
        // done too.
        Assert.Equal(2, Assert.Single(f.Queue).Attempts);
        Assert.Contains(f.Log.Errors, e => e.StartsWith("status: 0\n", StringComparison.Ordinal));

        // the server answers with errors: still queued
        SocialConstants.SetCommandLineApiUrl(f.Host.Runtime, server.BaseUrl);
        server.Answer = _ => (500, "{\"error\":\"store unavailable\"}");
        f.Report(apples: 21, started: SocialFixture.Started.AddMinutes(1));
        Assert.Equal(2, f.Queue.Length);
        Assert.Contains(f.Log.Errors, e => e.StartsWith("status: 500\ncontent: {\"error\":\"store unavailable\"}", StringComparison.Ordinal));

        // back: the new report, then the queued ones arrive; the queue is empty. The first report still names
        // the dead port, so it keeps failing until it is dropped: a queued report keeps the address it was made for
        while (server.Received.TryDequeue(out _))
        {
        }
        server.Answer = _ => (200, "{\"stored\":true}");
        f.Report(apples: 22, started: SocialFixture.Started.AddMinutes(2));
        // Received was emptied just before, so it holds this round alone: the new report first,
        // then the retry of 21. Report 20 still goes to the dead port and cannot show up here.
        Assert.Equal(["22", "21"], server.Received.Select(r => Field(r.Body, "apples")));
        Assert.Equal("20", Assert.Single(f.Queue).Values["apples"]);
        // The retried report carries the start of its own game, 12:34:56 plus one minute, and not
        // the time at which it was sent again.
        Assert.Equal("2024-05-01T12%3a35%3a56.0000000Z", Field(server.Received.Last().Body, "started"));
    }

    [Fact]
    public void AGameKilledBetweenTakingAQueuedReportAndItsPostStillHasItQueuedAtTheNextStart()
    {
        using var server = new LoopbackLeaderboard();
        var folder = Directory.CreateTempSubdirectory("saffron-report-kill-").FullName;
        try
        {
            var settingsFile = Path.Combine(folder, SettingsStore.FileName);
            // This report's address ends in name=queued while the stored user name is fresh, so
            // the ending of the URL tells the old report from the one the child makes itself.
            var queued = new SocialExtension.GameReport
            {
                Url = server.BaseUrl + "update?levelId=1&name=queued",
                Values = new() { ["seconds"] = "40", ["length"] = "6", ["started"] = "2024-05-01T12:34:56.0000000Z", ["kills"] = "0", ["suicides"] = "0", ["apples"] = "33" },
                Magic = 777,
                Attempts = 3,
            };
            var store = new SettingsStore(settingsFile, new RecordingLog());
            store.SetString(SocialPlatformImpl.UserNameKey, "fresh");
            store.SetString(SocialExtension.FailedGameReportsKey, Json.ToJson(new SocialExtension.GameReports { entries = [queued] }));
            // The queue has to be on disk before the child starts, because the child gets nothing
            // but the folder and the server address.
            Assert.True(store.Save());

            // the new report gets through; the queued one is held, unanswered, until the game is killed
            server.Answer = r => r.RawUrl.EndsWith("name=queued", StringComparison.Ordinal) ? null : (200, "{\"stored\":true}");
            using (var child = ChildProcess.Start(EntryPoint.Report, [folder, server.BaseUrl]))
            {
                // Held is set once the server has the queued report and leaves it unanswered, so
                // the kill below falls inside the post. The long limit also covers the start of
                // the child process.
                bool held = server.Held.Wait(TimeSpan.FromSeconds(120));
                Assert.True(held, $"the queued report never came: {child.Output}\n{child.Errors}");
                Assert.True(child.WaitForLine("Retrying 1 game reports ...", TimeSpan.FromSeconds(30)), child.Output);
                child.Kill();
            }
            Assert.Contains(server.Received, r => r.RawUrl.EndsWith("name=fresh", StringComparison.Ordinal) && Field(r.Body, "apples") == "42");

            // the next start still has it, unchanged
            var after = SettingsStore.Load(settingsFile, new RecordingLog());
            // The file is loaded into a new store, so this sees what the killed process left on
            // disk. Attempts is still 3: the interrupted try was not counted there.
            var stored = Json.FromJson<SocialExtension.GameReports>(after.GetString(SocialExtension.FailedGameReportsKey));
            var entry = Assert.Single(stored.entries!);
            Assert.Equal((777, 3, "33"), (entry.Magic, entry.Attempts, entry.Values["apples"]));

            // and there it gets through at last
            server.Answer = _ => (200, "{\"stored\":true}");
            using (var child = ChildProcess.Start(EntryPoint.Report, [folder, server.BaseUrl]))
            {
                Assert.Equal(0, child.WaitForExit(TimeSpan.FromSeconds(120)));
                Assert.Contains("done", child.Output, StringComparison.Ordinal);
            }
            // One request was held in the first run and one was answered in the second, which
            // makes two. After the success the whole settings key is gone, rather than holding an
            // empty list.
            Assert.Equal(2, server.Received.Count(r => r.RawUrl.EndsWith("name=queued", StringComparison.Ordinal)));
            Assert.False(SettingsStore.Load(settingsFile, new RecordingLog()).HasKey(SocialExtension.FailedGameReportsKey));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns the value still escaped, which is why callers compare with %3a. With
    /// "seconds=61&amp;apples=42" and "apples" it gives "42"; a field that is missing or occurs
    /// twice makes Single throw and fails the test.
    /// </summary>
    private static string Field(string form, string name)
        => form.Split('&').Select(p => p.Split('=')).Single(p => p[0] == name)[1];
}
