using Microsoft.Data.Sqlite;

namespace SaffronLoop.Leaderboard.Storage;

/// <summary>
/// The embedded store: one SQLite file in the data folder, in WAL mode so reads never wait for a write.
/// Writes go one at a time through this process (SQLite has one writer anyway; queueing here avoids busy retries).
/// </summary>
internal sealed class SqliteScoreStore : IScoreStore
{
    public const string FileName = "leaderboard.db";

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteScoreStore(string dataDir)
    {
        Path = System.IO.Path.Combine(dataDir, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public string Description => $"SQLite file {Path}";

    public async Task InitializeAsync(CancellationToken ct)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS scores (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                level_id INTEGER NOT NULL,
                name TEXT NOT NULL,
                points INTEGER NOT NULL,
                length REAL NOT NULL,
                seconds INTEGER NOT NULL,
                kills INTEGER NOT NULL,
                suicides INTEGER NOT NULL,
                started INTEGER NOT NULL,
                received INTEGER NOT NULL
            );
            """ + ScoreSql.Indexes;
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<bool> AddAsync(ScoreRecord score, DateTime receivedUtc, CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var command = connection.CreateCommand();
            command.CommandText = ScoreSql.Insert;
            command.Parameters.AddWithValue("@level", score.LevelId);
            command.Parameters.AddWithValue("@name", score.Name);
            command.Parameters.AddWithValue("@points", score.Points);
            command.Parameters.AddWithValue("@length", score.Length);
            command.Parameters.AddWithValue("@seconds", score.Seconds);
            command.Parameters.AddWithValue("@kills", score.Kills);
            command.Parameters.AddWithValue("@suicides", score.Suicides);
            command.Parameters.AddWithValue("@started", score.Started.Ticks);
            command.Parameters.AddWithValue("@received", receivedUtc.Ticks);
            return await command.ExecuteNonQueryAsync(ct) == 1;
        }
        finally
        {
            _writer.Release();
        }
    }

    public async Task<IReadOnlyList<BoardEntry>> BestAsync(int levelId, DateTime sinceUtc, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = ScoreSql.Best;
        command.Parameters.AddWithValue("@level", levelId);
        command.Parameters.AddWithValue("@since", sinceUtc.Ticks);
        command.Parameters.AddWithValue("@limit", limit);
        var entries = new List<BoardEntry>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            entries.Add(new BoardEntry(reader.GetString(0), reader.GetDouble(1), reader.GetInt32(2), new DateTime(reader.GetInt64(3), DateTimeKind.Utc)));
        return entries;
    }

    public async Task<long> CountAsync(int levelId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = ScoreSql.Count;
        command.Parameters.AddWithValue("@level", levelId);
        return (long)(await command.ExecuteScalarAsync(ct))!;
    }

    public async Task PingAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'scores'";
        if ((long)(await command.ExecuteScalarAsync(ct))! != 1)
            throw new InvalidOperationException("the scores table is missing");
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    public ValueTask DisposeAsync()
    {
        _writer.Dispose();
        // pooled connections keep the file open (and its WAL) until the pool lets them go
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
