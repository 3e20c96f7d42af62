using Npgsql;

namespace SaffronLoop.Leaderboard.Tests.Support;

/// <summary>
/// The PostgreSQL server the tests may use: an Npgsql connection string in SAFFRONLOOP_TEST_POSTGRES (.ci/run
/// starts a local server and sets it). Without one, or when it cannot be reached, the PostgreSQL tests are skipped
/// and say why.
/// </summary>
internal static class Postgres
{
    public const string Variable = "SAFFRONLOOP_TEST_POSTGRES";

    private static readonly Lazy<string?> s_skipReason = new(FindSkipReason);

    public static string? SkipReason => s_skipReason.Value;

    public static string ConnectionString => Environment.GetEnvironmentVariable(Variable)!;

    private static string? FindSkipReason()
    {
        string? cs = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(cs))
            return $"no PostgreSQL: set {Variable} to an Npgsql connection string (.ci/run starts a local server and sets it)";
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(cs) { Timeout = 5 };
            using var connection = new NpgsqlConnection(builder.ToString());
            connection.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or TimeoutException)
        {
            return $"PostgreSQL given in {Variable} cannot be reached: {e.Message}";
        }
    }

    /// <summary>A schema of its own for one test class, so runs and classes never see each other's games.</summary>
    public static async Task<string> CreateSchemaAsync()
    {
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        // the name is made here from a GUID, never from input
        await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
        await command.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ToString();
    }

    public static async Task DropSchemaAsync(string connectionString)
    {
        string schema = new NpgsqlConnectionStringBuilder(connectionString).SearchPath!;
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>A test that needs PostgreSQL: skipped, with the reason, when none is reachable.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Postgres.SkipReason is { } reason)
            Skip = reason;
    }
}
