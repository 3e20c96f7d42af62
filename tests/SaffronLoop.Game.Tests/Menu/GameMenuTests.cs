/*
 * Drives the level's menus through MenuFixture, frame by frame, and reads the results from the
 * objects on the canvas. Tests either start one effect directly, such as the cup sequence or the
 * balloons, or go through the game's own calls for ending, pausing and resuming. Most waits are
 * counted in frames of 1/60 s, while the score tests use 0.05 s, so a change to an animation's
 * timing usually means new frame counts here. Several tests set the time scale to 0 to show that
 * the menus run on real time.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Engine.Tests.Diagnostics;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;

namespace SaffronLoop.Game.Tests.Menu;

/// <summary>The level's menus: frost, the cups and balloons of a finished round, and the stars, score and achievements of a finished game.</summary>
public class GameMenuTests
{
    /// <summary>
    /// Looks at inactive objects too, and drops those already destroyed but still found in the
    /// hierarchy. The template is itself one of the cups, which is why a count of 0 still finds
    /// one.
    /// </summary>
    private static List<UITag> Cups(MenuFixture m) =>
        [.. m.Menu.endRoundMenuObject!.GetComponentsInChildren<UITag>(true).Where(t => t.tagType == UITagEnum.CupIcon && !t.IsDestroyed)];

    private static List<BaloonScript> Baloons(MenuFixture m) =>
        [.. m.Menu.baloonTemplate!.Transform.Parent!.GetComponentsInChildren<BaloonScript>().Where(b => !b.IsDestroyed)];

    /// <summary>
    /// Each new pair moves outwards by its own scale: 0.8, then 0.8 + 0.6 = 1.4, then 1.4 + 0.4 =
    /// 1.8. The scale drops by 0.2 a pair and stops at 0.2, so the tenth cup stands at 2.0 + 0.2 =
    /// 2.2.
    /// </summary>
    public static TheoryData<int, float[], float[]> CupCases() => new()
    {
        // count → offsets from the template in template widths (100 units), scales
        { 0, [0f], [1f] },
        { 1, [0f], [1f] },
        { 4, [0f, 0.8f, -0.8f, 1.4f], [1f, 0.8f, 0.8f, 0.6f] },
        { 10, [0f, 0.8f, -0.8f, 1.4f, -1.4f, 1.8f, -1.8f, 2.0f, -2.0f, 2.2f], [1f, 0.8f, 0.8f, 0.6f, 0.6f, 0.4f, 0.4f, 0.2f, 0.2f, 0.2f] },
    };

    [Theory]
    [MemberData(nameof(CupCases))]
    public void OneCupPerRoundRightAndLeftByTurnsSmallerAndSmaller(int count, float[] offsets, float[] scales)
    {
        using var m = new MenuFixture();
        m.Menu.endRoundMenuObject!.SetActive(true);
        m.Menu.StartCoroutine(m.Menu.CupSequence(count));
        // 0.33 s of real time between cups, also with the time stopped
        Time.TimeScale = 0f;
        // 21 frames are 0.35 s, just over the wait between two cups, so four cups need 2 + 63 = 65
        // frames. Math.Max keeps a count of 0 from giving a negative number of frames.
        m.Host.Step(2 + 21 * Math.Max(0, count - 1));
        var cups = Cups(m);
        Assert.Equal(offsets.Length, cups.Count);
        for (int i = 0; i < cups.Count; i++)
        {
            var rect = cups[i].GameObject.RectTransform!;
            // The template stands at X 600, so an offset of 0.8 puts a cup at 680 and one of -0.8
            // at 520.
            Assert.Equal(600f + offsets[i] * 100f, rect.AnchoredPosition.X, 2);
            Assert.Equal(scales[i], cups[i].Transform.LocalScale.Y, 4);
        }

        // the hop is over: every cup back on its line and fully shown
        m.Host.Step(30);
        Assert.All(cups, c => Assert.Equal(-300f, c.GameObject.RectTransform!.AnchoredPosition.Y, 2));
        Assert.All(cups, c => Assert.Equal(1f, c.FindGraphicsComponent<Image>()!.Color.A, 3));
    }

    /// <summary>
    /// Caught halfway through, since the other cup test sees only the end of the hop. The cup
    /// should be at -300 + 16.5 = -283.5, and the alpha follows the square of f, 0.5 × 0.5, where a
    /// linear fade would already show 0.5.
    /// </summary>
    [Fact]
    public void ACupHopsUpWhileItFadesIn()
    {
        using var m = new MenuFixture();
        m.Menu.endRoundMenuObject!.SetActive(true);
        m.Menu.StartCoroutine(m.Menu.CupSequence(1));
        // f = 0.5 after 10 frames of 1/60 s: up by a third of its height, alpha 0.25
        m.Host.Step(10);
        Assert.Equal(-300f + 50f * 0.33f, m.Cup.GameObject.RectTransform!.AnchoredPosition.Y, 1);
        Assert.Equal(0.25f, m.Cup.FindGraphicsComponent<Image>()!.Color.A, 2);
    }

    [Fact]
    public void TheEndOfTheNextRoundClearsTheEarlierCupsAndBalloons()
    {
        using var m = new MenuFixture();
        var game = m.Game.Game;
        var snake = m.Game.Snake;

        snake.IsAlive = false;
        game.EndGame(true);
        m.Host.Step(2);
        Assert.Equal(GameMenuScript.BaloonCount, Baloons(m).Count);
        Assert.True(m.Frost.Enabled);
        // A value other than 0, so that the check after the second EndGame shows the frost being
        // reset.
        m.Frost.FrostAmount = 0.7f;
        m.Press(KeyCode.Return);
        Assert.False(m.Frost.Enabled);

        snake.IsAlive = false;
        game.EndGame(true);
        // Read before any frame is stepped: EndGame itself has to clear the frost.
        Assert.Equal(0f, m.Frost.FrostAmount);
        // Long enough for the second cup, which comes after about 21 frames. Two cups and a single
        // set of balloons then show that those of round 1 are gone.
        m.Host.Step(40);
        Assert.Equal(2, game.Round);
        Assert.Equal(2, Cups(m).Count);
        Assert.Equal(GameMenuScript.BaloonCount, Baloons(m).Count);
        Assert.Equal(3 + 1 + 2, game.RewindsAvailable);
    }

    [Fact]
    public void BalloonsStartBelowTheScreenAtTheSidesAndRiseUntilAScreenAboveTheTop()
    {
        using var m = new MenuFixture();
        m.Menu.endRoundMenuObject!.SetActive(true);
        m.Menu.MakeBaloons();
        var baloons = Baloons(m);
        Assert.Equal(GameMenuScript.BaloonCount, baloons.Count);
        foreach (var b in baloons)
        {
            // Position01 is measured in canvas sizes, with 0 at the bottom edge and 1 at the top.
            // The wide range of starting heights spreads the arrivals: from -5, a balloon needs 25
            // s at a speed of 0.2 to reach the bottom edge, and 100 s at 0.05.
            var p = b.Position01;
            Assert.True(p.X <= 0.3f || p.X >= 0.7f, $"x {p.X}");
            Assert.InRange(p.Y, -5f, 0f);
            Assert.InRange(b.Transform.LocalScale.X, 1f, 1.5f);
            var image = b.UITag!.FindGraphicsComponent<Image>()!;
            // the template's colours at full alpha, invisible until the balloon comes up
            Assert.Contains(new Color(image.Color.R, image.Color.G, image.Color.B, 0.3f), m.Menu.baloonColors!);
            Assert.Equal(0f, image.Color.A);
        }
        Assert.Contains(baloons, b => b.Position01.X < 0.5f);
        Assert.Contains(baloons, b => b.Position01.X > 0.5f);

        // on real time: 0.05 to 0.2 canvas heights a second, fully shown from the top edge on
        Time.TimeScale = 0f;
        var first = baloons[0];
        float y0 = first.Position01.Y;
        // 60 frames make one second, so the distance risen equals the speed.
        m.Host.Step(60);
        Assert.InRange(first.Speed, 0.05f, 0.2f);
        Assert.Equal(y0 + first.Speed, first.Position01.Y, 2);
        first.Position01 = new Vector2(0.1f, 1.5f);
        m.Host.Step();
        Assert.Equal(1f, first.UITag!.FindGraphicsComponent<Image>()!.Color.A, 3);
        // Just past 2, one full canvas height above the top edge, where a balloon is removed.
        first.Position01 = new Vector2(0.1f, 2.01f);
        m.Host.Step(2);
        Assert.True(first.IsDestroyed);
    }

    /// <summary>
    /// The last case reaches more achievements than there are stars, so the number lit is capped by
    /// the stars in the menu.
    /// </summary>
    public static TheoryData<int, int> StarCases() => new()
    {
        // achievements reached, stars lit
        { 0, 0 },
        { 3, 3 },
        { 7, MenuFixture.Stars },
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public void OneStarPerAchievementWithASoundEach(int achieved, int lit)
    {
        using var m = new MenuFixture();
        var source = m.Game.Audio.audioSource = m.Game.Game.GameObject.AddComponent<AudioSource>();
        var achievements = new AchievementsCollection();
        achievements.SetAchieved([.. AchievementsCollection.AllAchievements.Take(achieved)]);
        // a clip long enough to be still playing when the last star lights, 0.2 s after the one before
        m.Menu.endGameSuccessAudio = AudioClip.Create("success", new float[22050 * 3], 1, 22050);
        m.Menu.ShowEndGameMenu(m.ScoreText, achievements, 0);
        // 70 frames are about 1.17 s, well within the 3 s clip, so each sound started is still
        // playing when they are counted.
        m.Host.Step(70);
        Assert.Equal(lit, source.OneShotCount);
        var stars = EngineObject.FindObjectsOfType<UITag>().Where(t => t.tagType == UITagEnum.EndGameStar).ToList();
        // A star without the animation script yields null, which is not equal to true, and so
        // counts as unlit.
        Assert.Equal(lit, stars.Count(s => s.GetComponent<StarAnimationScript>()?.IsVisible == true));
    }

    /// <summary>
    /// The duration does not grow in proportion to the score: 2 points take 3 s and 120 points only
    /// 4 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 3f)]
    [InlineData(120, 4f)]
    public void TheScoreCountsUpOnRealTime(long score, float seconds)
    {
        using var m = new MenuFixture(frame: 0.05f);
        m.Menu.ShowEndGameMenu(m.ScoreText, new AchievementsCollection(), score);
        var seen = new List<string>();
        Time.TimeScale = 0f;
        // 20 frames make a second, and two more let the count finish: a score of 2 is watched for
        // 62 frames.
        for (int i = 0; i < seconds * 20 + 2; i++)
        {
            m.Host.Step();
            seen.Add(m.Game.TextOf(m.ScoreText));
        }
        Assert.True(m.ScoreText.GetComponent<StarAnimationScript>()!.IsVisible);
        string full = GameMenuScript.ScoreString(score);
        Assert.Equal(full, seen[^1]);
        // the full score first shows at the end of the count (a score of 0 shows it all along)
        if (score > 0)
            Assert.InRange(seen.IndexOf(full), (int)(seconds * 20) - 2, (int)(seconds * 20) + 1);
        // Distinct keeps the order of first appearance, so this also checks that no whole number
        // is skipped on the way up.
        if (score == 2)
            Assert.Equal(["0¤", "1¤", "2¤"], seen.Distinct());
    }

    [Fact]
    public void TheFramesOfTheCountUpAllocateNothing()
    {
        using var m = new MenuFixture(frame: 0.05f);
        var seen = new HashSet<string>();
        // each pass opens the menu again and counts the same score up from 0
        long bytes = AllocationMeter.SteadyBytes(
            () =>
            {
                for (int i = 0; i < 70; i++)
                {
                    m.Host.Step();
                    seen.Add(m.Game.TextOf(m.ScoreText));
                }
            },
            beforeEachPass: () =>
            {
                // Lets the previous count run out before its menu is closed: 72 + 30 frames are
                // 5.1 s, beyond the 4 s it lasts.
                m.Host.Step(30);
                m.Menu.HideEndGameMenu();
                m.Menu.ShowEndGameMenu(m.ScoreText, new AchievementsCollection(), 120);
                m.Host.Step(2);
            });
        // Guards against an empty success: a text that stood still would allocate nothing either.
        Assert.True(seen.Count > 50, $"the count showed {seen.Count} texts");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ClosingTheMenuDuringTheCountUpShowsTheFullScoreAtOnce()
    {
        using var m = new MenuFixture();
        m.Menu.ShowEndGameMenu(m.ScoreText, new AchievementsCollection(), 500);
        m.Host.Step(10);
        Assert.NotEqual("500¤", m.Game.TextOf(m.ScoreText));
        m.Menu.HideEndGameMenu();
        // The full score is checked one frame after closing, though the count had run for only
        // about 0.17 s.
        m.Host.Step();
        Assert.Equal("500¤", m.Game.TextOf(m.ScoreText));
        Assert.Same(m.Menu, m.Top);
    }

    [Fact]
    public void TheAchievementsReachedAreListedNewOnesInBoldUntilTheMenuCloses()
    {
        using var m = new MenuFixture();
        var all = AchievementsCollection.AllAchievements;
        // "first point" was reached in an earlier game; 10 points and "that was fast" are new
        var achievements = new AchievementsCollection([all[0]]);
        // Bold depends on what the constructor was given: all[0] was passed there and stays
        // normal, while the others are new to this game.
        achievements.SetAchieved([all[0], all[1], all[14], all[21]]);
        m.Menu.ShowEndGameMenu(null, achievements, 0);
        // Chosen so that three of the four lines have appeared and the last is still to come.
        m.Host.Step(70);

        var lines = m.Menu.endGameMenuObject!.GetComponentsInChildren<SubTitleScript>().Select(s => s.GetComponent<Text>()!).ToList();
        Assert.Equal(
            [GameMenuScript.AchievementLine(all[0]), GameMenuScript.AchievementLine(all[1]), GameMenuScript.AchievementLine(all[14])],
            lines.Select(t => t.Value));
        Assert.Equal([FontStyle.Normal, FontStyle.Bold, FontStyle.Bold], lines.Select(t => t.FontStyle));
        Assert.Equal("that was fast (" + all[14].AchievementText() + ")", lines[2].Value);
        Assert.All(lines, t => Assert.Equal(GameMenuScript.AchievementLineTimeOut, t.GetComponent<SubTitleScript>()!.TimeOut));

        // the menu closed: the fourth never comes
        m.Menu.HideEndGameMenu();
        m.Host.Step(60);
        // Inactive objects are included because the menu is closed by now; without them the lines
        // could be missed and a late fourth go unnoticed.
        Assert.Equal(3, m.Menu.endGameMenuObject.GetComponentsInChildren<SubTitleScript>(true).Length);
    }

    [Fact]
    public void ScreensNeedTheirOwnerAndTheFrostIsOptional()
    {
        Assert.Equal("main", Assert.Throws<ArgumentNullException>(() => new GameMenuScript.PauseMenu(null!)).ParamName);
        using var m = new MenuFixture();
        EngineObject.Destroy(m.Frost);
        // One frame lets the destruction take effect before the menus are used without the frost.
        m.Host.Step();
        m.Game.Game.PauseGame();
        Assert.True(m.Menu.gameMenuObject!.ActiveSelf);
        m.Game.Game.ResumeGame();
        Assert.False(m.Menu.gameMenuObject.ActiveSelf);
    }
}
