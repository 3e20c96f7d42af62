using System.Globalization;
using System.Net;

namespace SaffronLoop.Leaderboard;

/// <summary>A setting or command-line option the server cannot start with.</summary>
internal sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// The server's settings, read from configuration: the command line, then environment variables with the
/// SAFFRONLOOP_ prefix (SAFFRONLOOP_DATADIR, SAFFRONLOOP_RATELIMIT__POSTSPERMINUTE …), then plain ones.
/// </summary>
internal sealed record ServerSettings
{
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const int DefaultPostsPerMinute = 30;

    public required string DataDir { get; init; }

    /// <summary>Set: games go to this PostgreSQL database instead of the SQLite file. Never logged: it may hold a password.</summary>
    public string? PostgresConnectionString { get; init; }

    public int PostsPerMinute { get; init; } = DefaultPostsPerMinute;

    /// <summary>Addresses with a limit of their own (posts per minute), such as the load benchmark's.</summary>
    public IReadOnlyDictionary<IPAddress, int> PostsPerMinuteFor { get; init; } = new Dictionary<IPAddress, int>();

    /// <summary>Proxies (load balancers) whose X-Forwarded-For is believed; nobody else's is.</summary>
    public IReadOnlyList<IPAddress> KnownProxies { get; init; } = [];

    public TimeSpan BoardRefresh { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Options of the command line and the configuration keys they set.</summary>
    public static readonly IReadOnlyDictionary<string, string> Switches = new Dictionary<string, string>
    {
        ["--urls"] = "urls",
        ["--data-dir"] = "DataDir",
        ["--postgres"] = "ConnectionStrings:Postgres",
        ["--rate-limit"] = "RateLimit:PostsPerMinute",
        ["--rate-limit-for"] = "RateLimit:PerAddress",
        ["--known-proxies"] = "ForwardedHeaders:KnownProxies",
    };

    public const string Usage = """
        usage: SaffronLoop.Leaderboard [options]
          --urls URLS              where to listen (default http://127.0.0.1:5080)
          --data-dir DIR           folder of the SQLite file leaderboard.db (default: the user's local data folder)
          --postgres CONNECTION    store games in PostgreSQL instead (an Npgsql connection string)
          --rate-limit N           posts per minute from one address (default 30)
          --rate-limit-for A=N,…   a limit of N posts per minute for address A instead
          --known-proxies A,…      load balancers whose X-Forwarded-For header names the client
          --Section:Key=VALUE      any other configuration value, such as --Logging:LogLevel:Default=Warning
        Every option is also an environment variable: SAFFRONLOOP_URLS, SAFFRONLOOP_DATADIR,
        SAFFRONLOOP_CONNECTIONSTRINGS__POSTGRES, SAFFRONLOOP_RATELIMIT__POSTSPERMINUTE,
        SAFFRONLOOP_RATELIMIT__PERADDRESS, SAFFRONLOOP_FORWARDEDHEADERS__KNOWNPROXIES.
        """;

    /// <summary>
    /// Refuses what the configuration reader would silently ignore: an option it does not know (a typo would
    /// otherwise start a server with the default instead) or one without a value.
    /// </summary>
    public static void CheckCommandLine(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new SettingsException($"unexpected argument '{arg}'");
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            string name = eq < 0 ? arg : arg[..eq];
            if (!Switches.ContainsKey(name) && !name.Contains(':', StringComparison.Ordinal))
                throw new SettingsException($"unknown option '{name}' (--help lists them)");
            if (eq < 0)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new SettingsException($"option '{name}' needs a value");
                i++;
            }
        }
    }

    public static ServerSettings From(IConfiguration config)
    {
        string? dataDir = config["DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir))
            dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "saffron-loop-leaderboard");
        string? postgres = config.GetConnectionString("Postgres");
        return new ServerSettings
        {
            DataDir = Path.GetFullPath(dataDir),
            PostgresConnectionString = string.IsNullOrWhiteSpace(postgres) ? null : postgres,
            PostsPerMinute = PositiveInt(config["RateLimit:PostsPerMinute"], "rate limit", DefaultPostsPerMinute),
            PostsPerMinuteFor = ParseLimits(config["RateLimit:PerAddress"]),
            KnownProxies = ParseAddresses(config["ForwardedHeaders:KnownProxies"]),
            BoardRefresh = TimeSpan.FromSeconds(PositiveInt(config["HighScores:RefreshSeconds"], "high-score refresh seconds", 5)),
        };
    }

    /// <summary>The address a client is limited by: IPv4 clients seen through an IPv6 socket count as IPv4.</summary>
    public static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private static int PositiveInt(string? text, string what, int fallback)
    {
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new SettingsException($"the {what} must be a whole number of at least 1, not '{text}'");
        return n;
    }

    private static Dictionary<IPAddress, int> ParseLimits(string? text)
    {
        var limits = new Dictionary<IPAddress, int>();
        foreach (var item in Items(text))
        {
            int eq = item.LastIndexOf('=');
            if (eq < 0 || !IPAddress.TryParse(item[..eq], out var address))
                throw new SettingsException($"a per-address rate limit is ADDRESS=N, not '{item}'");
            string n = item[(eq + 1)..];
            limits[Normalize(address)] = string.IsNullOrWhiteSpace(n)
                ? throw new SettingsException($"a per-address rate limit is ADDRESS=N, not '{item}'")
                : PositiveInt(n, "rate limit of " + item[..eq], 0);
        }
        return limits;
    }

    private static List<IPAddress> ParseAddresses(string? text)
    {
        var list = new List<IPAddress>();
        foreach (var item in Items(text))
            list.Add(IPAddress.TryParse(item, out var a) ? Normalize(a) : throw new SettingsException($"'{item}' is not an IP address"));
        return list;
    }

    private static IEnumerable<string> Items(string? text)
        => (text ?? "").Split([',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
