/*
 * Pins the achievement catalogue entry by entry, the text built from a type and a value, and the
 * equality of achievements. The table feeds one theory that looks entries up by index, while a
 * separate test fixes their number, so neither a moved nor an added entry goes unnoticed. Texts
 * for values the catalogue does not contain are checked on achievements made by hand.
 */
using SaffronLoop.Game.Progress;
using K = SaffronLoop.Game.Progress.Achievement.Kind;

namespace SaffronLoop.Game.Tests.Progress;

public class AchievementTests
{
    // index: type, value, title, hidden, text — the catalogue's order is the bit order of stored sets
    public static TheoryData<int, K, int, string?, bool, string> Catalogue => new()
    {
        { 0, K.Points, 1, "first point", false, "1 point" },
        { 1, K.Points, 10, null, false, "10 points" },
        { 2, K.Points, 50, null, false, "50 points" },
        { 3, K.Points, 100, "donald the duck", false, "100 points" },
        { 4, K.Points, 200, null, false, "200 points" },
        { 5, K.SnakeLength, 50, null, false, "grow to length 50" },
        { 6, K.SnakeLength, 100, "anaconda", false, "grow to length 100" },
        { 7, K.SnakeLength, 150, "sucuri", false, "grow to length 150" },
        { 8, K.Time, 600, null, false, "play for 10 minutes" },
        { 9, K.Time, 1200, null, false, "play for 20 minutes" },
        { 10, K.Time, 1800, "survivor", false, "play for 30 minutes" },
        { 11, K.Checkpoint, 1, null, false, "reach level 1" },
        { 12, K.Checkpoint, 4, null, false, "reach level 4" },
        { 13, K.FinishWithNoGems, 0, null, true, "finish with no gems" },
        { 14, K.FastEater, 3, "that was fast", false, "eat 3 points fast" },
        { 15, K.FastEater, 7, "hungry snake", false, "eat 7 points fast" },
        { 16, K.FastEater, 11, "mega fast!", false, "eat 11 points fast" },
        { 17, K.NotEating, 30, "hunger-strike!", true, "do not eat for 00:30" },
        { 18, K.NotEating, 180, "fasting time", true, "do not eat for 3 minutes" },
        { 19, K.RewindGame, 2, "rewinder", true, "rewind game 2 times" },
        { 20, K.RewindGame, 5, "bugger", true, "rewind game 5 times" },
        { 21, K.Finish, 0, "great escape", true, "enter the portal" },
        { 22, K.Finish, 3, null, false, "round 3" },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void CatalogueEntryAndItsText(int index, K type, int value, string? title, bool hidden, string text)
    {
        // The lookup goes by position, so swapping two entries fails here even if both are still
        // present.
        var a = AchievementsCollection.AllAchievements[index];
        Assert.Equal((type, value, title, hidden), (a.Type, a.Value, a.Title, a.Hidden));
        // The text comes from type and value, not from the title: a time of 600 seconds reads
        // "play for 10 minutes", while 30 seconds without eating reads "00:30".
        Assert.Equal(text, a.AchievementText());
    }

    [Fact]
    public void TheCatalogueHoldsTwentyThreeEntries()
    {
        // The table above covers indexes 0 to 22, so a new entry needs a new row as well as a new
        // count here.
        Assert.Equal(23, AchievementsCollection.AllAchievements.Count);
        // Count on a collection is the size of the catalogue, even when nothing has been achieved.
        Assert.Equal(23, new AchievementsCollection().Count);
    }

    /// <summary>
    /// Edge values: a rewind count of 0 or 1 drops the number, 1 point is singular but 0 points
    /// plural, and a finish of 0 or less is the portal. 3661 seconds is 1 hour, 1 minute and 1
    /// second, no whole number of minutes, so it becomes a clock time. Undefined and the
    /// undeclared-looking number 42 give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(K.RewindGame, 1, "rewind game")]
    [InlineData(K.RewindGame, 0, "rewind game")]
    [InlineData(K.Points, 1, "1 point")]
    [InlineData(K.Points, 0, "0 points")]
    [InlineData(K.Finish, 0, "enter the portal")]
    [InlineData(K.Finish, -2, "enter the portal")]
    [InlineData(K.Time, 3661, "play for 01:01:01")]
    [InlineData(K.NotEating, 60, "do not eat for 1 minute")]
    [InlineData(K.Undefined, 5, null)]
    [InlineData((K)42, 5, null)]
    public void TextOfEntriesOutsideTheCatalogue(K type, int value, string? text)
        => Assert.Equal(text, new Achievement(type, value, null, false).AchievementText());

    [Fact]
    public void IdentityIsTypeAndValueOnly()
    {
        var a = new Achievement(K.Points, 10, "ten", true);
        var b = new Achievement(K.Points, 10, null, false);
        // Title and hidden flag differ between the two, yet they count as the same achievement.
        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // The hash is the type's number XOR the value; Points is 1, so this is 1 ^ 10 = 11. Title
        // and hidden flag must stay out of it, or equal achievements could land in different hash
        // buckets.
        Assert.Equal((int)K.Points ^ 10, a.GetHashCode());
        Assert.False(a.Equals(new Achievement(K.Points, 11, "ten", true)));
        Assert.False(a.Equals(new Achievement(K.Time, 10, "ten", true)));
        Assert.False(a.Equals(null));
        // An object of another type compares as unequal and does not throw.
        Assert.False(a.Equals((object)"Points 10"));
    }
}
