/*
 * Runs the leaderboard server inside a test, with a clock and a data folder the test controls.
 * StartAsync builds and starts the app, then wraps it with a client that suits the chosen
 * transport. Tests talk to it through Client, through SendFromAsync when the remote address or the
 * raw query matters, or look straight into Store. DisposeAsync must be awaited at the end, as it
 * stops the server and removes a folder the host made for itself.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using SaffronLoop.Leaderboard.Storage;

namespace SaffronLoop.Leaderboard.Tests.Support;

/// <summary>A clock the test moves by hand; the server reads "now" only through it.</summary>
internal sealed class ManualClock(DateTime utcNow) : TimeProvider
{
    /// <summary>
    /// Held as a plain long so Interlocked can read and move it while server threads ask for the
    /// time. The Kind of the constructor's argument is dropped and UtcNow marks the ticks as UTC
    /// without converting, so pass a UTC value.
    /// </summary>
    private long _ticks = utcNow.Ticks;

    public DateTime UtcNow => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);

    public override DateTimeOffset GetUtcNow() => new(UtcNow, TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>
/// One running server: on the ASP.NET test host by default, or on a real loopback port (port 0, so parallel
/// runs never collide). Its data folder is a fresh temporary one unless a test passes the folder of an earlier host.
/// </summary>
internal sealed class LeaderboardHost : IAsyncDisposable
{
    public static readonly DateTime DefaultNow = new(2026, 6, 15, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// True only when StartAsync chose the folder. A folder passed in outlives this host, so a
    /// second host can open the same data.
    /// </summary>
    private readonly bool _ownsDataDir;

    private LeaderboardHost(WebApplication app, ManualClock clock, string dataDir, bool ownsDataDir, HttpClient client)
    {
        App = app;
        Clock = clock;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        Client = client;
    }

    public WebApplication App { get; }

    public ManualClock Clock { get; }

    public string DataDir { get; }

    public HttpClient Client { get; }

    public IScoreStore Store => App.Services.GetRequiredService<IScoreStore>();

    /// <summary>
    /// Only makes a unique path; the folder itself is not created here.
    /// </summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "saffron-leaderboard-tests", Guid.NewGuid().ToString("N"));

    public static async Task<LeaderboardHost> StartAsync(string[]? args = null, string? dataDir = null, ManualClock? clock = null, bool loopback = false,
        Action<WebApplicationBuilder>? configure = null)
    {
        bool owns = dataDir is null;
        dataDir ??= NewDataDir();
        clock ??= new ManualClock(DefaultNow);
        var all = new List<string> { "--data-dir", dataDir };
        if (loopback)
            all.AddRange(["--urls", "http://127.0.0.1:0"]);
        all.AddRange(args ?? []);
        var app = LeaderboardServer.Build([.. all], builder =>
        {
            if (!loopback)
                builder.WebHost.UseTestServer();
            builder.Services.AddSingleton<TimeProvider>(clock);
            // request lines would only bury a failing test's output
            builder.Configuration.AddInMemoryCollection(
            [
                new("Logging:LogLevel:Default", "Warning"),
                new("Logging:LogLevel:Microsoft.Hosting.Lifetime", "Warning"),
            ]);
            // Runs last, so a test's own services and settings are added after the ones above.
            configure?.Invoke(builder);
        });
        // Must come before the client is made: with port 0 the real port is known only once the
        // server has bound, and app.Urls then holds it.
        await app.StartAsync();
        var client = loopback
            ? new HttpClient { BaseAddress = new Uri(app.Urls.First()) }
            : app.GetTestClient();
        return new LeaderboardHost(app, clock, dataDir, owns, client);
    }

    /// <summary>Sends a request as if it came from <paramref name="remote"/> (the test host has no sockets).</summary>
    public async Task<HttpContext> SendFromAsync(IPAddress remote, HttpMethod method, string pathAndQuery, string? form = null, string? forwardedFor = null)
    {
        // Works only on the test host, so not for a host started with loopback set to true.
        var server = App.GetTestServer();
        return await server.SendAsync(c =>
        {
            c.Connection.RemoteIpAddress = remote;
            c.Request.Method = method.Method;
            // Splits at the first question mark, which stays with the query because QueryString
            // requires it: "/a?b=1" gives the path "/a" and the query "?b=1". The query is passed
            // on without being escaped again, so broken escapes reach the server.
            int q = pathAndQuery.IndexOf('?', StringComparison.Ordinal);
            c.Request.Path = q < 0 ? pathAndQuery : pathAndQuery[..q];
            c.Request.QueryString = q < 0 ? QueryString.Empty : new QueryString(pathAndQuery[q..]);
            if (forwardedFor is not null)
                c.Request.Headers["X-Forwarded-For"] = forwardedFor;
            if (form is not null)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(form);
                c.Request.ContentType = "application/x-www-form-urlencoded";
                c.Request.ContentLength = bytes.Length;
                c.Request.Body = new MemoryStream(bytes);
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the app is stopped and disposed before its folder is deleted, so the
        // server is no longer working in it.
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        if (_ownsDataDir)
            DeleteDataDir(DataDir);
    }

    /// <summary>
    /// A folder that does not exist counts as deleted; other errors, such as a file that cannot be
    /// removed, reach the caller.
    /// </summary>
    public static void DeleteDataDir(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
