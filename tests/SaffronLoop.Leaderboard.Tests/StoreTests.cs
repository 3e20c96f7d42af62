/*
 * Runs the same checks against the SQLite and the PostgreSQL store. StoreContract holds them as
 * protected methods without test attributes; each subclass supplies OpenAsync and exposes the
 * checks through one-line tests, marked [Fact] or [PostgresFact]. xUnit creates a new instance of
 * the class for each test, so each starts with its own data folder or schema and can count rows
 * from zero. PostgresStoreTests also checks the store's description and two servers that share a
 * database.
 */
using SaffronLoop.Leaderboard.Storage;
using SaffronLoop.Leaderboard.Tests.Support;

namespace SaffronLoop.Leaderboard.Tests;

/// <summary>What every store must do, run against SQLite always and against PostgreSQL when one is reachable.</summary>
public abstract class StoreContract
{
    protected static readonly DateTime Now = LeaderboardHost.DefaultNow;

    /// <summary>
    /// Returns a store that is initialized and ready for use; the caller disposes it. A second call
    /// within the same test must open the same data, which the persistence check relies on.
    /// </summary>
    private protected abstract Task<IScoreStore> OpenAsync();

    private static ScoreRecord Game(string name, int points, DateTime started, int level = 1, double length = 3)
        => new(level, name, 60, length, started, 0, 0, points);

    protected async Task AReportIsStoredOnce()
    {
        await using var store = await OpenAsync();
        // Seven ticks are 700 ns, less than the microsecond a PostgreSQL timestamp can hold. With
        // the one-tick step below, a store that rounds the start time would take two different
        // games for one.
        var started = Now.AddMinutes(-1).AddTicks(7);
        Assert.True(await store.AddAsync(Game("a", 10, started), Now, default));
        Assert.False(await store.AddAsync(Game("a", 10, started), Now, default));
        Assert.True(await store.AddAsync(Game("a", 10, started.AddTicks(1)), Now, default));  // another game
        Assert.True(await store.AddAsync(Game("a", 10, started, level: 2), Now, default));      // another level
        Assert.Equal(2, await store.CountAsync(1, default));
        Assert.Equal(1, await store.CountAsync(2, default));
    }

    protected async Task ConcurrentGamesAreAllStoredAndCopiesOnce()
    {
        await using var store = await OpenAsync();
        var twin = Game("twin", 5, Now.AddMinutes(-3));
        // The query is lazy: each AddAsync is called only when WhenAll walks the sequence, and
        // none waits for the one before.
        var adds = Enumerable.Range(0, 200).Select(i => store.AddAsync(Game($"p{i}", i, Now.AddMinutes(-2).AddTicks(i)), Now, default))
            .Concat(Enumerable.Range(0, 20).Select(_ => store.AddAsync(twin, Now, default)));
        bool[] stored = await Task.WhenAll(adds.Select(a => Task.Run(() => a)));
        // 200 different games plus one of the 20 copies. The other 19 must report false and not
        // fail on the clash.
        Assert.Equal(201, stored.Count(s => s));
        Assert.Equal(201, await store.CountAsync(1, default));
    }

    protected async Task BestGamesPerPlayerInTheWindow()
    {
        await using var store = await OpenAsync();
        await store.AddAsync(Game("a", 50, Now.AddDays(-1), length: 1.5), Now, default);
        // a's better game lies outside the week, so a gets 50 points there and 70 over the year,
        // each with the length of that same game.
        await store.AddAsync(Game("a", 70, Now.AddDays(-20), length: 2.5), Now, default);
        await store.AddAsync(Game("b", 60, Now.AddDays(-2)), Now, default);
        await store.AddAsync(Game("c", 60, Now.AddDays(-3)), Now, default);
        await store.AddAsync(Game("d", 5, Now.AddDays(-400)), Now, default);

        var week = await store.BestAsync(1, Now.AddDays(-7), 100, default);
        Assert.Equal(["c", "b", "a"], week.Select(e => e.Name));   // equal points: the earlier game first
        Assert.Equal((50, 1.5), (week[2].Points, week[2].Length));
        // With a limit of two rows b is cut: it ties with c at 60 points but started a day later.
        // The game of d is older than either window.
        var year = await store.BestAsync(1, Now.AddDays(-365), 2, default);
        Assert.Equal([("a", 70, 2.5), ("c", 60, 3.0)], year.Select(e => (e.Name, e.Points, e.Length)));
        Assert.Equal(Now.AddDays(-20), year[0].Started);
    }

    protected async Task APlayerWithManyTopGamesTakesOneRow()
    {
        await using var store = await OpenAsync();
        // hog's 1500 games score 5000 to 6499, all above the other players' best of 1000. A query
        // that took the top rows first and grouped them by player afterwards would find hog alone.
        var adds = Enumerable.Range(0, 1500).Select(i => store.AddAsync(Game("hog", 5000 + i, Now.AddMinutes(-1).AddTicks(i)), Now, default))
            .Concat(Enumerable.Range(0, 150).Select(i => store.AddAsync(Game($"p{i:000}", 1000 - i, Now.AddMinutes(-2)), Now, default)));
        await Task.WhenAll(adds);
        var board = await store.BestAsync(1, Now.AddDays(-1), 100, default);
        Assert.Equal(100, board.Count);
        Assert.Equal(("hog", 6499), (board[0].Name, board[0].Points));
        // hog takes one row, which leaves 99 for p000 to p098.
        Assert.Equal(Enumerable.Range(0, 99).Select(i => $"p{i:000}"), board.Skip(1).Select(e => e.Name));
    }

    protected async Task HostileNamesAreStoredAsPlainText()
    {
        string[] names =
        [
            "'; DROP TABLE scores; --",
            "Robert'); DELETE FROM scores;--",
            "1' OR '1'='1",
            "\" OR \"\"=\"",
            "@level",
            "$1",
            "\\x00\\'",
        ];
        await using var store = await OpenAsync();
        // Points fall by one per name, so the board must return the names in the order of the
        // array.
        for (int i = 0; i < names.Length; i++)
            Assert.True(await store.AddAsync(Game(names[i], 100 - i, Now.AddMinutes(-i)), Now, default));
        Assert.Equal(names, (await store.BestAsync(1, Now.AddDays(-1), 100, default)).Select(e => e.Name));
        Assert.Equal(names.Length, await store.CountAsync(1, default));
        // The store must still answer after taking these names, two of which look like SQL
        // parameters.
        await store.PingAsync(default);
    }

    protected async Task GamesOutliveTheStoreObject()
    {
        // The first store is disposed at the end of this statement, so the game can only come from
        // what was saved. The three extra ticks show that the start time is saved in full.
        await using (var store = await OpenAsync())
            await store.AddAsync(Game("kept", 42, Now.AddHours(-1).AddTicks(3)), Now, default);
        await using var again = await OpenAsync();
        var kept = Assert.Single(await again.BestAsync(1, Now.AddDays(-1), 100, default));
        Assert.Equal(("kept", 42, Now.AddHours(-1).AddTicks(3)), (kept.Name, kept.Points, kept.Started));
    }
}

public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    /// <summary>
    /// Shared by each OpenAsync call within one test, and deleted in Dispose after it.
    /// </summary>
    private readonly string _dir = LeaderboardHost.NewDataDir();

    private protected override async Task<IScoreStore> OpenAsync()
    {
        var store = new SqliteScoreStore(_dir);
        await store.InitializeAsync(default);
        return store;
    }

    public void Dispose() => LeaderboardHost.DeleteDataDir(_dir);

    [Fact]
    public Task ReportIsStoredOnce() => AReportIsStoredOnce();

    [Fact]
    public Task BestPerPlayerInWindow() => BestGamesPerPlayerInTheWindow();

    [Fact]
    public Task ConcurrentGames() => ConcurrentGamesAreAllStoredAndCopiesOnce();

    [Fact]
    public Task HostileNames() => HostileNamesAreStoredAsPlainText();

    [Fact]
    public Task ManyTopGames() => APlayerWithManyTopGamesTakesOneRow();

    [Fact]
    public Task Persistence() => GamesOutliveTheStoreObject();
}

public sealed class PostgresStoreTests : StoreContract, IAsyncLifetime
{
    /// <summary>
    /// Stays null when no PostgreSQL server is available. OpenAsync needs it set, so tests that
    /// open a store here must carry [PostgresFact].
    /// </summary>
    private string? _connectionString;

    /// <summary>
    /// xUnit calls this before each test that runs, including the plain [Fact] below, so it must do
    /// nothing when there is no server.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (Postgres.SkipReason is null)
            _connectionString = await Postgres.CreateSchemaAsync();
    }

    public async Task DisposeAsync()
    {
        if (_connectionString is not null)
            await Postgres.DropSchemaAsync(_connectionString);
    }

    private protected override async Task<IScoreStore> OpenAsync()
    {
        var store = new PostgresScoreStore(_connectionString!);
        await store.InitializeAsync(default);
        return store;
    }

    [PostgresFact]
    public Task ReportIsStoredOnce() => AReportIsStoredOnce();

    [PostgresFact]
    public Task BestPerPlayerInWindow() => BestGamesPerPlayerInTheWindow();

    [PostgresFact]
    public Task ConcurrentGames() => ConcurrentGamesAreAllStoredAndCopiesOnce();

    [PostgresFact]
    public Task HostileNames() => HostileNamesAreStoredAsPlainText();

    [PostgresFact]
    public Task ManyTopGames() => APlayerWithManyTopGamesTakesOneRow();

    [PostgresFact]
    public Task Persistence() => GamesOutliveTheStoreObject();

    /// <summary>
    /// A plain [Fact]: the store is constructed but never initialized, so no database is needed.
    /// Comparing the whole text also keeps the user name out.
    /// </summary>
    [Fact]
    public void TheDescriptionNeverShowsThePassword()
    {
        var store = new PostgresScoreStore("Host=db.example;Port=5433;Database=scores;Username=lb;Password=hunter2");
        Assert.Equal("PostgreSQL database 'scores' on db.example:5433", store.Description);
    }

    /// <summary>Two server instances on one database, as behind a load balancer.</summary>
    [PostgresFact]
    public async Task InstancesShareOneDatabase()
    {
        // Both servers get the same clock, so one advance ages the boards of both.
        var clock = new ManualClock(Now);
        string[] args = ["--postgres", _connectionString!];
        await using var a = await LeaderboardHost.StartAsync(args, clock: clock);
        await using var b = await LeaderboardHost.StartAsync(args, clock: clock);
        // Read before the post, so that b already holds an empty board. Without this, b would
        // build its first board after the post and the test would say nothing about refreshing.
        Assert.Empty(await GameWire.ReadBoardAsync(b.Client, 7, 1));
        await GameWire.PostOkAsync(a.Client, 1, "SNAKE 42", 120, 6.5, Now.AddMinutes(-5), 77);
        Assert.Single(await GameWire.ReadBoardAsync(a.Client, 7, 1));   // at once where it was posted
        clock.Advance(TimeSpan.FromSeconds(6));                          // elsewhere once the board is refreshed
        Assert.Equal([new HighScoreEntry("SNAKE 42", 6.5, 77)], await GameWire.ReadBoardAsync(b.Client, 7, 1));
        // the same report sent again through the other instance is stored once
        using var again = await GameWire.PostAsync(b.Client, 1, "SNAKE 42", 120, 6.5, Now.AddMinutes(-5), 77);
        // b did not receive the first report, so it can only recognize the copy through the shared
        // database.
        Assert.Contains("\"stored\":false", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
