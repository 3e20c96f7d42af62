using System.Collections;
using System.Globalization;
using System.Text.Json;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Social;

/// <summary>
/// Reports finished games to the leaderboard server and loads its high scores. A report whose post fails waits
/// in the settings ("FailedGameReports") and is posted again after the next game's report, up to
/// <see cref="MaxAttempts"/> failures in all.
/// </summary>
public static class SocialExtension
{
    /// <summary>The settings key of the queue of failed reports.</summary>
    public const string FailedGameReportsKey = "FailedGameReports";

    /// <summary>A report is queued again while it has failed this many times or fewer; the next failure drops it.</summary>
    public const int MaxAttempts = 9;

    /// <summary>One report of a finished game: where it goes, its form and how often its post failed.</summary>
    public record struct GameReport
    {
        public string Url;
        public Dictionary<string, string> Values;
        public int Magic;
        public int Attempts;
    }

    /// <summary>The stored form of the queue.</summary>
    public record struct GameReports
    {
        public GameReport[]? entries;
    }

    /// <summary>One line of a board.</summary>
    public record struct HighScoreEntry
    {
        public string name;
        public double length;
        public int points;
    }

    /// <summary>A board as loaded: its entries, most points first.</summary>
    public class HighScoreModel
    {
        public HighScoreEntry[] entries = [];

        /// <summary>The board could not be had (no server, an error answer, a broken one): empty for that reason, not because nobody played.</summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public bool Failed { get; init; }
    }

    /// <summary>
    /// Reports a finished game, then posts the queued reports again. The posts run on the persistent helper object
    /// (<see cref="SocialBackgroundBehavior"/>), and so does the retry of the queue, so that both finish when the
    /// caller's scene is replaced right after it closed the game (a restart, a quit).
    /// </summary>
    public static IEnumerator ReportGameCoroutine(ISocialPlatform social, string board, double seconds, double length, DateTime started, int kills, int suicides, int apples)
    {
        ArgumentNullException.ThrowIfNull(social);
        ArgumentNullException.ThrowIfNull(board);
        string user = social.localUser.userName;
        Debug.Log($"preparing score: user '{user}', score '{apples}' ...");
        var report = new GameReport
        {
            Url = SocialConstants.UpdateApiUrl(SocialConstants.BoardToLevelId(board), user),
            Values = new Dictionary<string, string>
            {
                ["seconds"] = ((int)seconds).ToString(CultureInfo.InvariantCulture),
                ["length"] = length.ToString(CultureInfo.InvariantCulture),
                ["started"] = started.ToString("O", CultureInfo.InvariantCulture),
                ["kills"] = kills.ToString(CultureInfo.InvariantCulture),
                ["suicides"] = suicides.ToString(CultureInfo.InvariantCulture),
                ["apples"] = apples.ToString(CultureInfo.InvariantCulture),
            },
            Magic = Rng.Range(0, int.MaxValue),
            Attempts = 0,
        };
        var background = SocialBackgroundBehavior.s_Instance;
        if (background is null || !background.IsActiveAndEnabled)
        {
            // no helper object in this scene: the report waits in the queue for a run that has one
            Debug.LogError("no persistent social object: the game report is queued");
            Requeue(report);
            yield return null;
            yield break;
        }
        yield return background.StartCoroutine(ReportAndRetry(background, report));
    }

    private static IEnumerator ReportAndRetry(SocialBackgroundBehavior background, GameReport report)
    {
        yield return background.StartCoroutine(PostCoroutine(report, queued: false));

        var queue = FailedGameReports;
        if (queue.Length == 0)
        {
            yield return null;
            yield break;
        }
        Debug.Log($"Retrying {queue.Length} game reports ...");
        var inFlight = InFlight;
        foreach (var queued in queue)
        {
            // another report's retry is posting this one already
            if (!inFlight.Add(queued.Magic))
                continue;
            yield return background.StartCoroutine(PostCoroutine(queued, queued: true));
        }
        yield return null;
    }

    /// <summary>
    /// One post of <paramref name="report"/>. A queued report stays in the store until its post has settled: it
    /// leaves the queue when it got through, goes to its end with one more failure when it did not, and is dropped
    /// at its tenth failure; so a game that ends in between (a kill, a crash) still has it queued.
    /// </summary>
    private static IEnumerator PostCoroutine(GameReport report, bool queued)
    {
        var client = Http.Client;
        HttpOperation request;
        if (client is null)
        {
            request = new HttpOperation(report.Url);
            request.Complete(0, "", "this run has no network");
        }
        else
        {
            request = client.PostForm(report.Url, [.. report.Values ?? []]);
        }
        try
        {
            yield return request;
            if (request.Succeeded)
            {
                if (queued)
                    Remove(report);
            }
            else
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "status: {0}\ncontent: {1}\nuri: {2}\nvalues:{3}",
                    request.ResponseCode, request.Error is { } why && request.ResponseCode == 0 ? why : request.Text, report.Url, Utils.DebugView(report.Values)));
                var failed = report with { Attempts = report.Attempts + 1 };
                if (queued)
                    Remove(report);
                if (failed.Attempts <= MaxAttempts)
                    Requeue(failed);
            }
        }
        finally
        {
            if (queued)
                InFlight.Remove(report.Magic);
            request.Dispose();
        }
        yield return null;
    }

    /// <summary>Loads the board of <paramref name="scene"/> for the last <paramref name="days"/> days, most points first; an empty board (and the error logged) on any failure.</summary>
    public static async Task<HighScoreModel> LoadHighScoreAsync(string scene, int days)
    {
        try
        {
            var client = Http.Client ?? throw new InvalidOperationException("this run has no network");
            var url = SocialConstants.HighscoreApiUrl(days, SocialConstants.BoardToLevelId(scene));
            string text = await client.GetTextAsync(url);
            var model = Json.FromJson<HighScoreModel>("{\"entries\":" + text + "}") ?? new HighScoreModel();
            model.entries ??= [];
            Array.Sort(model.entries, static (a, b) => b.points.CompareTo(a.points));
            return model;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return new HighScoreModel { Failed = true };
        }
    }

    /// <summary>
    /// The stored queue, oldest first. An absent or empty value, or entries that read as nothing, is an empty queue;
    /// a value that is not valid JSON is moved aside under a dated key, reported, and read as an empty queue.
    /// </summary>
    internal static GameReport[] FailedGameReports
    {
        get
        {
            var settings = Runtime.Current.Settings;
            var json = settings.GetString(FailedGameReportsKey, "");
            if (string.IsNullOrEmpty(json))
                return [];
            try
            {
                var reports = Json.FromJson<GameReports>(json);
                return reports.entries ?? [];
            }
            catch (JsonException e)
            {
                MoveAside(json, e);
                return [];
            }
        }
        set
        {
            var settings = Runtime.Current.Settings;
            if (value is null || value.Length == 0)
                settings.DeleteKey(FailedGameReportsKey);
            else
                settings.SetString(FailedGameReportsKey, Json.ToJson(new GameReports { entries = value }));
            // a queued report must outlive a crash or a kill, not only a normal quit
            settings.Save();
        }
    }

    private static void Requeue(GameReport report)
    {
        var queue = FailedGameReports;
        FailedGameReports = [.. queue, report];
    }

    // the first stored entry that is this report (by its tag and address)
    private static void Remove(GameReport report)
    {
        var queue = FailedGameReports;
        int i = Array.FindIndex(queue, r => r.Magic == report.Magic && r.Url == report.Url);
        if (i < 0)
            return;
        FailedGameReports = [.. queue[..i], .. queue[(i + 1)..]];
    }

    private static void MoveAside(string json, JsonException error)
    {
        var settings = Runtime.Current.Settings;
        string stamp = Clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = FailedGameReportsKey + ".corrupt-" + stamp;
        for (int n = 1; settings.HasKey(aside); n++)
            aside = FailedGameReportsKey + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        settings.SetString(aside, json);
        settings.DeleteKey(FailedGameReportsKey);
        settings.Save();
        Debug.LogError($"the queue of failed game reports under '{FailedGameReportsKey}' is not valid JSON ({error.Message}); it was moved to '{aside}' and the queue starts empty");
    }

    // the queued reports whose retry is being posted in this run, by their tag
    private static HashSet<int> InFlight => Runtime.Current.GetSystem<ReportsInFlight>().Magics;

    private sealed class ReportsInFlight
    {
        public readonly HashSet<int> Magics = [];
    }
}
