namespace SaffronLoop.Leaderboard.Storage;

/// <summary>One row of a high-score board: a player's best game in the window.</summary>
internal readonly record struct BoardEntry(string Name, double Length, int Points, DateTime Started);

/// <summary>Where finished games are kept. Every implementation runs parameterised SQL only.</summary>
internal interface IScoreStore : IAsyncDisposable
{
    /// <summary>Short description for the start-up log, without any secret.</summary>
    string Description { get; }

    /// <summary>Creates the table and its indexes when they are missing.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>
    /// Stores a game; false when the same report (level, name and start time) is stored already, so a report the
    /// game sends again after a lost answer counts once.
    /// </summary>
    Task<bool> AddAsync(ScoreRecord score, DateTime receivedUtc, CancellationToken ct);

    /// <summary>
    /// Each player's best game on the level that started at or after <paramref name="sinceUtc"/>: most points
    /// first, on equal points the earlier game, then by name; at most <paramref name="limit"/>.
    /// </summary>
    Task<IReadOnlyList<BoardEntry>> BestAsync(int levelId, DateTime sinceUtc, int limit, CancellationToken ct);

    /// <summary>All games stored for a level (any time).</summary>
    Task<long> CountAsync(int levelId, CancellationToken ct);

    /// <summary>Throws when the store cannot be reached.</summary>
    Task PingAsync(CancellationToken ct);
}

/// <summary>The SQL both stores share; they differ only in types and connection handling.</summary>
internal static class ScoreSql
{
    public const string Insert = """
        INSERT INTO scores (level_id, name, points, length, seconds, kills, suicides, started, received)
        VALUES (@level, @name, @points, @length, @seconds, @kills, @suicides, @started, @received)
        ON CONFLICT (level_id, name, started) DO NOTHING
        """;

    public const string Best = """
        SELECT name, length, points, started FROM (
            SELECT name, length, points, started,
                   ROW_NUMBER() OVER (PARTITION BY name ORDER BY points DESC, started ASC, id ASC) AS pick
            FROM scores WHERE level_id = @level AND started >= @since
        ) AS best
        WHERE pick = 1
        ORDER BY points DESC, started ASC, name ASC
        LIMIT @limit
        """;

    public const string Count = "SELECT COUNT(*) FROM scores WHERE level_id = @level";

    /// <summary>
    /// The unique index makes a re-sent report a no-op and serves the per-player pick; the board index covers
    /// the window scan of a level (level, start time) with everything the board shows.
    /// </summary>
    public const string Indexes = """
        CREATE UNIQUE INDEX IF NOT EXISTS scores_report ON scores (level_id, name, started);
        CREATE INDEX IF NOT EXISTS scores_board ON scores (level_id, started, name, points, length);
        """;
}
