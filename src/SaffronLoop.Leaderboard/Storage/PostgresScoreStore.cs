/*
 * Keeps finished games in a PostgreSQL table, reached through one pooled data source that lives as
 * long as the store. InitializeAsync creates the table and indexes and has to succeed before games
 * can be stored or read. After that each operation builds a command on the data source, which
 * borrows a connection for that run only, so calls may overlap. The insert, count and board
 * queries come from ScoreSql, and the board's widening loop calls back into this class for each
 * round of rows.
 */
using Npgsql;
using NpgsqlTypes;

namespace SaffronLoop.Leaderboard.Storage;

/// <summary>
/// The shared store for several server instances behind a load balancer: the instances keep no state of their
/// own that another one needs (boards are cached per instance and refreshed from here).
/// </summary>
internal sealed class PostgresScoreStore : IScoreStore
{
    // any fixed number: instances starting together take turns creating the schema
    private const long SchemaLockKey = 0x5AFF_4100_0001;

    /// <summary>
    /// Applies per store, and only when the connection string does not mention a pool size itself.
    /// </summary>
    public const int DefaultMaxPoolSize = 20;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresScoreStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Npgsql's own default of 100 per instance would let a few instances use up the server's connections
        if (!connectionString.Contains("pool size", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = DefaultMaxPoolSize;
        // host and database only: the connection string may carry a password
        Description = $"PostgreSQL database '{builder.Database}' on {builder.Host}:{builder.Port}";
        _dataSource = NpgsqlDataSource.Create(builder);
    }

    public string Description { get; }

    /// <summary>
    /// Safe to repeat on every start: each statement skips what exists, and the single transaction
    /// leaves either the whole schema or none of it.
    /// </summary>
    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // IF NOT EXISTS alone does not stop two sessions from colliding while both create the same
        // table. This lock makes the second wait, and it is released when the transaction ends, by
        // commit or rollback.
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", connection, tx))
        {
            command.Parameters.AddWithValue("@key", SchemaLockKey);
            await command.ExecuteNonQueryAsync(ct);
        }
        await using (var command = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS scores (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                level_id INTEGER NOT NULL,
                name TEXT NOT NULL,
                points INTEGER NOT NULL,
                length DOUBLE PRECISION NOT NULL,
                seconds INTEGER NOT NULL,
                kills INTEGER NOT NULL,
                suicides INTEGER NOT NULL,
                started BIGINT NOT NULL,
                received BIGINT NOT NULL
            );
            """ + ScoreSql.Indexes, connection, tx))
        {
            await command.ExecuteNonQueryAsync(ct);
        }
        // Leaving the method without reaching this line rolls the schema back and frees the lock.
        await tx.CommitAsync(ct);
    }

    public async Task<bool> AddAsync(ScoreRecord score, DateTime receivedUtc, CancellationToken ct)
    {
        await using var command = _dataSource.CreateCommand(ScoreSql.Insert);
        command.Parameters.AddWithValue("@level", NpgsqlDbType.Integer, score.LevelId);
        command.Parameters.AddWithValue("@name", NpgsqlDbType.Text, score.Name);
        command.Parameters.AddWithValue("@points", NpgsqlDbType.Integer, score.Points);
        command.Parameters.AddWithValue("@length", NpgsqlDbType.Double, score.Length);
        command.Parameters.AddWithValue("@seconds", NpgsqlDbType.Integer, score.Seconds);
        command.Parameters.AddWithValue("@kills", NpgsqlDbType.Integer, score.Kills);
        command.Parameters.AddWithValue("@suicides", NpgsqlDbType.Integer, score.Suicides);
        // Ticks keep the full 100 ns precision, which a PostgreSQL timestamp (microseconds) would
        // round; the unique index needs a re-sent start time to compare exactly equal.
        command.Parameters.AddWithValue("@started", NpgsqlDbType.Bigint, score.Started.Ticks);
        command.Parameters.AddWithValue("@received", NpgsqlDbType.Bigint, receivedUtc.Ticks);
        // ON CONFLICT DO NOTHING reports 0 affected rows for a report already stored, which
        // becomes false.
        return await command.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<IReadOnlyList<BoardEntry>> BestAsync(int levelId, DateTime sinceUtc, int limit, CancellationToken ct)
    {
        // One command serves all rounds. With a limit of 50 the first asks for 1000 rows, and the
        // next for 8000 if those held fewer than 50 players.
        await using var command = _dataSource.CreateCommand(ScoreSql.Best);
        return await ScoreSql.BestAsync(async rows =>
        {
            // Without this a second round would add the same three parameters again.
            command.Parameters.Clear();
            command.Parameters.AddWithValue("@level", NpgsqlDbType.Integer, levelId);
            command.Parameters.AddWithValue("@since", NpgsqlDbType.Bigint, sinceUtc.Ticks);
            command.Parameters.AddWithValue("@rows", NpgsqlDbType.Integer, rows);
            // the connection goes back to the pool with the reader
            return await command.ExecuteReaderAsync(System.Data.CommandBehavior.CloseConnection, ct);
        }, limit, ct);
    }

    public async Task<long> CountAsync(int levelId, CancellationToken ct)
    {
        await using var command = _dataSource.CreateCommand(ScoreSql.Count);
        command.Parameters.AddWithValue("@level", NpgsqlDbType.Integer, levelId);
        // COUNT(*) is a bigint and yields one row even for a level without games, so the cast to
        // long meets no null.
        return (long)(await command.ExecuteScalarAsync(ct))!;
    }

    public async Task PingAsync(CancellationToken ct)
    {
        // to_regclass gives NULL for an unknown table instead of raising an error, so a reachable
        // server without the schema gets the clear message below.
        await using var command = _dataSource.CreateCommand("SELECT to_regclass('scores') IS NOT NULL");
        if (!(bool)(await command.ExecuteScalarAsync(ct))!)
            throw new InvalidOperationException("the scores table is missing");
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
