using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Tests.Social;

public class LeaderboardClientTests
{
    private const string Base = "http://127.0.0.1:5080/api/saffronloop/";

    [Theory]
    [InlineData("Terrarium", 1)]
    [InlineData("Maze", 2)]
    [InlineData("MAZE", 2)]
    [InlineData("desert", 3)]
    [InlineData("Garden", 4)]
    [InlineData("frozen", 5)]
    [InlineData("Zoo", 1502600290)]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void BoardsMapToTheirLevelIds(string board, int id) => Assert.Equal(id, SocialConstants.BoardToLevelId(board));

    [Fact]
    public void TheHashStopsAtAZeroUnitAndIsCaseSensitive()
    {
        Assert.Equal(SocialConstants.StringHash("abc"), SocialConstants.StringHash("abc\0def"));
        Assert.NotEqual(SocialConstants.StringHash("zoo"), SocialConstants.StringHash("Zoo"));
    }

    [Theory]
    [InlineData("SNAKE 42", "SNAKE+42")]
    [InlineData("Jürgen", "J%c3%bcrgen")]
    [InlineData("ä", "%c3%a4")]
    [InlineData("a&b=c?d/e#f", "a%26b%3dc%3fd%2fe%23f")]
    [InlineData("x!()*-._~", "x!()*-._%7e")]
    public void NamesAreFormEncodedInTheUpdateUrl(string name, string encoded)
    {
        using var host = new HeadlessHost();
        Assert.Equal($"{Base}update?levelId=2&name={encoded}", SocialConstants.UpdateApiUrl(2, name));
        Assert.Equal($"{Base}highscore?days=7&levelId=-5", SocialConstants.HighscoreApiUrl(7, -5));
    }

    [Fact]
    public void AReportPostsTheSixFieldsInOrderWithInvariantNumbersAndARoundTripDate()
    {
        var http = new ScriptedHttp();
        using var f = new SocialFixture(http);
        f.Settings.SetString(SocialPlatformImpl.UserNameKey, "SNAKE 42");
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            f.Report(apples: 1234, seconds: 61.99, length: 12.5, board: "Zoo");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        var (url, form) = Assert.Single(http.Posts);
        Assert.Equal(Base + "update?levelId=1502600290&name=SNAKE+42", url);
        Assert.Equal(
            [new("seconds", "61"), new("length", "12.5"), new("started", "2024-05-01T12:34:56.0000000Z"), new("kills", "0"), new("suicides", "0"), new("apples", "1234")],
            form);
        Assert.Equal("seconds=61&length=12.5&started=2024-05-01T12%3a34%3a56.0000000Z&kills=0&suicides=0&apples=1234", Http.EncodeForm(form));
        Assert.Contains("preparing score: user 'SNAKE 42', score '1234' ...", f.Log.Infos);
        Assert.Empty(f.Queue);
    }

    [Fact]
    public void WithAnEmptyQueueNoRetryingLineIsLogged_WithAQueuedReportItIs()
    {
        var http = new ScriptedHttp();
        using var f = new SocialFixture(http);
        f.Report();
        Assert.DoesNotContain(f.Log.Infos, l => l.StartsWith("Retrying", StringComparison.Ordinal));

        http.PostStatus = _ => 500;
        f.Report(apples: 11);
        // the new report failed, was queued, and was posted a second time by the retry
        Assert.Contains("Retrying 1 game reports ...", f.Log.Infos);
        Assert.Equal(3, http.Posts.Count);
        var queued = Assert.Single(f.Queue);
        Assert.Equal(2, queued.Attempts);
        Assert.Equal("11", queued.Values["apples"]);
        Assert.Contains(f.Log.Errors, e => e.StartsWith("status: 500\ncontent: down for maintenance\nuri: " + Base + "update?levelId=1&name=tester\nvalues:{ 'seconds': '61', 'length': '12.5', 'started': '2024-05-01T12:34:56.0000000Z'", StringComparison.Ordinal));

        http.PostStatus = _ => 200;
        f.Report(apples: 12);
        Assert.Empty(f.Queue);
        Assert.Equal(["42", "11", "11", "12", "11"], http.Posts.Select(p => p.Form.Single(kv => kv.Key == "apples").Value));
    }

    [Fact]
    public void AReportThatNeverGetsThroughIsPostedTenTimesThenDropped()
    {
        var http = new ScriptedHttp { PostStatus = _ => 503 };
        using var f = new SocialFixture(http);
        int maxStoredAttempts = 0;
        for (int game = 0; game < 12; game++)
        {
            f.Report(apples: 100 + game);
            foreach (var r in f.Queue)
                maxStoredAttempts = Math.Max(maxStoredAttempts, r.Attempts);
        }

        var postsPerGame = http.Posts.GroupBy(p => p.Form.Single(kv => kv.Key == "apples").Value).ToDictionary(g => g.Key, g => g.Count());
        // the first games have run out of tries; the latest are still queued
        Assert.Equal(10, postsPerGame["100"]);
        Assert.Equal(10, postsPerGame["101"]);
        Assert.DoesNotContain(f.Queue, r => r.Values["apples"] is "100" or "101");
        Assert.Contains(f.Queue, r => r.Values["apples"] == "111");
        Assert.Equal(SocialExtension.MaxAttempts, maxStoredAttempts);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"entries\":null}")]
    [InlineData("{\"entries\":[]}")]
    public void AnAbsentOrEmptyStoredQueueIsAnEmptyQueue(string? stored)
    {
        using var f = new SocialFixture(new ScriptedHttp());
        if (stored is not null)
            f.Settings.SetString(SocialExtension.FailedGameReportsKey, stored);
        Assert.Empty(f.Queue);
        f.Report();
        Assert.DoesNotContain(f.Log.Infos, l => l.StartsWith("Retrying", StringComparison.Ordinal));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void AStoredQueueThatIsNotJsonIsMovedAsideAndTheGameGoesOnWithAnEmptyQueue()
    {
        var http = new ScriptedHttp { PostStatus = _ => 500 };
        using var f = new SocialFixture(http);
        f.Settings.SetString(SocialExtension.FailedGameReportsKey, "{\"entries\":[{\"Url\":");

        f.Report(apples: 77);

        var aside = Assert.Single(f.Settings.Keys, k => k.StartsWith(SocialExtension.FailedGameReportsKey + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal("FailedGameReports.corrupt-20240101-120000", aside);
        Assert.Equal("{\"entries\":[{\"Url\":", f.Settings.GetString(aside));
        Assert.Contains(f.Log.Errors, e => e.Contains("not valid JSON", StringComparison.Ordinal) && e.Contains(aside, StringComparison.Ordinal));
        // the failed new report started a fresh queue
        Assert.Equal("77", Assert.Single(f.Queue).Values["apples"]);
        Assert.Empty(f.Log.Exceptions);
    }

    [Fact]
    public void AQueuedEntryWithoutValuesIsPostedWithAnEmptyForm()
    {
        var http = new ScriptedHttp();
        using var f = new SocialFixture(http);
        f.Settings.SetString(SocialExtension.FailedGameReportsKey, "{\"entries\":[{\"Url\":\"" + Base + "update?levelId=1&name=old\",\"Magic\":5,\"Attempts\":2}]}");
        f.Report();
        Assert.Contains(http.Posts, p => p.Url.EndsWith("name=old", StringComparison.Ordinal) && p.Form.Length == 0);
        Assert.Empty(f.Queue);
    }

    [Fact]
    public void WithoutThePersistentObjectTheReportIsQueuedNotLost()
    {
        var http = new ScriptedHttp();
        using var f = new SocialFixture(http);
        EngineObject.Destroy(f.Background.GameObject);
        f.Host.Step();
        f.Report(apples: 55);
        Assert.Empty(http.Posts);
        Assert.Equal("55", Assert.Single(f.Queue).Values["apples"]);
    }

    [Fact]
    public void TheQueueIsSavedWhenItChanges()
    {
        using var f = new SocialFixture(new ScriptedHttp { PostStatus = _ => 500 });
        int saves = f.Settings.SaveCount;
        f.Report();
        Assert.True(f.Settings.SaveCount > saves);
    }

    [Fact]
    public void TwoOverlappingReportsPostEachQueuedReportOnceAtATime()
    {
        var http = new ScriptedHttp { PostStatus = _ => 500 };
        using var f = new SocialFixture(http);
        f.Report(apples: 20);
        http.Posts.Clear();
        var a = f.Runner.StartCoroutine(SocialExtension.ReportGameCoroutine(f.Platform, "Terrarium", 30, 4, SocialFixture.Started, 0, 0, 21));
        var b = f.Runner.StartCoroutine(SocialExtension.ReportGameCoroutine(f.Platform, "Terrarium", 30, 4, SocialFixture.Started, 0, 0, 22));
        f.Run(() => a.IsDone && b.IsDone);

        var queue = f.Queue;
        // each of the three games is queued once, none twice
        Assert.Equal(3, queue.Length);
        Assert.Equal(3, queue.Select(r => r.Magic).Distinct().Count());
        Assert.Equal(["20", "21", "22"], queue.Select(r => r.Values["apples"]).Order());
    }
}
