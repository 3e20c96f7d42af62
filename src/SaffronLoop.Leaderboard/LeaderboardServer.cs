/*
 * Builds the web application that takes finished games and answers high scores, with its
 * configuration, store, board cache, rate limiter and request log. Build fixes the settings first,
 * then registers the services that depend on them, then chains the middleware: forwarded address,
 * request log, rate limiter, endpoint. A post is checked, stored, and merged into the shared
 * HighScoreBoards, from which the score reads are answered. Handlers turn a broken rule into a
 * JSON error through WriteError, while an exception they let through reaches LogRequest, which
 * records it as a failure. When the host starts, StoreStartup prepares the store.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging.Console;
using SaffronLoop.Leaderboard.Storage;

namespace SaffronLoop.Leaderboard;

/// <summary>
/// The leaderboard service: POST {base}update?levelId=&amp;name= with the game's form, GET {base}highscore?days=&amp;levelId=
/// answering [{"name","length","points"}], and /health. Built here so the tests and the load benchmark run
/// exactly what the program runs.
/// </summary>
internal static partial class LeaderboardServer
{
    /// <summary>
    /// Ends in a slash because the route names are appended to it directly.
    /// </summary>
    public const string BasePath = "/api/saffronloop/";
    /// <summary>
    /// Counted in bytes as sent, so a character escaped as %C3%A9 takes six of them.
    /// </summary>
    public const int MaxBodyBytes = 4096;

    /// <summary>
    /// Past this the server stops reading and closes the connection. Up to it, a body over <see cref="MaxBodyBytes"/>
    /// is read to its end and answered 413: closing on unread data would reset the connection and lose the answer.
    /// </summary>
    public const int MaxDrainedBodyBytes = 64 * 1024;
    /// <summary>
    /// Ties the policy registered in Build to the endpoint that requires it; both must use the same
    /// name.
    /// </summary>
    public const string PostPolicy = "posts";

    /// <summary>
    /// Read at the lowest priority, so a value for the same key in any other configuration source
    /// replaces the one here.
    /// </summary>
    private static readonly Dictionary<string, string?> s_defaults = new()
    {
        ["Logging:LogLevel:Default"] = "Information",
        ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
        ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Information",
        ["Logging:Console:FormatterName"] = "json",
    };

    /// <summary>
    /// Builds the server from command-line options (see <see cref="ServerSettings.Usage"/>); <paramref name="configure"/>
    /// lets a test swap the server for the test host or the clock before the services are fixed.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ServerSettings.CheckCommandLine(args);
        // The arguments are not handed over here, because the short options need the switch table
        // passed to AddCommandLine below. The content root is the program's own folder, so
        // settings files are found whatever directory it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Later sources win over earlier ones, so index 0 puts the defaults beneath what
        // CreateBuilder has already added.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource { InitialData = s_defaults });
        builder.Configuration.AddEnvironmentVariables("SAFFRONLOOP_");
        // Added last so that the command line wins: --rate-limit 50 sets RateLimit:PostsPerMinute
        // over an environment variable of the same key.
        builder.Configuration.AddCommandLine(args, ServerSettings.Switches.ToDictionary());
        // per formatter (AddJsonConsole and AddSimpleConsole would also pick the formatter, overriding the setting)
        builder.Services.Configure<JsonConsoleFormatterOptions>(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        // Matters only when Logging:Console:FormatterName is changed to the simple formatter. Its
        // time format ends in a space because the text of the line follows directly.
        builder.Services.Configure<SimpleConsoleFormatterOptions>(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            o.SingleLine = true;
        });
        // Runs after the sources are in place and before the settings are read, so configuration
        // added here still counts. A TimeProvider registered here is kept too, since the
        // registration below is a TryAdd.
        configure?.Invoke(builder);

        // A bad value throws SettingsException here, before anything listens, and Main turns it
        // into the usage exit code.
        var settings = ServerSettings.From(builder.Configuration);
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(ServerSettings.DefaultUrls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The larger limit, not MaxBodyBytes: Kestrel must let a moderately oversized form
            // through so that ReadBodyAsync can drain it and a 413 can be sent.
            k.Limits.MaxRequestBodySize = MaxDrainedBodyBytes;
            k.AddServerHeader = false;
        });

        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<IScoreStore>(_ => settings.PostgresConnectionString is { } pg
            ? new PostgresScoreStore(pg)
            : new SqliteScoreStore(settings.DataDir));
        // Has to be a singleton: a post is merged into the boards of this instance, and reads must
        // see the same ones.
        builder.Services.AddSingleton(sp => new HighScoreBoards(sp.GetRequiredService<IScoreStore>(), sp.GetRequiredService<TimeProvider>(),
            settings.BoardRefresh, sp.GetRequiredService<ILogger<HighScoreBoards>>()));
        builder.Services.AddHostedService<StoreStartup>();
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Each client address has its own one-minute window. With a limit of 30 the 31st post
            // in a window is rejected at once, as nothing is queued. The options are made when an
            // address's limiter is created, not for each post.
            o.AddPolicy(PostPolicy, context =>
            {
                var address = ClientAddress(context);
                int limit = settings.PostsPerMinuteFor.TryGetValue(address, out int own) ? own : settings.PostsPerMinute;
                return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = limit,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
            o.OnRejected = (rejected, ct) =>
            {
                var http = rejected.HttpContext;
                // Looked up again only to name the limit in the message; it must follow the same
                // rule as the policy above.
                int limit = settings.PostsPerMinuteFor.TryGetValue(ClientAddress(http), out int own) ? own : settings.PostsPerMinute;
                // Rounded up, so a wait of 12.3 seconds is announced as 13 and the client does not
                // come back too early.
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                    http.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                return new ValueTask(WriteError(http, StatusCodes.Status429TooManyRequests, null,
                    string.Create(CultureInfo.InvariantCulture, $"too many posts from this address: at most {limit} a minute"), ct));
            };
        });

        var app = builder.Build();
        // Without configured proxies the header is not read at all and the connection's own
        // address counts. This step stands first because it replaces RemoteIpAddress, which both
        // the log and the rate limiter use.
        if (settings.KnownProxies.Count > 0)
        {
            // A limit of 1 takes just the last entry of the header, the one the nearest proxy
            // added: from "a, b" the client is b, and whatever a client wrote in front is not
            // used.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // The options start out with loopback as known; clearing both lists leaves the
            // configured proxies alone.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in settings.KnownProxies)
                forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SaffronLoop.Leaderboard.Requests");
        // Wraps the rate limiter, so rejected posts are logged as well.
        app.Use((context, next) => LogRequest(context, next, requestLog));
        app.UseRateLimiter();

        // The limit applies to posts alone; score reads and health checks are not counted.
        app.MapPost(BasePath + "update", PostUpdate).RequireRateLimiting(PostPolicy);
        app.MapGet(BasePath + "highscore", GetHighScore);
        app.MapHealthChecks("/health");
        return app;
    }

    /// <summary>
    /// Connections without a remote address, as under an in-memory test host, share the single key
    /// IPAddress.None and so one limit.
    /// </summary>
    private static IPAddress ClientAddress(HttpContext context)
        => context.Connection.RemoteIpAddress is { } a ? ServerSettings.Normalize(a) : IPAddress.None;

    private static async Task PostUpdate(HttpContext context, IScoreStore store, HighScoreBoards boards, TimeProvider clock)
    {
        var request = context.Request;
        var ct = context.RequestAborted;
        if (!IsForm(request.ContentType))
        {
            await WriteError(context, StatusCodes.Status415UnsupportedMediaType, null, "the body must be a form (application/x-www-form-urlencoded)", ct);
            return;
        }
        string? body = await ReadBodyAsync(request, ct);
        if (body is null)
        {
            await WriteError(context, StatusCodes.Status413PayloadTooLarge, null,
                string.Create(CultureInfo.InvariantCulture, $"the form may hold at most {MaxBodyBytes} bytes"), ct);
            return;
        }

        // One reading of the clock serves both the checks and the store, so they agree on the time
        // of the post.
        var now = clock.GetUtcNow().UtcDateTime;
        ScoreRecord score;
        try
        {
            // The level and the name come from the query, the rest from the form. Nothing is
            // stored unless all of it passes.
            score = ReportRules.ParseReport(WireFormat.DecodeForm(request.QueryString.Value), WireFormat.DecodeForm(body), now);
        }
        catch (InvalidFieldException e)
        {
            await WriteError(context, StatusCodes.Status400BadRequest, e.Field, e.Message, ct);
            return;
        }
        catch (WireFormatException e)
        {
            await WriteError(context, StatusCodes.Status400BadRequest, null, e.Message, ct);
            return;
        }

        // Stored before merged: a board rebuild whose query misses the game is given it by Add,
        // and one that already found it stays as it is, because a game does not rank above itself.
        // A game stored before is not merged and is answered with status 200 and stored false.
        bool stored = await store.AddAsync(score, now, ct);
        if (stored)
            boards.Add(score);
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(stored ? """{"stored":true}""" : """{"stored":false,"reason":"this game was stored before"}""", ct);
    }

    private static async Task GetHighScore(HttpContext context, HighScoreBoards boards)
    {
        var ct = context.RequestAborted;
        int levelId, days;
        try
        {
            // levelId is checked before days, so a query lacking both is told about levelId.
            var query = WireFormat.DecodeForm(context.Request.QueryString.Value);
            levelId = ReportRules.ParseLevelId(query);
            days = ReportRules.ParseDays(query);
        }
        catch (InvalidFieldException e)
        {
            await WriteError(context, StatusCodes.Status400BadRequest, e.Field, e.Message, ct);
            return;
        }
        catch (WireFormatException e)
        {
            await WriteError(context, StatusCodes.Status400BadRequest, null, e.Message, ct);
            return;
        }
        // This may be the cached array itself, shared with other readers, so it must only be
        // written out, never changed.
        byte[] json = await boards.ReadAsync(levelId, days, ct);
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = json.Length;
        await context.Response.Body.WriteAsync(json, ct);
    }

    /// <summary>
    /// Parameters after the first semicolon are ignored: "application/x-www-form-urlencoded;
    /// charset=UTF-8" passes, a missing header does not.
    /// </summary>
    private static bool IsForm(string? contentType)
        => contentType is not null
           && contentType.Split(';')[0].Trim().Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    /// <summary>The body as text, or null when it is longer than <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<string?> ReadBodyAsync(HttpRequest request, CancellationToken ct)
    {
        // A chunked body has no declared length; the comparison with null is then false and the
        // reading below finds the size.
        if (request.ContentLength > MaxDrainedBodyBytes)
            return null;
        // The one extra byte tells a full form from one too long: 4096 bytes leave n at 4096,
        // anything longer brings it to 4097.
        var buffer = new byte[MaxBodyBytes + 1];
        int n = 0;
        try
        {
            int read;
            // A read may return only part of the body, so it repeats until the end or a full
            // buffer. The length is tested first, because a read into an empty slice returns 0 and
            // would look like the end.
            while (n < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(n), ct)) > 0)
                n += read;
            if (n > MaxBodyBytes)
            {
                // Overwrites the buffer, as the content no longer matters. It ends with the body,
                // or with Kestrel's exception once MaxDrainedBodyBytes is passed.
                while (await request.Body.ReadAsync(buffer, ct) > 0)
                {
                }
                return null;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Kestrel's own limit was hit, typically by a chunked body; the caller answers the
            // same 413 as for the other oversized forms.
            return null;
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, n);
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("the form is not valid UTF-8");
        }
    }

    /// <summary>
    /// Answers {"error":…,"field":…}, leaving out field when the error belongs to no single one.
    /// Must be called before anything else is written, since status and headers cannot change once
    /// the response has started.
    /// </summary>
    private static Task WriteError(HttpContext context, int status, string? field, string message, CancellationToken ct)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read, as that flushes the JSON into
        // it.
        using (var json = new Utf8JsonWriter(buffer, HighScoreBoards.JsonOptions))
        {
            json.WriteStartObject();
            json.WriteString("error", message);
            if (field is not null)
                json.WriteString("field", field);
            json.WriteEndObject();
        }
        return context.Response.Body.WriteAsync(buffer.ToArray(), ct).AsTask();
    }

    private static async Task LogRequest(HttpContext context, RequestDelegate next, ILogger log)
    {
        long start = Stopwatch.GetTimestamp();
        bool failed = true;
        try
        {
            await next(context);
            failed = false;
        }
        finally
        {
            // When an exception escapes before the response starts, StatusCode still holds its
            // earlier value, usually 200, though the server will answer 500. Once started, the
            // status already sent is the true one.
            int status = failed && !context.Response.HasStarted ? StatusCodes.Status500InternalServerError : context.Response.StatusCode;
            if (log.IsEnabled(status >= 500 ? LogLevel.Error : LogLevel.Information))
                LogOne(context, log, status, start);
        }
    }

    private static void LogOne(HttpContext context, ILogger log, int status, long start)
    {
        // Taken from the monotonic Stopwatch, so a change of the system clock does not distort it.
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // the path re-escaped: a decoded one could carry line breaks into a plain-text log
        string path = context.Request.Path.ToUriComponent();
        string remote = context.Connection.RemoteIpAddress?.ToString() ?? "-";
        // The level is fixed in each generated log method, hence two with the same text: 499 is
        // logged as information, 500 as an error.
        if (status >= 500)
            LogFailed(log, context.Request.Method, path, status, ms, remote);
        else
            LogAnswered(log, context.Request.Method, path, status, ms, remote);
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {ElapsedMs} ms {Remote}")]
    private static partial void LogAnswered(ILogger log, string method, string path, int status, double elapsedMs, string remote);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "{Method} {Path} {Status} {ElapsedMs} ms {Remote}")]
    private static partial void LogFailed(ILogger log, string method, string path, int status, double elapsedMs, string remote);

    /// <summary>Creates the schema before the server takes requests; a store that cannot be reached stops the start.</summary>
    private sealed partial class StoreStartup(IScoreStore store, ServerSettings settings, ILogger<StoreStartup> log) : IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            // An exception here leaves RunAsync, and Main reports the kinds it expects with exit
            // code 1.
            await store.InitializeAsync(cancellationToken);
            LogStarted(log, store.Description, settings.PostsPerMinute,
                settings.PostsPerMinuteFor.Count == 0 ? "none" : string.Join(", ", settings.PostsPerMinuteFor.Select(p => $"{p.Key}={p.Value}")));
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "storage: {Store}; posts per minute per address: {Limit} (own limits: {OwnLimits})")]
        private static partial void LogStarted(ILogger log, string store, int limit, string ownLimits);
    }

    private sealed class StoreHealthCheck(IScoreStore store) : IHealthCheck
    {
        /// <summary>
        /// A failed ping becomes an Unhealthy result, which the health endpoint answers with 503 by
        /// default. Cancellation is let through, as it says nothing about the store.
        /// </summary>
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                await store.PingAsync(cancellationToken);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return HealthCheckResult.Unhealthy("the store cannot be reached", e);
            }
        }
    }
}
