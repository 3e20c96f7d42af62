/*
 * Checks how Game starts, pauses, resumes and ends, using a scene built by GameFixture. A test
 * first puts settings, clock or record in place, steps the host so that the start code reads them,
 * and then calls Game directly or kills the snake. Results are read from Game's events and state,
 * and from what it controls around it: the time scale, the HUD canvas, the crawl sound, the stored
 * mute setting and the subtitles.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Progress;

namespace SaffronLoop.Game.Tests.Gameplay;

public class GameControllerTests
{
    [Fact]
    public void StartReadsTheLevelItsRecordAndHidesTheTemplates()
    {
        using var f = new GameFixture(best: 42);
        ((ManualClock)f.Host.Services.Clock).UtcNow = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        // The clock and the stored record have to be set before this step, in which the game reads
        // both.
        f.Host.Step();

        Assert.Same(f.Level, f.Game.Level);
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), f.Game.StartTime);
        Assert.Equal(42, f.Game.PersonalRecordToBeat);
        Assert.False(f.Game.starIcon!.GameObject.ActiveSelf);
        // A new game is in round 1 with three rewinds; finishing a round adds to these.
        Assert.Equal((Game.GameStateFlags.Initial, 1, 3), (f.Game.State, f.Game.Round, f.Game.RewindsAvailable));
        Assert.True(f.Game.RewindFree);
        Assert.Equal(("0", "00:00"), (f.TextOf(f.Game.pointsText!), f.TextOf(f.Game.timeText!)));
        // the snake told the game where a next round continues: its start and heading
        Assert.Equal(new Vector3(0f, 0f, -5f), f.Game.SnakeContinuePosition);
        Assert.Equal(30.0, f.Game.SnakeContinueDirection360);
    }

    [Fact]
    public void AGameWithoutSnakeDoesNotRun()
    {
        using var f = new GameFixture(withSnake: false);
        f.Host.Step(3);

        // The exception ends up in the host's log and does not leave Step. It is there once after
        // three steps, so the game does not fail anew on each frame, and no points are spawned.
        var e = Assert.IsType<InvalidOperationException>(Assert.Single(f.Host.Log!.Exceptions));
        Assert.Equal("Snake was not assigned.", e.Message);
        Assert.Empty(f.Points());
    }

    [Fact]
    public void ADamagedRecordDoesNotStopTheGame()
    {
        // The JSON breaks off after the comma and cannot be parsed. The game logs one error, goes
        // on with a record of 0 and keeps the damaged entry under a key containing "corrupt-".
        using var f = new GameFixture(storedStats: "{\"BestPoints\":12,");
        f.Host.Step(3);

        Assert.Empty(f.Host.Log!.Exceptions);
        Assert.Single(f.Host.Log.Errors);
        Assert.Equal(0, f.Game.PersonalRecordToBeat);
        Assert.Equal(3, f.Points().Length);
        Assert.Contains(f.Host.Settings.Keys, k => k.StartsWith("scene_stats_level.corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void PauseStopsTimeHidesTheHudAndResumeBringsThemBack()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var events = new List<string>();
        f.Game.OnGamePaused += (s, e) => events.Add($"paused:{s == f.Game}:{e == EventArgs.Empty}");
        f.Game.OnGameResumed += (s, e) => events.Add($"resumed:{s == f.Game}:{e == EventArgs.Empty}");

        f.Game.PauseGame();
        // A second pause must neither raise the event again nor stack, so a single ResumeGame is
        // enough to go on.
        f.Game.PauseGame();
        Assert.True(f.Game.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(f.Canvas.GameObject.ActiveSelf);
        var time = f.Game.PlayTime;
        // The host keeps stepping, but at time scale 0 the play time must stand still.
        f.Host.Step(10);
        Assert.Equal(time, f.Game.PlayTime);

        f.Game.ResumeGame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Canvas.GameObject.ActiveSelf);
        Assert.Equal(["paused:True:True", "resumed:True:True"], events);
    }

    [Fact]
    public void PauseIsIgnoredWhileTheSnakeIsDead()
    {
        using var f = new GameFixture();
        f.Host.Step();
        int paused = 0;
        f.Game.OnGamePaused += (_, _) => paused++;

        // Killing the snake comes first: a pause accepted after that would stop time in a game
        // that is already over.
        f.Snake.Kill();
        f.Game.PauseGame();

        Assert.Equal(0, paused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ADeathEndsTheGameOnceAndHidesTheHud()
    {
        using var f = new GameFixture(withRewindButton: true);
        f.Host.Step();
        int ended = 0;
        // A wrong sender adds 100, so a total of 1 proves both a single event and the right
        // sender.
        f.Game.OnGameEnded += (s, _) => ended += s == f.Game ? 1 : 100;

        f.Snake.Kill();
        f.Snake.Kill();
        // The extra steps would reveal an end event raised late by the second Kill.
        f.Host.Step(5);

        Assert.Equal(1, ended);
        Assert.True(f.Snake.IsDead);
        Assert.False(f.Canvas.GameObject.ActiveSelf);
        // A death hides the HUD and raises the end event but leaves the state flags alone; only
        // EndGame(true) marks the round as finished.
        Assert.Equal(Game.GameStateFlags.Initial, f.Game.State);
        Assert.False(f.Game.IsRoundFinished());
    }

    [Fact]
    public void TheEndOfARoundCountsOnce()
    {
        using var f = new GameFixture();
        f.Host.Step();
        int ended = 0;
        f.Game.OnGameEnded += (_, _) => ended++;

        f.Game.EndGame(true);
        f.Game.EndGame(true);
        // a death after the round ended is no end of the game
        f.Game.EndGame(false);

        Assert.Equal(1, ended);
        Assert.True(f.Game.IsRoundFinished());
        Assert.False(f.Game.IsClosed());
        // The finished round grants one rewind on top of the initial three. If the repeated call
        // counted too, there would be 5.
        Assert.Equal(3 + 1, f.Game.RewindsAvailable);
    }

    [Fact]
    public void FinishingTheRoundReachesTheFinishAchievementsOnlyWithoutGems()
    {
        using var f = new GameFixture(pointsInScene: 0);
        f.Host.Step();
        // Achievements are picked by their position in AllAchievements, so inserting or reordering
        // entries there changes what this test checks.
        var noGems = AchievementsCollection.AllAchievements[13];
        var escape = AchievementsCollection.AllAchievements[21];
        var round3 = AchievementsCollection.AllAchievements[22];
        Assert.False(noGems.IsAchieved(f.Game));
        Assert.False(escape.IsAchieved(f.Game));

        // The scene has no points, so the round ends with nothing collected, which the no-gems
        // achievement needs. The game is still in its first round, so the one for round 3 must
        // stay out of reach.
        f.Game.EndGame(true);

        Assert.True(noGems.IsAchieved(f.Game));
        Assert.True(escape.IsAchieved(f.Game));
        Assert.False(round3.IsAchieved(f.Game));
    }

    [Fact]
    public void TheCrawlSoundFollowsTheGamesEvents()
    {
        using var f = new GameFixture();
        f.Host.Step();
        var sound = f.Snake.SnakeHead!.audioSource;
        Assert.True(sound.IsPlaying);

        f.Game.PauseGame();
        Assert.False(sound.IsPlaying);
        f.Game.ResumeGame();
        Assert.True(sound.IsPlaying);

        // Ending the round goes through a different event from pausing, and it too has to silence
        // the sound.
        f.Game.EndGame(true);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void TheCrawlSoundDoesNotStartWhileTheGameIsPaused()
    {
        using var f = new GameFixture();
        // Time is stopped before the first step, so the sound meets a paused game at the moment it
        // would start.
        Time.TimeScale = 0f;
        f.Host.Step();
        Assert.False(f.Snake.SnakeHead!.audioSource.IsPlaying);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void TheMuteButtonShowsHalfAlphaWhileMuted(bool mutedAtStart, float alpha)
    {
        using var f = new GameFixture();
        // Stored before the first step, because the button takes its initial look from this
        // setting.
        f.Host.Settings.SetInt("IsMuted", mutedAtStart ? 1 : 0);
        var image = f.MuteButton.FindGraphicsComponent<Image>()!;
        f.Host.Step();
        Assert.Equal(alpha, image.Color.A);

        // One call has to switch the stored setting, the button's alpha and the listener's volume
        // together. Starting muted, they go to 0, 1 and 1; starting with sound, to 1, 0.5 and 0.
        f.Game.Mute_Unmute();

        Assert.Equal(mutedAtStart ? 0 : 1, f.Host.Settings.GetInt("IsMuted"));
        Assert.Equal(mutedAtStart ? 1f : 0.5f, image.Color.A);
        Assert.Equal(mutedAtStart ? 1f : 0f, AudioListener.Volume);
    }

    [Fact]
    public void ASubtitleWithNeitherTextNorIconCreatesNothing()
    {
        using var f = new GameFixture();
        f.Host.Step();

        // With nothing to show, no subtitle object may be created; either a text or an icon alone
        // is enough for one.
        f.Game.SubTitle(null, null);
        Assert.Empty(f.Subtitles());

        f.Game.SubTitle("getting bigger!", null);
        f.Game.SubTitle(null, f.StarSprite);
        var lines = EngineObject.FindObjectsOfType<SaffronLoop.Game.Menu.SubTitleScript>();
        Assert.Equal(2, lines.Length);
        // Both kinds of line get the same scale of 1.2 and time-out of 1.5 when the caller names
        // neither.
        Assert.All(lines, l => Assert.Equal((1.2f, 1.5f), (l.Scale, l.TimeOut)));
    }
}
