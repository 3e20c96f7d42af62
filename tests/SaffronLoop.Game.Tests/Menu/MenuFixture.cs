/*
 * Builds a whole game with its menus in one constructor call: the game fixture first, then the
 * screen manager, a camera with frost, and the menu script with its panels wired by hand. Tests
 * then drive it through Press, which sends key strokes, and read the outcome from Top and the
 * exposed objects. The host belongs to the game fixture, so disposing this one ends both.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Effects;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Tests.Common;
using SaffronLoop.Game.Tests.Gameplay;

namespace SaffronLoop.Game.Tests.Menu;

/// <summary>
/// The game fixture with its menus: the screen stack, a camera with frost, and the three panels on a canvas of
/// their own (five end-of-game stars, a score text, a cup template and a balloon template).
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const int Stars = 5;

    public MenuFixture(int frames = 1, float frame = 1f / 60f)
    {
        // Comes first because Host is read from it, and the scene registration and all later
        // objects need that host.
        Game = new GameFixture(pointsInScene: 0, frame: frame, withRewindButton: true);
        // where a quit goes
        Host.Runtime.SceneManager.Register(LevelLoader.MainMenuSceneName, _ => { });
        Screens = new GameObject("screens").AddComponent<MenuScreenManager>();
        var camera = new GameObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        Frost = camera.GameObject.AddComponent<FrostEffect>();
        // Off from the start, so a test that finds it enabled knows that something switched it on
        // later.
        Frost.Enabled = false;

        var canvas = HudFixture.Canvas();
        canvas.GameObject.Name = "menus";
        Menu = Game.Game.GameObject.AddComponent<GameMenuScript>();
        Menu.gameMenuObject = Panel(canvas, "pause");
        Menu.endGameMenuObject = Panel(canvas, "end game");
        Menu.endRoundMenuObject = Panel(canvas, "end round");
        for (int i = 0; i < Stars; i++)
            HudFixture.Element(Menu.endGameMenuObject.Transform, UITagEnum.EndGameStar, "star" + i, height: 20f);
        ScoreText = HudFixture.Element(Menu.endGameMenuObject.Transform, UITagEnum.None, "score");
        Game.Game.endGameScoreText = ScoreText;

        Cup = HudFixture.Element(Menu.endRoundMenuObject.Transform, UITagEnum.CupIcon, "cup", height: 50f);
        Cup.GameObject.RectTransform!.SizeDelta = new Vector2(100f, 50f);
        Cup.GameObject.RectTransform.AnchoredPosition = new Vector2(600f, -300f);
        var baloon = HudFixture.Element(Menu.endRoundMenuObject.Transform, UITagEnum.None, "balloon", active: false);
        Menu.baloonTemplate = baloon.GameObject.AddComponent<BaloonScript>();
        Menu.baloonColors = [new Color(1f, 0f, 0f, 0.3f), new Color(0f, 0f, 1f, 0.3f)];
        Menu.endGameSuccessAudio = AudioClip.Create("success", new float[100], 1, 22050);
        // Runs after the wiring, so these frames already see the panels and templates in place.
        Game.Host.Step(frames);
    }

    public GameFixture Game { get; }

    public MenuScreenManager Screens { get; }

    public GameMenuScript Menu { get; }

    public FrostEffect Frost { get; }

    public UITag ScoreText { get; }

    public UITag Cup { get; }

    public HeadlessHost Host => Game.Host;

    /// <summary>
    /// Read anew on each use. On an empty stack every read makes another EmptyScreen, so compare by
    /// type there, not by reference.
    /// </summary>
    public IActiveScreen Top => Screens.ActiveScreen;

    /// <summary>
    /// Takes two frames, one with the key down and one after its release, so a second call with the
    /// same key counts as a new press.
    /// </summary>
    public void Press(KeyCode key)
    {
        Host.Runtime.Input.PressKey(key);
        Host.Step();
        Host.Runtime.Input.ReleaseKey(key);
        Host.Step();
    }

    private static GameObject Panel(RectTransform canvas, string name)
    {
        var go = GameObject.CreateUI(name, canvas);
        var rt = go.RectTransform!;
        // Anchors from zero to one stretch the panel with its canvas.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        go.SetActive(false);
        return go;
    }

    public void Dispose() => Game.Dispose();
}
