using SaffronLoop.Engine;

namespace SaffronLoop.Game.Progress;

/// <summary>The user-wide numbers kept in the settings store: coins, the free-rewind period and the interstitial pacing stamp.</summary>
public static class UserStats
{
    public const string CoinsKey = "Coins";
    public const string FreeRewindKey = "FreeRewindKey";
    public const string AdPlayedKey = "adPlayedKey";

    public static int Coins
    {
        get => Settings.GetInt(CoinsKey, 0);
        set => Settings.SetInt(CoinsKey, value);
    }

    /// <summary>True unless the free rewind was already taken in the current three-day period of the month.</summary>
    public static bool HasFreeRewindAvailable() => Settings.GetInt(FreeRewindKey, -1) != CurrentFreeRewindPeriod();

    /// <summary>Marks the current period's free rewind as taken.</summary>
    public static bool TakeFreeRewind()
    {
        Settings.SetInt(FreeRewindKey, CurrentFreeRewindPeriod());
        return true;
    }

    /// <summary>
    /// Asked once per quit to the main menu: true only on the first question after the pacing stamp
    /// changed (never on the very first question). Every question stores the current stamp.
    /// </summary>
    public static bool ShouldPlayInterstitialAd()
    {
        int stamp = CurrentPacingStamp();
        int last = Settings.GetInt(AdPlayedKey, stamp);
        Settings.SetInt(AdPlayedKey, stamp);
        return last != stamp;
    }

    /// <summary>The UTC day of the month divided by 3: 0 (days 1–2) to 10 (days 30–31); month and year take no part.</summary>
    public static int CurrentFreeRewindPeriod() => Clock.UtcNow.Day / 3;

    /// <summary>Year × 1000 + month × 100 + day × 10 + hour (UTC); the weights overlap, so different hours can share a stamp.</summary>
    public static int CurrentPacingStamp()
    {
        var now = Clock.UtcNow;
        return now.Year * 1000 + now.Month * 100 + now.Day * 10 + now.Hour;
    }
}
