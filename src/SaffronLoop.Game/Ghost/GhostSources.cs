using SaffronLoop.Engine;

namespace SaffronLoop.Game.Ghost;

/// <summary>Where a level's ghost comes from: the track of its best finished game, or null when there is none.</summary>
public interface IGhostSource
{
    GhostTrack? LoadBest(string levelName);
}

/// <summary>
/// The best finished game of each level played in this run, kept in memory: the ghost's source when no
/// other is registered with the runtime. Best is by score (points times stars), then by points.
/// </summary>
public sealed class SessionGhosts : RuntimeSystem, IGhostSource
{
    private readonly Dictionary<string, (GhostTrack Track, long Score, int Points)> _best = new(StringComparer.Ordinal);

    public GhostTrack? LoadBest(string levelName)
    {
        ArgumentNullException.ThrowIfNull(levelName);
        return _best.TryGetValue(levelName, out var best) ? best.Track : null;
    }

    /// <summary>Keeps <paramref name="track"/> when it beats the level's best so far; true when it did.</summary>
    public bool Offer(string levelName, GhostTrack track, long score, int points)
    {
        ArgumentNullException.ThrowIfNull(levelName);
        ArgumentNullException.ThrowIfNull(track);
        if (track.Count < 2)
            return false;
        if (_best.TryGetValue(levelName, out var best) && (score, points).CompareTo((best.Score, best.Points)) <= 0)
            return false;
        _best[levelName] = (track, score, points);
        return true;
    }
}

/// <summary>The options screen's ghost switch, kept in the settings (on when never set).</summary>
public static class GhostSettings
{
    public const string ShowGhostKey = "ShowGhost";

    public static bool Enabled
    {
        get => Settings.GetInt(ShowGhostKey, 1) != 0;
        set => Settings.SetInt(ShowGhostKey, value ? 1 : 0);
    }
}
