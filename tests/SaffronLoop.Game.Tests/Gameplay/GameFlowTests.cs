/*
 * Takes a game through its life: pause and resume, the end by death or by portal, the next round,
 * and the closing by restart or quit. Each test builds a MenuFixture with the level, the menu
 * screens and the host, acts through the game's methods or key presses, and steps frames where
 * menus and animations have to catch up. Arrange prepares the state before a pause, and
 * Leaderboard has to run before the game closes if its report is to be caught. Closing works once:
 * coins, statistics and the report are settled by the first restart or quit, and later calls add
 * nothing.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Ads;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Social;
using SaffronLoop.Game.Tests.Common;
using SaffronLoop.Game.Tests.Menu;
using SaffronLoop.Game.Tests.Social;

namespace SaffronLoop.Game.Tests.Gameplay;

/// <summary>Pause and resume, the end of a game or a round, the next round, restart, quit and the books of a closed game.</summary>
public class GameFlowTests
{
    /// <summary>
    /// The state Arrange brings the level into before a pause is asked for. Playing is how the
    /// fixture starts, so it has no branch there.
    /// </summary>
    public enum Before
    {
        Playing,
        Dead,
        Paused,
        PauseMenuUp,
        EndGameMenuUp,
        InThePortal,
    }

    /// <summary>
    /// Two of these states skip the game's own route: the menu cases only switch a panel on, and
    /// the portal case clears IsAlive before ending the round, so that the end is not taken for a
    /// death.
    /// </summary>
    private static void Arrange(MenuFixture m, Before before)
    {
        switch (before)
        {
            case Before.Dead:
                m.Game.Snake.Kill();
                break;
            case Before.Paused:
                m.Game.Game.PauseGame();
                break;
            case Before.PauseMenuUp:
                // shown, though not (yet) by the game: the panel alone keeps the focus loss from pausing
                m.Menu.gameMenuObject!.SetActive(true);
                break;
            case Before.EndGameMenuUp:
                m.Menu.endGameMenuObject!.SetActive(true);
                break;
            case Before.InThePortal:
                // the portal stops the snake without killing it, then ends the round
                m.Game.Snake.IsAlive = false;
                m.Game.Game.EndGame(true);
                break;
        }
        // Playing gets this frame too, so each case starts its measurements after the same single
        // step.
        m.Host.Step();
    }

    /// <summary>How a pause is asked for: the game's operation, the back key, the window losing the focus.</summary>
    public enum Ask
    {
        PauseGame,
        BackKey,
        FocusLost,
    }

    /// <summary>
    /// Each way of asking meets a playing, a dead and a portal game, which makes nine cases. Four
    /// more cover a level that is already paused or has a menu up, for thirteen in all. Only the
    /// three Playing cases expect a pause.
    /// </summary>
    public static TheoryData<Before, Ask, bool> PauseCases()
    {
        var data = new TheoryData<Before, Ask, bool>();
        foreach (var ask in Enum.GetValues<Ask>())
        {
            data.Add(Before.Playing, ask, true);
            data.Add(Before.Dead, ask, false);
            data.Add(Before.InThePortal, ask, false);
        }
        // already paused: a second pause changes nothing (the back key then resumes instead, see below)
        data.Add(Before.Paused, Ask.PauseGame, false);
        data.Add(Before.Paused, Ask.FocusLost, false);
        // a menu already up: losing the focus does not pause (again)
        data.Add(Before.PauseMenuUp, Ask.FocusLost, false);
        data.Add(Before.EndGameMenuUp, Ask.FocusLost, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void PausesOnlyAPlayingGame(Before before, Ask ask, bool pauses)
    {
        using var m = new MenuFixture();
        var game = m.Game.Game;
        Arrange(m, before);
        // The baseline is taken after Arrange. In the Paused case the pause made there is
        // therefore not counted, and the time scale is already 0, so "unchanged" means that it
        // stays 0 rather than that it is 1.
        int paused = 0;
        game.OnGamePaused += (_, _) => paused++;
        int screens = m.Screens.Screens.Count;
        float scale = Time.TimeScale;

        switch (ask)
        {
            case Ask.PauseGame:
                game.PauseGame();
                break;
            case Ask.BackKey:
                m.Press(KeyCode.Escape);
                break;
            case Ask.FocusLost:
                m.Host.Runtime.ApplicationPause(true);
                m.Host.Step();
                break;
        }

        Assert.Equal(pauses ? 1 : 0, paused);
        if (pauses)
        {
            Assert.Equal(0f, Time.TimeScale);
            Assert.IsType<GameMenuScript.PauseMenu>(m.Top);
            Assert.True(m.Menu.gameMenuObject!.ActiveSelf);
            Assert.False(m.Game.Canvas.GameObject.ActiveSelf);
        }
        else
        {
            // A refused pause must leave no trace: same time scale, no event and no further screen
            // on the stack.
            Assert.Equal(scale, Time.TimeScale);
            Assert.Equal(screens, m.Screens.Screens.Count);
        }
    }

    /// <summary>The leaderboard behind a scripted network, with the persistent object that posts the reports.</summary>
    private static ScriptedHttp Leaderboard(MenuFixture m)
    {
        var http = new ScriptedHttp();
        // Installed before the persistent object is placed, so that its reports end up in the
        // scripted client, where tests read them from Posts.
        m.Host.Runtime.SetSystem<IHttpClient>(http);
        SocialBackgroundBehavior.Place();
        return http;
    }

    [Fact]
    public void TheFocusComingBackDoesNotResume()
    {
        using var m = new MenuFixture();
        // The loss and the return arrive with no frame between them. The three frames afterwards
        // give a wrong resume the time to show itself.
        m.Host.Runtime.ApplicationPause(true);
        m.Host.Runtime.ApplicationPause(false);
        m.Host.Step(3);
        Assert.True(m.Game.Game.IsPaused);
        Assert.IsType<GameMenuScript.PauseMenu>(m.Top);
    }

    /// <summary>
    /// Escape opens the pause menu, and each of the four keys closes it. The last Escape must pause
    /// once more, which shows that the game's own screen is taking keys again after the pause menu
    /// has left the stack.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.JoystickButton0)]
    [InlineData(KeyCode.JoystickButton1)]
    public void ThePauseMenusKeysResumeAndTheNextBackPausesAgain(KeyCode key)
    {
        using var m = new MenuFixture();
        var game = m.Game.Game;
        var events = new List<string>();
        game.OnGamePaused += (_, _) => events.Add("paused");
        game.OnGameResumed += (_, _) => events.Add("resumed");

        m.Press(KeyCode.Escape);
        Assert.True(m.Frost.Enabled);
        m.Press(key);

        Assert.Equal(["paused", "resumed"], events);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(m.Menu, m.Top);
        Assert.False(m.Menu.gameMenuObject!.ActiveSelf);
        Assert.False(m.Frost.Enabled);
        Assert.True(m.Game.Canvas.GameObject.ActiveSelf);

        m.Press(KeyCode.Escape);
        Assert.Equal(["paused", "resumed", "paused"], events);
    }

    [Fact]
    public void TheEndOfARoundOpensItsMenuOnceAndADeathAfterItOpensNothing()
    {
        using var m = new MenuFixture();
        var game = m.Game.Game;
        int ended = 0;
        game.OnGameEnded += (_, _) => ended++;

        // The second call and the later death both meet a round that is already over, so the end
        // is announced once and no end-of-game menu joins the end-of-round one.
        game.EndGame(true);
        game.EndGame(true);
        m.Game.Snake.Kill();
        m.Host.Step();

        Assert.Equal(1, ended);
        // One rewind on top of three, although EndGame was called twice.
        Assert.Equal(3 + 1, game.RewindsAvailable);
        Assert.Equal([typeof(GameMenuScript), typeof(GameMenuScript.EndRoundMenu)], m.Screens.Screens.Select(s => s.GetType()));
        Assert.False(m.Menu.endGameMenuObject!.ActiveSelf);

        // back does nothing here; the menu stays until the next round
        m.Press(KeyCode.Escape);
        Assert.IsType<GameMenuScript.EndRoundMenu>(m.Top);
        Assert.False(game.IsPaused);
    }

    [Fact]
    public void ADeathOpensTheEndOfGameMenuWithTheScoreAndAnnouncesTheEnd()
    {
        using var m = new MenuFixture();
        var game = m.Game.Game;
        int ended = 0;
        game.OnGameEnded += (_, _) => ended++;
        m.Game.Eat(gamePoints: 7);
        m.Host.Step();

        m.Game.Snake.Kill();
        // The text is compared only after many frames, when the menu has come up and its score has
        // settled.
        m.Host.Step(300);

        Assert.Equal(1, ended);
        Assert.IsType<GameMenuScript.EndGameMenu>(m.Top);
        Assert.True(m.Menu.endGameMenuObject!.ActiveSelf);
        Assert.Equal(Game.GameStateFlags.Initial, game.State);
        // The score is points times achievements. The count is read from the game because eating
        // can itself reach achievements, so a fixed number would tie this test to their rules.
        Assert.Equal(GameMenuScript.ScoreString(7L * game.AchievementCount), m.Game.TextOf(m.ScoreText));
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Everything the new round resets is first moved off its reset value: length, checkpoint
    /// progress and the snake's life. Without that, the later assertions would hold even if the
    /// round change did nothing.
    /// </summary>
    [Fact]
    public void TheNextRoundStartsAtThePortalHeadingBackThreeLongFasterWithItsBanner()
    {
        using var m = new MenuFixture();
        var game = m.Game.Game;
        var banner = HudFixture.Element(m.Game.Canvas, UITagEnum.None, "round banner");
        game.roundText = banner;
        var snake = m.Game.Snake;
        // Grown first, so that the length of 3 found later proves a reset.
        snake.AddLength(4);
        double speed = snake.SnakeSpeed;
        var portal = new Vector3(2f, 0f, 3f);
        m.Game.Eat();
        m.Host.Step(2);
        Assert.True(game.CheckpointProgress > 0);

        // the head entered the portal heading 30: the next round heads back, 210
        game.SetContinueAt(portal, 30 + 180);
        // Mimics the portal, which stops the snake without killing it. The continue point has to
        // be set before the round ends, since the next round starts from it.
        snake.IsAlive = false;
        game.EndGame(true);
        m.Host.Step();
        m.Press(KeyCode.Return);

        Assert.Equal(2, game.Round);
        Assert.False(game.IsRoundFinished());
        Assert.Equal(0, game.Checkpoint);
        Assert.Equal(0, game.CheckpointProgress);
        Assert.False(snake.IsDead);
        Assert.Equal(3, snake.SnakeLength);
        // Each new round adds 0.2 to the speed the snake had, so the speed carries over while the
        // length starts again at 3.
        Assert.Equal(speed + 0.2, snake.SnakeSpeed, 9);
        Assert.Equal(210, snake.SnakeDirection);
        Assert.True(Vector3.Distance(portal, snake.HeadPosition) < 0.2f);
        Assert.Same(m.Menu, m.Top);
        Assert.False(m.Menu.endRoundMenuObject!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        // "round 2" fades in and out on real time (so also while paused), then goes
        Assert.True(banner.GameObject.ActiveSelf);
        Assert.Equal("round 2", m.Game.TextOf(banner));
        // Pausing sets the time scale to 0, so a banner running on game time would freeze here.
        // Instead it is nearly opaque 200 frames later and gone after 230 more.
        game.PauseGame();
        m.Host.Step(200);
        float alpha = banner.FindGraphicsComponent<Text>()!.Color.A;
        Assert.InRange(alpha, 0.9f, 1f);
        m.Host.Step(230);
        Assert.False(banner.GameObject.ActiveSelf);
    }

    /// <summary>
    /// 10 and 11 points stand on either side of the reporting limit with the same stars given, so
    /// only the points decide. 40 beats the stored best of 25, while 11 does not, and 0 closes a
    /// game in which nothing was scored.
    /// </summary>
    public static TheoryData<int, int, bool> BooksCases() => new()
    {
        // points, stars given besides those the points reach, reported
        { 10, 2, false },
        { 11, 2, true },
        { 40, 0, true },
        { 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(BooksCases))]
    public void ClosingTheBooksPaysTheScoreKeepsTheStatisticsAndReportsAboveTenPoints(int points, int stars, bool reported)
    {
        using var m = new MenuFixture();
        var http = Leaderboard(m);
        var game = m.Game.Game;
        m.Game.Snake.AddLength(4.5);
        UserStats.Coins = 5;
        // Coins and statistics start with values of their own, so that adding to them can be told
        // from overwriting them.
        LevelStats.SaveStats(GameFixture.SceneName, new LevelStats { Points = 100, BestPoints = 25, TimePlayed = 60 });
        var achievements = AchievementsCollection.AllAchievements;
        for (int i = 0; i < stars; i++)
            game.AddStarIcon(achievements[i]);
        m.Game.Eat(gamePoints: points);
        m.Host.Step(150);
        // The cast drops the fraction, so two and a half seconds count as 2. Requiring at least 2
        // keeps the check of TimePlayed from passing when nothing was added.
        int seconds = (int)game.PlayTime.TotalSeconds;
        Assert.True(seconds >= 2);
        int earned = game.AchievementCount;
        Assert.True(earned >= stars);

        // The second call finds the books closed. If it settled them again, the coins and the
        // level's points would be too high below.
        game.RestartGame();
        game.RestartGame();

        Assert.True(game.IsClosed());
        // the score, points times stars: nothing without a star
        Assert.Equal(5 + points * earned, UserStats.Coins);
        // With 11 points the total becomes 111 and the best stays 25. With 40 points they become
        // 140 and 40.
        var stats = LevelStats.GetStats(GameFixture.SceneName);
        Assert.Equal(100 + points, stats.Points);
        Assert.Equal(Math.Max(25, points), stats.BestPoints);
        Assert.Equal(60 + seconds, stats.TimePlayed);

        // the level is loaded anew; the report goes on from the persistent object
        m.Host.Step(5);
        Assert.Null(EngineObject.FindObjectOfType<Game>());
        if (!reported)
        {
            Assert.Empty(http.Posts);
            return;
        }
        // Assert.Single also returns the one post, so a duplicate report fails here before its
        // fields are read.
        var (url, form) = Assert.Single(http.Posts);
        Assert.Contains("update?levelId=", url);
        var values = form.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), values["apples"]);
        Assert.Equal(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), values["seconds"]);
        // Shows that the maximum really grew. One that had never moved would match the posted
        // value just as well.
        Assert.True(m.Game.Snake.MaxSnakeLength > 7);
        Assert.Equal(m.Game.Snake.MaxSnakeLength.ToString(System.Globalization.CultureInfo.InvariantCulture), values["length"]);
        Assert.Equal(game.StartTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture), values["started"]);
        Assert.Equal(("0", "0"), (values["kills"], values["suicides"]));
    }

    [Fact]
    public void AchievementsOfTheGameJoinTheLevelsRecord()
    {
        using var m = new MenuFixture();
        var game = m.Game.Game;
        game.Achievements.SetAchieved([AchievementsCollection.AllAchievements[3]]);
        game.QuitGame();
        var stats = LevelStats.GetStats(GameFixture.SceneName);
        // Matched by text, since the record read back need not hold the same achievement object.
        Assert.Contains(stats.Achievements!, a => a.AchievementText() == AchievementsCollection.AllAchievements[3].AchievementText());
    }

    [Fact]
    public void QuittingAPausedGameResumesFirstAndClosesTheBooksOnce()
    {
        using var m = new MenuFixture();
        var http = Leaderboard(m);
        var game = m.Game.Game;
        // The star keeps the score above zero. At 20 times nothing, a double payment would go
        // unnoticed.
        game.AddStarIcon(AchievementsCollection.AllAchievements[0]);
        m.Game.Eat(gamePoints: 20);
        m.Press(KeyCode.Escape);
        Assert.True(game.IsPaused);
        int resumed = 0;
        game.OnGameResumed += (_, _) => resumed++;

        // Quit, quit and restart in a row: the first resumes the paused game, pays 20 times the
        // stars and sends the report. The other two change nothing, so one resume, one payment and
        // one post remain.
        game.QuitGame();
        game.QuitGame();
        game.RestartGame();

        Assert.Equal(1, resumed);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(20 * game.AchievementCount, UserStats.Coins);
        m.Host.Step(5);
        Assert.Null(EngineObject.FindObjectOfType<Game>());
        Assert.Single(http.Posts);
    }

    [Fact]
    public void TheEndOfGameMenusKeysRestartAndQuit()
    {
        foreach (var key in (KeyCode[])[KeyCode.Return, KeyCode.Escape, KeyCode.JoystickStart])
        {
            // A fresh level for each key, disposed at the end of the pass, because a closed game
            // cannot be closed again by the next key.
            using var m = new MenuFixture();
            m.Game.Snake.Kill();
            m.Host.Step();
            Assert.IsType<GameMenuScript.EndGameMenu>(m.Top);
            m.Press(key);
            Assert.True(m.Game.Game.IsClosed(), key.ToString());
        }
    }

    public static TheoryData<bool, HouseAdsMode, bool> InterstitialCases() => new()
    {
        // the pacing stamp changed since the last quit, the ads, an ad shown
        { false, HouseAdsMode.Fill, false },
        { true, HouseAdsMode.Fill, true },
        // a show that fails or an ad network out of reach does not stop the quit
        { true, HouseAdsMode.FailShow, false },
        { true, HouseAdsMode.Offline, false },
    };

    /// <summary>
    /// The quit must reach the main menu in all four cases. The advertising system is installed
    /// before the RewardController is added, and one frame runs before the quit.
    /// </summary>
    [Theory]
    [MemberData(nameof(InterstitialCases))]
    public void QuittingShowsAnInterstitialOncePerPacingStampThenLeaves(bool stampChanged, HouseAdsMode ads, bool shown)
    {
        using var m = new MenuFixture();
        m.Host.Runtime.SetSystem<IAdvertisingSdk>(new HouseAdsProvider(ads));
        m.Game.Game.GameObject.AddComponent<RewardController>();
        m.Host.Step();
        int stamp = UserStats.CurrentPacingStamp();
        // One less than the current stamp makes the last ad belong to an earlier stamp, so a new
        // one is due. Otherwise the stored value is left as it is and no ad is expected.
        if (stampChanged)
            m.Host.Settings.SetInt(UserStats.AdPlayedKey, stamp - 1);

        m.Game.Game.QuitGame();

        Assert.True(m.Game.Game.IsClosed());
        // The current stamp is stored in each case, also when the show failed or the network was
        // out of reach, so a failed attempt uses up the stamp as well.
        Assert.Equal(stamp, m.Host.Settings.GetInt(UserStats.AdPlayedKey, 0));
        if (shown)
        {
            // the level stays while the ad plays
            m.Host.Step(30);
            Assert.NotNull(EngineObject.FindObjectOfType<Game>());
        }
        // Leaving may wait for the ad to finish, so the test runs until the level's game has gone,
        // with 3600 frames as the limit.
        Assert.True(m.Host.RunUntil(() => EngineObject.FindObjectOfType<Game>() is null, 60 * 60));
        Assert.Equal(LevelLoader.MainMenuSceneName, m.Host.Runtime.SceneManager.ActiveScene.Name);
        Assert.Equal(shown, m.Host.Log!.Infos.Contains("ads: ad Interstitial_Android show start"));
        Assert.Equal(1f, Time.TimeScale);
    }
}
