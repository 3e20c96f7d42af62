/*
 * Runs the leaderboard server and checks what a game client sees on the wire: status codes, JSON
 * text, names, logging, restarts and body limits. Each test starts its own host through
 * LeaderboardHost, sends reports and reads boards with the GameWire helpers, and asks host.Store
 * directly where the HTTP answer can't show what was stored. Start times are offsets back from
 * s_now, the time a host starts with by default, so the reports fall inside the windows being
 * read. A host is disposed when its test ends; the restart test also owns a data folder, which has
 * to outlive its first host.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using SaffronLoop.Leaderboard.Tests.Support;

namespace SaffronLoop.Leaderboard.Tests;

public class ProtocolTests
{
    private static readonly DateTime s_now = LeaderboardHost.DefaultNow;

    [Fact]
    public async Task AGameReportedAsTheGameDoesComesBackOnTheBoard()
    {
        await using var host = await LeaderboardHost.StartAsync();
        // 1234567 ticks are 0.1234567 s, which fills all seven decimals a DateTime can hold.
        // Rounding to milliseconds or microseconds anywhere on the way to the store would break
        // the comparison of start times at the end.
        var started = s_now.AddMinutes(-20).AddTicks(1234567);
        // play time 93.9 s goes out as 93; the length keeps every digit
        using (var response = await host.Client.PostAsync(GameWire.UpdateUrl(1, "SNAKE 42"),
                   GameWire.Form(GameWire.Fields(93.9, 12.345678901234567, started, 0, 0, 140))))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("""{"stored":true}""", await response.Content.ReadAsStringAsync());
        }

        // A game that began 20 minutes ago lies in both windows, so the week and the year must
        // each show the same single row.
        foreach (int days in new[] { 7, 365 })
        {
            var entry = Assert.Single(await GameWire.ReadBoardAsync(host.Client, days, 1));
            Assert.Equal(new HighScoreEntry("SNAKE 42", 12.345678901234567, 140), entry);
        }
        // The board carries no start time, so the stored one is read from the store itself, with
        // DateTime.MinValue as a lower bound that shuts nothing out.
        var stored = Assert.Single(await host.Store.BestAsync(1, DateTime.MinValue, 10, default));
        Assert.Equal(started, stored.Started);
    }

    [Fact]
    public async Task TheBoardIsAJsonArrayOfNameLengthAndPoints()
    {
        await using var host = await LeaderboardHost.StartAsync();
        // Read before any post: a level without games answers with an empty array, not with 404 or
        // null. It also means the later post has to appear on a board that was already asked for.
        using (var empty = await host.Client.GetAsync(GameWire.HighscoreUrl(7, 3)))
        {
            Assert.Equal("application/json; charset=utf-8", empty.Content.Headers.ContentType!.ToString());
            Assert.Equal("[]", await empty.Content.ReadAsStringAsync());
        }
        await GameWire.PostOkAsync(host.Client, 3, "grün", 60, 4.5, s_now.AddMinutes(-5), 30);
        using var response = await host.Client.GetAsync(GameWire.HighscoreUrl(7, 3));
        Assert.Equal("""[{"name":"grün","length":4.5,"points":30}]""", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("ä")]
    [InlineData("Zoë & Chloé")]
    [InlineData("名前")]
    [InlineData("👩‍💻 coder")]
    [InlineData("a+b=c%d")]
    [InlineData("<b>bold</b>")]
    [InlineData("'; DROP TABLE scores; --")]
    [InlineData("x' OR '1'='1")]
    public async Task NamesComeBackExactlyAsTheyWereSent(string name)
    {
        await using var host = await LeaderboardHost.StartAsync();
        await GameWire.PostOkAsync(host.Client, 1, name, 60, 3, s_now.AddMinutes(-5), 20);
        // A second, ordinary report shows that the store still works after the odd name. With 10
        // points against 20 it must come second, which fixes the expected order.
        await GameWire.PostOkAsync(host.Client, 1, "after", 60, 3, s_now.AddMinutes(-4), 10);
        Assert.Equal([name, "after"], (await GameWire.ReadBoardAsync(host.Client, 7, 1)).Select(e => e.Name));
        Assert.Equal(2, await host.Store.CountAsync(1, default));
    }

    [Fact]
    public async Task HashedAndNegativeLevelIdsAreBoardsOfTheirOwn()
    {
        await using var host = await LeaderboardHost.StartAsync();
        int zoo = GameWire.BoardToLevelId("Zoo");
        int negative = GameWire.BoardToLevelId("Island");
        // Guards the premise of the test: if the helper ever gave "Island" a positive id, the rest
        // would still pass without covering negative ids.
        Assert.True(negative < 0);
        await GameWire.PostOkAsync(host.Client, zoo, "z", 60, 3, s_now.AddMinutes(-5), 11);
        await GameWire.PostOkAsync(host.Client, negative, "n", 60, 3, s_now.AddMinutes(-5), 12);
        await GameWire.PostOkAsync(host.Client, 1, "t", 60, 3, s_now.AddMinutes(-5), 13);
        // Each board must hold its own name alone. Ids that were clipped, made positive or mixed
        // up on the way would show up as an extra or a missing row.
        Assert.Equal(["z"], (await GameWire.ReadBoardAsync(host.Client, 7, zoo)).Select(e => e.Name));
        Assert.Equal(["n"], (await GameWire.ReadBoardAsync(host.Client, 7, negative)).Select(e => e.Name));
        Assert.Equal(["t"], (await GameWire.ReadBoardAsync(host.Client, 7, 1)).Select(e => e.Name));
    }

    /// <summary>
    /// The last three rows are near misses: a wrong final segment, a wrong middle segment with an
    /// otherwise valid query, and an extra segment behind the update path. Routes that matched by
    /// prefix would answer them.
    /// </summary>
    [Theory]
    [InlineData("GET", "/")]
    [InlineData("GET", "/api/saffronloop/")]
    [InlineData("GET", "/api/saffronloop/scores")]
    [InlineData("GET", "/api/other/highscore?days=7&levelId=1")]
    [InlineData("POST", "/api/saffronloop/update/extra?levelId=1&name=a")]
    public async Task UnknownPathsAre404(string method, string path)
    {
        await using var host = await LeaderboardHost.StartAsync();
        using var response = await host.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task HealthSaysTheStoreIsReachable()
    {
        await using var host = await LeaderboardHost.StartAsync();
        using var response = await host.Client.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("Healthy", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task EachRequestIsLoggedWithItsFields()
    {
        // Created here and not inside the callback, so the test can still read the captured
        // entries after the host has taken the provider.
        var logs = new CapturingLoggerProvider();
        await using var host = await LeaderboardHost.StartAsync(configure: b =>
        {
            // Sets the level for this category explicitly; under a stricter level the request
            // lines would be filtered out before they reached the provider.
            b.Configuration.AddInMemoryCollection([new("Logging:LogLevel:SaffronLoop.Leaderboard.Requests", "Information")]);
            b.Logging.AddProvider(logs);
        });
        await GameWire.PostOkAsync(host.Client, 1, "SNAKE 42", 60, 3, s_now.AddMinutes(-5), 20);
        // a line break in the path must not start a forged line in a plain-text log
        using (await host.Client.GetAsync("/api/saffronloop/x%0AGET%20/api/saffronloop/update%20200")) { }

        // Other categories write to the same provider, so the lines are filtered before counting:
        // one for the post, one for the unknown path.
        var lines = logs.Entries.Where(e => e.Category == "SaffronLoop.Leaderboard.Requests").ToList();
        Assert.Equal(2, lines.Count);
        // Path is expected without the query string. The cast of Status unboxes an int, so logging
        // it as text or as another number type would fail here too.
        Assert.Equal(("POST", "/api/saffronloop/update", 200),
            ((string)lines[0].State["Method"]!, (string)lines[0].State["Path"]!, (int)lines[0].State["Status"]!));
        Assert.Equal(404, lines[1].State["Status"]);
        // The path is logged still percent-encoded, so %0A remains three plain characters and does
        // not become a line break.
        Assert.Equal("/api/saffronloop/x%0AGET%20/api/saffronloop/update%20200", lines[1].State["Path"]);
        Assert.True(lines[1].State.ContainsKey("ElapsedMs"));
        // Looks through the messages of all captured categories, because the framework may log the
        // path as well.
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains('\n', StringComparison.Ordinal));
    }

    [Fact]
    public async Task GamesAndTheirDuplicatesSurviveARestart()
    {
        // The test makes the folder itself so that both hosts can be given the same one, and so
        // that it can be deleted even when an assertion fails.
        string dir = LeaderboardHost.NewDataDir();
        try
        {
            var started = s_now.AddHours(-1);
            // The block disposes the first host before the second one opens the folder; without
            // that, this would be two servers sharing a database, not a restart.
            await using (var first = await LeaderboardHost.StartAsync(dataDir: dir))
            {
                await GameWire.PostOkAsync(first.Client, 2, "keeper", 300, 9.25, started, 250);
                await GameWire.PostOkAsync(first.Client, 2, "other", 300, 5, started, 100);
            }
            Assert.True(File.Exists(Path.Combine(dir, "leaderboard.db")));

            // Declared inside the try, so this host is disposed before the finally block deletes
            // the folder it is using.
            await using var second = await LeaderboardHost.StartAsync(dataDir: dir);
            Assert.Equal([new HighScoreEntry("keeper", 9.25, 250), new HighScoreEntry("other", 5, 100)],
                await GameWire.ReadBoardAsync(second.Client, 7, 2));
            // the game sends a report again when it did not see the answer: stored once, also across a restart
            using var again = await GameWire.PostAsync(second.Client, 2, "keeper", 300, 9.25, started, 250);
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            Assert.Contains("\"stored\":false", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            Assert.Equal(2, await second.Store.CountAsync(2, default));
        }
        finally
        {
            LeaderboardHost.DeleteDataDir(dir);
        }
    }

    [Fact]
    public async Task ARealServerOnLoopbackSpeaksTheSameProtocolAndCapsBodies()
    {
        await using var host = await LeaderboardHost.StartAsync(["--rate-limit", "4"], loopback: true);
        // Makes sure the client really talks to a listening server on loopback before the rest of
        // the test relies on it.
        Assert.StartsWith("http://127.0.0.1:", host.Client.BaseAddress!.ToString(), StringComparison.Ordinal);
        await GameWire.PostOkAsync(host.Client, 1, "SNAKE 42", 120, 7.5, s_now.AddMinutes(-3), 99);
        Assert.Equal([new HighScoreEntry("SNAKE 42", 7.5, 99)], await GameWire.ReadBoardAsync(host.Client, 365, 1));

        // a body past the cap, with its length announced and sent in chunks without one
        var fields = GameWire.Fields(120, 7.5, s_now.AddMinutes(-3), 0, 0, 99);
        // The other fields form a normal report, so the 5000 extra characters are what takes the
        // body past the cap.
        fields.Add(new("padding", new string('x', 5000)));
        using (var announced = await host.Client.PostAsync(GameWire.UpdateUrl(1, "big"), GameWire.Form(fields)))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, announced.StatusCode);
        var chunked = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes(WireFormat.EncodeForm(fields))));
        chunked.Headers.ContentType = new("application/x-www-form-urlencoded");
        var request = new HttpRequestMessage(HttpMethod.Post, GameWire.UpdateUrl(1, "big")) { Content = chunked };
        // A stream over memory knows its length, and the client would announce it. This flag makes
        // it send chunks without a Content-Length, so the server can only notice the size while
        // reading.
        request.Headers.TransferEncodingChunked = true;
        using (var streamed = await host.Client.SendAsync(request))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, streamed.StatusCode);

        // three posts so far from 127.0.0.1; the fourth is the last one the limit allows
        await GameWire.PostOkAsync(host.Client, 1, "SNAKE 42", 120, 7.5, s_now.AddMinutes(-2), 99);
        using var limited = await GameWire.PostAsync(host.Client, 1, "SNAKE 42", 120, 7.5, s_now.AddMinutes(-1), 99);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        // Five posts were sent and two are stored, those started three and two minutes ago. The
        // two oversized ones and the one over the limit left nothing behind, yet the oversized
        // ones did use up part of the limit.
        Assert.Equal(2, await host.Store.CountAsync(1, default));
    }
}
