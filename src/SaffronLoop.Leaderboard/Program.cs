namespace SaffronLoop.Leaderboard;

internal static class Program
{
    /// <summary>Exit code for options or settings the server cannot start with.</summary>
    public const int UsageError = 2;

    public static async Task<int> Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.Out.WriteLine(ServerSettings.Usage);
            return 0;
        }
        WebApplication app;
        try
        {
            app = LeaderboardServer.Build(args);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"saffron-leaderboard: {e.Message}");
            return UsageError;
        }
        try
        {
            await app.RunAsync();
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException or System.Net.Sockets.SocketException)
        {
            // the host has logged the details; say in one line why the server is not running
            Console.Error.WriteLine($"saffron-leaderboard: could not start: {e.Message}");
            return 1;
        }
        finally
        {
            await app.DisposeAsync();
        }
    }
}
