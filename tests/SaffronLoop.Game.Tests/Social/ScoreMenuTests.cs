/*
 * Checks the score screen against a server whose answers the test releases by hand, so that the
 * states between request and answer can be observed. Fixture builds a headless game with HeldHttp
 * as its HTTP client; Open shows the screen and starts the year request, and Answer completes a
 * request and runs frames until the rows stand. The week request follows once the year's has been
 * answered, so tests answer 365 before 7. Assertions read the resulting object tree by name
 * through Find, Rows and Field.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.Social;
using SaffronLoop.Game.Tests.Common;

namespace SaffronLoop.Game.Tests.Social;

/// <summary>A server whose answers the test gives when it likes: each GET waits until <see cref="Answer"/> or <see cref="Fail"/>.</summary>
internal sealed class HeldHttp : IHttpClient
{
    /// <summary>
    /// Finished requests stay in the list, so its count and order show what the screen asked for
    /// and when.
    /// </summary>
    public readonly List<(string Url, TaskCompletionSource<string> Answer)> Gets = [];

    /// <summary>
    /// Nothing in these tests should post a report, so a post fails at once.
    /// </summary>
    public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form) => throw new NotSupportedException();

    public Task<string> GetTextAsync(string url, CancellationToken cancellation = default)
    {
        // The task stays open until the test completes it. The cancellation token is ignored, so a
        // request whose load was cancelled can still be answered late, which the closing test
        // depends on.
        var answer = new TaskCompletionSource<string>();
        Gets.Add((url, answer));
        return answer.Task;
    }

    public void Answer(int days, string json) => Pending(days).SetResult(json);

    public void Fail(int days) => Pending(days).SetException(new HttpRequestException("Connection refused (127.0.0.1:5080)", null, null));

    private TaskCompletionSource<string> Pending(int days)
    {
        // Takes the newest unanswered request, so after a reopening the fresh one is completed.
        // The trailing "&" keeps 7 from matching a longer number such as 70. Without a match
        // FindLast returns a default tuple whose Answer is null, and the assertion below fails.
        var get = Gets.FindLast(g => g.Url.Contains("days=" + days + "&", StringComparison.Ordinal) && !g.Answer.Task.IsCompleted);
        Assert.NotNull(get.Answer);
        return get.Answer;
    }
}

public class ScoreMenuTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>The main menu scene with <paramref name="level"/> selected, or the score screen on a bare canvas.</summary>
        public Fixture(string user = "tester", bool withMenu = true, string level = "Terrarium")
        {
            Host = new HeadlessHost();
            // The client, the address, the user name and the level are all in place before a scene
            // is loaded or the screen is built.
            Host.Runtime.SetSystem<IHttpClient>(Http);
            SocialConstants.SetCommandLineApiUrl(Host.Runtime, "http://127.0.0.1:5080/api/saffronloop/");
            Host.Settings.SetString(SocialPlatformImpl.UserNameKey, user);
            Host.Settings.SetString(MainMenuScript.SelectedSceneNameKey, level);
            if (withMenu)
            {
                GameScenes.Register(Host.Runtime.SceneManager);
                Host.Runtime.SceneManager.LoadSceneNow(MainMenuScene.Name);
                Host.Step(2);
                Menu = EngineObject.FindObjectOfType<MainMenuScript>()!;
                // The score screen is still inactive in the loaded scene, so the search has to
                // include inactive objects.
                Screen = EngineObject.FindObjectOfType<ScoreMenuScript>(includeInactive: true)!;
            }
            else
            {
                // Without the main menu scene the test sets up the platform and the menu stack
                // itself. No MainMenuScript exists in this variant, which is what the refusal test
                // needs.
                SocialPlatformImpl.Start();
                new GameObject("Menus").AddComponent<MenuScreenManager>();
                Screen = ScoreMenuBuilder.Build(HudFixture.Canvas());
                Host.Step();
            }
        }

        public HeadlessHost Host { get; }

        public HeldHttp Http { get; } = new();

        public MainMenuScript? Menu { get; }

        public ScoreMenuScript Screen { get; }

        /// <summary>The main menu's leaderboard button.</summary>
        public void Open()
        {
            Menu!.Score();
            Host.Step();
        }

        public void Close()
        {
            MenuScreenManager.CloseActive();
            Host.Step();
        }

        public void Answer(int days, string json)
        {
            // The frames after the answer let the screen's load continue: it builds the rows and,
            // after the year's answer, sends the week request.
            Http.Answer(days, json);
            Host.Step(2);
        }

        public RectTransform Box(bool week) => week ? Screen.BoxWeek!.RectTransform! : Screen.boxYear!;

        public RectTransform List(bool week) => (RectTransform)Find(Box(week), "List")!;

        /// <summary>The rows built in a box (not the template), in order.</summary>
        public RectTransform[] Rows(bool week = false)
        {
            var list = List(week);
            var rows = new List<RectTransform>();
            for (int i = 0; i < list.ChildCount; i++)
            {
                var child = (RectTransform)list.GetChild(i);
                // The name prefix leaves out the template, and the IsDestroyed check leaves out
                // rows that are already destroyed but still hang in the list. Hidden rows do
                // count, so tests on visibility look at ActiveSelf themselves.
                if (child.Name.StartsWith("Row#", StringComparison.Ordinal) && !child.GameObject.IsDestroyed)
                    rows.Add(child);
            }
            return [.. rows];
        }

        public void Dispose() => Host.Dispose();
    }

    private static Transform? Find(Transform parent, string name)
    {
        // Searches depth first: a child's whole subtree comes before its next sibling, and the
        // first match wins. The parent itself is not tested, and null means no such name below it.
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.Name == name)
                return c;
            if (Find(c, name) is { } below)
                return below;
        }
        return null;
    }

    private static Text Field(Transform row, string name) => Find(row, name)!.GetComponent<Text>()!;

    /// <summary>
    /// Writes the names into the JSON unescaped, so they must not contain quotes or backslashes.
    /// ("kaa", 90) becomes {"name":"kaa","length":12.5,"points":90}; the length is the same for all
    /// entries.
    /// </summary>
    private static string Board(params (string Name, int Points)[] entries) =>
        "[" + string.Join(",", entries.Select(e => $"{{\"name\":\"{e.Name}\",\"length\":12.5,\"points\":{e.Points}}}")) + "]";

    /// <summary>
    /// Each case gives the user's name, the board in server order and the ranks, counted from 1, of
    /// the rows expected to be lit. The ranks must ascend, because the test takes the last one as
    /// the row the list starts at.
    /// </summary>
    public static TheoryData<string, (string Name, int Points)[], int[]> Rows => new()
    {
        // the user second, in other letter case: only that row is bold and lit, and the list starts at it
        { "Tester", [("anaconda", 300), ("TESTER", 200), ("kaa", 100)], [2] },
        // not in the list: nothing lit, the list at its start
        { "tester", [("anaconda", 300), ("mamba", 200), ("kaa", 100)], [] },
        // letter case beyond ASCII
        { "äsa", [("ÄSA", 50), ("kaa", 10)], [1] },
        // the name twice: both lit, the list shifted to the last of them
        { "kaa", [("kaa", 90), ("mamba", 80), ("KAA", 70), ("boa", 60)], [1, 3] },
        // a name that merely contains the user's is not the user
        { "kaa", [("kaazoo", 90), ("ka", 80)], [] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void RowsCarryRanksNamesAndPointsAndTheUsersRowIsBoldLitAndOnTop(string user, (string Name, int Points)[] entries, int[] userRanks)
    {
        using var f = new Fixture(user);
        f.Open();
        // Answers the year request alone; the week request stays open and does not touch the year
        // box.
        f.Answer(365, Board(entries));

        var rows = f.Rows();
        float height = ScoreMenuBuilder.RowHeight;
        Assert.Equal(entries.Length, rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            bool isUser = userRanks.Contains(i + 1);
            Assert.Equal($"Row#{i + 1}", row.Name);
            Assert.Equal($"{i + 1}.", Field(row, ScoreMenuScript.NUMBER).Value);
            Assert.Equal(entries[i].Name, Field(row, ScoreMenuScript.NAME).Value);
            Assert.Equal(entries[i].Points.ToString(System.Globalization.CultureInfo.InvariantCulture), Field(row, ScoreMenuScript.POINTS).Value);
            Assert.Equal(isUser ? FontStyle.Bold : FontStyle.Normal, Field(row, ScoreMenuScript.NAME).FontStyle);
            Assert.Equal(FontStyle.Normal, Field(row, ScoreMenuScript.POINTS).FontStyle);
            Assert.Equal(isUser, row.GetComponent<Image>()!.Enabled);
            // Rows hang downwards from the top of the list, so row i sits at minus i row heights.
            Assert.Equal(-i * height, row.AnchoredPosition.Y, 0.01f);
        }
        var list = f.List(week: false);
        // Turns the last lit rank into an index. Ranks [1, 3] give 2: the list moves up by two row
        // heights, row 3 stands at the top of the window and rows 1 and 2 are hidden. Without a
        // lit row it stays at 0.
        int top = userRanks.Length == 0 ? 0 : userRanks[^1] - 1;
        Assert.Equal(top * height, list.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0f, list.AnchoredPosition.X);
        Assert.Equal(entries.Length * height, list.Rect.Height, 0.01f);
        // the rows above the user's, shifted out of the window, are hidden; the rest show
        for (int i = 0; i < rows.Length; i++)
            Assert.Equal(i >= top, rows[i].GameObject.ActiveSelf);
        Assert.Equal("terrarium snakes", f.Screen.title!.Value);
        Assert.Equal("year bests", Field(f.Box(week: false), ScoreMenuScript.BOX_TITLE).Value);
    }

    [Fact]
    public void ALongListShowsTheWindowsWorthOfRowsFromTheUsersOn()
    {
        using var f = new Fixture("p3");
        f.Open();
        // Points fall from 999 to 970, so the order is p1 to p30 and the user p3 holds rank 3.
        f.Answer(365, Board([.. Enumerable.Range(1, 30).Select(i => ("p" + i, 1000 - i))]));
        var shown = f.Rows().Where(r => r.GameObject.ActiveSelf).Select(r => r.Name).ToArray();
        // The window starts at the user's row, so the rows shown run from Row#3 to
        // Row#(VisibleRows + 2); those above and below are hidden.
        Assert.Equal([.. Enumerable.Range(3, ScoreMenuBuilder.VisibleRows).Select(i => "Row#" + i)], shown);
    }

    [Fact]
    public void BothBoxesLoadInTurnTheWeekBoxHalfACanvasToTheRight()
    {
        using var f = new Fixture();
        f.Open();
        // Opening sends the year request alone; the week's is sent after the year's has been
        // answered.
        Assert.Equal("http://127.0.0.1:5080/api/saffronloop/highscore?days=365&levelId=1", Assert.Single(f.Http.Gets).Url);
        var loading = Find(f.Box(week: false), ScoreMenuScript.LOADING)!;
        Assert.True(loading.GameObject.ActiveInHierarchy);

        f.Answer(365, Board(("anaconda", 300)));
        Assert.False(loading.GameObject.ActiveSelf);
        Assert.Equal(2, f.Http.Gets.Count);
        Assert.Equal("http://127.0.0.1:5080/api/saffronloop/highscore?days=7&levelId=1", f.Http.Gets[1].Url);
        f.Answer(7, Board(("kaa", 90), ("tester", 80)));

        Assert.Equal("box (week)", f.Screen.BoxWeek!.Name);
        Assert.Equal("7-day bests", Field(f.Box(week: true), ScoreMenuScript.BOX_TITLE).Value);
        Assert.Equal(["Row#1", "Row#2"], f.Rows(week: true).Select(r => r.Name));
        Assert.Equal(["Row#1"], f.Rows(week: false).Select(r => r.Name));
        float canvas = f.Screen.GetComponentInParent<Canvas>()!.RectTransform!.Rect.Width;
        // Anchored positions are comparable here because both boxes have the same parent, which
        // the next assertion confirms.
        Assert.Equal(f.Box(false).AnchoredPosition + new System.Numerics.Vector2(canvas / 2f, 0f), f.Box(true).AnchoredPosition);
        Assert.Same(f.Box(false).Parent, f.Box(true).Parent);
        Assert.False(f.Screen.IsOffline);
        Assert.False(f.Screen.offlineLine!.GameObject.ActiveSelf);
        Assert.False(f.Screen.localResults!.ActiveSelf);
    }

    [Fact]
    public void ClosingTheScreenWhileTheServerThinksBuildsNoRowsWhenTheAnswerComes()
    {
        using var f = new Fixture();
        f.Open();
        f.Close();
        Assert.False(f.Screen.GameObject.ActiveSelf);

        // The closed screen's request is still open in HeldHttp, so this is an answer that arrives
        // after the load was cancelled.
        f.Answer(365, Board(("anaconda", 300), ("tester", 200)));

        Assert.Empty(f.Rows());
        // IsCompletedSuccessfully is false for a cancelled or faulted task, so the cancelled load
        // has to end quietly, without an exception.
        Assert.True(f.Screen.LoadTask!.IsCompletedSuccessfully);
        // the closed screen asks nothing more of the server
        Assert.Single(f.Http.Gets);
        // and a new opening loads afresh, its rows not held back by the cancelled load
        f.Open();
        // The first request for 365 is already complete, so this answers the one made by the new
        // opening.
        f.Answer(365, Board(("kaa", 10)));
        Assert.Equal(["Row#1"], f.Rows().Select(r => r.Name));
    }

    [Fact]
    public void OpeningTwiceReplacesTheFirstRowsAndMakesTheWeekBoxOnce()
    {
        using var f = new Fixture();
        f.Open();
        f.Answer(365, Board(("a", 3), ("b", 2), ("c", 1)));
        f.Answer(7, Board(("a", 3), ("b", 2)));
        var firstWeek = f.Screen.BoxWeek;
        // closing resets the year box to its first row, hidden, as the next template; the week box keeps its rows until its next load
        f.Close();
        // Three rows were built and one is left. Rows finds it although it is hidden, because it
        // goes by name and not by visibility.
        Assert.False(Assert.Single(f.Rows()).GameObject.ActiveSelf);
        Assert.Equal(2, f.Rows(week: true).Length);

        f.Open();
        f.Answer(365, Board(("d", 9)));
        f.Answer(7, Board(("e", 8)));

        Assert.Same(firstWeek, f.Screen.BoxWeek);
        // The same reference alone would not reveal a second box beside it, so the boxes of that
        // name under the shared parent are counted too.
        Assert.Single(f.Screen.boxYear!.Parent!.GetComponentsInChildren<RectTransform>(includeInactive: true), t => t.Name == "box (week)");
        Assert.Equal(["d"], f.Rows().Select(r => Field(r, ScoreMenuScript.NAME).Value));
        Assert.Equal(["e"], f.Rows(week: true).Select(r => Field(r, ScoreMenuScript.NAME).Value));
        // one template left per box, hidden
        var templates = f.Box(false).GetComponentsInChildren<UITag>(includeInactive: true).Where(t => t.tagType == UITagEnum.HighScoreRow && !t.GameObject.IsDestroyed && t.Name != "Row#1");
        Assert.Empty(templates);
    }

    [Fact]
    public void AnEmptyBoardShowsAnEmptyListNotTheOfflineLine()
    {
        using var f = new Fixture();
        f.Open();
        f.Answer(365, "[]");
        // This needs an open week request, so it also proves that an empty year board counts as an
        // answer and the load goes on.
        f.Answer(7, "[]");
        Assert.Empty(f.Rows());
        Assert.Equal(0f, f.List(false).Rect.Height);
        Assert.False(f.Screen.IsOffline);
        Assert.True(f.Box(false).GameObject.ActiveSelf);
        Assert.True(f.Box(true).GameObject.ActiveSelf);
    }

    [Fact]
    public void WithoutTheServerOneLineSaysSoAndThePlayersOwnResultsShow()
    {
        using var f = new Fixture(level: "Maze");
        // Saved as "maze" while the selected level is "Maze", so the lookup must not depend on
        // letter case. The Terrarium figures would show up below if the wrong level were read.
        LevelStats.SaveStats("maze", new LevelStats { BestPoints = 310, Points = 1520, TimePlayed = 3725 });
        LevelStats.SaveStats("Terrarium", new LevelStats { BestPoints = 999, TimePlayed = 1 });
        // two of Maze's reports wait, one of Terrarium's
        f.Host.Settings.SetString(SocialExtension.FailedGameReportsKey, Json.ToJson(new SocialExtension.GameReports
        {
            entries =
            [
                new() { Url = SocialConstants.UpdateApiUrl(2, "tester"), Values = [], Magic = 1 },
                new() { Url = SocialConstants.UpdateApiUrl(1, "tester"), Values = [], Magic = 2 },
                new() { Url = SocialConstants.UpdateApiUrl(2, "tester"), Values = [], Magic = 3 },
            ],
        }));
        f.Open();
        // Fail runs no frames, unlike the fixture's Answer, so the test steps the host itself.
        f.Http.Fail(365);
        f.Host.Step(2);

        Assert.True(f.Screen.IsOffline);
        Assert.True(f.Screen.offlineLine!.GameObject.ActiveInHierarchy);
        Assert.Equal("leaderboard offline", f.Screen.offlineLine.Value);
        Assert.False(f.Box(false).GameObject.ActiveSelf);
        Assert.False(f.Box(true).GameObject.ActiveSelf);
        Assert.True(f.Screen.localResults!.ActiveInHierarchy);
        Assert.Equal("your results on maze", f.Screen.localHeading!.Value);
        Assert.Equal("310", f.Screen.localBestPoints!.Value);
        // 3725 seconds are 1 hour (3600), 2 minutes (120) and 5 seconds.
        Assert.Equal("1:02:05", f.Screen.localPlayTime!.Value);
        // The queued entries have empty Values, so their Url tells the levels apart: ids 2, 1 and
        // 2 give two reports for Maze.
        Assert.Equal("2", f.Screen.localQueuedReports!.Value);
        // a server that cannot be reached for the year is not asked for the week
        Assert.Single(f.Http.Gets);

        // once it answers again, the boxes are back and the line is gone
        f.Close();
        f.Open();
        f.Answer(365, Board(("tester", 310)));
        f.Answer(7, "[]");
        Assert.False(f.Screen.IsOffline);
        Assert.False(f.Screen.offlineLine.GameObject.ActiveSelf);
        Assert.False(f.Screen.localResults.ActiveSelf);
        Assert.True(f.Box(false).GameObject.ActiveSelf);
        Assert.True(f.Box(true).GameObject.ActiveSelf);
    }

    [Fact]
    public void AFreshPlayerOfflineSeesZerosAndARunWithoutNetworkIsOffline()
    {
        using var f = new Fixture();
        // The client goes away after the scene has loaded and before the screen opens. There is no
        // request to fail here; the missing client alone has to lead to the offline view.
        f.Host.Runtime.RemoveSystem<IHttpClient>(f.Http);
        f.Open();
        f.Host.Step(2);
        Assert.True(f.Screen.IsOffline);
        Assert.Equal("0", f.Screen.localBestPoints!.Value);
        Assert.Equal("00:00", f.Screen.localPlayTime!.Value);
        Assert.Equal("0", f.Screen.localQueuedReports!.Value);
    }

    /// <summary>
    /// The cases sit on the borders of the format: 59 is below a minute, 2410 is 40 * 60 + 10 and
    /// has no hour part, and 3600 is the first value with one. 90061 is 25 * 3600 + 60 + 1 and must
    /// read 25:01:01, where hours that wrap at a day would show 1.
    /// </summary>
    public static TheoryData<long, string> PlayTimes => new()
    {
        { 0, "00:00" },
        { 59, "00:59" },
        { 2410, "40:10" },
        { 3600, "1:00:00" },
        { 90061, "25:01:01" },
    };

    [Theory]
    [MemberData(nameof(PlayTimes))]
    public void PlayTimeCountsHoursPastADay(long seconds, string text) => Assert.Equal(text, ScoreMenuScript.PlayTimeText(seconds));

    [Fact]
    public void KeysCloseTheScreenAndASceneWithoutTheMainMenuRefusesToShowIt()
    {
        // The first run is disposed before the second is built, so no main menu is left over for
        // the second to find.
        using (var f = new Fixture())
        {
            f.Open();
            Assert.Same(f.Screen, MenuScreenManager.Instance.ActiveScreen);
            f.Screen.OnEnter();
            Assert.NotSame(f.Screen, MenuScreenManager.Instance.ActiveScreen);
            Assert.False(f.Screen.GameObject.ActiveSelf);
        }
        using (var f = new Fixture(withMenu: false))
        {
            // Show has to refuse before it changes anything: the screen stays hidden and no
            // request goes out.
            var e = Assert.Throws<InvalidOperationException>(() => f.Screen.Show());
            Assert.StartsWith("Expecting MainMenuScript", e.Message);
            Assert.False(f.Screen.GameObject.ActiveSelf);
            Assert.Empty(f.Http.Gets);
        }
    }
}
