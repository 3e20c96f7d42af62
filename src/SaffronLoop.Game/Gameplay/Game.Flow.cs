using System.Collections;
using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Ads;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Replays;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game;

/// <summary>The transitions of a game: pause and resume, the end of a game or a round, the next round, restart, quit and closing the books.</summary>
public partial class Game
{
    /// <summary>Games of this many points or fewer are not reported to the leaderboard.</summary>
    public const int ReportedPointsAbove = 10;

    /// <summary>Length of the snake at the start of every round.</summary>
    public const double RoundStartLength = 3;

    /// <summary>Speed the snake gains with every round.</summary>
    public const double RoundSpeedGain = 0.2;

    /// <summary>The round banner's fade per second of real time (in and out over about 6.7 s).</summary>
    internal const float RoundBannerSpeed = 0.15f;

    /// <summary>The in-game menus on the game's own object.</summary>
    public GameMenuScript? GameMenu => GetComponent<GameMenuScript>();

    /// <summary>
    /// Ends the round (<paramref name="success"/>: the snake crawled into the portal) or the game (the snake
    /// died) and opens its menu. Ignored once the round is finished, so a second report of the same round end
    /// or a death during it changes nothing. Returns at once; after a death the end is announced when the
    /// rewind button is ready.
    /// </summary>
    public void EndGame(bool success) => EndGameAsync(success).Forget();

    private async Task EndGameAsync(bool success)
    {
        if ((State & GameStateFlags.RoundFinished) != 0)
            return;
        if (success)
        {
            State |= GameStateFlags.RoundFinished;
            _rewindsAvailable += Round;
            GameMenu?.ShowEndRoundMenu();
        }
        else
        {
            GameMenu?.ShowEndGameMenu(endGameScoreText, _achievements, Score);
            await PrepareRewindButtonAsync(true);
        }
        OnGameEnded?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Stops time, opens the pause menu and raises <see cref="OnGamePaused"/>; nothing while the snake is dead or already paused.</summary>
    public void PauseGame()
    {
        if (Snake is null || Snake.IsDead || Time.TimeScale == 0f)
            return;
        ReplaySystem.NoteCommand(ReplayCommandKind.Pause);
        Time.TimeScale = 0f;
        GameMenu?.ShowPauseMenu();
        OnGamePaused?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Lets time run again, closes the pause menu or the end-of-game or end-of-round menu on top, and raises <see cref="OnGameResumed"/>.</summary>
    public void ResumeGame()
    {
        ReplaySystem.NoteCommand(ReplayCommandKind.Resume);
        ResumeCore();
    }

    /// <summary>The resume inside another transition (the next round, a revival, a restart): not a command of its own.</summary>
    private void ResumeCore()
    {
        Time.TimeScale = 1f;
        var menu = GameMenu;
        menu?.HidePauseMenu();
        menu?.HideEndGameMenu();
        OnGameResumed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The window lost the focus (the application went to the background): pause, unless a menu already holds the game.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || Time.TimeScale == 0f)
            return;
        var menu = GameMenu;
        if (IsShown(menu?.endGameMenuObject) || IsShown(menu?.gameMenuObject))
            return;
        PauseGame();
    }

    private static bool IsShown(GameObject? panel) => panel is not null && !panel.IsDestroyed && panel.ActiveSelf;

    /// <summary>Closes this game and loads the level again.</summary>
    public void RestartGame()
    {
        // a second press before the scene is replaced must not pay the game twice
        if ((State & GameStateFlags.Closed) != 0)
            return;
        ResumeCore();
        CloseGame();
        LoadLevelAgain(Level);
    }

    /// <summary>Closes this game, shows an interstitial at most once per pacing stamp and goes to the main menu. Returns at once.</summary>
    public void QuitGame()
    {
        if ((State & GameStateFlags.Closed) != 0)
            return;
        QuitGameAsync().Forget();
    }

    private async Task QuitGameAsync()
    {
        if (Time.TimeScale == 0f)
            ResumeCore();
        CloseGame();
        if (UserStats.ShouldPlayInterstitialAd() && RewardController is { } rewards)
            await rewards.ShowReward(RewardController.AdUnitId_Interstitial, false);
        LoadMainMenu();
    }

    /// <summary>Starts the next round from where the head entered the portal, heading back, three units long and faster.</summary>
    public void NextRound()
    {
        ReplaySystem.NoteCommand(ReplayCommandKind.NextRound);
        Checkpoint = 0;
        State &= ~GameStateFlags.RoundFinished;
        Round++;
        _checkpointProgress = 0;

        var snake = Snake!;
        snake.SnakeLength = RoundStartLength;
        snake.ResetPosition(_snakeContinuePosition, _snakeContinueDirection360);
        snake.SnakeSpeed += RoundSpeedGain;
        snake.Revive();

        HidePortal();
        ResumeCore();

        StartCoroutine(RoundBanner());
        UIAudioController?.PlayOnce(startAudio);
    }

    /// <summary>"round {0}" fades in and out over about 6.7 s of real time while it pulses.</summary>
    private IEnumerator RoundBanner()
    {
        var banner = roundText;
        if (banner is null)
            yield break;
        banner.SetText(string.Format(CultureInfo.InvariantCulture, RoundTextFormat, Round));
        banner.SetGraphicsAlpha<Text>(0f);
        banner.GameObject.SetActive(true);
        banner.GetComponent<PulseAnimationScript>()?.Pulse(5f);
        float f = 0f;
        while (f < 1f)
        {
            banner.SetGraphicsAlpha<Text>(MathF.Sin(f * MathF.PI));
            yield return null;
            f += Time.UnscaledDeltaTime * RoundBannerSpeed;
        }
        banner.GameObject.SetActive(false);
    }

    /// <summary>The round banner's text.</summary>
    public const string RoundTextFormat = "round {0}";

    /// <summary>The books of a finished game: coins for the score, the level's statistics and, above 10 points, the leaderboard.</summary>
    private void CloseGame()
    {
        // a replay's game pays nothing and keeps no statistics: it was paid for when it was played
        if (ReplaySystem.IsReplayed(this))
        {
            State |= GameStateFlags.Closed;
            return;
        }
        ReplaySystem.GameClosing(this);
        // the coins are kept as a 32-bit number: a score beyond it fills them up instead of wrapping round
        UserStats.Coins = (int)Math.Clamp((long)UserStats.Coins + Score, int.MinValue, int.MaxValue);
        State |= GameStateFlags.Closed;
        UpdateStatus();

        if (Points > ReportedPointsAbove)
            ReportGame(PlayTime.TotalSeconds, Snake?.MaxSnakeLength ?? 0, StartTime, Points);

        var achievements = _achievements;
        long seconds = (long)PlayTime.TotalSeconds;
        int points = Points;
        LevelStats.UpdateStats(SceneName, stats =>
        {
            stats.TimePlayed += seconds;
            stats.Points += points;
            stats.BestPoints = Math.Max(stats.BestPoints, points);
            stats.AddAchievements(achievements);
        });
    }

    /// <summary>Fills the progress bar to the next checkpoint (the debug keys); it is reached in the next frame step.</summary>
    internal void CompleteCheckpoint()
    {
        if (Snake is { IsDead: false })
        {
            ReplaySystem.NoteCommand(ReplayCommandKind.CompleteCheckpoint);
            _checkpointProgress = 1;
        }
    }

    /// <summary>Reports a closed game to the leaderboard (board: the scene's name; no kills, no suicides).</summary>
    private void ReportGame(double seconds, double length, DateTime started, int apples)
    {
        // the menus start the platform with the level; a game closed without them still gets its report
        SocialPlatformImpl.Start();
        StartCoroutine(SocialExtension.ReportGameCoroutine(SocialPlatform.Active!, SceneName, seconds, length, started, 0, 0, apples));
    }

    /// <summary>Loads <paramref name="level"/> anew, through the loading scene.</summary>
    private static void LoadLevelAgain(Level level) => LevelLoader.LoadLevel(level);

    /// <summary>Leaves the level for the main menu, through the loading scene.</summary>
    private static void LoadMainMenu() => LevelLoader.LoadMainMenu();
}
