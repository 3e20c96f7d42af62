using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;
using SaffronLoop.Game.Tests.Common;
using SaffronLoop.Game.Tests.SnakeObject;

namespace SaffronLoop.Game.Tests.Menu;

/// <summary>The touch tutorial over a level and the television check it asks.</summary>
public class TutorialTests
{
    private const float Frame = 1f / 60f;
    private const double TurnPerFrame = 171.88734 * Frame;

    // the hints' centres on the 1280 × 720 screen, in pixels from the bottom left
    private static readonly Vector2 s_left = new(0.22f * 1280f, 0.36f * 720f);
    private static readonly Vector2 s_right = new(0.78f * 1280f, 0.36f * 720f);

    /// <summary>A crawling snake without weaving, its steering, and the level's overlay on a HUD canvas (not started yet).</summary>
    private sealed class Level
    {
        public Level(HeadlessHost host, bool touch = true, bool hints = true)
        {
            host.Runtime.Input.TouchSupported = touch;
            Snake = SnakeTestKit.NewSnake(heading: 90, host: host);
            Snake.snakingFactor = 0f;
            Controller = Snake.GameObject.AddComponent<SnakeControllerScript>();
            RectTransform canvas = HudFixture.Canvas();
            if (hints)
            {
                (Tutorial, KeysHint) = TutorialOverlay.Build(canvas.Transform, Controller);
            }
            else
            {
                Tutorial = GameObject.CreateUI("Tutorial", canvas.Transform).AddComponent<TutorialScript>();
                Tutorial.snakeController = Controller;
            }
            Hints = Tutorial.GetComponentsInChildren<UITag>(includeInactive: true);
        }

        public SnakeScript Snake { get; }

        public SnakeControllerScript Controller { get; }

        public TutorialScript Tutorial { get; }

        public SteeringHintScript? KeysHint { get; }

        public UITag[] Hints { get; }

        public UITag Left => Hints.Single(h => h.GameObject.Name == "HintLeft");

        public UITag Right => Hints.Single(h => h.GameObject.Name == "HintRight");
    }

    private static float ImageAlpha(UITag hint) => hint.FindGraphicsComponent<Image>()!.Color.A;

    private static float TextAlpha(UITag hint) => hint.FindGraphicsComponent<Text>()!.Color.A;

    public static TheoryData<string, bool, bool, bool, bool> ShowCases => new()
    {
        // stored "ShowTutorial" (empty: missing), touch, television, hints present → runs
        { "", true, false, true, true },
        { "0", true, false, true, true },
        { "1", true, false, true, false },     // completed in an earlier level
        { "2", true, false, true, false },     // only 0 means "still to show"
        { "", false, false, true, false },     // keyboard and mouse: no touch
        { "", true, true, true, false },       // a television
        { "", true, false, false, false },     // an overlay without hints
    };

    [Theory]
    [MemberData(nameof(ShowCases))]
    public void TheTutorialRunsOnlyOnATouchDeviceThatIsNoTelevisionUntilItWasCompleted(string stored, bool touch, bool tv, bool hints, bool runs)
    {
        using var host = new HeadlessHost(Frame);
        if (stored.Length > 0)
            host.Settings.SetInt(TutorialScript.ShowTutorialKey, int.Parse(stored));
        host.Runtime.SetSystem<INativeBridge>(tv
            ? new DesktopNativeBridge([AndroidTvChecker.LeanbackFeature])
            : new DesktopNativeBridge());
        var level = new Level(host, touch, hints);
        host.Step();

        Assert.Equal(runs, level.Tutorial.IsRunning);
        Assert.Equal(runs, level.Tutorial.Enabled);
        Assert.Equal(runs ? SnakeControllerMode.Disabled : SnakeControllerMode.LeftRightBUttons, level.Controller.controllerMode);
        // not shown: removed at once; shown: both hints up and pulsing
        Assert.Equal(!runs, level.Tutorial.GameObject.IsDestroyed);
        if (runs)
        {
            Assert.Equal(2, level.Hints.Length);
            Assert.All(level.Hints, h => Assert.True(h.GameObject.ActiveSelf));
            Assert.All(level.Hints, h => Assert.True(h.GetComponent<PulseAnimationScript>()!.Enabled));
            Assert.All(level.Hints, h => Assert.InRange(h.GetComponent<PulseAnimationScript>()!.Timeout, 29f, 31f));
        }
        // showing or not, the key is only ever written when the tutorial is completed
        Assert.Equal(stored.Length > 0, host.Settings.HasKey(TutorialScript.ShowTutorialKey));
        Assert.Empty(host.Log!.Errors);
    }

    public static TheoryData<string, int> HeldHints => new()
    {
        { "left", -1 },
        { "right", 1 },
        { "left right", 1 },          // both held: the later hint in the overlay's order wins
        { "", 0 },
        { "middle", 0 },              // a touch on neither hint
        { "top-left", 0 },            // on the left half, but far from the hint
        { "key:R", 0 },               // the arrow keys are off while the tutorial runs
        { "left key:R", -1 },
    };

    [Theory]
    [MemberData(nameof(HeldHints))]
    public void WhileTheTutorialRunsTheSnakeTurnsOnlyWhileAHintIsHeld(string held, int direction)
    {
        using var host = new HeadlessHost(Frame);
        var level = new Level(host);
        host.Step();
        Assert.True(level.Tutorial.IsRunning);
        InputState input = host.Runtime.Input;
        int finger = 0;
        foreach (string what in held.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (what == "key:R")
            {
                input.SetKey(KeyCode.RightArrow, true);
                continue;
            }
            Vector2 at = what switch
            {
                "left" => s_left,
                "right" => s_right,
                "middle" => new Vector2(640f, 360f),
                _ => new Vector2(100f, 650f),
            };
            input.BeginTouch(finger++, at);
        }

        // began, then resting: the heading turns in every frame the hint is held
        double before = level.Snake.SnakeDirection;
        host.Step(10);
        Assert.Equal(before + direction * 10 * TurnPerFrame, level.Snake.SnakeDirection, 4);

        // lifting the fingers stops the turn in the frame they end
        for (int f = 0; f < finger; f++)
            input.EndTouch(f);
        double lifted = level.Snake.SnakeDirection;
        host.Step(3);
        Assert.Equal(lifted, level.Snake.SnakeDirection, 4);
    }

    [Fact]
    public void AReleasedHintFadesAndStillSteersUntilEveryHintWasReleased()
    {
        using var host = new HeadlessHost(Frame);
        var level = new Level(host);
        host.Step();
        InputState input = host.Runtime.Input;
        UITag left = level.Left, right = level.Right;
        input.BeginTouch(0, s_left);
        host.Step(2);
        Assert.Equal(1f, ImageAlpha(left));

        input.EndTouch(0);
        host.Step();
        // the fade's first frame shows the start value, then it falls to a quarter over half a second
        Assert.Equal(1f, ImageAlpha(left), 3);
        host.Step(15);
        Assert.InRange(ImageAlpha(left), 0.5f, 0.75f);
        Assert.Equal(ImageAlpha(left), TextAlpha(left), 3);
        host.Step(20);
        Assert.Equal(0.25f, ImageAlpha(left), 3);
        Assert.Equal(0.25f, TextAlpha(left), 3);
        Assert.Equal(1f, ImageAlpha(right));

        // one hint released is not the whole tutorial: it runs on, and the faded hint still turns the snake
        Assert.True(level.Tutorial.IsRunning);
        Assert.False(host.Settings.HasKey(TutorialScript.ShowTutorialKey));
        input.BeginTouch(0, s_left);
        double before = level.Snake.SnakeDirection;
        host.Step(4);
        Assert.Equal(before - 4 * TurnPerFrame, level.Snake.SnakeDirection, 4);

        // a cancelled touch (the system took it) is no release
        input.BeginTouch(1, s_right);
        host.Step();
        input.CancelTouch(1);
        host.Step(2);
        Assert.True(level.Tutorial.IsRunning);
        Assert.Equal(1f, ImageAlpha(right));
        Assert.Equal(0, host.Settings.SaveCount);
    }

    /// <summary>A pause in the middle of a hint's fade hides the HUD; after the resume the fade goes on to its end.</summary>
    [Fact]
    public void AHintPausedMidFadeFinishesItsFadeAfterTheResume()
    {
        using var host = new HeadlessHost(Frame);
        var level = new Level(host);
        host.Step();
        InputState input = host.Runtime.Input;
        input.BeginTouch(0, s_left);
        host.Step(2);
        input.EndTouch(0);
        host.Step(12);
        float reached = ImageAlpha(level.Left);
        Assert.InRange(reached, 0.5f, 0.9f);

        // paused as the game does it: time stopped, the game UI's canvas hidden
        GameObject hud = level.Tutorial.Transform.Parent!.GameObject;
        Time.TimeScale = 0f;
        hud.SetActive(false);
        host.Step(30);
        Time.TimeScale = 1f;
        hud.SetActive(true);
        host.Step(40);
        Assert.Equal(0.25f, ImageAlpha(level.Left), 3);
        Assert.Equal(0.25f, TextAlpha(level.Left), 3);
        Assert.Equal(1f, ImageAlpha(level.Right));
    }

    [Fact]
    public void ReleasingEveryHintCompletesTheTutorialForGoodAndRemovesTheOverlayAfterASecond()
    {
        using var host = new HeadlessHost(Frame);
        var level = new Level(host);
        host.Step();
        InputState input = host.Runtime.Input;
        foreach (Vector2 at in (Vector2[])[s_right, s_left])
        {
            input.BeginTouch(0, at);
            host.Step(3);
            input.EndTouch(0);
            host.Step();
        }

        // stored as done and saved; the steering is the player's again at once
        Assert.Equal(1, host.Settings.GetInt(TutorialScript.ShowTutorialKey));
        Assert.Equal(1, host.Settings.SaveCount);
        Assert.False(level.Tutorial.Enabled);
        Assert.Equal(SnakeControllerMode.LeftRightBUttons, level.Controller.controllerMode);
        input.SetKey(KeyCode.RightArrow, true);
        double before = level.Snake.SnakeDirection;
        host.Step();
        Assert.Equal(before + TurnPerFrame, level.Snake.SnakeDirection, 4);
        input.SetKey(KeyCode.RightArrow, false);

        // the faded hints stay a second, then the overlay goes
        host.Step(50);
        Assert.False(level.Tutorial.GameObject.IsDestroyed);
        host.Step(15);
        Assert.True(level.Tutorial.GameObject.IsDestroyed);

        // the next level does not show it again
        var next = new Level(host);
        host.Step();
        Assert.False(next.Tutorial.IsRunning);
        Assert.Equal(SnakeControllerMode.LeftRightBUttons, next.Controller.controllerMode);
        Assert.Empty(host.Log!.Errors);
    }

    [Fact]
    public void ATutorialWithoutItsControllerIsABrokenScene()
    {
        using var host = new HeadlessHost(Frame);
        new GameObject("Tutorial").AddComponent<TutorialScript>();
        host.Step();
        var e = Assert.IsType<InvalidOperationException>(Assert.Single(host.Log!.Exceptions));
        Assert.Equal("Snake controller was not assigned.", e.Message);
    }

    public static TheoryData<string[], bool> FeatureCases => new()
    {
        { [], false },
        { [DesktopNativeBridge.PcFeature], false },
        { [AndroidTvChecker.LeanbackFeature], true },
        { [AndroidTvChecker.TelevisionFeature], true },      // asked second, when leanback is missing
    };

    [Theory]
    [MemberData(nameof(FeatureCases))]
    public void ATelevisionIsADeviceWithTheLeanbackOrTheTelevisionFeature(string[] features, bool isTv)
    {
        using var host = new HeadlessHost(Frame);
        var bridge = new DesktopNativeBridge(features);
        host.Runtime.SetSystem<INativeBridge>(bridge);
        Assert.Equal(isTv, AndroidTvChecker.IsAndroidOrFireTv());
        // the activity, its context and the package manager are released; the player class is kept
        Assert.Equal(1, bridge.OpenHandles);

        // the answer holds for the run: a later call asks nothing
        host.Runtime.SetSystem<INativeBridge>(new DesktopNativeBridge([AndroidTvChecker.LeanbackFeature]));
        Assert.Equal(isTv, AndroidTvChecker.IsAndroidOrFireTv());
        Assert.Empty(host.Log!.Errors);
    }

    [Fact]
    public void WithoutABridgeOfItsOwnTheDesktopIsNoTelevision()
    {
        using var host = new HeadlessHost(Frame);
        Assert.False(AndroidTvChecker.IsAndroidOrFireTv());
        Assert.IsType<DesktopNativeBridge>(host.Runtime.FindSystem<INativeBridge>());
        Assert.Empty(host.Log!.Errors);
    }

    [Theory]
    [InlineData("PlayerClass")]
    [InlineData("currentActivity")]
    [InlineData("getApplicationContext")]
    [InlineData("getPackageManager")]
    [InlineData("hasSystemFeature")]
    public void AFailingQueryIsLoggedAndTheDeviceTakenForNoTelevisionSoTheTutorialShows(string failAt)
    {
        using var host = new HeadlessHost(Frame);
        var bridge = new FailingBridge(failAt);
        host.Runtime.SetSystem<INativeBridge>(bridge);
        var level = new Level(host);
        host.Step();

        Assert.True(level.Tutorial.IsRunning);
        string error = Assert.Single(host.Log!.Errors);
        Assert.Equal(AndroidTvChecker.FailureMessage + "no " + failAt, error);
        // what was obtained before the failure is released (the player class is kept for the run)
        Assert.Equal(failAt == "PlayerClass" ? 0 : 1, bridge.OpenHandles);
        // the false answer is kept: no second query, no second error
        Assert.False(AndroidTvChecker.IsAndroidOrFireTv());
        Assert.Single(host.Log.Errors);
        Assert.Equal(1, bridge.Queries);
    }

    /// <summary>A bridge whose objects fail at one step of the television query.</summary>
    private sealed class FailingBridge(string failAt) : INativeBridge
    {
        public int OpenHandles { get; private set; }

        public int Queries { get; private set; }

        public INativeObject PlayerClass()
        {
            Queries++;
            return Open("PlayerClass");
        }

        private Handle Open(string step)
        {
            if (step == failAt)
                throw new InvalidOperationException("no " + step);
            OpenHandles++;
            return new Handle(this);
        }

        private sealed class Handle(FailingBridge bridge) : INativeObject
        {
            public INativeObject GetStaticObject(string field) => bridge.Open(field);

            public INativeObject CallObject(string method) => bridge.Open(method);

            public bool CallBool(string method, string argument)
            {
                bridge.Open(method).Dispose();
                return false;
            }

            public void Dispose() => bridge.OpenHandles--;
        }
    }
}
