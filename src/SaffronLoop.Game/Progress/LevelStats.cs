using System.Globalization;
using System.Text.Json;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Progress;

/// <summary>
/// What the game remembers of one level: kept as compact JSON in the settings store under
/// "scene_stats_" + the scene name in lower case, read fresh and written back whole on every access.
/// </summary>
public class LevelStats
{
    public const string KeyPrefix = "scene_stats_";

    /// <summary>The level was bought with coins.</summary>
    public bool IsUnlocked;

    /// <summary>Sum of the points of all closed games.</summary>
    public long Points;

    /// <summary>The most points of one game: the personal record.</summary>
    public long BestPoints;

    /// <summary>Total play time of all closed games, in whole seconds.</summary>
    public long TimePlayed;

    /// <summary>Every achievement ever reached in the level, by identity; null in a new record.</summary>
    public List<Achievement>? Achievements;

    /// <summary>The settings key of <paramref name="sceneName"/>'s record; names differing only in case share it.</summary>
    public static string StatsKey(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        return KeyPrefix + sceneName.ToLowerInvariant();
    }

    /// <summary>
    /// The stored record of <paramref name="sceneName"/>, or a new one when nothing (or nothing usable)
    /// is stored. A value that is not valid JSON is moved aside under a dated key and reported, so one
    /// damaged record neither stops the game nor is lost.
    /// </summary>
    public static LevelStats GetStats(string sceneName)
    {
        string key = StatsKey(sceneName);
        string json = Settings.GetString(key, string.Empty);
        if (json.Length == 0)
            return new LevelStats();
        try
        {
            return Engine.Json.FromJson<LevelStats>(json) ?? new LevelStats();
        }
        catch (JsonException e)
        {
            MoveAside(key, json, e);
            return new LevelStats();
        }
    }

    public static void SaveStats(string sceneName, LevelStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        string key = StatsKey(sceneName);
        // a missing list is stored as an empty one; the caller's record stays as it is
        var stored = stats.Achievements is null
            ? new LevelStats { IsUnlocked = stats.IsUnlocked, Points = stats.Points, BestPoints = stats.BestPoints, TimePlayed = stats.TimePlayed, Achievements = [] }
            : stats;
        Settings.SetString(key, Engine.Json.ToJson(stored));
    }

    /// <summary>Read, change through <paramref name="update"/>, write back.</summary>
    public static void UpdateStats(string sceneName, Action<LevelStats> update)
    {
        ArgumentNullException.ThrowIfNull(update);
        var stats = GetStats(sceneName);
        update(stats);
        SaveStats(sceneName, stats);
    }

    public static bool IsSceneUnlocked(string? sceneName)
        => string.IsNullOrEmpty(sceneName) || GetStats(sceneName).IsUnlocked;

    /// <summary>
    /// Merges the entries achieved in <paramref name="achievements"/> into <see cref="Achievements"/>:
    /// the stored entries first (duplicates and undefined ones dropped), then the newly reached ones in
    /// catalogue order.
    /// </summary>
    public void AddAchievements(AchievementsCollection achievements)
    {
        ArgumentNullException.ThrowIfNull(achievements);
        var seen = new HashSet<Achievement>();
        var merged = new List<Achievement>();
        if (Achievements is not null)
        {
            foreach (var a in Achievements)
            {
                // a null element can only come from a hand-edited record; it names nothing
                if (a is not null && a.Type != Achievement.Kind.Undefined && seen.Add(a))
                    merged.Add(a);
            }
        }
        achievements.EnumerateAchieved((_, a) =>
        {
            if (seen.Add(a))
                merged.Add(a);
        });
        Achievements = merged;
    }

    private static void MoveAside(string key, string json, JsonException error)
    {
        string stamp = Clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = key + ".corrupt-" + stamp;
        for (int n = 1; Settings.HasKey(aside); n++)
            aside = key + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        Settings.SetString(aside, json);
        Settings.DeleteKey(key);
        Debug.LogError($"statistics under '{key}' are not valid JSON ({error.Message}); the value was moved to '{aside}' and a new record is used");
    }
}
