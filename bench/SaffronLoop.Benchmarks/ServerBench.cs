/*
 * Measures the leaderboard server from outside. Run reads the options and blocks on RunAsync,
 * which starts the server as a child process, learns its port from its log and opens a store of
 * its own on the same data. A Load then seeds games, warms the server up and drives timed rounds
 * of concurrent clients, its counters and latency lists being shared between those steps. The
 * order matters: seeded games are counted before the load, counters are reset after the warm-up,
 * and the server is killed before the store is counted again and compared with the answers the
 * clients got.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using SaffronLoop.Leaderboard;
using SaffronLoop.Leaderboard.Storage;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// The leaderboard server under a loopback load: the real server (Kestrel, SQLite in a temporary folder, or
/// the PostgreSQL database given with --postgres CONNECTION) on
/// 127.0.0.1 and a port of its own, and concurrent clients sending nine high-score reads to one post, exactly as
/// the game forms them, for a fixed time after a warm-up. Reports requests per second (overall, and median with
/// p10–p90 over rounds), p50/p99 latency, errors, and posts answered as stored but missing from the store.
/// The load is bounded in time and in count and stops by itself.
/// </summary>
public static class ServerBench
{
    private const int Level = 1;
    /// <summary>
    /// Games posted one by one before the load, numbered 0 to 299, so the first reads already find
    /// a filled board.
    /// </summary>
    private const int SeedPlayers = 300;
    /// <summary>
    /// Number of distinct names: game g posts as "bench " plus g % 2000, so games 301 and 2301
    /// share a name and differ in start time.
    /// </summary>
    private const int Players = 2000;
    /// <summary>
    /// Cap on requests since the last Load.Reset, so the warm-up and the measured rounds are each
    /// held to it. Clients test it before each request and RunAsync before each round.
    /// </summary>
    private const long MaxRequests = 5_000_000;

    public static int Run(string[] args)
    {
        int rounds = Measure.IntArg(args, "--rounds", 5, Measure.MinRounds);
        // The defaults, five rounds of 4 s, add up to 20 s of measured load.
        int roundSeconds = Measure.IntArg(args, "--round-seconds", 4);
        int clients = Measure.IntArg(args, "--clients", 8);
        // one post in every N requests (10: nine reads to one post)
        int postEvery = Measure.IntArg(args, "--post-every", 10);
        int pg = Array.IndexOf(args, "--postgres");
        // Null, which selects SQLite in the temporary folder, when the flag is absent or nothing
        // follows it.
        string? postgres = pg >= 0 && pg + 1 < args.Length ? args[pg + 1] : null;
        return RunAsync(rounds, roundSeconds, clients, postEvery, postgres).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rounds, int roundSeconds, int clients, int postEvery, string? postgres)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "saffron-bench-server-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose a free port. The Lifetime category must stay at
        // Information although the default is Warning: it writes the line ListeningAddressAsync
        // waits for.
        List<string> serverArgs =
        [
            "--data-dir", dataDir,
            "--urls", "http://127.0.0.1:0",
            "--rate-limit-for", "127.0.0.1=100000000",
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
            "--Logging:Console:FormatterName=simple",
        ];
        if (postgres is not null)
            serverArgs.AddRange(["--postgres", postgres]);
        using var server = StartServer(serverArgs);
        try
        {
            var baseUri = await ListeningAddressAsync(server);
            // Checked before the first request goes out. IPAddress.Parse takes numeric hosts only,
            // so a host name ends the run here as well.
            if (!IPAddress.IsLoopback(IPAddress.Parse(baseUri.Host)))
                throw new InvalidOperationException("the load runs against loopback only");
            // Opens the storage the server writes to, so games are counted without asking the
            // server. Declared inside the try, it is disposed before the finally block deletes the
            // folder.
            await using IScoreStore store = postgres is null ? new SqliteScoreStore(dataDir) : new PostgresScoreStore(postgres);
            Figures.Note($"server: process {server.Id} on {baseUri}, {store.Description}; the post rate limit is raised to 100,000,000 "
                + "a minute for 127.0.0.1 (the load's only address) and request logs are off");

            // One connection per client is enough, since each client waits for its answer before
            // sending again; a lower limit would add queueing time to the latencies. The proxy is
            // off so that requests go straight to the server.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false })
            {
                BaseAddress = baseUri,
            };
            var load = new Load(http, clients, postEvery);
            await load.SeedAsync(SeedPlayers);
            // The baseline for the later count. It takes in the seed games and, in a database used
            // before, games already there for this level.
            long seeded = await store.CountAsync(Level, default);

            var warm = Stopwatch.StartNew();
            await load.RunAsync(TimeSpan.FromSeconds(2), record: false);
            Figures.Note($"server: warmed up for {warm.Elapsed.TotalSeconds:0.0} s ({load.Requests} requests)");
            load.Reset();

            var perRound = new List<double>();
            // Drops what the Process object has cached, so that the processor time is read as of
            // now; the same is done after the rounds.
            server.Refresh();
            var serverCpu0 = server.TotalProcessorTime;
            var clientCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var total = Stopwatch.StartNew();
            for (int r = 0; r < rounds && load.Requests < MaxRequests; r++)
            {
                long before = load.Requests;
                var sw = Stopwatch.StartNew();
                await load.RunAsync(TimeSpan.FromSeconds(roundSeconds), record: true);
                // Divides by the time really taken, because requests in flight at the deadline are
                // still awaited and a round runs slightly over its nominal length.
                perRound.Add((load.Requests - before) / sw.Elapsed.TotalSeconds);
            }
            double seconds = total.Elapsed.TotalSeconds;
            server.Refresh();
            double serverCpuUs = (server.TotalProcessorTime - serverCpu0).TotalMicroseconds / load.Requests;
            double clientCpuUs = (Process.GetCurrentProcess().TotalProcessorTime - clientCpu0).TotalMicroseconds / load.Requests;
            // Fetched once the times are taken, so this extra read is in none of the per-request
            // figures, and before the kill, while there is still a server to answer.
            var board = await http.GetStringAsync(LeaderboardUrls.Highscore(365, Level));

            // counted after a hard kill: a post answered as stored must be on disk already
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            // Leaves the warm-up and measured posts. With 300 seeded, 1,000 confirmed in the
            // warm-up and 9,000 in the rounds, a count of 10,300 gives stored = 10,000 and lost =
            // 1,000 + 9,000 - 10,000 = 0.
            long stored = await store.CountAsync(Level, default) - seeded;
            long lost = load.PostsStored + load.WarmPostsStored - stored;
            var latencies = load.LatenciesMs();

            // what every read would cost without the cached boards: the store's query over all the games posted
            var queryMs = new List<double>();
            for (int i = 0; i < 20; i++)
            {
                long q0 = Stopwatch.GetTimestamp();
                await store.BestAsync(Level, DateTime.UtcNow.AddDays(-365), 100, default);
                queryMs.Add(Stopwatch.GetElapsedTime(q0).TotalMilliseconds);
            }

            Figures.Note(string.Create(CultureInfo.InvariantCulture,
                $"server: {clients} clients, {rounds} rounds of {roundSeconds} s, {load.Requests} requests ({load.Reads} reads, {load.Posts} posts) in {seconds:0.0} s"));
            Figures.Print("server-rps", load.Requests / seconds, "0");
            Figures.Print("server-rps-per-round", Spread.Of(perRound), "0");
            Figures.Print("server-p50-ms", Percentile(latencies, 0.50), "0.000");
            Figures.Print("server-p99-ms", Percentile(latencies, 0.99), "0.000");
            Figures.Print("server-read-p99-ms", Percentile(load.LatenciesMs(posts: false), 0.99), "0.000");
            Figures.Print("server-post-p50-ms", Percentile(load.LatenciesMs(posts: true), 0.50), "0.000");
            Figures.Print("server-post-p99-ms", Percentile(load.LatenciesMs(posts: true), 0.99), "0.000");
            // processor time per request, all threads: what the work costs whatever else the machine is doing
            Figures.Print("server-cpu-us-per-request", serverCpuUs, "0.0");
            Figures.Print("server-client-cpu-us-per-request", clientCpuUs, "0.0");
            Figures.Print("server-errors", load.Errors, "0");
            Figures.Print("server-lost", lost, "0");
            Figures.Print("server-posts-stored", stored, "0");
            Figures.Print("server-read-bytes", load.ReadBytes / Math.Max(1, load.Reads), "0");
            Figures.Print("server-board-entries", CountEntries(board), "0");
            Figures.Print("server-board-query-ms", Spread.Of(queryMs), "0.00");
            return 0;
        }
        finally
        {
            // True when something threw before the kill above. The process has to be gone before
            // its data folder is deleted, as it may hold files open there.
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
            }
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    /// <summary>
    /// The server as it runs for real: its own process (with its own runtime settings, server GC among them),
    /// started from the copy next to this program.
    /// </summary>
    private static Process StartServer(IEnumerable<string> args)
    {
        // Reuses the dotnet host this program runs under; when started through its own executable,
        // it relies on a dotnet found on the PATH.
        var start = new ProcessStartInfo(Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
        {
            // Both streams are redirected, so both must be read continually: a full pipe would
            // block the server on its next log write. ListeningAddressAsync takes care of that.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SaffronLoop.Leaderboard.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
    }

    /// <summary>Reads the server's log until it names its port (it listens on port 0), then keeps draining it.</summary>
    private static async Task<Uri> ListeningAddressAsync(Process server)
    {
        const string marker = "Now listening on: ";
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Drains standard error from the start, so the server cannot stall on it while the loop
        // reads standard output. The 60 s timeout also ends the loop, with a cancellation
        // exception, if the server stays silent.
        _ = server.StandardError.ReadToEndAsync(timeout.Token);
        while (await server.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            int at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                _ = server.StandardOutput.ReadToEndAsync();
                return new Uri(line[(at + marker.Length)..].Trim());
            }
        }
        throw new InvalidOperationException($"the server ended without listening (exit code {server.ExitCode})");
    }

    /// <summary>
    /// Expects values in ascending order, as LatenciesMs returns them. An empty sample, such as the
    /// posts of a run that sent none, gives NaN without reaching Spread.Percentile.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : Spread.Percentile(sorted, p);

    /// <summary>
    /// Splitting gives one piece more than there are markers: two entries make three pieces, and an
    /// empty board makes one piece, hence 0.
    /// </summary>
    private static int CountEntries(string board) => board.Split("\"points\":").Length - 1;

    /// <summary>The URLs and form of the game's requests.</summary>
    private static class LeaderboardUrls
    {
        public static string Highscore(int days, int level)
            => string.Create(CultureInfo.InvariantCulture, $"api/saffronloop/highscore?days={days}&levelId={level}");

        public static string Update(int level, string name)
            => string.Create(CultureInfo.InvariantCulture, $"api/saffronloop/update?levelId={level}&name={WireFormat.Encode(name)}");
    }

    private sealed class Load(HttpClient http, int clients, int postEvery)
    {
        /// <summary>
        /// Base of the start times. Two hours back leaves room for the 600 s each game claims to
        /// have lasted and for the offset per game, so games lie in the past.
        /// </summary>
        private static readonly DateTime s_started = DateTime.UtcNow.AddHours(-2);
        /// <summary>
        /// One list per client, written by that client alone, so adding needs no lock. The initial
        /// capacity of 65,536 keeps list growth out of most of the timed work.
        /// </summary>
        private readonly List<long>[] _latencies = Enumerable.Range(0, clients).Select(_ => new List<long>(1 << 16)).ToArray();
        private readonly List<long>[] _postLatencies = Enumerable.Range(0, clients).Select(_ => new List<long>(1 << 13)).ToArray();
        /// <summary>
        /// Clients update these through Interlocked. _game is the last game number handed out and
        /// survives Reset, since a reused number would repeat an earlier start time.
        /// </summary>
        private long _requests, _reads, _posts, _errors, _postsStored, _warmPostsStored, _readBytes, _game;

        public long Requests => Interlocked.Read(ref _requests);

        public long Reads => _reads;

        public long Posts => _posts;

        public long Errors => _errors;

        public long PostsStored => _postsStored;

        public long WarmPostsStored => _warmPostsStored;

        public long ReadBytes => _readBytes;

        /// <summary>
        /// Posts in sequence and throws on the first refusal. Setting _game to 300 beforehand makes
        /// the first game of the load number 301, clear of the seeds.
        /// </summary>
        public async Task SeedAsync(int players)
        {
            _game = players;
            for (int i = 0; i < players; i++)
            {
                if (!await PostAsync(i))
                    throw new InvalidOperationException("the server refused a seed game");
            }
            _postsStored = 0; // counted back from the store separately
        }

        /// <summary>
        /// Call it only while no client is running. Confirmed posts move to the warm-up total
        /// before being zeroed, because their games stay in the store and the lost-post sum needs
        /// them.
        /// </summary>
        public void Reset()
        {
            _warmPostsStored += _postsStored;
            _requests = _reads = _posts = _errors = _postsStored = _readBytes = 0;
            foreach (var list in _latencies.Concat(_postLatencies))
                list.Clear();
        }

        public async Task RunAsync(TimeSpan duration, bool record)
        {
            // One deadline for all clients, tested only before a request is sent, so the last
            // answers may arrive after it.
            long end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => ClientAsync(c, end, record))));
        }

        private async Task ClientAsync(int client, long end, bool record)
        {
            var latencies = _latencies[client];
            var postLatencies = _postLatencies[client];
            // The time is tested first, so a client stopped by the deadline does not count a
            // request it never sends. Starting at the client's index staggers the posts: with 8
            // clients and one post in 10, client 0 posts on its tenth request and client 7 on its
            // third.
            for (long i = client; Stopwatch.GetTimestamp() < end && Interlocked.Increment(ref _requests) <= MaxRequests; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool ok;
                bool post = i % postEvery == postEvery - 1;
                if (post)
                {
                    Interlocked.Increment(ref _posts);
                    ok = await PostAsync(Interlocked.Increment(ref _game));
                }
                else
                {
                    Interlocked.Increment(ref _reads);
                    // Even i asks for 7 days and odd i for 365, so both boards are read. With one
                    // post in 10, each ten requests hold five short reads, four long ones and a
                    // post.
                    ok = await ReadAsync(i % 2 == 0 ? 7 : 365);
                }
                if (!ok)
                    Interlocked.Increment(ref _errors);
                // Kept in Stopwatch ticks, failed requests included; LatenciesMs converts them.
                if (record)
                    (post ? postLatencies : latencies).Add(Stopwatch.GetTimestamp() - t0);
            }
        }

        private async Task<bool> ReadAsync(int days)
        {
            try
            {
                using var response = await http.GetAsync(LeaderboardUrls.Highscore(days, Level));
                byte[] body = await response.Content.ReadAsByteArrayAsync();
                Interlocked.Add(ref _readBytes, body.Length);
                // A body of two bytes or fewer, such as an empty JSON array, counts as an error,
                // since the seeded board must have entries.
                return response.IsSuccessStatusCode && body.Length > 2;
            }
            catch (HttpRequestException)
            {
                return false;
            }
        }

        /// <summary>A game no earlier post had: its own start time, so the store keeps every one.</summary>
        private async Task<bool> PostAsync(long game)
        {
            string name = "bench " + (game % Players).ToString(CultureInfo.InvariantCulture);
            // Ten ticks are one microsecond, so even 5,000,000 games spread over only 5 s.
            var started = s_started.AddTicks(game * 10);
            // The values vary with the game number alone. Game 301 gets length 3 + 10 / 4.0 = 5.5,
            // as 301 % 97 is 10, and 301 * 7919 % 6000 = 1619 apples. The invariant culture keeps
            // the decimal point whatever the machine's locale.
            string form = WireFormat.EncodeForm(
            [
                new("seconds", "600"),
                new("length", (3 + game % 97 / 4.0).ToString(CultureInfo.InvariantCulture)),
                new("started", WireFormat.FormatTime(started)),
                new("kills", "0"),
                new("suicides", "0"),
                new("apples", (game * 7919 % 6000).ToString(CultureInfo.InvariantCulture)),
            ]);
            try
            {
                using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
                using var response = await http.PostAsync(LeaderboardUrls.Update(Level, name), content);
                string answer = await response.Content.ReadAsStringAsync();
                // A success status is not enough: the answer must say the game was stored, or the
                // post counts as an error and stays out of the lost-post sum.
                bool stored = response.IsSuccessStatusCode && answer.Contains("\"stored\":true", StringComparison.Ordinal);
                if (stored)
                    Interlocked.Increment(ref _postsStored);
                return stored;
            }
            catch (HttpRequestException)
            {
                return false;
            }
        }

        /// <summary>
        /// Merges the clients' lists into a new sorted array, in milliseconds: posts for true,
        /// reads for false, both for null. Call it after RunAsync has finished, as the lists are
        /// not locked.
        /// </summary>
        public double[] LatenciesMs(bool? posts = null)
        {
            var lists = posts switch { true => _postLatencies, false => _latencies, null => _latencies.Concat(_postLatencies) };
            var all = lists.SelectMany(l => l).Select(t => t * 1000.0 / Stopwatch.Frequency).ToArray();
            Array.Sort(all);
            return all;
        }
    }
}
