using System.Data.Common;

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

    /// <summary>
    /// The level's first @rows games in board order. Each player's first row is their best, and the top index
    /// hands the rows over already sorted, so a board costs the rows down to its last player rather than a sort
    /// of every game in the window.
    /// </summary>
    public const string Best = """
        SELECT name, length, points, started FROM scores
        WHERE level_id = @level AND started >= @since
        ORDER BY points DESC, started ASC, name ASC
        LIMIT @rows
        """;

    /// <summary>
    /// Runs <see cref="Best"/> for more and more rows (each answer read to its end) until <paramref name="limit"/>
    /// players have their row or the window has no more games.
    /// </summary>
    public static async Task<IReadOnlyList<BoardEntry>> BestAsync(Func<int, Task<DbDataReader>> query, int limit, CancellationToken ct)
    {
        for (int rows = Math.Max(1000, limit * 10); ; rows = rows > int.MaxValue / 8 ? int.MaxValue : rows * 8)
        {
            var entries = new List<BoardEntry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int read = 0;
            await using (var reader = await query(rows))
            {
                while (await reader.ReadAsync(ct))
                {
                    read++;
                    string name = reader.GetString(0);
                    if (entries.Count < limit && seen.Add(name))
                        entries.Add(new BoardEntry(name, reader.GetDouble(1), reader.GetInt32(2), new DateTime(reader.GetInt64(3), DateTimeKind.Utc)));
                }
            }
            if (entries.Count >= limit || read < rows)
                return entries;
        }
    }

    public const string Count = "SELECT COUNT(*) FROM scores WHERE level_id = @level";

    /// <summary>
    /// The unique index makes a re-sent report a no-op; the top index gives a level's games in board order with
    /// everything a board shows, so <see cref="Best"/> reads no table rows and sorts nothing; the window index
    /// serves short windows on a level with many old games, where the planner may prefer it.
    /// </summary>
    public const string Indexes = """
        CREATE UNIQUE INDEX IF NOT EXISTS scores_report ON scores (level_id, name, started);
        CREATE INDEX IF NOT EXISTS scores_top ON scores (level_id, points DESC, started, name, length);
        CREATE INDEX IF NOT EXISTS scores_board ON scores (level_id, started, name, points, length);
        """;
}
