/*
 * Checks the scoring of a round: checkpoints, points and length, the personal record, the status
 * texts, the eating rhythm, achievements with their stars, and the score. Tests of a running game
 * build a GameFixture, step the host, feed the snake with Eat and, where needed, step again. That
 * second step matters: Eat changes the points and raises the record subtitle at once, while
 * checkpoints and achievements are evaluated only in a frame. The formatting, star offset and
 * rhythm rules are called directly, without a host.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Progress;

namespace SaffronLoop.Game.Tests.Gameplay;

public class ScoringTests
{
    [Fact]
    public void CheckpointsPassAfter14Then20ThenEvery40EatenObjects()
    {
        // The loop counts only its own Eat calls, so nothing else may be there to eat.
        using var f = new GameFixture(pointsInScene: 0);
        f.Host.Step();
        var eatenPerCheckpoint = new List<int>();
        int eaten = 0;
        while (eatenPerCheckpoint.Count < 5)
        {
            // the points of an object do not matter, only the count
            f.Eat(gamePoints: eaten % 3);
            eaten++;
            // Read after Eat and before the step, because the checkpoint moves only in the frame;
            // stepping after each object pins the exact one that passes it.
            int before = f.Game.Checkpoint;
            f.Host.Step();
            if (f.Game.Checkpoint != before)
            {
                eatenPerCheckpoint.Add(eaten);
                eaten = 0;
                // The surplus is dropped: at 0.075 per object the 14th brings the first bar to
                // 1.05, yet the next starts from 0, not 0.05.
                Assert.Equal(0.0, f.Game.CheckpointProgress);
            }
        }

        Assert.Equal([14, 20, 40, 40, 40], eatenPerCheckpoint);
    }

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 2f)]
    [InlineData(2, 1f)]
    [InlineData(7, 1f)]
    public void TheProgressMultiplierFallsWithTheCheckpointsPassed(int checkpoints, float multiplier)
    {
        using var f = new GameFixture(pointsInScene: 0);
        f.Host.Step();
        // Checkpoints can only be reached by eating, one object per frame; the last row needs 14 +
        // 20 + 5 × 40 = 234 objects and shows that the multiplier stays at 1.
        while (f.Game.Checkpoint < checkpoints)
        {
            f.Eat();
            f.Host.Step();
        }
        Assert.Equal(multiplier, f.Game.GetProgressMultiplier());
    }

    [Fact]
    public void EatingAddsPointsAndLengthAndLightsTheBar()
    {
        using var f = new GameFixture(pointsInScene: 0);
        f.Host.Step();

        f.Eat(gamePoints: 5, length: 1.5f);
        f.Eat(gamePoints: 2, length: 0.5f);
        f.Host.Step();

        Assert.Equal(7, f.Game.Points);
        // The two meals add 1.5 + 0.5 to a starting length of 3.
        Assert.Equal(5.0, f.Snake.SnakeLength);
        Assert.Equal(5.0, f.Snake.MaxSnakeLength);
        // Two objects at 0.075 each, which is 0.025 times the multiplier 3 of the first stretch;
        // the points (5 and 2) play no part. With multipliers 2 and 1 the same rule gives the 20
        // and 40 objects of the later checkpoints.
        Assert.Equal(0.15, f.Game.CheckpointProgress, 6);
        Assert.Equal(0.15f, f.Bar.Lines![0]!.Transform.LocalScale.X, 5);
        Assert.Equal("7", f.TextOf(f.Game.pointsText!));
    }

    /// <summary>
    /// Equalling the best is not passing it: 100 against 100 shows nothing until the next meal
    /// makes it 110.
    /// </summary>
    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(100, 101, true)]
    [InlineData(0, 50, false)]
    [InlineData(-1, 50, false)]
    public void TheNewPersonalRecordIsShownOnceWhenTheBestIsPassed(long best, int points, bool shownNow)
    {
        using var f = new GameFixture(pointsInScene: 0, best: best);
        f.Host.Step();
        Assert.Equal(best, f.Game.PersonalRecordToBeat);

        f.Eat(gamePoints: points);
        var first = f.Subtitles().Count(t => t == "new personal record");
        f.Eat(gamePoints: 10);
        f.Eat(gamePoints: 10);

        // 20 more points pass any best above 0; the line still comes once, and never for a best of 0
        bool everShown = best > 0;
        Assert.Equal(shownNow ? 1 : 0, first);
        Assert.Equal(everShown ? 1 : 0, f.Subtitles().Count(t => t == "new personal record"));
        // Once the line has been shown the record to beat becomes -1, the same value as in the
        // last row, where no line ever comes; a best of 0 stays 0.
        Assert.Equal(everShown ? -1 : best, f.Game.PersonalRecordToBeat);
    }

    /// <summary>
    /// The last row needs the single precision: 12.5000001 becomes 12.5 as a float and goes to the
    /// even 12, whereas a double would round to 13.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(3.49, 3)]
    [InlineData(0.5, 0)]
    [InlineData(1.0, 1)]
    [InlineData(12.5000001, 12)]
    public void TheLengthIsShownRoundedHalfToEvenInSinglePrecision(double length, int shown)
        => Assert.Equal(shown, Game.RoundedLength(length));

    /// <summary>
    /// Fractions are cut off, not rounded, so 599.9 s is still 09:59; the hours appear only from
    /// one hour on.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00:00")]
    [InlineData(307.0, "05:07")]
    [InlineData(599.9, "09:59")]
    [InlineData(3599.999, "59:59")]
    [InlineData(3907.0, "01:05:07")]
    public void TheTimeTextIsMinutesAndSeconds(double seconds, string text)
        => Assert.Equal(text, Game.ClockText(TimeSpan.FromSeconds(seconds)));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(4095, "4095")]
    [InlineData(4096, "4096")]
    [InlineData(123456, "123456")]
    [InlineData(-3, "-3")]
    public void NumbersAreWrittenAsDecimalIntegers(int n, string text) => Assert.Equal(text, Game.NumberText(n));

    [Fact]
    public void TheLengthTextFollowsTheLaidOutLength()
    {
        using var f = new GameFixture(pointsInScene: 0);
        f.Snake.MoveEnabled = true;
        f.Snake.SnakeSpeed = 5;
        f.Host.Step(60);
        Assert.Equal(Game.RoundedLength(f.Snake.ActualSnakeLength).ToString(System.Globalization.CultureInfo.InvariantCulture), f.TextOf(f.Game.lengthText!));
        // A fixed figure as well, since the comparison above would also hold if text and length
        // were wrong together.
        Assert.Equal("3", f.TextOf(f.Game.lengthText!));
    }

    // six eating events `gap` seconds apart, at 1/60 s frames: the run before and after the sixth
    [Theory]
    [InlineData(1.7f, 5, 6)]
    [InlineData(1.8f, 0, 1)]
    public void TheEatingRhythmWindowIs175Seconds(float gap, long runBeforeLast, long runAfterLast)
    {
        var state = new Game.FastEaterState();
        const float frame = 1f / 60f;
        // 1.7 s is 102 frames and 1.8 s is 108. The eating frame itself sets the idle time to 0,
        // so 101 frames (1.683 s) or 107 frames (1.783 s) count against the 1.75 s window.
        int framesBetween = (int)MathF.Round(gap / frame);
        long points = 0;
        for (int eat = 0; eat < 6; eat++)
        {
            // Looked at before the sixth meal: the longer gap has already cleared the run, which
            // is why that meal makes it 1 and not 6.
            if (eat == 5)
                Assert.Equal(runBeforeLast, state.CoinsInRow);
            points++;
            state.Update(points, frame);
            for (int i = 1; i < framesBetween && eat < 5; i++)
                state.Update(points, frame);
        }
        Assert.Equal(runAfterLast, state.CoinsInRow);
    }

    [Fact]
    public void APauseBeyondTheWindowResetsTheRunAndTheNextPointStartsAtOne()
    {
        var state = new Game.FastEaterState();
        state.Update(1, 0.1f);
        state.Update(2, 0.1f);
        // two points in one frame count once
        state.Update(4, 0.1f);
        Assert.Equal(3, state.CoinsInRow);

        // The window includes its end: exactly 1.75 s keeps the run, and the 0.05 s after it
        // clears the run while the idle time goes on counting.
        state.Update(4, 1.75f);
        Assert.Equal(3, state.CoinsInRow);
        state.Update(4, 0.05f);
        Assert.Equal(0, state.CoinsInRow);
        Assert.Equal(1.8f, state.NotEatingTime, 5);

        state.Update(5, 0.1f);
        Assert.Equal(1, state.CoinsInRow);
        Assert.Equal(0f, state.NotEatingTime);
    }

    /// <summary>
    /// Each star sits 24 left of the one before, each row 15 lower, and odd rows are shifted 8
    /// left: star 11 is in row 1, column 5, so x = -(5 × 24 + 8) = -128.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, -24, 0)]
    [InlineData(5, -120, 0)]
    [InlineData(6, -8, -15)]
    [InlineData(7, -32, -15)]
    [InlineData(11, -128, -15)]
    [InlineData(12, 0, -30)]
    [InlineData(18, -8, -45)]
    public void StarsFillRowsOfSix(int n, float x, float y)
        => Assert.Equal(new Vector2(x, y), Game.StarOffset(n));

    [Fact]
    public void TheSeventhStarStartsASecondRow()
    {
        using var f = new GameFixture(pointsInScene: 0);
        f.Host.Step();
        // The template icon stays hidden; its position is the origin that the offsets of the added
        // stars are measured from.
        var template = f.Game.starIcon!.GameObject.RectTransform!.AnchoredPosition;

        var stars = Enumerable.Range(0, 7).Select(_ => f.Game.AddStarIcon(AchievementsCollection.AllAchievements[0])!).ToList();

        Assert.Equal(7, f.Game.AchievementCount);
        Assert.Equal(template, stars[0].RectTransform!.AnchoredPosition);
        Assert.Equal(template + new Vector2(-8f, -15f), stars[6].RectTransform!.AnchoredPosition);
        Assert.All(stars, s => Assert.True(s.ActiveSelf));
        Assert.All(stars, s => Assert.Same(f.Game.starIcon.Transform.Parent, s.Transform.Parent));
        Assert.False(f.Game.starIcon.GameObject.ActiveSelf);
    }

    [Fact]
    public void AchievementsFireOncePerGameInCatalogueOrderWithAStarAndASubtitleEach()
    {
        using var f = new GameFixture(pointsInScene: 0, storedStats: """{"Achievements":[{"Type":1,"Value":1}]}""");
        f.Host.Step();
        var fired = new List<(string, bool)>();
        // A second collection, updated by hand before the game's own frame, reveals the firing
        // order and the "new" flag, which the stars and subtitles do not show.
        var probe = new AchievementsCollection(f.Game.Achievements);

        f.Eat(gamePoints: 10);
        probe.Update(f.Game, (a, isNew) => fired.Add((a.AchievementText()!, isNew)));
        f.Host.Step();
        f.Host.Step();

        // "first point" was reached in an earlier game: it fires again, but not as new
        Assert.Equal([("1 point", false), ("10 points", true)], fired);
        Assert.Equal(2, f.Game.AchievementCount);
        Assert.Equal(["10 points", "first point"], f.Subtitles().Order(StringComparer.Ordinal));
        Assert.All(EngineObject.FindObjectsOfType<SaffronLoop.Game.Menu.SubTitleScript>(),
            s => Assert.Same(f.StarSprite, s.GetComponentInChildren<Image>(true)!.Sprite));

        // With 11 points both conditions still hold, so an unchanged count shows that neither
        // fires again.
        f.Eat(gamePoints: 1);
        f.Host.Step(3);
        Assert.Equal(2, f.Game.AchievementCount);
    }

    [Fact]
    public void TheScoreIsPointsTimesStarsAndZeroWithoutStars()
    {
        using var f = new GameFixture(pointsInScene: 0);
        f.Host.Step();
        f.Eat(gamePoints: 12);
        // scored, but the status line has not evaluated the achievements yet: no star
        Assert.Equal(0, f.Game.AchievementCount);
        Assert.Equal(0, f.Game.Score);

        f.Host.Step();
        // 12 points meet both the 1 point and the 10 points achievement, giving 12 × 2 = 24.
        Assert.Equal(2, f.Game.AchievementCount);
        Assert.Equal(24, f.Game.Score);
    }

    [Fact]
    public void PlayTimeAndNotEatingAchievementsUseGameTime()
    {
        // 0.1 s frames: 5,999 frames are 599.9 s, which does not meet 600
        using var f = new GameFixture(pointsInScene: 0, frame: 0.1f);
        f.Host.Step(5999);
        Assert.Equal(599.9, f.Game.PlayTime.TotalSeconds, 6);
        // The achievements are picked by their place in the catalogue, so reordering it changes
        // what is tested here.
        Assert.False(AchievementsCollection.AllAchievements[8].IsAchieved(f.Game));
        Assert.True(AchievementsCollection.AllAchievements[17].IsAchieved(f.Game));
        Assert.True(AchievementsCollection.AllAchievements[18].IsAchieved(f.Game));

        f.Host.Step();
        Assert.True(AchievementsCollection.AllAchievements[8].IsAchieved(f.Game));
        Assert.Equal("10:00", f.TextOf(f.Game.timeText!));
    }
}
