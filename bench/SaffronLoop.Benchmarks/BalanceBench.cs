using System.Collections.Concurrent;
using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Scenes;
using LevelGame = SaffronLoop.Game.Game;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// Suite "balance": what a game pays. Each level of the main menu's table is started as the menu starts it (its
/// level record, through the loading scene) and played headless by the autopilot for a set play time, once per
/// seed, by two players: one who ends the game at the first death ("end"), and one who takes every rewind the
/// game offers (the free one, then the ads; "rewind"). Rounds go on with Return as a player confirms them. At the
/// play time the game is quit as the pause menu's quit button does (Escape, then quit); a game over is quit with
/// Escape from the end-of-game menu. The coins the close paid are read back from the settings and checked against
/// points × stars. Not a timing: every frame is 1/60 s of game time, and the games run side by side on threads of
/// their own (`--jobs`). A good game (`balance-LEVEL-good-game-coins`) is the mean of the best quarter of the longest
/// games of the player who rewinds: the autopilot's better runs, which come nearest a good human player.
/// `--levels A,B`, `--minutes 3,6,10`, `--seeds N` (default 5, seeds 1 to N), `--players end,rewind`, `--jobs N`.
/// </summary>
public static class BalanceBench
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Seconds a player holds the rewind: the snake crawls back this many units along its path.</summary>
    private const float RewindHold = 3f;

    public static int Run(string[] args)
    {
        int seeds = Measure.IntArg(args, "--seeds", 5);
        int jobs = Measure.IntArg(args, "--jobs", Math.Clamp(System.Environment.ProcessorCount / 3, 1, 6));
        string[] levels = ListArg(args, "--levels") ?? [.. MainMenuScene.LevelTable.Where(l => l.Scene != Level.SceneCoilrush).Select(l => l.Scene)];
        string[] players = ListArg(args, "--players") ?? ["end", "rewind"];
        int[] minutes = [.. (ListArg(args, "--minutes") ?? ["3", "6", "10"]).Select(m => int.Parse(m, CultureInfo.InvariantCulture))];
        foreach (var name in levels)
        {
            if (!MainMenuScene.LevelTable.Any(l => l.Scene == name) || !GameScenes.Contains(name))
            {
                Console.Error.WriteLine($"balance: '{name}' is not a level of the menu's table in the build");
                return 2;
            }
        }
        if (players.Any(p => p is not ("end" or "rewind")))
        {
            Console.Error.WriteLine("balance: --players takes end and rewind");
            return 2;
        }

        var work = new ConcurrentQueue<Setup>();
        foreach (var level in levels)
            foreach (var player in players)
                foreach (int m in minutes)
                    for (int seed = 1; seed <= seeds; seed++)
                        work.Enqueue(new Setup(level, player, m, seed));
        int total = work.Count;
        var results = new ConcurrentBag<Result>();
        var started = System.Diagnostics.Stopwatch.StartNew();
        var threads = new Thread[Math.Min(jobs, total)];
        for (int t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(() =>
            {
                while (work.TryDequeue(out var setup))
                    results.Add(Play(setup));
            }, 64 * 1024 * 1024)
            { IsBackground = true };
            threads[t].Start();
        }
        foreach (var t in threads)
            t.Join();

        Figures.Note(string.Create(CultureInfo.InvariantCulture,
            $"balance: {total} games headless ({levels.Length} levels × {players.Length} players × {minutes.Length} play times × {seeds} seeds), frames of 1/60 s, {threads.Length} at a time, in {started.Elapsed.TotalSeconds:0} s of wall time"));
        Figures.Note("level      player  min seed  played  points stars rounds ckpts deaths rewinds  score  paid");
        int errors = 0;
        foreach (var r in results.OrderBy(r => Array.IndexOf(levels, r.Setup.Level)).ThenBy(r => r.Setup.Player).ThenBy(r => r.Setup.Minutes).ThenBy(r => r.Setup.Seed))
        {
            Figures.Note(string.Create(CultureInfo.InvariantCulture,
                $"{r.Setup.Level,-10} {r.Setup.Player,-7} {r.Setup.Minutes,3} {r.Setup.Seed,4}  {r.PlaySeconds,5:0} s {r.Points,6} {r.Stars,5} {r.Rounds,6} {r.Checkpoints,5} {r.Deaths,6} {r.Rewinds,7} {r.Score,6} {r.Paid,5}{(r.Death is null ? "" : "  " + r.Death)}{(r.Problem is null ? "" : "  ! " + r.Problem)}"));
            if (r.Problem is not null)
                errors++;
        }

        foreach (var level in levels)
        {
            string key = level.ToLowerInvariant();
            foreach (var player in players)
            {
                foreach (int m in minutes)
                {
                    var games = results.Where(r => r.Setup.Level == level && r.Setup.Player == player && r.Setup.Minutes == m).ToList();
                    string name = string.Create(CultureInfo.InvariantCulture, $"balance-{key}-{player}-{m}m");
                    Figures.Print(name + "-coins", Spread.Of([.. games.Select(g => (double)g.Paid)]), "0");
                    Figures.Print(name + "-coins-max", games.Max(g => g.Paid), "0");
                    Figures.Print(name + "-points", Spread.Of([.. games.Select(g => (double)g.Points)]).Median, "0.#");
                    Figures.Print(name + "-stars", Spread.Of([.. games.Select(g => (double)g.Stars)]).Median, "0.#");
                    Figures.Print(name + "-rounds-max", games.Max(g => g.Rounds), "0");
                    // checkpoints passed in the whole game, over all its rounds
                    Figures.Print(name + "-checkpoints", Spread.Of([.. games.Select(g => (double)g.Checkpoints)]).Median, "0.#");
                    // the share of the set play time the games lasted: how often the autopilot died before it
                    Figures.Print(name + "-played-fraction", games.Average(g => Math.Min(g.PlaySeconds / (m * 60.0), 1.0)), "0.00");
                }
            }
            var all = results.Where(r => r.Setup.Level == level).ToList();
            Figures.Print($"balance-{key}-points-per-minute", all.Sum(g => g.Points) / Math.Max(all.Sum(g => g.PlaySeconds) / 60.0, 1e-9), "0.0");
            // the points lying in the level while the snake lived, against the record's points in scene
            Figures.Print($"balance-{key}-points-in-level", all.Sum(g => g.PointsInLevel * g.PlaySeconds) / Math.Max(all.Sum(g => g.PlaySeconds), 1e-9), "0.0");
            // a good game: the best quarter of the longest games of the strongest player (the one who rewinds)
            string best = players.Contains("rewind") ? "rewind" : players[0];
            var good = results.Where(r => r.Setup.Level == level && r.Setup.Player == best && r.Setup.Minutes == minutes.Max())
                .OrderByDescending(r => r.Paid).ToList();
            good = good.Take(Math.Max(1, good.Count / 4)).ToList();
            Figures.Print($"balance-{key}-good-game-coins", good.Average(g => g.Paid), "0");
            Figures.Print($"balance-{key}-good-game-points", good.Average(g => g.Points), "0");
            Figures.Print($"balance-{key}-good-game-stars", good.Average(g => g.Stars), "0.0");
        }
        Figures.Print("balance-errors", errors, "0");
        return errors == 0 ? 0 : 1;
    }

    private static string[]? ListArg(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : null;
    }

    private sealed record Setup(string Level, string Player, int Minutes, int Seed);

    private sealed record Result(Setup Setup, double PlaySeconds, int Points, int Stars, int Rounds, int Checkpoints, int Deaths, int Rewinds, long Score, long Paid, double PointsInLevel, string? Problem)
    {
        /// <summary>The log's line for the last death, if the snake died.</summary>
        public string? Death { get; init; }
    }

    /// <summary>One game from the level's start to its close, in a headless engine of its own on this thread.</summary>
    private static Result Play(Setup setup)
    {
        var log = new ErrorLog();
        using var host = new HeadlessHost(FrameTime, log);
        var runtime = host.Runtime;
        runtime.Services.Random = new SeededRandom(setup.Seed);
        GameScenes.Register(runtime.SceneManager);
        runtime.GetSystem<AutopilotSwitch>().Enabled = true;
        var http = new AcceptingHttp();
        runtime.SetSystem<IHttpClient>(http);
        runtime.MakeCurrent();
        // the menu's own record of the level (price, points in scene), loaded as its play button loads it
        var level = MainMenuScene.Levels(runtime.SceneManager).Single(l => l.Scene == setup.Level);
        LevelLoader.LoadLevel(level);
        LevelGame? game = null;
        if (!host.RunUntil(() => runtime.SceneManager.ActiveScene.Name == setup.Level && (game = EngineObject.FindObjectOfType<LevelGame>()) is not null, 60 * 60))
            return Failed(setup, "the level did not load");
        var snake = game!.Snake!;
        double limit = setup.Minutes * 60.0;
        // a game is stuck when it runs this long in frames (menus, ads and rewinds included)
        long maxFrames = (long)(limit * 60 * 3) + 60 * 600;
        int deaths = 0, roundWait = 0;
        long activePoints = 0, liveFrames = 0;
        bool gameOver = false;
        for (long frame = 0; ; frame++)
        {
            if (frame > maxFrames)
                return Failed(setup, "stuck: the game neither ended nor reached the play time");
            host.Step();
            if (snake.IsAlive)
            {
                activePoints += game.ActivePointsCount;
                liveFrames++;
            }
            if (game.PlayTime.TotalSeconds >= limit && snake.IsAlive)
                break;
            var screen = MenuScreenManager.Instance.ActiveScreen;
            if (screen is GameMenuScript.EndRoundMenu)
            {
                // a player looks at the cups for a second, then goes on
                if (++roundWait >= 60)
                {
                    roundWait = 0;
                    Press(host, KeyCode.Return);
                }
                continue;
            }
            if (screen is not GameMenuScript.EndGameMenu)
                continue;
            deaths++;
            if (setup.Player == "end" || !Rewind(host, game))
            {
                gameOver = true;
                break;
            }
        }

        long coins = UserStats.Coins;
        int points = game.Points, stars = game.AchievementCount;
        long score = game.Score;
        if (gameOver)
        {
            // the end-of-game menu's back key quits
            Press(host, KeyCode.Escape);
        }
        else
        {
            // Escape pauses; the pause menu's quit button quits
            Press(host, KeyCode.Escape);
            if (!game.IsPaused)
                return Failed(setup, "Escape did not pause the game");
            game.QuitGame();
        }
        long paid = UserStats.Coins - coins;
        string? problem = null;
        if ((game.State & LevelGame.GameStateFlags.Closed) == 0)
            problem = "the game was not closed";
        else if (paid != (long)points * stars || paid != score)
            problem = string.Create(CultureInfo.InvariantCulture, $"paid {paid} coins for {points} points × {stars} stars");
        // a game of more than 10 points goes to the leaderboard once its books are closed
        else if (points > LevelGame.ReportedPointsAbove && !host.RunUntil(() => http.Posts > 0, 60 * 10))
            problem = "the game was not reported";
        else if (log.Errors > 0)
            problem = $"{log.Errors} errors logged, the first: {log.First}";
        int checkpoints = (game.Round - 1) * (game.Progress?.CheckpointCount ?? 0) + game.Checkpoint;
        return new Result(setup, game.PlayTime.TotalSeconds, points, stars, game.Round, checkpoints, deaths, game.RewindsCount, score, paid, liveFrames == 0 ? 0 : activePoints / (double)liveFrames, problem) { Death = deaths > 0 ? log.LastDeath : null };
    }

    /// <summary>
    /// Takes the rewind when the end-of-game menu offers one: R presses the button (the free rewind, or an ad that
    /// plays to its end), holding Return crawls the snake back <see cref="RewindHold"/> units, letting go revives it.
    /// False when no rewind is offered (none left, or no ad).
    /// </summary>
    private static bool Rewind(HeadlessHost host, LevelGame game)
    {
        var control = game.RewindControl!;
        var button = SaffronLoop.Game.Common.Utils.FindTag(SaffronLoop.Game.Common.UITagEnum.RewindButton);
        // the button comes up with the menu's box (and after an ad has loaded); R works once it has armed
        if (!host.RunUntil(() => button.GameObject.ActiveInHierarchy, 60 * 5))
            return false;
        host.Step(60);
        Press(host, KeyCode.R);
        if (!host.RunUntil(() => control.CurrentState == RewindControl.State.Shown, 60 * 30))
            return false;
        host.Runtime.Input.PressKey(KeyCode.Return);
        host.Step((int)(RewindHold * 60));
        host.Runtime.Input.ReleaseKey(KeyCode.Return);
        host.Step();
        return game.Snake!.IsAlive;
    }

    private static void Press(HeadlessHost host, KeyCode key)
    {
        host.Runtime.Input.PressKey(key);
        host.Step();
        host.Runtime.Input.ReleaseKey(key);
        host.Step();
    }

    private static Result Failed(Setup setup, string problem) => new(setup, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, problem);

    /// <summary>A leaderboard that stores every report (the suite has no network).</summary>
    private sealed class AcceptingHttp : IHttpClient
    {
        public int Posts { get; private set; }

        public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
        {
            Posts++;
            var op = new HttpOperation(url);
            op.Complete(200, "{\"stored\":true}", null);
            return op;
        }

        public Task<string> GetTextAsync(string url, CancellationToken cancellation = default) => Task.FromResult("[]");
    }

    private sealed class ErrorLog : ILog
    {
        private long _errors;

        public long Errors => Interlocked.Read(ref _errors);

        public string? First { get; private set; }

        /// <summary>What killed the snake last ("Killed by segment 3!", "Snake hit Rock!").</summary>
        public string? LastDeath { get; private set; }

        public void Info(string message)
        {
            if (message.StartsWith("Killed by", StringComparison.Ordinal) || message.StartsWith("Snake hit", StringComparison.Ordinal))
                LastDeath = message;
        }

        public void Error(string message)
        {
            if (Interlocked.Increment(ref _errors) == 1)
                First = message;
        }

        public void Exception(Exception exception) => Error(exception.GetType().Name + ": " + exception.Message);
    }
}
