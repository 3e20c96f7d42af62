/*
 * Checks which games a board shows and in what order: one row per exact name, highest points
 * first, the earlier start first on equal points, within a window over the start time and with at
 * most a hundred rows. Most tests post and read over HTTP and so pass through the cached boards;
 * two of them take a direct host.Store.BestAsync query as the reference the cache must agree with.
 * Advancing the host's clock is how a test makes cached boards expire. The last test calls
 * HighScoreBoards.Merge, the step that puts one game on a board, without a server.
 */
using SaffronLoop.Leaderboard.Storage;
using SaffronLoop.Leaderboard.Tests.Support;

namespace SaffronLoop.Leaderboard.Tests;

public class RankingTests
{
    private static readonly DateTime s_now = LeaderboardHost.DefaultNow;

    [Fact]
    public async Task EachPlayersBestGameHighestPointsFirst()
    {
        await using var host = await LeaderboardHost.StartAsync();
        var c = host.Client;
        await GameWire.PostOkAsync(c, 1, "alice", 600, 10, s_now.AddHours(-5), 50);
        await GameWire.PostOkAsync(c, 1, "alice", 600, 20, s_now.AddHours(-4), 80);
        // Longer than the 80-point game but worth less. The expected row for alice is length 20
        // with 80 points, so the length must come from the best game and not be the greatest
        // length found.
        await GameWire.PostOkAsync(c, 1, "alice", 600, 30, s_now.AddHours(-3), 60);
        await GameWire.PostOkAsync(c, 1, "bob", 600, 15, s_now.AddHours(-6), 80);   // the same points, earlier: ranks first
        await GameWire.PostOkAsync(c, 1, "carol", 600, 5, s_now.AddHours(-1), 10);
        await GameWire.PostOkAsync(c, 1, "Alice", 600, 7, s_now.AddHours(-2), 70);  // another player: names are exact
        await GameWire.PostOkAsync(c, 2, "dave", 600, 1, s_now.AddHours(-2), 999);  // another level

        Assert.Equal(
        [
            new HighScoreEntry("bob", 15, 80),
            new HighScoreEntry("alice", 20, 80),
            new HighScoreEntry("Alice", 7, 70),
            new HighScoreEntry("carol", 5, 10),
        ], await GameWire.ReadBoardAsync(c, 7, 1));
    }

    [Fact]
    public async Task TheWeekAndTheYearAreWindowsOverTheStartTime()
    {
        await using var host = await LeaderboardHost.StartAsync();
        var c = host.Client;
        await GameWire.PostOkAsync(c, 1, "recent", 600, 1, s_now.AddDays(-3), 10);
        await GameWire.PostOkAsync(c, 1, "month", 600, 1, s_now.AddDays(-30), 20);
        await GameWire.PostOkAsync(c, 1, "ancient", 600, 1, s_now.AddDays(-400), 30);
        // Better game outside the week, worse game inside it: the week must show dave with 5
        // points and the year with 100. Picking each player's best game before applying the window
        // would drop dave from the week.
        await GameWire.PostOkAsync(c, 1, "dave", 600, 1, s_now.AddDays(-30), 100);
        await GameWire.PostOkAsync(c, 1, "dave", 600, 2, s_now.AddDays(-2), 5);
        // One minute inside the seven-day limit now, and one minute outside it after the
        // two-minute advance below.
        await GameWire.PostOkAsync(c, 1, "edge", 600, 1, s_now.AddDays(-7).AddMinutes(1), 7);

        Assert.Equal(["recent", "edge", "dave"], (await GameWire.ReadBoardAsync(c, 7, 1)).Select(e => e.Name));
        Assert.Equal(5, (await GameWire.ReadBoardAsync(c, 7, 1)).Single(e => e.Name == "dave").Points);
        Assert.Equal(["dave", "month", "recent", "edge"], (await GameWire.ReadBoardAsync(c, 365, 1)).Select(e => e.Name));
        // A window of 1000 days also takes in "ancient". Six games by five players give five rows.
        Assert.Equal(5, (await GameWire.ReadBoardAsync(c, 1000, 1)).Length);

        // two minutes on, "edge" has left the week once the cached board is rebuilt
        host.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(["recent", "dave"], (await GameWire.ReadBoardAsync(c, 7, 1)).Select(e => e.Name));
    }

    [Fact]
    public async Task TheBoardHoldsTheBestHundred()
    {
        // The default of 30 posts a minute would refuse most of these 120, so the limit is raised.
        await using var host = await LeaderboardHost.StartAsync(["--rate-limit", "1000"]);
        for (int i = 0; i < 120; i++)
            await GameWire.PostOkAsync(host.Client, 4, $"p{i:000}", 600, 1, s_now.AddHours(-1), i);
        var board = await GameWire.ReadBoardAsync(host.Client, 7, 4);
        Assert.Equal(100, board.Length);
        // Points run from 0 to 119, so the best hundred are 119 down to 20, and p000 to p019 are
        // left off.
        Assert.Equal(Enumerable.Range(20, 100).Reverse(), board.Select(e => e.Points));
    }

    /// <summary>
    /// The cached boards take posts in place; after any mix of posts and reads they must equal what the store
    /// answers from scratch. 150 players over two windows fill and overflow the hundred rows.
    /// </summary>
    [Fact]
    public async Task CachedBoardsMatchTheStoreAfterManyPosts()
    {
        await using var host = await LeaderboardHost.StartAsync(["--rate-limit", "100000"]);
        // A fixed seed repeats the same posts and reads on each run, so a failure can be
        // reproduced.
        var random = new Random(20261223);
        for (int i = 0; i < 1500; i++)
        {
            // At least 61 minutes back, so a game of 3600 s has ended before the host's time even
            // with the added fraction of a second. The far end, just under 400 days, puts some
            // games outside both windows.
            var started = s_now.AddMinutes(-random.Next(61, 400 * 24 * 60)).AddTicks(random.Next(10_000_000));
            // Lengths are quarters, from 0.25 to 124.75, which a double holds exactly, so
            // comparing them for equality is sound.
            await GameWire.PostOkAsync(host.Client, 5, $"p{random.Next(150)}", 3600, random.Next(1, 500) / 4.0, started, random.Next(0, 2000));
            // Reads in between get boards cached at different stages, so later posts have to be
            // merged into boards that are part full as well as full.
            if (i % 7 == 0)
                await GameWire.ReadBoardAsync(host.Client, random.Next(2) == 0 ? 7 : 365, 5);
        }
        foreach (int days in new[] { 7, 365 })
        {
            var fresh = await host.Store.BestAsync(5, s_now.AddDays(-days), 100, default);
            Assert.Equal(fresh.Select(e => new HighScoreEntry(e.Name, e.Length, e.Points)), await GameWire.ReadBoardAsync(host.Client, days, 5));
        }
        // Shows that the comparison above covered a full board, where rows get pushed off, and not
        // just a short one.
        Assert.Equal(100, (await GameWire.ReadBoardAsync(host.Client, 365, 5)).Length);
    }

    /// <summary>
    /// Posts that land while a board is being rebuilt from the store must still be on it: each round expires the
    /// boards and sends a burst of posts alongside the reads that rebuild them; then the rebuilt boards, with the
    /// posts merged since, must equal a fresh query.
    /// </summary>
    [Fact]
    public async Task PostsDuringARebuildAreNotLost()
    {
        await using var host = await LeaderboardHost.StartAsync(["--rate-limit", "100000"]);
        int game = 0;
        for (int round = 0; round < 40; round++)
        {
            host.Clock.Advance(TimeSpan.FromSeconds(6));
            // Taken once before the burst, so the posts and the reference query share the same
            // moment.
            var now = host.Clock.UtcNow;
            var work = new List<Task>
            {
                Task.Run(() => GameWire.ReadBoardAsync(host.Client, 7, 6)),
                Task.Run(() => GameWire.ReadBoardAsync(host.Client, 365, 6)),
            };
            for (int i = 0; i < 16; i++)
            {
                // Each closure needs its own number; capturing game itself would let a task see a
                // later value. The number also sets the start tick, so no report is a duplicate.
                // Points step by 37 modulo 6000, for example g = 200 gives 7400 % 6000 = 1400, and
                // don't repeat within the 640 games, so no order depends on a tie.
                int g = game++;
                work.Add(Task.Run(() => GameWire.PostOkAsync(host.Client, 6, $"p{g % 130}", 600, 3, now.AddHours(-1).AddTicks(g), g * 37 % 6000)));
            }
            await Task.WhenAll(work);
            foreach (int days in new[] { 7, 365 })
            {
                var fresh = await host.Store.BestAsync(6, now.AddDays(-days), 100, default);
                Assert.Equal(fresh.Select(e => new HighScoreEntry(e.Name, e.Length, e.Points)), await GameWire.ReadBoardAsync(host.Client, days, 6));
            }
        }
    }

    [Fact]
    public void MergingKeepsOneRowPerPlayerInBoardOrder()
    {
        var t = s_now;
        // Merge answers null when the board stays as it is, and otherwise a board with the game in
        // place. All rows start at t, so one added second is enough to lose a tie.
        BoardEntry[] board = [new("a", 1, 50, t), new("b", 1, 40, t), new("c", 1, 30, t)];
        Assert.Null(HighScoreBoards.Merge(board, new("b", 9, 39, t)));                    // not better than b's own
        Assert.Null(HighScoreBoards.Merge(board, new("b", 9, 40, t.AddSeconds(1))));      // equal points, later: not better
        // b's old row with 40 points has to go when the 60-point one enters at the top, or b would
        // be listed twice.
        Assert.Equal(["b", "a", "c"], HighScoreBoards.Merge(board, new("b", 9, 60, t))!.Select(e => e.Name));
        Assert.Equal(["a", "d", "b", "c"], HighScoreBoards.Merge(board, new("d", 9, 45, t))!.Select(e => e.Name));
        Assert.Equal(["a", "b", "d", "c"], HighScoreBoards.Merge(board, new("d", 9, 40, t.AddSeconds(1)))!.Select(e => e.Name));

        // Points fall from 1000 for p0 to 901 for p99, which fills the board exactly.
        var full = Enumerable.Range(0, 100).Select(i => new BoardEntry($"p{i}", 1, 1000 - i, t)).ToArray();
        Assert.Null(HighScoreBoards.Merge(full, new("late", 1, 901, t.AddSeconds(1))));   // ties the last row, later: stays off
        // 902 points at time t equal p98 in both points and start. The new row is expected at
        // index 98, which moves p98 to 99 and pushes p99 off.
        var entered = HighScoreBoards.Merge(full, new("late", 1, 902, t))!;
        Assert.Equal(100, entered.Length);
        Assert.Equal("late", entered[98].Name);
        Assert.DoesNotContain(entered, e => e.Name == "p99");
    }
}
