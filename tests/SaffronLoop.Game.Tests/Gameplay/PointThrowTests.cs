/*
 * Checks how the game keeps a level stocked with points: the steady throw of one per frame, the
 * replacement of eaten points, the bonus burst, and the states in which nothing is thrown. Tests
 * build their own GameFixture, advance it with Host.Step and compare the game's ActivePointsCount
 * with the objects that Points() finds in the scene. Frame length and random source are passed in
 * where a result depends on exact time or on the bonus draw.
 */
using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Tests.Gameplay;

public class PointThrowTests
{
    [Fact]
    public void OnePointIsThrownPerFrameWhileTheLevelIsShort()
    {
        using var f = new GameFixture(pointsInScene: 3);
        // Sampled after each of five frames although three points suffice, so the last two samples
        // show that throwing stops at the target.
        var counts = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            f.Host.Step();
            counts.Add(f.Points().Length);
        }

        Assert.Equal([1, 2, 3, 3, 3], counts);
        Assert.Equal(3, f.Game.ActivePointsCount);
        foreach (var p in f.Points())
        {
            // inside the throw box: centre (10, 3, 0), size (4, 1, 2), at the top level and active
            var at = p.Transform.Position;
            Assert.InRange(at.X, 8f, 12f);
            Assert.InRange(at.Y, 2.5f, 3.5f);
            Assert.InRange(at.Z, -1f, 1f);
            Assert.Null(p.Transform.Parent);
            Assert.True(p.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void AnEatenPointIsReplacedOnlyOnceItIsRemoved()
    {
        // a frame time exact in binary, so 4 s is a whole number of frames
        using var f = new GameFixture(pointsInScene: 3, frame: 1f / 16f);
        f.Host.Step(3);
        var eaten = f.Points()[0];

        // An eaten point still counts as active until it is removed, so the count stays at 3 and
        // no replacement is thrown during the loop below.
        eaten.Destruct(Vector3.Zero);
        int frames = 0;
        // The limit of 200 frames ends the loop if the point is never removed; the frame count
        // below then fails.
        while (f.Game.ActivePointsCount == 3 && frames < 200)
        {
            f.Host.Step();
            frames++;
        }

        // removed DestructionTime (4 s = 64 frames) after the bite; the replacement follows next frame
        Assert.Equal(64, frames);
        Assert.Equal(2, f.Game.ActivePointsCount);
        f.Host.Step();
        Assert.Equal(3, f.Game.ActivePointsCount);
        Assert.Equal(3, f.Points().Length);
    }

    [Fact]
    public void ABonusPointEatenWithTheLevelFullThrowsFiveMoreAtOnce()
    {
        // every uniform value is 0.9 > 0.85: every point that may be a bonus point is one
        using var f = new GameFixture(pointsInScene: 3, random: new FixedValueRandom(0.9f));
        f.Host.Step(3);
        var bonus = f.Points();
        Assert.All(bonus, p => Assert.Equal(p.HighlightedColor, p.Color));

        bonus[0].Destruct(Vector3.Zero);

        // No frame is stepped after the bite: the five throws happen inside Destruct, and the
        // eaten point still counts, so 3 + 5 = 8.
        Assert.Equal(8, f.Game.ActivePointsCount);
        Assert.Equal(8, f.Points().Length);
        // of the five, only the first was thrown with no more than PointsInScene active
        var fresh = f.Points().Except(bonus).ToList();
        Assert.Equal(5, fresh.Count);
        Assert.Single(fresh, p => p.Color == p.HighlightedColor);
        Assert.Equal(1, f.Game.Points);
    }

    [Fact]
    public void NoBonusPointWhenTheDrawIsNotAbove085()
    {
        // Exactly the threshold, which pins the comparison as strict: a draw equal to 0.85 gives
        // an ordinary white point and no burst.
        using var f = new GameFixture(pointsInScene: 3, random: new FixedValueRandom(0.85f));
        f.Host.Step(3);
        f.Points()[0].Destruct(Vector3.Zero);

        Assert.Equal(3, f.Game.ActivePointsCount);
        Assert.All(f.Points(), p => Assert.Equal(new Color(1f, 1f, 1f, 1f), p.Color));
    }

    [Fact]
    public void WhileTheSnakeIsDeadNothingIsThrownAndNoTimeCounts()
    {
        using var f = new GameFixture(pointsInScene: 3, frame: 0.1f);
        f.Host.Step();
        Assert.Equal(TimeSpan.FromMilliseconds(100), f.Game.PlayTime);

        // Killed with one of three points thrown, so the level stays short and a living snake
        // would get another point on the next frame.
        f.Snake.Kill();
        f.Eat(gamePoints: 7);
        f.Host.Step(20);

        Assert.Equal(1, f.Game.ActivePointsCount);
        Assert.Equal(TimeSpan.FromMilliseconds(100), f.Game.PlayTime);
        // Still the single 0.1 s frame from before the kill.
        Assert.Equal(0.1f, f.Game.FastEater.NotEatingTime);
        // the status line and the bar still follow the game
        Assert.Equal("7", f.TextOf(f.Game.pointsText!));
        Assert.Equal(0.075f, f.Bar.Lines![0]!.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void PlayTimeAddsEachFrameRoundedToTheMillisecond()
    {
        using var f = new GameFixture(frame: 1f / 60f);
        f.Host.Step(60);

        // 16.67 ms a frame counts as 17
        Assert.Equal(TimeSpan.FromMilliseconds(60 * 17), f.Game.PlayTime);
        Assert.Equal("00:01", f.TextOf(f.Game.timeText!));
    }

    [Fact]
    public void WithoutTemplatesNothingIsThrown()
    {
        using var f = new GameFixture();
        f.Game.pointObjects = [];
        f.Host.Step(3);
        Assert.Empty(f.Points());
        Assert.Equal(0, f.Game.ActivePointsCount);
    }

    [Fact]
    public void WithoutAThrowAreaTheThrowFailsAndNothingIsThrown()
    {
        using var f = new GameFixture();
        f.Game.throwArea = [];
        f.Host.Step();

        // Assert.Throws accepts only this exact exception type, so a derived one such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => f.Game.ThrowPoint());
        Assert.Empty(f.Points());
        Assert.Equal(0, f.Game.ActivePointsCount);
    }

    [Fact]
    public void ATemplateWithoutDestructibleFailsBeforeACopyIsMade()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var rock = new GameObject("rock");
        rock.SetActive(false);
        f.Game.pointObjects = [rock];
        // Inactive objects are counted too, since a copy of the inactive rock could otherwise go
        // unnoticed.
        int objects = EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Length;
        // Guards the comparison below: a search that found nothing would make it pass as 0 = 0.
        Assert.True(objects > 10);

        var e = Assert.Throws<InvalidOperationException>(f.Game.ThrowPoint);

        Assert.Contains("'rock'", e.Message, StringComparison.Ordinal);
        Assert.Equal(objects, EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Length);
        // The one point comes from the frame stepped at the start; the failed throw must not raise
        // the count.
        Assert.Equal(1, f.Game.ActivePointsCount);
    }
}
