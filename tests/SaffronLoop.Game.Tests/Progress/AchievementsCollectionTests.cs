/*
 * Checks a collection that tracks two sets over the catalogue: what was achieved before, given to
 * the constructor, and what is achieved now, given to SetAchieved. An entry is new when it is in
 * the second set but not in the first. Copying a collection merges both sets into the copy's
 * before-set and leaves its current set empty. Enumerate walks the catalogue entries picked by a
 * bit mask.
 */
using SaffronLoop.Game.Progress;
using K = SaffronLoop.Game.Progress.Achievement.Kind;

namespace SaffronLoop.Game.Tests.Progress;

public class AchievementsCollectionTests
{
    /// <summary>
    /// Title and hidden flag can stay blank because entries are matched by type and value only.
    /// </summary>
    private static Achievement A(K type, int value) => new(type, value, null, false);

    [Fact]
    public void StoredPairsThatMatchNoEntryAreIgnored()
    {
        // Only 10 points is in the catalogue, as entry 1; the 11 points, the null and the
        // undefined pair must be skipped without an error.
        var c = new AchievementsCollection([A(K.Points, 10), A(K.Points, 11), null, A(K.Undefined, 0)]);

        // nothing is achieved yet; once entry 1 is, it is not new (it was reached before)
        Assert.Equal(0, c.CountAchieved);
        c.SetAchieved([A(K.Points, 1), A(K.Points, 10)]);
        Assert.True(c.IsNewAchievement(0));
        Assert.False(c.IsNewAchievement(1));
        Assert.True(c.IsAchieved(1));

        // the before-set is exactly bit 1: a collection made from this one carries nothing else
        var next = new AchievementsCollection(new AchievementsCollection([A(K.Points, 10), A(K.Points, 11)]));
        // With everything achieved, an entry fails to be new only if it was in the before-set, so
        // the filter below lays that set open.
        next.SetAchieved(AchievementsCollection.AllAchievements);
        var notNew = Enumerable.Range(0, next.Count).Where(i => !next.IsNewAchievement(i));
        Assert.Equal([1], notNew);
    }

    [Fact]
    public void CountAchievedFromEmptyToTheWholeCatalogue()
    {
        var c = new AchievementsCollection();
        Assert.Equal(0, c.CountAchieved);

        c.SetAchieved(AchievementsCollection.AllAchievements);
        Assert.Equal(23, c.CountAchieved);

        // SetAchieved replaces the current set instead of adding to it, and null stands for an
        // empty one: the count drops from 23 to 0.
        c.SetAchieved(null);
        Assert.Equal(0, c.CountAchieved);

        // Finish 3 is entry 22, but Finish 4 has no entry, so two pairs count as one.
        c.SetAchieved([A(K.Finish, 3), A(K.Finish, 4)]);
        Assert.Equal(1, c.CountAchieved);
        Assert.True(c.IsAchieved(22));

        c.ClearAchieved();
        Assert.False(c.IsAchieved(22));
    }

    [Fact]
    public void CopyConstructorTakesAchievedAndAchievedBefore()
    {
        var first = new AchievementsCollection([A(K.Points, 1)]);
        // Entry 0 was achieved before and entry 8 (600 seconds) is achieved now; the copy must
        // treat both as old.
        first.SetAchieved([A(K.Time, 600)]);
        var second = new AchievementsCollection(first);

        Assert.Equal(0, second.CountAchieved);
        second.SetAchieved(AchievementsCollection.AllAchievements);
        Assert.False(second.IsNewAchievement(0));
        Assert.False(second.IsNewAchievement(8));
        Assert.True(second.IsNewAchievement(1));
    }

    /// <summary>
    /// Bit i stands for entry i: 0xF0 has bits 4 to 7 set. The last mask sets bits 22 to 63, of
    /// which only 22 has an entry.
    /// </summary>
    [Theory]
    [InlineData(0UL, new int[0])]
    [InlineData(1UL, new[] { 0 })]
    [InlineData((1UL << 0) | (1UL << 5) | (1UL << 13) | (1UL << 22), new[] { 0, 5, 13, 22 })]
    [InlineData(0xF0UL, new[] { 4, 5, 6, 7 })]
    // bits beyond the catalogue are not enabled
    [InlineData(ulong.MaxValue << 22, new[] { 22 })]
    public void EnumerateVisitsEnabledBitsInAscendingOrder(ulong mask, int[] expected)
    {
        var seen = new List<int>();
        new AchievementsCollection().Enumerate(mask, (i, a) =>
        {
            // The callback receives the catalogue's own instance, not an equal copy.
            Assert.Same(AchievementsCollection.AllAchievements[i], a);
            seen.Add(i);
        });
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// All 64 bits are set, so a missing null check would show as an exception; returning normally
    /// is the whole test.
    /// </summary>
    [Fact]
    public void EnumerateWithoutCallbackDoesNothing()
        => new AchievementsCollection().Enumerate(ulong.MaxValue, null);
}
