/*
 * Covers the help for a player's first steps: when the keys hint shows, what its caption says, how
 * it fades after two turns, and what the level scenes carry. The hint tests build a small level
 * from a snake, its controller and the tutorial overlay, while the last two load registered
 * scenes. Time runs in fixed frames of a sixtieth of a second, so turns and fades are counted in
 * frames. Stored settings live on the host, so a second level on the same host sees what the first
 * one saved.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;
using SaffronLoop.Game.Tests.Common;
using SaffronLoop.Game.Tests.SnakeObject;

namespace SaffronLoop.Game.Tests.Menu;

/// <summary>The keys hint for keyboard and gamepad players, and the first-steps help in the level scenes.</summary>
public class SteeringHintTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The change of direction in one frame with a key held: 171.88734 / 60 is about 2.865, so five
    /// frames turn the snake by about 14.32.
    /// </summary>
    private const double TurnPerFrame = 171.88734 * Frame;

    private static (SnakeScript Snake, SteeringHintScript Hint) Level(HeadlessHost host)
    {
        SnakeScript snake = SnakeTestKit.NewSnake(heading: 90, host: host);
        // Set to zero so that the direction changes by steering alone, which the exact comparison
        // of the turn relies on.
        snake.snakingFactor = 0f;
        var controller = snake.GameObject.AddComponent<SnakeControllerScript>();
        var (_, hint) = TutorialOverlay.Build(HudFixture.Canvas().Transform, controller);
        return (snake, hint);
    }

    /// <summary>
    /// Holds the key for the given frames, then runs one more with it up, so a call takes frames +
    /// 1 steps. That last frame lets the hint see that the turn has ended.
    /// </summary>
    private static void Turn(HeadlessHost host, KeyCode key, int frames)
    {
        host.Runtime.Input.SetKey(key, true);
        host.Step(frames);
        host.Runtime.Input.SetKey(key, false);
        host.Step();
    }

    public static TheoryData<bool, string, bool> ShowCases => new()
    {
        // touch, settings already stored, shown
        { false, "", true },
        { false, "ShowTutorial=0", true },
        { true, "", false },                      // a touch player gets the touch tutorial instead
        { false, "SteeringHintSeen=1", false },   // steered in an earlier level
        { false, "ShowTutorial=1", false },       // completed the tutorial once
    };

    [Theory]
    [MemberData(nameof(ShowCases))]
    public void TheKeysHintIsForAKeyboardOrGamepadPlayerWhoNeverSteered(bool touch, string stored, bool shown)
    {
        using var host = new HeadlessHost(Frame);
        host.Runtime.Input.TouchSupported = touch;
        // Splits "name=number" into a setting. A text without "=" gives a single part, does not
        // match the two-part pattern and stores nothing. This has to come before the level is
        // built, as the hint decides from the stored settings.
        if (stored.Split('=') is [string key, string value])
            host.Settings.SetInt(key, int.Parse(value));
        var (_, hint) = Level(host);
        host.Step();

        Assert.Equal(shown, hint.IsShowing);
        // A hint that is not wanted is destroyed within the first frame, not merely hidden.
        Assert.Equal(!shown, hint.GameObject.IsDestroyed);
        // showing it stores nothing: only steering does
        Assert.Equal(stored.StartsWith("SteeringHintSeen", StringComparison.Ordinal), host.Settings.HasKey(SteeringHintScript.SteeringHintSeenKey));
    }

    [Fact]
    public void TheHintFadesAfterTheFirstTurnsWhileTheKeysKeepSteeringAndIsNotShownAgain()
    {
        using var host = new HeadlessHost(Frame);
        var (snake, hint) = Level(host);
        host.Step();
        Text caption = hint.captionText!;
        Assert.Equal(SteeringHintScript.KeyboardCaption, caption.Value);
        // The starting alpha, against which the fade is measured later.
        float captionAlpha = caption.Color.A;

        // the first turn is the one that counts as steered: stored and saved at once; the turn is the player's
        double before = snake.SnakeDirection;
        Turn(host, KeyCode.RightArrow, 5);
        Assert.Equal(before + 5 * TurnPerFrame, snake.SnakeDirection, 4);
        Assert.Equal(1, host.Settings.GetInt(SteeringHintScript.SteeringHintSeenKey));
        Assert.Equal(1, host.Settings.SaveCount);
        Assert.True(hint.IsShowing);

        // the second turn: the hint waits until it is over, then fades out and goes
        host.Runtime.Input.SetKey(KeyCode.LeftArrow, true);
        host.Step(10);
        Assert.True(hint.IsShowing);
        host.Runtime.Input.SetKey(KeyCode.LeftArrow, false);
        // IsShowing turns false when the fade begins, while the object still exists and its
        // caption is still visible.
        host.Step(2);
        Assert.False(hint.IsShowing);
        host.Step(16);
        // Eighteen frames after the release, 0.3 seconds, the caption must be partly faded: at
        // most three quarters of its first alpha, but not yet gone. The wide range avoids tying
        // the test to an exact frame.
        Assert.InRange(caption.Color.A, 0.05f, captionAlpha * 0.75f);
        host.Step(30);
        Assert.True(hint.GameObject.IsDestroyed);
        // Still one save: the second turn stored nothing more.
        Assert.Equal(1, host.Settings.SaveCount);

        // the next level: steered before, so no hint
        var (_, next) = Level(host);
        host.Step();
        Assert.True(next.GameObject.IsDestroyed);
    }

    /// <summary>A pause in the middle of the hint's fade hides the HUD; after the resume the hint fades out and goes.</summary>
    [Fact]
    public void AHintPausedMidFadeFinishesItsFadeAfterTheResume()
    {
        using var host = new HeadlessHost(Frame);
        var (_, hint) = Level(host);
        host.Step();
        Text caption = hint.captionText!;
        float captionAlpha = caption.Color.A;
        // Two separate turns start the fade, and the twelve frames after them bring it to
        // somewhere in the middle.
        Turn(host, KeyCode.RightArrow, 3);
        Turn(host, KeyCode.LeftArrow, 3);
        host.Step(12);
        Assert.False(hint.IsShowing);
        float reached = caption.Color.A;
        Assert.InRange(reached, 0.05f, captionAlpha * 0.9f);

        GameObject hud = hint.Transform.Parent!.GameObject;
        // Pauses as the game would: time stands still and the hint's parent is inactive. Both are
        // undone before the next frame runs.
        Time.TimeScale = 0f;
        hud.SetActive(false);
        host.Step(30);
        Time.TimeScale = 1f;
        hud.SetActive(true);
        host.Step();
        // One frame after the resume the caption must be fainter than before the pause. A fade
        // that stood still or began again from full alpha would fail here.
        Assert.True(caption.Color.A < reached);
        host.Step(40);
        Assert.True(hint.GameObject.IsDestroyed);
    }

    [Fact]
    public void WithAGamepadTheHintNamesThePadsControls()
    {
        using var host = new HeadlessHost(Frame);
        host.Runtime.Input.GamepadPresent = true;
        var (_, hint) = Level(host);
        host.Step();
        Assert.Equal(SteeringHintScript.GamepadCaption, hint.captionText!.Value);
        // Removed while the hint is on screen: the caption must follow the change within a frame,
        // not keep what it chose at the start.
        host.Runtime.Input.GamepadPresent = false;
        host.Step();
        Assert.Equal(SteeringHintScript.KeyboardCaption, hint.captionText.Value);
    }

    public static TheoryData<string> Levels => [TerrariumScene.Name, MazeScene.Name, DesertScene.Name, GardenScene.Name, FrozenScene.Name];

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelCarriesTheTutorialWithAHintOnEachHalf(string level)
    {
        using var host = new HeadlessHost(Frame);
        GameScenes.Register(host.Runtime.SceneManager);
        // Set before the scene loads, because without touch the tutorial removes itself at its
        // start.
        host.Runtime.Input.TouchSupported = true;
        host.Runtime.SceneManager.LoadSceneNow(level);
        host.Step(2);

        TutorialScript tutorial = Assert.Single(EngineObject.FindObjectsOfType<TutorialScript>(true));
        Assert.True(tutorial.IsRunning);
        SnakeControllerScript controller = EngineObject.FindObjectOfType<SnakeControllerScript>()!;
        Assert.Same(controller, tutorial.snakeController);
        // The tutorial holds the controller disabled while it runs.
        Assert.Equal(SnakeControllerMode.Disabled, controller.controllerMode);
        var hints = tutorial.GetComponentsInChildren<SaffronLoop.Game.Common.UITag>(includeInactive: true);
        // Turns each hint's anchor into a side of the screen: 0.25 would give -1 and 0.75 would
        // give 1. An anchor at exactly 0.5 gives 0 and fails, and the left hint has to come first.
        Assert.Equal([-1, 1], hints.Select(h => Math.Sign(h.GameObject.RectTransform!.AnchorMin.X - 0.5f)));
        // on the HUD, so it hides with it when the game pauses
        Game game = EngineObject.FindObjectOfType<Game>()!;
        Assert.Same(game.pointsText!.GetComponentInParent<Canvas>(), tutorial.GetComponentInParent<Canvas>());
        Assert.Empty(host.Log!.Errors);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheScriptedPlayerGetsNoFirstStepsHelp(bool autopilot, bool present)
    {
        using var host = new HeadlessHost(Frame);
        GameScenes.Register(host.Runtime.SceneManager);
        // Must be set before loading, since the scene decides while it is being built whether to
        // add the help.
        host.Runtime.GetSystem<AutopilotSwitch>().Enabled = autopilot;
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        // Checked before any step, while the tutorial has not started and so cannot have removed
        // itself yet.
        Assert.Equal(present, EngineObject.FindObjectsOfType<TutorialScript>(true).Length == 1);
        host.Step(2);
        // no touch here: the tutorial has gone at its start and the keys hint shows to a player
        Assert.Empty(EngineObject.FindObjectsOfType<TutorialScript>(true));
        // A missing hint gives null, which is not equal to true, so for the autopilot this passes
        // without a hint in the scene.
        Assert.Equal(present, EngineObject.FindObjectOfType<SteeringHintScript>()?.IsShowing == true);
        // Without touch a player ends up with the left and right controls, while under the
        // autopilot the controller stays disabled.
        Assert.Equal(autopilot ? SnakeControllerMode.Disabled : SnakeControllerMode.LeftRightBUttons,
            EngineObject.FindObjectOfType<SnakeControllerScript>()!.controllerMode);
    }
}
