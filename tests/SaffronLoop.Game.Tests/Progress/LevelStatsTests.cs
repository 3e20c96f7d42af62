/*
 * Checks the per-level records kept as JSON in the host's settings, from reading, writing and
 * updating them to recovering from damaged values. Every test that touches the store creates its
 * own host, so it begins with empty settings. The last tests cover how a game's achievements are
 * merged into a record and how a stored unlock decides whether a priced level is locked.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Progress;
using K = SaffronLoop.Game.Progress.Achievement.Kind;

namespace SaffronLoop.Game.Tests.Progress;

public class LevelStatsTests
{
    private static Achievement A(K type, int value) => new(type, value, null, false);

    [Fact]
    public void ALevelNeverPlayedHasANewLockedRecord()
    {
        using var host = new HeadlessHost();
        var s = LevelStats.GetStats("Terrarium");

        Assert.Equal((false, 0L, 0L, 0L), (s.IsUnlocked, s.Points, s.BestPoints, s.TimePlayed));
        Assert.Null(s.Achievements);
        // Reading an absent record hands out a new one without storing it.
        Assert.Empty(host.Settings.Keys);
        // An empty or null scene name counts as unlocked, whereas a named scene needs a record
        // that says so.
        Assert.True(LevelStats.IsSceneUnlocked(""));
        Assert.True(LevelStats.IsSceneUnlocked(null));
        Assert.False(LevelStats.IsSceneUnlocked("Terrarium"));
    }

    [Fact]
    public void TheRecordIsStoredAsCompactJsonUnderTheLowerCaseName()
    {
        using var host = new HeadlessHost();
        var stats = new LevelStats
        {
            IsUnlocked = true,
            Points = 1520,
            BestPoints = 310,
            TimePlayed = 2410,
            Achievements = [new Achievement(K.Points, 1, "first point", false), A(K.Points, 10)],
        };

        LevelStats.SaveStats("Terrarium", stats);

        // The exact text is pinned, including property order and the lack of spaces, since saved
        // games depend on it. Achievements are reduced to type and value; the title "first point"
        // is not written.
        Assert.Equal(
            """{"IsUnlocked":true,"Points":1520,"BestPoints":310,"TimePlayed":2410,"Achievements":[{"Type":1,"Value":1},{"Type":1,"Value":10}]}""",
            host.Settings.GetString("scene_stats_terrarium"));
        Assert.Equal(["scene_stats_terrarium"], host.Settings.Keys);

        // names differing only in case share one record
        var read = LevelStats.GetStats("TERRARIUM");
        Assert.Equal(1520, read.Points);
        // The lists compare equal although the stored title is gone, because equality ignores
        // titles.
        Assert.Equal([A(K.Points, 1), A(K.Points, 10)], read.Achievements!);
        Assert.Null(read.Achievements![0].Title);
        // UpdateStats loads the record, applies the callback and saves the result: 1520 + 1 gives
        // 1521, through three spellings of one name.
        LevelStats.UpdateStats("terrarium", s => s.Points += 1);
        Assert.Equal(1521, LevelStats.GetStats("Terrarium").Points);
    }

    [Fact]
    public void AMissingListIsWrittenAsAnEmptyOne()
    {
        using var host = new HeadlessHost();
        var stats = new LevelStats();

        LevelStats.SaveStats("Level", stats);

        Assert.Equal("""{"IsUnlocked":false,"Points":0,"BestPoints":0,"TimePlayed":0,"Achievements":[]}""", host.Settings.GetString("scene_stats_level"));
        // The empty list exists only in the written text; the caller's object keeps its null.
        Assert.Null(stats.Achievements);
    }

    [Fact]
    public void SavingNoRecordIsAnArgumentErrorAndWritesNothing()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<ArgumentNullException>(() => LevelStats.SaveStats("Level", null!));
        Assert.Equal("stats", e.ParamName);
        // The argument is checked before the store is touched, so no key appears.
        Assert.Empty(host.Settings.Keys);
    }

    /// <summary>
    /// Damage covers more than broken syntax: the last two cases are well-formed JSON that does not
    /// fit the record, text where a number belongs and an array where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"Points\":")]
    [InlineData("not json at all")]
    [InlineData("{\"Points\":\"many\"}")]
    [InlineData("[1,2,3]")]
    public void AValueThatIsNotValidJsonIsMovedAsideAndANewRecordUsed(string damaged)
    {
        using var host = new HeadlessHost();
        ((ManualClock)host.Services.Clock).UtcNow = new DateTime(2026, 12, 23, 17, 5, 9, DateTimeKind.Utc);
        host.Settings.SetString("scene_stats_terrarium", damaged);

        var s = LevelStats.GetStats("Terrarium");

        Assert.Equal(0, s.Points);
        // The value is moved, not copied: the old key is gone, and the unchanged text sits under a
        // backup key whose suffix is the host clock's UTC date and time to the second.
        Assert.False(host.Settings.HasKey("scene_stats_terrarium"));
        Assert.Equal(damaged, host.Settings.GetString("scene_stats_terrarium.corrupt-20261223-170509"));
        // One error is logged, and it names both the damaged key and the backup key so the data
        // can be found again.
        var error = Assert.Single(host.Log!.Errors);
        Assert.Contains("scene_stats_terrarium", error, StringComparison.Ordinal);
        Assert.Contains("scene_stats_terrarium.corrupt-20261223-170509", error, StringComparison.Ordinal);

        // a second damaged value in the same second keeps the first one
        host.Settings.SetString("scene_stats_terrarium", "{");
        // The clock has not moved, so the backup name is already taken and "-1" is appended
        // instead of overwriting the first backup.
        LevelStats.GetStats("Terrarium");
        Assert.Equal(damaged, host.Settings.GetString("scene_stats_terrarium.corrupt-20261223-170509"));
        Assert.Equal("{", host.Settings.GetString("scene_stats_terrarium.corrupt-20261223-170509-1"));
    }

    /// <summary>
    /// Neither value counts as damage: both give a new record with no backup and no logged error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void AnEmptyOrNullValueGivesANewRecordAndLeavesTheStore(string value)
    {
        using var host = new HeadlessHost();
        host.Settings.SetString("scene_stats_level", value);

        Assert.Equal(0, LevelStats.GetStats("Level").BestPoints);
        // The default "absent" tells a removed key apart from one that still holds an empty
        // string.
        Assert.Equal(value, host.Settings.GetString("scene_stats_level", "absent"));
        Assert.Empty(host.Log!.Errors);
    }

    /// <summary>
    /// Each row holds the stored list, what the game reached, and the merged list expected from
    /// them.
    /// </summary>
    public static TheoryData<Achievement[]?, Achievement[], Achievement[]> Merges => new()
    {
        // already held: one entry
        { [A(K.Points, 1)], [A(K.Points, 1)], [A(K.Points, 1)] },
        // an undefined stored entry is dropped
        { [A(K.Undefined, 0), A(K.Points, 10)], [A(K.Points, 1)], [A(K.Points, 10), A(K.Points, 1)] },
        // a missing list gains exactly the game's entries, in catalogue order
        { null, [A(K.Finish, 3), A(K.Points, 1), A(K.Time, 600)], [A(K.Points, 1), A(K.Time, 600), A(K.Finish, 3)] },
        // stored order first (duplicates dropped, unknown pairs kept), then new entries in catalogue order
        { [A(K.Time, 600), A(K.Points, 77), A(K.Time, 600)], [A(K.Points, 10), A(K.Time, 600), A(K.Points, 1)], [A(K.Time, 600), A(K.Points, 77), A(K.Points, 1), A(K.Points, 10)] },
        // nothing reached in this game
        { [A(K.Points, 1)], [], [A(K.Points, 1)] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void AddAchievementsMergesByIdentity(Achievement[]? stored, Achievement[] reached, Achievement[] expected)
    {
        // A null row stays null here, so AddAchievements itself has to cope with a record that has
        // no list.
        var stats = new LevelStats { Achievements = stored?.ToList() };
        var game = new AchievementsCollection();
        // The collection keeps the reached entries as a set over the catalogue and forgets their
        // order, which is why new entries come out in catalogue order.
        game.SetAchieved(reached);

        stats.AddAchievements(game);

        // The order counts as well as the content, since the sequences are compared element by
        // element.
        Assert.Equal(expected, stats.Achievements!);
    }

    [Fact]
    public void ALevelIsLockedOnlyWithAPriceAndNoUnlockedRecord()
    {
        using var host = new HeadlessHost();
        // A price of zero or less means free, so no unlocked record is needed.
        Assert.False(new Level { Scene = "Desert", Price = 0 }.IsLocked);
        Assert.False(new Level { Scene = "Desert", Price = -5 }.IsLocked);
        Assert.True(new Level { Scene = "Desert", Price = 100 }.IsLocked);

        // Desert has no record yet; the update starts from a new one and stores it.
        LevelStats.UpdateStats("Desert", s => s.IsUnlocked = true);

        // A fresh Level with the same price is now open, so the lock is decided by the stored
        // record and not by state in the Level object.
        Assert.False(new Level { Scene = "Desert", Price = 100 }.IsLocked);
        Assert.Equal(3, new Level().PointsInScene);
    }
}
