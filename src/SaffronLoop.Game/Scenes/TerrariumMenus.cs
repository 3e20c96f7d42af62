using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Effects;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;

using static SaffronLoop.Game.Scenes.UiParts;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// The level's menus: the scene's screen stack, the <see cref="GameMenuScript"/> beside the game, the frost on
/// the main camera, and a canvas above the HUD with the pause, end-of-round and end-of-game panels. Every panel
/// stretches over the whole canvas (the achievement lines and the balloons are placed in canvas fractions) and
/// dims the level behind it; its buttons call the game directly, its keys come through the screen stack. A pause
/// button joins the HUD, so it hides with it.
/// </summary>
public sealed class TerrariumMenus
{
    private const float EndGameBoxWidth = 400f;

    /// <summary>Stars of the end-of-game menu; achievements beyond them light nothing more.</summary>
    public const int EndGameStars = 5;

    private static readonly Color s_box = new(0.07f, 0.09f, 0.06f, 0.82f);
    private static readonly Color s_dim = new(0.02f, 0.03f, 0.05f, 0.28f);
    private static readonly Color s_title = new(1f, 0.97f, 0.88f, 1f);
    private static readonly Color s_hint = new(0.86f, 0.9f, 0.78f, 0.85f);
    private static readonly Color s_gold = new(1f, 0.8f, 0.24f, 1f);
    private static readonly Color s_button = new(0.96f, 0.62f, 0.16f, 1f);
    private static readonly Color s_buttonText = new(0.12f, 0.07f, 0.02f, 1f);

    private static readonly Color[] s_baloonColors =
    [
        new(0.95f, 0.26f, 0.3f), new(1f, 0.72f, 0.18f), new(0.33f, 0.72f, 0.98f), new(0.55f, 0.86f, 0.36f),
        new(0.86f, 0.42f, 0.95f), new(1f, 0.55f, 0.25f),
    ];

    public GameMenuScript Menu { get; private set; } = null!;

    public MenuScreenManager Screens { get; private set; } = null!;

    /// <summary>The end-of-game menu's box, where the rewind button goes.</summary>
    public RectTransform EndGameBox { get; private set; } = null!;

    /// <summary>The frost the menus lay over the level's picture, off until a menu opens.</summary>
    public static void AddFrost(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.GetComponent<FrostEffect>() is null)
            camera.GameObject.AddComponent<FrostEffect>().Enabled = false;
    }

    /// <summary>Builds the menus of <paramref name="game"/>; the pause button goes on <paramref name="hudCanvas"/>.</summary>
    public static TerrariumMenus Build(Game game, Canvas hudCanvas, AudioController audio)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(hudCanvas);
        ArgumentNullException.ThrowIfNull(audio);
        var menus = new TerrariumMenus
        {
            Screens = new GameObject("MenuScreens").AddComponent<MenuScreenManager>(),
            Menu = game.GameObject.AddComponent<GameMenuScript>(),
        };
        var canvasObject = GameObject.CreateUI("GameMenus");
        var canvas = canvasObject.AddComponent<Canvas>();
        // above the HUD and its subtitles
        canvas.SortingOrder = hudCanvas.SortingOrder + 10;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = TerrariumHud.ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        // as the HUD: the whole layout on screen, so the end-of-game box keeps clear of the middle in a 4:3 window too
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;

        var menu = menus.Menu;
        menu.gameMenuObject = menus.PausePanel(canvasObject.Transform, game, audio);
        menu.endGameMenuObject = menus.EndGamePanel(canvasObject.Transform, game, audio);
        menu.endRoundMenuObject = menus.EndRoundPanel(canvasObject.Transform, game, audio);
        menu.baloonColors = s_baloonColors;
        menu.endGameSuccessAudio = GameSounds.Get(GameSound.LevelUp);
        menu.achievementIcon = HudSprites.Get(HudIcon.Star);
        PauseButton(hudCanvas.Transform, game, audio);
        if (Runtime.Current.GetSystem<DebugKeysSwitch>().Enabled)
            game.GameObject.AddComponent<DebugKeys>();
        return menus;
    }

    private GameObject PausePanel(Transform root, Game game, AudioController audio)
    {
        var panel = Screen("PauseMenu", root);
        var box = Box(panel, new Vector2(380f, 250f));
        Label("Title", box, new Vector2(0f, -22f), new Vector2(380f, 52f), "paused", 42, s_title, TextAnchor.MiddleCenter);
        ButtonAt(box, new Vector2(0f, -100f), "play on", audio, game.ResumeGame);
        ButtonAt(box, new Vector2(-92f, -160f), "restart", audio, game.RestartGame, 170f);
        ButtonAt(box, new Vector2(92f, -160f), "quit", audio, game.QuitGame, 170f);
        Label("Keys", box, new Vector2(0f, -212f), new Vector2(380f, 24f), "Return or Escape: play on", 16, s_hint, TextAnchor.MiddleCenter);
        return panel.GameObject;
    }

    private GameObject EndGamePanel(Transform root, Game game, AudioController audio)
    {
        var panel = Screen("EndGameMenu", root);
        // on the right: the head (in the middle of the picture) stays in sight beside it, and the achievement
        // lines rising from the bottom-left pass by under nothing
        var box = Box(panel, new Vector2(EndGameBoxWidth, 330f));
        box.AnchorMin = box.AnchorMax = box.Pivot = new Vector2(1f, 0.5f);
        box.AnchoredPosition = new Vector2(-16f, 10f);
        EndGameBox = box;
        // the death shows for a moment before the box (and its rewind button) comes up over it
        box.GameObject.AddComponent<SlideInScript>();
        Label("Title", box, new Vector2(0f, -18f), new Vector2(EndGameBoxWidth, 50f), "game over", 40, s_title, TextAnchor.MiddleCenter);

        var star = HudSprites.Get(HudIcon.Star);
        var empty = HudSprites.Get(HudIcon.StarEmpty);
        const float spacing = 50f;
        for (int i = 0; i < EndGameStars; i++)
        {
            var position = new Vector2((i - (EndGameStars - 1) / 2f) * spacing, -100f);
            var slot = Element("StarSlot", box, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), position, new Vector2(42f, 42f));
            var slotImage = slot.GameObject.AddComponent<Image>();
            slotImage.Sprite = empty;
            slotImage.RaycastTarget = false;
            // a lit star comes over its empty slot; an unlit one stays out of sight
            var rt = Element("Star", box, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), position, new Vector2(42f, 42f));
            var image = rt.GameObject.AddComponent<Image>();
            image.Sprite = star;
            image.Color = new Color(1f, 1f, 1f, 0f);
            image.RaycastTarget = false;
            rt.GameObject.AddComponent<UITag>().tagType = UITagEnum.EndGameStar;
            // its hop waits switched off, so an unlit star stays as it is and lighting one makes nothing
            rt.GameObject.AddComponent<StarAnimationScript>().Enabled = false;
        }

        Label("ScoreCaption", box, new Vector2(0f, -132f), new Vector2(EndGameBoxWidth, 20f), "SCORE (POINTS × STARS)", 13, s_hint, TextAnchor.MiddleCenter, FontStyle.Bold);
        var score = Label("Score", box, new Vector2(0f, -152f), new Vector2(EndGameBoxWidth, 56f), GameMenuScript.ScoreString(0), 46, s_gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        game.endGameScoreText = score.GameObject.AddComponent<UITag>();

        ButtonAt(box, new Vector2(-94f, -236f), "play again", audio, game.RestartGame, 176f);
        ButtonAt(box, new Vector2(94f, -236f), "quit", audio, game.QuitGame, 176f);
        Label("Keys", box, new Vector2(0f, -292f), new Vector2(EndGameBoxWidth, 24f), "Return: play again    Escape: quit", 16, s_hint, TextAnchor.MiddleCenter);
        return panel.GameObject;
    }

    private GameObject EndRoundPanel(Transform root, Game game, AudioController audio)
    {
        var panel = Screen("EndRoundMenu", root);

        // the balloons rise behind the box, over the whole canvas
        var sky = Element("Balloons", panel, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        sky.AnchorMax = Vector2.One;
        var baloon = Element("Balloon", sky, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 44f));
        var baloonImage = baloon.GameObject.AddComponent<Image>();
        baloonImage.Sprite = MenuArt.Current.Baloon;
        baloonImage.RaycastTarget = false;
        baloon.GameObject.AddComponent<UITag>();
        Menu.baloonTemplate = baloon.GameObject.AddComponent<BaloonScript>();
        baloon.GameObject.SetActive(false);

        var box = Box(panel, new Vector2(460f, 260f));
        Label("Title", box, new Vector2(0f, -18f), new Vector2(460f, 50f), "round complete!", 40, s_title, TextAnchor.MiddleCenter);
        var cup = Element("Cup", box, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -112f), new Vector2(72f, 72f));
        var cupImage = cup.GameObject.AddComponent<Image>();
        cupImage.Sprite = HudSprites.Get(HudIcon.Cup);
        cupImage.RaycastTarget = false;
        cup.GameObject.AddComponent<UITag>().tagType = UITagEnum.CupIcon;
        cup.GameObject.AddComponent<PulseAnimationScript>().Scale = 0.04f;
        ButtonAt(box, new Vector2(0f, -178f), "next round", audio, game.NextRound, 220f);
        Label("Keys", box, new Vector2(0f, -226f), new Vector2(460f, 24f), "Return: next round", 16, s_hint, TextAnchor.MiddleCenter);
        return panel.GameObject;
    }

    /// <summary>Pauses the game from the HUD, under the mute button.</summary>
    private static void PauseButton(Transform hud, Game game, AudioController audio)
    {
        var rt = Element("Pause", hud, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-12f, -62f), new Vector2(44f, 44f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = MenuArt.Current.Pause;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(() =>
        {
            audio.PlayClick();
            game.PauseGame();
        });
    }

    /// <summary>A full-canvas panel that dims the level and catches the pointer; hidden until its menu opens.</summary>
    private static RectTransform Screen(string name, Transform root)
    {
        var rt = Element(name, root, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.AnchorMax = Vector2.One;
        rt.GameObject.AddComponent<Image>().Color = s_dim;
        rt.GameObject.SetActive(false);
        return rt;
    }

    private static RectTransform Box(RectTransform panel, Vector2 size)
    {
        var box = Element("Box", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), size);
        var image = box.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(HudIcon.Panel);
        image.Type = ImageType.Sliced;
        image.Color = s_box;
        return box;
    }

    /// <summary>A button whose top centre is at <paramref name="topCentre"/> from the box's top centre.</summary>
    private static void ButtonAt(RectTransform box, Vector2 topCentre, string caption, AudioController audio, Action action, float width = 260f)
    {
        var rt = Element(caption, box, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), topCentre, new Vector2(width, 46f));
        UiParts.PanelButton(rt, s_button, audio, action);
        Label("Label", rt, Vector2.Zero, new Vector2(width, 46f), caption, 24, s_buttonText, TextAnchor.MiddleCenter, FontStyle.Bold);
    }


    /// <summary>A text whose top centre is at <paramref name="topCentre"/> from its parent's top centre.</summary>
    private static Text Label(string name, Transform parent, Vector2 topCentre, Vector2 size, string value, int fontSize, Color color, TextAnchor alignment, FontStyle style = FontStyle.Bold)
    {
        var text = Element(name, parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), topCentre, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The menus' own sprites (a balloon, the pause sign), painted once per run.</summary>
    private sealed class MenuArt : RuntimeSystem
    {
        private Sprite? _baloon;
        private Sprite? _pause;

        public static MenuArt Current => Runtime.Current.GetSystem<MenuArt>();

        public Sprite Baloon => Live(_baloon) ?? (_baloon = Make("menu-balloon", 48, 64, PaintBaloon));

        public Sprite Pause => Live(_pause) ?? (_pause = Make("menu-pause", 64, 64, PaintPause));

        private static Sprite? Live(Sprite? s) => s is not null && !s.IsDestroyed && !s.Texture.IsDestroyed ? s : null;

        private static Sprite Make(string name, int w, int h, Action<IconPainter> paint)
        {
            var p = new IconPainter(w, h);
            paint(p);
            var texture = new Texture2D(w, h) { Name = name, WrapMode = TextureWrapMode.Clamp };
            texture.SetPixels32(p.ToRgba());
            texture.Apply();
            var sprite = Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
            sprite.Name = name;
            return sprite;
        }

        // white, so each balloon takes its colour from its image; a paler spot for the shine
        private static void PaintBaloon(IconPainter p)
        {
            p.Fill(IconPainter.Polyline(0.012f, new Vector2(0.5f, 0.8f), new Vector2(0.47f, 0.88f), new Vector2(0.53f, 0.95f), new Vector2(0.5f, 1f)), new Color(0.9f, 0.9f, 0.9f, 0.9f));
            p.Fill(IconPainter.Polygon(new Vector2(0.44f, 0.82f), new Vector2(0.56f, 0.82f), new Vector2(0.5f, 0.74f)), Color.White);
            p.Fill(pt => (new Vector2((pt.X - 0.5f) / 0.44f, (pt.Y - 0.4f) / 0.38f).Length() - 1f) * 0.38f, Color.White);
            p.Fill(pt => (new Vector2((pt.X - 0.35f) / 0.07f, (pt.Y - 0.26f) / 0.1f).Length() - 1f) * 0.07f, new Color(1f, 1f, 1f, 0.55f));
        }

        private static void PaintPause(IconPainter p)
        {
            p.Fill(IconPainter.Circle(new Vector2(0.5f), 0.46f), new Color(0.07f, 0.09f, 0.06f, 0.62f));
            p.Fill(IconPainter.RoundedBox(new Vector2(0.39f, 0.5f), new Vector2(0.06f, 0.2f), 0.03f), Color.White);
            p.Fill(IconPainter.RoundedBox(new Vector2(0.61f, 0.5f), new Vector2(0.06f, 0.2f), 0.03f), Color.White);
        }
    }
}

/// <summary>Whether the level's debug keys (the --debug-keys option) are on in this run.</summary>
public sealed class DebugKeysSwitch : RuntimeSystem
{
    public bool Enabled { get; set; }
}

/// <summary>
/// Keys for trying the rounds out without playing up to them: F5 completes the round's current checkpoint, F6
/// lets the risen gate take the snake in wherever its head is.
/// </summary>
// with the menus' keys, after the snake and the game: where a replay issues the commands it gave
[ExecutionOrder(200)]
public sealed class DebugKeys : Behaviour
{
    protected override void Update()
    {
        var game = GetComponent<Game>();
        if (game is null)
            return;
        if (Input.GetKeyDown(KeyCode.F5))
            game.CompleteCheckpoint();
        if (Input.GetKeyDown(KeyCode.F6) && game.Snake is { IsDead: false } snake
            && FindObjectOfType<Portal>() is { IsShown: true } portal)
        {
            Replays.ReplaySystem.NoteCommand(Replays.ReplayCommandKind.EnterPortal);
            portal.OnEnterPortal(snake);
        }
    }
}
