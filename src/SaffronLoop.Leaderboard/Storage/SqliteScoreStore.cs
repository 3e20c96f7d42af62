/*
 * Keeps finished games in a local SQLite file, with writes and reads on separate paths. AddAsync
 * wraps a game in a PendingGame, queues it and waits on its Done task; WriteLoopAsync, the queue's
 * only reader, takes games in batches, stores them through InsertCommand and completes each task
 * with the outcome. Reads open a pooled connection of their own and bypass the queue.
 * InitializeAsync must run first, since it creates the schema and starts the loop, and
 * DisposeAsync drains the queue before it releases the file.
 */
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace SaffronLoop.Leaderboard.Storage;

/// <summary>
/// The embedded store: one SQLite file in the data folder, in WAL mode so reads never wait for a write.
/// SQLite has one writer at a time and makes each commit durable on disk before it returns, so games are
/// written by one loop that commits everything queued meanwhile as one transaction: under load one disk
/// flush serves many posts, and each post is answered only once its game is on disk.
/// </summary>
internal sealed class SqliteScoreStore : IScoreStore
{
    public const string FileName = "leaderboard.db";
    private const int MaxBatch = 256;

    /// <summary>
    /// Also the key of the connection pool: DisposeAsync has to use this same string to clear the
    /// right one.
    /// </summary>
    private readonly string _connectionString;
    /// <summary>
    /// Being unbounded, the queue refuses a game only once it has been completed. SingleReader is a
    /// promise that holds as long as nothing but WriteLoopAsync reads from it.
    /// </summary>
    private readonly Channel<PendingGame> _queue = Channel.CreateUnbounded<PendingGame>(new UnboundedChannelOptions { SingleReader = true });
    private Task? _writer;

    public SqliteScoreStore(string dataDir)
    {
        // The Path property hides the System.IO class of that name, hence the full name here.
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

    /// <summary>
    /// Meant to run once: each call starts a writer loop, while the queue allows a single reader.
    /// </summary>
    public async Task InitializeAsync(CancellationToken ct)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // No using here: on success the connection passes to the writer loop, which disposes it.
        var connection = await OpenAsync(ct);
        try
        {
            await using var command = connection.CreateCommand();
            // WAL mode is recorded in the database file, so connections opened later use it
            // without setting it again.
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
        catch
        {
            // The loop has not started yet, so nobody else would close the connection.
            await connection.DisposeAsync();
            throw;
        }
        // Started only after the schema exists, because the loop's insert needs the table. Setting
        // the field is also what lets AddAsync accept games.
        _writer = Task.Run(() => WriteLoopAsync(connection));
    }

    public async Task<bool> AddAsync(ScoreRecord score, DateTime receivedUtc, CancellationToken ct)
    {
        if (_writer is null)
            throw new InvalidOperationException("the store is not initialised");
        var game = new PendingGame(score, receivedUtc);
        if (!_queue.Writer.TryWrite(game))
            throw new InvalidOperationException("the store is closed");
        // a client that goes away does not take its game back: it is written all the same
        return await game.Done.Task.WaitAsync(ct);
    }

    /// <summary>
    /// Runs until the queue is completed and empty, and owns the connection for that time.
    /// </summary>
    private async Task WriteLoopAsync(SqliteConnection connection)
    {
        await using (connection)
        {
            using var insert = new InsertCommand(connection);
            var batch = new List<PendingGame>(MaxBatch);
            while (await _queue.Reader.WaitToReadAsync())
            {
                batch.Clear();
                // Takes what is waiting now and does not hold out for a full batch: a lone game is
                // written at once, while 300 queued games go as 256 and then 44.
                while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var game))
                    batch.Add(game);
                try
                {
                    // Write returns only after its commit, so no caller hears of success before
                    // its game is stored.
                    var stored = insert.Write(batch);
                    for (int i = 0; i < batch.Count; i++)
                        batch[i].Done.TrySetResult(stored[i]);
                }
                catch (Exception)
                {
                    // one bad game must not fail the others: write them one by one; the loop itself never stops on an error
                    foreach (var game in batch)
                    {
                        // The failed batch was rolled back as a whole, so these retries do not
                        // meet their own rows as duplicates. Each gets its own transaction, and an
                        // error reaches only the caller that sent the game.
                        try
                        {
                            game.Done.TrySetResult(insert.Write([game])[0]);
                        }
                        catch (Exception e)
                        {
                            game.Done.TrySetException(e);
                        }
                    }
                }
            }
        }
    }

    /// <summary>The insert, prepared once for the writer's connection and run for each game of a transaction.</summary>
    private sealed class InsertCommand : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _command;
        /// <summary>
        /// Kept so that a run only changes values; the command and its parameter list stay the
        /// same.
        /// </summary>
        private readonly SqliteParameter _level, _name, _points, _length, _seconds, _kills, _suicides, _started, _received;

        public InsertCommand(SqliteConnection connection)
        {
            _connection = connection;
            _command = connection.CreateCommand();
            _command.CommandText = ScoreSql.Insert;
            _level = _command.Parameters.Add("@level", SqliteType.Integer);
            _name = _command.Parameters.Add("@name", SqliteType.Text);
            _points = _command.Parameters.Add("@points", SqliteType.Integer);
            _length = _command.Parameters.Add("@length", SqliteType.Real);
            _seconds = _command.Parameters.Add("@seconds", SqliteType.Integer);
            _kills = _command.Parameters.Add("@kills", SqliteType.Integer);
            _suicides = _command.Parameters.Add("@suicides", SqliteType.Integer);
            _started = _command.Parameters.Add("@started", SqliteType.Integer);
            _received = _command.Parameters.Add("@received", SqliteType.Integer);
        }

        /// <summary>
        /// Stores the games all or none; element i of the result tells whether games[i] was new. An
        /// exception before the commit disposes the transaction, which rolls it back.
        /// </summary>
        public bool[] Write(List<PendingGame> games)
        {
            using var tx = _connection.BeginTransaction();
            // Microsoft.Data.Sqlite refuses to run a command whose Transaction is not the
            // connection's current one, so it is set anew for each batch.
            _command.Transaction = tx;
            var stored = new bool[games.Count];
            for (int i = 0; i < games.Count; i++)
            {
                var score = games[i].Score;
                _level.Value = score.LevelId;
                _name.Value = score.Name;
                _points.Value = score.Points;
                _length.Value = score.Length;
                _seconds.Value = score.Seconds;
                _kills.Value = score.Kills;
                _suicides.Value = score.Suicides;
                _started.Value = score.Started.Ticks;
                _received.Value = games[i].ReceivedUtc.Ticks;
                // A conflict affects 0 rows. If one batch holds the same report twice, the first
                // gives true and the second false.
                stored[i] = _command.ExecuteNonQuery() == 1;
            }
            tx.Commit();
            return stored;
        }

        public void Dispose() => _command.Dispose();
    }

    public async Task<IReadOnlyList<BoardEntry>> BestAsync(int levelId, DateTime sinceUtc, int limit, CancellationToken ct)
    {
        // Stays open across the rounds; ScoreSql.BestAsync disposes each reader before it asks for
        // the next, so the command can be reused.
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        return await ScoreSql.BestAsync(async rows =>
        {
            // Clears the previous round's parameters, which would otherwise be there twice.
            command.Parameters.Clear();
            command.CommandText = ScoreSql.Best;
            command.Parameters.AddWithValue("@level", levelId);
            command.Parameters.AddWithValue("@since", sinceUtc.Ticks);
            command.Parameters.AddWithValue("@rows", rows);
            return await command.ExecuteReaderAsync(ct);
        }, limit, ct);
    }

    public async Task<long> CountAsync(int levelId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = ScoreSql.Count;
        command.Parameters.AddWithValue("@level", levelId);
        return (long)(await command.ExecuteScalarAsync(ct))!;
    }

    /// <summary>
    /// Opening proves little, since the connection mode creates a missing file; looking for the
    /// table tells a usable store from an empty one.
    /// </summary>
    public async Task PingAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'scores'";
        if ((long)(await command.ExecuteScalarAsync(ct))! != 1)
            throw new InvalidOperationException("the scores table is missing");
    }

    /// <summary>
    /// The caller owns the connection; disposing it returns it to the pool.
    /// </summary>
    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        // games already queued are written before the store closes
        _queue.Writer.TryComplete();
        // Null when the store was never initialised. The wait has to come before the pool is
        // cleared, because the loop holds its connection until the last batch is done.
        if (_writer is not null)
            await _writer;
        // pooled connections keep the file open (and its WAL) until the pool lets them go
        using var connection = new SqliteConnection(_connectionString);
        // The connection is never opened; it only names the pool through its connection string.
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>
    /// Carries one game to the writer loop and its outcome back to the waiting AddAsync call.
    /// </summary>
    private sealed class PendingGame(ScoreRecord score, DateTime receivedUtc)
    {
        public ScoreRecord Score { get; } = score;

        public DateTime ReceivedUtc { get; } = receivedUtc;

        /// <summary>
        /// Without this option, completing the task could run the waiting caller's code on the
        /// writer loop and hold up the games behind it.
        /// </summary>
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
