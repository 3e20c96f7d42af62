using K = SaffronLoop.Game.Progress.Achievement.Kind;

namespace SaffronLoop.Game.Progress;

/// <summary>
/// The fixed catalogue of achievements and, per instance, three sets over its indices: the entries
/// that take part, those achieved in this collection (this game, or the level shown in the menu) and
/// those achieved before (earlier games of the level). Each set is one 64-bit word.
/// </summary>
public class AchievementsCollection
{
    /// <summary>Called for each entry reached now; <c>isNewAchievement</c> is false when it was reached in an earlier game too.</summary>
    public delegate void UpdateCallback(Achievement achievement, bool isNewAchievement);

    // an entry's index is its bit number in the three sets: append new entries, never reorder
    private static readonly Achievement[] s_achievements =
    [
        new(K.Points, 1, "first point", false),
        new(K.Points, 10, null, false),
        new(K.Points, 50, null, false),
        new(K.Points, 100, "donald the duck", false),
        new(K.Points, 200, null, false),
        new(K.SnakeLength, 50, null, false),
        new(K.SnakeLength, 100, "anaconda", false),
        new(K.SnakeLength, 150, "sucuri", false),
        new(K.Time, 600, null, false),
        new(K.Time, 1200, null, false),
        new(K.Time, 1800, "survivor", false),
        new(K.Checkpoint, 1, null, false),
        new(K.Checkpoint, 4, null, false),
        new(K.FinishWithNoGems, 0, null, true),
        new(K.FastEater, 3, "that was fast", false),
        new(K.FastEater, 7, "hungry snake", false),
        new(K.FastEater, 11, "mega fast!", false),
        new(K.NotEating, 30, "hunger-strike!", true),
        new(K.NotEating, 180, "fasting time", true),
        new(K.RewindGame, 2, "rewinder", true),
        new(K.RewindGame, 5, "bugger", true),
        new(K.Finish, 0, "great escape", true),
        new(K.Finish, 3, null, false),
    ];

    // the sets are single words made by shifting all ones left by the count: 63 entries at most
    private static readonly ulong s_allEnabled = ~(ulong.MaxValue << s_achievements.Length);

    private readonly ulong _enabled;
    private ulong _achieved;
    private ulong _achievedBefore;

    public AchievementsCollection()
    {
        _enabled = s_allEnabled;
    }

    /// <summary>A collection whose earlier achievements are <paramref name="before"/> (a level's stored list); pairs that match no entry are skipped.</summary>
    public AchievementsCollection(IReadOnlyList<Achievement?>? before)
        : this()
    {
        _achievedBefore = MaskOf(before);
    }

    /// <summary>A collection whose earlier achievements are everything <paramref name="before"/> holds.</summary>
    public AchievementsCollection(AchievementsCollection before)
        : this()
    {
        ArgumentNullException.ThrowIfNull(before);
        _achievedBefore = before._achieved | before._achievedBefore;
    }

    public static IReadOnlyList<Achievement> AllAchievements => s_achievements;

    public int Count => s_achievements.Length;

    public Achievement this[int i] => s_achievements[i];

    public int CountAchieved => System.Numerics.BitOperations.PopCount(_achieved & _enabled);

    public bool IsAchieved(int i) => (_achieved & (1UL << i)) != 0;

    public bool IsNewAchievement(int i) => IsAchieved(i) && (_achievedBefore & (1UL << i)) == 0;

    public void ClearAchieved() => _achieved = 0;

    /// <summary>Makes the achieved set exactly the catalogue entries in <paramref name="achieved"/> (the menu shows a level's stored list this way).</summary>
    public void SetAchieved(IReadOnlyList<Achievement?>? achieved) => _achieved = MaskOf(achieved);

    /// <summary>Calls <paramref name="callback"/> for each enabled entry whose bit is set in <paramref name="mask"/>, in catalogue order.</summary>
    public void Enumerate(ulong mask, Action<int, Achievement>? callback)
    {
        if (callback is null)
            return;
        ulong m = mask & _enabled;
        int i = 0;
        while (m != 0)
        {
            if ((m & 1) != 0)
                callback(i, s_achievements[i]);
            // PERF: runs every frame; four clear bits are skipped at once
            if ((m & 0xF) == 0)
            {
                m >>= 4;
                i += 4;
            }
            else
            {
                m >>= 1;
                i++;
            }
        }
    }

    public void EnumerateAchieved(Action<int, Achievement>? callback) => Enumerate(_achieved, callback);

    /// <summary>
    /// Tests the entries not achieved yet against <paramref name="game"/>; each one met now is recorded
    /// and reported, in catalogue order. An entry fires at most once per collection.
    /// </summary>
    public void Update(Game game, UpdateCallback achievedCallback)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(achievedCallback);
        // the same walk as Enumerate, inlined so the per-frame test needs no closure
        ulong m = ~_achieved & _enabled;
        int i = 0;
        while (m != 0)
        {
            if ((m & 1) != 0)
            {
                var entry = s_achievements[i];
                if (entry.IsAchieved(game))
                {
                    ulong bit = 1UL << i;
                    _achieved |= bit;
                    achievedCallback(entry, (_achievedBefore & bit) == 0);
                }
            }
            if ((m & 0xF) == 0)
            {
                m >>= 4;
                i += 4;
            }
            else
            {
                m >>= 1;
                i++;
            }
        }
    }

    /// <summary>Index of the first catalogue entry equal to <paramref name="a"/> by identity; −1 when none is.</summary>
    internal static int IndexOf(Achievement? a)
    {
        if (a is null)
            return -1;
        for (int i = 0; i < s_achievements.Length; i++)
        {
            if (s_achievements[i].Equals(a))
                return i;
        }
        return -1;
    }

    private static ulong MaskOf(IReadOnlyList<Achievement?>? list)
    {
        ulong mask = 0;
        if (list is null)
            return mask;
        for (int k = 0; k < list.Count; k++)
        {
            int i = IndexOf(list[k]);
            if (i >= 0)
                mask |= 1UL << i;
        }
        return mask;
    }
}
