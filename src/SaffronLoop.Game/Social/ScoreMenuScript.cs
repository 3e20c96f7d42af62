using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;

namespace SaffronLoop.Game.Social;

/// <summary>
/// The leaderboard screen of the main menu: the selected level's best results of the last 365 days ("year
/// bests") and of the last 7 days ("7-day bests"), side by side, each a list of rank, name and points. The
/// player's own row is bold and highlighted and the list is shifted to start at it. While the server cannot be
/// reached the screen says so in one line and shows the player's own results for the level instead.
/// </summary>
public sealed class ScoreMenuScript : Behaviour, ILeaderboardScreen
{
    public const string LOADING = "LOADING";
    public const string BOX_TITLE = "BOX_TITLE";
    public const string NUMBER = "NUMBER";
    public const string NAME = "NAME";
    public const string POINTS = "POINTS";

    public const string OfflineText = "leaderboard offline";

    /// <summary>Seconds the loading indicator of a box throbs at most.</summary>
    public const float LoadingPulseTime = 60f;

    /// <summary>The screen's heading.</summary>
    public Text? title;

    /// <summary>The year box; the week box is made from it.</summary>
    public RectTransform? boxYear;

    /// <summary>The one line shown while the server cannot be reached.</summary>
    public Text? offlineLine;

    /// <summary>The player's own results for the level, shown instead of the boxes while the server cannot be reached.</summary>
    public GameObject? localResults;

    public Text? localHeading;
    public Text? localBestPoints;
    public Text? localPlayTime;
    public Text? localQueuedReports;

#pragma warning disable IDE1006 // the screen's two private fields keep their established names
    private GameObject? boxWeek;
    private CancellationTokenSource? pending;
#pragma warning restore IDE1006

    /// <summary>The week box, once the first load has made it.</summary>
    internal GameObject? BoxWeek => boxWeek;

    /// <summary>The load running now, for the tests; null when none runs.</summary>
    internal Task? LoadTask { get; private set; }

    /// <summary>True while the screen shows the player's own results because the server did not answer.</summary>
    public bool IsOffline { get; private set; }

    public void Show()
    {
        var menu = FindObjectOfType<MainMenuScript>(includeInactive: true)
            ?? throw new InvalidOperationException("Expecting MainMenuScript in the scene to know the selected level.");
        GameObject.SetActive(true);
        GetComponentInChildren<Replays.BestReplayButton>(includeInactive: true)?.ShowFor(menu.SelectedSceneName);
        LoadTask = Load(menu.SelectedSceneName);
    }

    public void Hide()
    {
        pending?.Cancel();
        GameObject.SetActive(false);
        if (boxYear is not null)
            GetRowObject(boxYear);
    }

    public void OnBack() => MenuScreenManager.CloseActive();

    public void OnEnter() => MenuScreenManager.CloseActive();

    public void OnLeft()
    {
    }

    public void OnRight()
    {
    }

    /// <summary>
    /// The rows of <paramref name="box"/> (kind <see cref="UITagEnum.HighScoreRow"/>, inactive ones included) but the
    /// first are destroyed; the first is hidden and returned as the template of the next rows.
    /// </summary>
    private static UITag GetRowObject(Transform box)
    {
        UITag? template = null;
        foreach (var tag in box.GetComponentsInChildren<UITag>(includeInactive: true))
        {
            if (tag.tagType != UITagEnum.HighScoreRow)
                continue;
            if (template is null)
            {
                template = tag;
                continue;
            }
            // out of the box at once: the destroy itself waits for the frame's end
            tag.GameObject.SetActive(false);
            tag.Transform.SetParent(null, false);
            Destroy(tag.GameObject);
        }
        if (template is null)
            throw new InvalidOperationException($"The score box '{box.Name}' has no row tagged {UITagEnum.HighScoreRow}.");
        template.GameObject.SetActive(false);
        return template;
    }

    private static void SetText(Transform row, string fieldname, string value, bool? bold = null)
    {
        var field = FindChild(row, fieldname);
        var text = field?.GetComponent<Text>();
        if (text is not null)
        {
            text.Value = value;
            if (bold is { } b)
                text.FontStyle = b ? FontStyle.Bold : FontStyle.Normal;
        }
        row.GameObject.SetActive(true);
    }

    // depth first in child order, inactive children included
    private static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name)
                return child;
            if (FindChild(child, name) is { } below)
                return below;
        }
        return null;
    }

    private async Task Load(string level)
    {
        if (boxYear is null)
            throw new InvalidOperationException("ScoreMenuScript has no year box.");
        if (boxWeek is null)
        {
            var week = Instantiate(boxYear.GameObject, boxYear.Parent);
            var rt = week.RectTransform!;
            rt.AnchoredPosition = boxYear.AnchoredPosition + new Vector2(CanvasWidth() * 0.5f, 0f);
            week.Name = "box (week)";
            boxWeek = week;
        }
        var source = new CancellationTokenSource();
        pending = source;
        if (title is not null)
            title.Value = level.ToLowerInvariant() + " snakes";
        ShowOffline(false, level);
        bool unreachable = await Load(level, boxYear, 365, "year bests");
        // a screen closed during the year's load asks nothing more of the server; nor does one that found no server
        if (source.IsCancellationRequested)
            return;
        if (unreachable)
        {
            ShowOffline(true, level);
            return;
        }
        await Load(level, boxWeek.Transform, 7, "7-day bests");
    }

    /// <summary>One box's load; true when the server could not be reached (its list is then empty).</summary>
    private async Task<bool> Load(string level, Transform box, int days, string? boxTitle)
    {
        var source = pending;
        if (source is null)
        {
            source = new CancellationTokenSource();
            pending = source;
        }
        var loading = FindChild(box, LOADING);
        if (loading is not null)
        {
            loading.GameObject.SetActive(true);
            loading.GetComponent<PulseAnimationScript>()?.Pulse(LoadingPulseTime);
        }
        if (boxTitle is not null)
            SetText(box, BOX_TITLE, boxTitle);
        var template = GetRowObject(box);
        string user = SocialPlatform.Active?.localUser.userName ?? "";

        // a run without network (a headless run) has no server to ask, and nothing to log about it
        var model = Http.Client is null
            ? new SocialExtension.HighScoreModel { Failed = true }
            : await SocialExtension.LoadHighScoreAsync(level, days);

        var templateRect = template.GameObject.RectTransform!;
        float y = templateRect.AnchoredPosition.Y;
        float userY = 0f;
        if (!source.IsCancellationRequested)
        {
            var list = (RectTransform)templateRect.Parent!;
            int number = 0;
            foreach (var entry in model.entries)
            {
                number++;
                var row = Instantiate(template.GameObject, list);
                row.Name = string.Format(CultureInfo.InvariantCulture, "Row#{0}", number);
                row.RectTransform!.AnchoredPosition = new Vector2(templateRect.AnchoredPosition.X, y);
                bool isUser = string.Equals(entry.name, user, StringComparison.InvariantCultureIgnoreCase);
                SetText(row.Transform, NUMBER, string.Format(CultureInfo.InvariantCulture, "{0}.", number));
                SetText(row.Transform, NAME, entry.name ?? "", isUser);
                SetText(row.Transform, POINTS, entry.points.ToString(CultureInfo.InvariantCulture));
                var highlight = row.GetComponent<Image>();
                if (highlight is not null)
                    highlight.Enabled = isUser;
                if (isUser)
                    userY = y;
                if (source.IsCancellationRequested)
                    break;
                y -= templateRect.Rect.Height;
            }
            // with no entries the template stays, hidden; otherwise the first row is the next load's template
            if (number > 0)
                Destroy(template.GameObject);
            list.SetSizeWithCurrentAnchors(RectTransformAxis.Vertical, -y);
            list.AnchoredPosition = new Vector2(0f, -userY);
            ClipRows(list);
        }
        if (loading is not null)
            loading.GameObject.SetActive(false);
        Interlocked.CompareExchange(ref pending, null, source);
        source.Dispose();
        return model.Failed;
    }

    /// <summary>
    /// Hides the rows that the shift moved out of the list's window (the list's parent), above or below it: the
    /// canvas draws no mask.
    /// </summary>
    private static void ClipRows(RectTransform list)
    {
        if (list.Parent is not RectTransform window)
            return;
        float height = window.Rect.Height;
        float shift = list.AnchoredPosition.Y;
        for (int i = 0; i < list.ChildCount; i++)
        {
            if (list.GetChild(i) is not RectTransform row || row.GameObject.IsDestroyed || !row.GameObject.ActiveSelf)
                continue;
            float top = row.AnchoredPosition.Y + shift;
            bool inside = top <= 0.5f && top - row.Rect.Height >= -height - 0.5f;
            if (!inside)
                row.GameObject.SetActive(false);
        }
    }

    private float CanvasWidth()
    {
        var canvas = GetComponentInParent<Canvas>(includeInactive: true);
        var rect = canvas?.RectTransform;
        if (rect is not null && rect.Rect.Width > 0f)
            return rect.Rect.Width;
        return canvas?.CanvasSize.X ?? 0f;
    }

    /// <summary>Switches between the two boxes and the player's own results with the one offline line.</summary>
    private void ShowOffline(bool offline, string level)
    {
        IsOffline = offline;
        if (offlineLine is not null)
        {
            offlineLine.Value = OfflineText;
            offlineLine.GameObject.SetActive(offline);
        }
        boxYear?.GameObject.SetActive(!offline);
        boxWeek?.SetActive(!offline);
        if (localResults is null)
            return;
        localResults.SetActive(offline);
        if (!offline)
            return;
        var stats = LevelStats.GetStats(level);
        if (localHeading is not null)
            localHeading.Value = "your results on " + level.ToLowerInvariant();
        if (localBestPoints is not null)
            localBestPoints.Value = stats.BestPoints.ToString(CultureInfo.InvariantCulture);
        if (localPlayTime is not null)
            localPlayTime.Value = PlayTimeText(stats.TimePlayed);
        if (localQueuedReports is not null)
            localQueuedReports.Value = QueuedReports(level).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whole seconds of play as minutes and seconds, with the hours in front when there are any (days count as hours).</summary>
    internal static string PlayTimeText(long seconds)
    {
        if (seconds < 0)
            seconds = 0;
        long hours = seconds / 3600, minutes = seconds / 60 % 60, secs = seconds % 60;
        return hours > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:d2}:{2:d2}", hours, minutes, secs)
            : string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", minutes, secs);
    }

    /// <summary>The reports of <paramref name="level"/> waiting in the queue of failed posts.</summary>
    internal static int QueuedReports(string level)
    {
        string part = string.Format(CultureInfo.InvariantCulture, "update?levelId={0}&", SocialConstants.BoardToLevelId(SocialConstants.SceneBoardString(level)));
        int n = 0;
        foreach (var report in SocialExtension.FailedGameReports)
        {
            if (report.Url is not null && report.Url.Contains(part, StringComparison.Ordinal))
                n++;
        }
        return n;
    }
}
