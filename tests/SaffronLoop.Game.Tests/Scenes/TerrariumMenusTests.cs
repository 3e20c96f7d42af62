/*
 * Drives the level's menus from outside: a test loads the scene into a headless host, sends key
 * presses or mouse clicks (or kills the snake directly), steps frames and then checks which screen
 * is on top, what the game's state is and which objects show. Nothing moves between calls to the
 * host's step methods, so an input or a state change is followed by frames before its effect is
 * read. The screen on top comes from a manager shared through a static instance, and the scene's
 * objects are looked up afresh after a load. Waits for scene changes are capped in frames, at 60
 * frames to the second, so a stuck transition fails instead of hanging.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Effects;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>The Terrarium level's menus, played headless through its keys.</summary>
public class TerrariumMenusTests
{
    /// <summary>
    /// The random source is seeded and the debug keys are switched before the scene loads, so the
    /// level sees both from its first frame and repeats its random choices from run to run. The two
    /// steps afterwards let the loaded objects start before a test looks at them. The caller owns
    /// the host and disposes of it.
    /// </summary>
    private static HeadlessHost Load(bool debugKeys = false)
    {
        var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(1);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.GetSystem<DebugKeysSwitch>().Enabled = debugKeys;
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that a second press of the same
    /// key counts as a new one. Each call therefore moves the game on by two frames.
    /// </summary>
    private static void Press(HeadlessHost host, KeyCode key)
    {
        host.Runtime.Input.PressKey(key);
        host.Step();
        host.Runtime.Input.ReleaseKey(key);
        host.Step();
    }

    /// <summary>
    /// Read anew at each use, because the active screen changes as menus open and close.
    /// </summary>
    private static IActiveScreen Top => MenuScreenManager.Instance.ActiveScreen;

    [Fact]
    public void EscapePausesUnderFrostAndResumes()
    {
        using var host = Load();
        var game = EngineObject.FindObjectOfType<Game>()!;
        var menu = game.GameMenu!;
        Assert.Same(menu, Top);
        var frost = Camera.Main!.GetComponent<FrostEffect>()!;
        Assert.False(frost.Enabled);

        Press(host, KeyCode.Escape);
        Assert.IsType<GameMenuScript.PauseMenu>(Top);
        Assert.True(game.IsPaused);
        Assert.True(menu.gameMenuObject!.ActiveInHierarchy);
        Assert.True(frost.Enabled);

        Press(host, KeyCode.Escape);
        Assert.Same(menu, Top);
        Assert.False(game.IsPaused);
        Assert.False(menu.gameMenuObject.ActiveInHierarchy);
        Assert.Empty(host.Log!.Errors);
    }

    /// <summary>
    /// Takes window pixels with y counted up from the bottom edge: on a 720 high window, y = 720 −
    /// 84 × 4/3 = 608 lies near the top. The pointer is placed before the button goes down, and the
    /// release gets its own frame so that the click is complete on return.
    /// </summary>
    private static void Click(HeadlessHost host, float x, float y)
    {
        var input = host.Runtime.Input;
        input.SetMousePosition(new System.Numerics.Vector2(x, y));
        input.SetMouseButton(0, true);
        host.Step();
        input.SetMouseButton(0, false);
        host.Step();
    }

    [Fact]
    public void TheMousePausesWithTheHudsButtonAndPlaysOnWithTheMenus()
    {
        using var host = Load();
        var game = EngineObject.FindObjectOfType<Game>()!;
        // 1280 × 720 pixels over a 960 × 540 canvas: the pause button under the mute button, top right
        Click(host, 1280f - 34f * 4f / 3f, 720f - 84f * 4f / 3f);
        Assert.True(game.IsPaused);
        Assert.IsType<GameMenuScript.PauseMenu>(Top);

        // "play on", the pause menu's first button, just above the middle of the screen
        Click(host, 640f, 360f + 12f * 4f / 3f);
        Assert.False(game.IsPaused);
        Assert.Same(game.GameMenu, Top);
    }

    [Fact]
    public void ADeathShowsTheEndOfGameMenuAndReturnPlaysTheLevelAgain()
    {
        using var host = Load();
        var game = EngineObject.FindObjectOfType<Game>()!;
        game.Snake!.Kill();
        host.Step(10);
        Assert.IsType<GameMenuScript.EndGameMenu>(Top);
        var panel = game.GameMenu!.endGameMenuObject!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(TerrariumMenus.EndGameStars, panel.GetComponentsInChildren<UITag>().Count(t => t.tagType == UITagEnum.EndGameStar));
        Assert.NotNull(game.endGameScoreText);
        Assert.True(game.endGameScoreText!.Transform.IsChildOf(panel.Transform));

        // the level again, through the loading scene
        Press(host, KeyCode.Return);
        Assert.True(host.RunUntil(() => host.Runtime.SceneManager.ActiveScene.Name == LevelLoader.LoadingSceneName, 60));
        // The old game may still be found while scenes change, so the wait ends only at a
        // different instance, within 1200 frames or 20 seconds.
        Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<Game>() is { } g && !ReferenceEquals(g, game), 20 * 60));
        host.Step(2);
        var next = EngineObject.FindObjectOfType<Game>()!;
        Assert.Equal(TerrariumScene.Name, host.Runtime.SceneManager.ActiveScene.Name);
        Assert.False(next.Snake!.IsDead);
        Assert.Same(next.GameMenu, Top);
        Assert.Empty(host.Log!.Errors);
    }

    /// <summary>
    /// The end-of-game menu lights one star per achievement reached and leaves the others as they were built, out of
    /// sight (a star's hop, switched on, would show it at half opacity); lighting a star adds nothing to it.
    /// </summary>
    [Fact]
    public void TheEndOfGameStarsLightOnePerAchievementAndTheUnlitOnesStayOutOfSight()
    {
        using var host = Load();
        var game = EngineObject.FindObjectOfType<Game>()!;
        var menu = game.GameMenu!;
        // The menu has not been opened yet, so inactive stars must be included. The list is kept
        // so that the same stars, in the same order, are compared after the menu shows.
        var stars = menu.endGameMenuObject!.GetComponentsInChildren<UITag>(includeInactive: true).Where(t => t.tagType == UITagEnum.EndGameStar).ToList();
        int[] parts = [.. stars.Select(s => s.GameObject.GetComponents<Component>().Length)];
        var achievements = new AchievementsCollection();
        achievements.SetAchieved([.. AchievementsCollection.AllAchievements.Take(2)]);

        menu.ShowEndGameMenu(game.endGameScoreText, achievements, 10);
        // Two seconds for the lit stars' animation to settle, since full opacity is expected
        // below.
        host.Step(120);
        Assert.Equal(TerrariumMenus.EndGameStars, stars.Count);
        for (int i = 0; i < stars.Count; i++)
        {
            var hop = stars[i].GetComponent<StarAnimationScript>()!;
            float alpha = stars[i].GetComponent<Image>()!.Color.A;
            Assert.Equal(i < 2, hop.IsVisible);
            Assert.Equal(i < 2 ? 1f : 0f, alpha, 3);
            Assert.Equal(parts[i], stars[i].GameObject.GetComponents<Component>().Length);
        }
        Assert.Empty(host.Log!.Errors);
    }

    /// <summary>
    /// The end-of-game box waits below the screen for half a second after a death, so the head in the rock (in the
    /// middle of the picture) is seen, then slides up to its place beside the head, not over it; it does so again
    /// after the next death. In a wide window, the usual one and a squarer one.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void TheEndOfGameBoxComesUpBesideTheDeadHeadOnlyAfterTheDeathHasShown(int width, int height)
    {
        using var host = Load();
        host.Runtime.Input.SetScreenSize(width, height);
        var game = EngineObject.FindObjectOfType<Game>()!;
        // The box has no field of its own here; it is reached as the parent of the score text.
        var box = (RectTransform)game.endGameScoreText!.Transform.Parent!;
        var corners = new System.Numerics.Vector2[4];
        (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Box()
        {
            box.GetScreenCorners(corners);
            // Corners 0 and 2 are diagonally opposite, and taking the smaller and larger
            // coordinates gives the bounds whichever comes first.
            return (System.Numerics.Vector2.Min(corners[0], corners[2]), System.Numerics.Vector2.Max(corners[0], corners[2]));
        }
        for (int death = 0; death < 2; death++)
        {
            host.Step(60);
            game.Snake!.Kill();
            host.Step();
            Assert.IsType<GameMenuScript.EndGameMenu>(Top);
            // With the step above this makes 26 frames, about 0.43 s, just short of the half
            // second the box waits. A top edge at or below 0 means that none of it is in the
            // window.
            host.Step(25);
            Assert.True(Box().Max.Y <= 0f, $"the box shows {Box().Max.Y} pixels high {26 / 60f} s after the death");
            // Now 56 frames, about 0.93 s after the death, which leaves the slide some 0.43 s to
            // finish.
            host.Step(30);
            Assert.True(box.GetComponent<SlideInScript>()!.IsInPlace);
            var (min, max) = Box();
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= width && max.Y <= height, $"the box {min}–{max} leaves the window");
            var head = Camera.Main!.WorldToScreenPoint(game.Snake.HeadPosition);
            // The head must be left of the box with a gap of 2% of the width, 25.6 pixels at 1280.
            Assert.True(head.X < min.X - 0.02f * width, $"the head at {head} is under the box {min}–{max}");
            // Brings the same game back to life for the second pass, which checks that the box
            // waits below the screen again.
            game.Snake.Revive();
            game.ResumeGame();
        }
    }

    [Fact]
    public void EscapeOnTheEndOfGameMenuQuitsThroughTheLoadingSceneToTheMainMenu()
    {
        using var host = Load();
        var game = EngineObject.FindObjectOfType<Game>()!;
        game.Snake!.Kill();
        host.Step(10);
        Press(host, KeyCode.Escape);
        Assert.True(game.IsClosed());
        Assert.True(host.RunUntil(() => host.Runtime.SceneManager.ActiveScene.Name == LevelLoader.LoadingSceneName, 60));
        Assert.True(host.RunUntil(() => host.Runtime.SceneManager.ActiveScene.Name == LevelLoader.MainMenuSceneName, 20 * 60));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(host.Log!.Errors);
    }

    [Fact]
    public void AFinishedRoundCelebratesAndReturnStartsTheNext()
    {
        using var host = Load(debugKeys: true);
        var game = EngineObject.FindObjectOfType<Game>()!;
        // the debug keys: three checkpoints raise the gate, then the gate takes the snake in
        for (int i = 0; i < 3; i++)
            Press(host, KeyCode.F5);
        Assert.Equal(3, game.Checkpoint);
        // Gives the gate a second and a half before the key that sends the snake in.
        host.Step(90);
        Press(host, KeyCode.F6);
        // A snake taken in by the gate counts as dead too, so the finished round is what tells
        // this from a lost game.
        Assert.True(game.Snake!.IsDead);
        Assert.True(host.RunUntil(game.IsRoundFinished, 10 * 60));
        host.Step(30);
        Assert.IsType<GameMenuScript.EndRoundMenu>(Top);
        var panel = game.GameMenu!.endRoundMenuObject!;
        Assert.Equal(GameMenuScript.BaloonCount, panel.GetComponentsInChildren<BaloonScript>().Length);
        Assert.Single(panel.GetComponentsInChildren<UITag>(), t => t.tagType == UITagEnum.CupIcon);

        Press(host, KeyCode.Return);
        // The next round runs in the same game object, with no scene load, so the references taken
        // earlier still hold.
        Assert.Equal(2, game.Round);
        Assert.False(game.Snake.IsDead);
        Assert.Same(game.GameMenu, Top);
        Assert.True(game.roundText!.GameObject.ActiveSelf);
        Assert.Empty(host.Log!.Errors);
    }
}
