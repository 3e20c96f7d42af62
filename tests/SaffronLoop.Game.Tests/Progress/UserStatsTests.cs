/*
 * Checks the stored player values against a clock set by hand: the free rewind, the pacing of
 * interstitial ads and the coins. Each test makes its own headless host, moves its clock, asks
 * UserStats and, in places, reads the settings to see what was stored. Asking about the ad also
 * stores the current stamp, so the order of the questions matters.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Progress;

namespace SaffronLoop.Game.Tests.Progress;

public class UserStatsTests
{
    private static ManualClock ClockOf(HeadlessHost host) => (ManualClock)host.Services.Clock;

    private static DateTime Day(int day, int hour = 12, int month = 5) => new(2026, month, day, hour, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Whole-number division: days 1 and 2 give 0, day 5 gives 1, day 29 gives 9.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 1)]
    [InlineData(27, 9)]
    [InlineData(29, 9)]
    [InlineData(30, 10)]
    [InlineData(31, 10)]
    public void TheFreeRewindPeriodIsTheDayOfTheMonthDividedByThree(int day, int period)
    {
        using var host = new HeadlessHost();
        ClockOf(host).UtcNow = Day(day, month: 7);
        Assert.Equal(period, UserStats.CurrentFreeRewindPeriod());
    }

    /// <summary>
    /// Taken on day 3 (period 1), the rewind is still gone on day 5 (period 1) and back on day 6
    /// (period 2). Day 31 is period 10 and day 1 is period 0, so a new month brings it back too.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 5, false)]
    [InlineData(3, 5, 5, false)]
    [InlineData(3, 6, 5, true)]
    [InlineData(31, 1, 6, true)]
    [InlineData(30, 31, 7, false)]
    // another month in the same period: the month takes no part
    [InlineData(4, 5, 6, false)]
    public void AFreeRewindComesBackInTheNextPeriod(int takenOn, int askedOn, int askedInMonth, bool available)
    {
        using var host = new HeadlessHost();
        var clock = ClockOf(host);
        clock.UtcNow = Day(takenOn, month: 5);
        Assert.True(UserStats.HasFreeRewindAvailable());
        Assert.True(UserStats.TakeFreeRewind());
        Assert.False(UserStats.HasFreeRewindAvailable());

        clock.UtcNow = new DateTime(2026, askedInMonth, askedOn, 8, 0, 0, DateTimeKind.Utc);
        Assert.Equal(available, UserStats.HasFreeRewindAvailable());
    }

    [Fact]
    public void WithNoStoredPeriodAFreeRewindIsAvailable()
    {
        using var host = new HeadlessHost();
        ClockOf(host).UtcNow = Day(1);
        Assert.False(host.Settings.HasKey("FreeRewindKey"));
        Assert.True(UserStats.HasFreeRewindAvailable());
        UserStats.TakeFreeRewind();
        // Day 1 is period 0, so the default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, host.Settings.GetInt("FreeRewindKey", -1));
    }

    [Fact]
    public void TheInterstitialIsAskedForOnlyAfterThePacingStampChanged()
    {
        using var host = new HeadlessHost();
        var clock = ClockOf(host);
        clock.UtcNow = new DateTime(2026, 5, 7, 13, 20, 0, DateTimeKind.Utc);

        // the very first question ever: no ad, and the stamp is stored
        Assert.False(UserStats.ShouldPlayInterstitialAd());
        // 2026000 + 500 + 70 + 13 = 2026583. At 13:50 the stamp is the same; at 14:10 it is
        // 2026584 and an ad is due.
        Assert.Equal(2026 * 1000 + 5 * 100 + 7 * 10 + 13, host.Settings.GetInt("adPlayedKey"));
        clock.Advance(TimeSpan.FromMinutes(30));
        Assert.False(UserStats.ShouldPlayInterstitialAd());

        clock.Advance(TimeSpan.FromMinutes(20));
        Assert.True(UserStats.ShouldPlayInterstitialAd());
        Assert.False(UserStats.ShouldPlayInterstitialAd());
    }

    [Fact]
    public void ThePacingStampsOverlap()
    {
        using var host = new HeadlessHost();
        var clock = ClockOf(host);
        clock.UtcNow = Day(1, hour: 10);
        int stamp = UserStats.CurrentPacingStamp();
        UserStats.ShouldPlayInterstitialAd();

        // Day 1 at 10:00 adds 10 + 10 and day 2 at midnight adds 20 + 0, so both give 2026520 and
        // no ad is due.
        clock.UtcNow = Day(2, hour: 0);

        Assert.Equal(stamp, UserStats.CurrentPacingStamp());
        Assert.False(UserStats.ShouldPlayInterstitialAd());
    }

    [Fact]
    public void CoinsAreAPlainInteger()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, UserStats.Coins);
        UserStats.Coins += 120;
        UserStats.Coins -= 200;
        // 0 + 120 - 200: the balance may go below zero.
        Assert.Equal(-80, host.Settings.GetInt("Coins"));
    }
}
