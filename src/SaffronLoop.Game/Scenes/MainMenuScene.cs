/*
 * Builds the main menu scene in code: a camera, sound objects, and one canvas holding bars, level
 * strip, selected level's row and panels. Build makes the MainMenuScript first, then runs the
 * section builders, which create their controls, wire buttons to the script's methods and hand it
 * the texts, sliders and objects it has to change later. Stretch and Label, with Element from
 * UiParts, place the rectangles; ButtonAt, Switch, Slider, Panel and Box combine them into
 * controls. Text values set here are starting values, and the panels start hidden. Closing a panel
 * goes through the static MenuScreenManager.CloseActive instead of the script.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Social;

using static SaffronLoop.Game.Scenes.UiParts;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// "_MainMenu": the level strip in the middle, the selected level's record, achievements and buttons under it,
/// the coins and the player's name at the top, the sound switches, options and exit at the bottom, and the exit,
/// options and achievements panels over everything. Every button calls <see cref="MainMenuScript"/>; the keys
/// come through the scene's screen stack.
/// </summary>
public static class MainMenuScene
{
    public const string Name = LevelLoader.MainMenuSceneName;

    /// <summary>
    /// The levels in the strip, in menu order: scene, price in coins and the points kept in the level at once. A
    /// level whose scene is not in the build is left out of the strip until it is registered. The prices were
    /// measured (docs/balance.md, bench suite balance): a good ten-minute game pays about 350 to 800 coins, and each
    /// level costs three to five good games of the best-paying level before it. A dearer level holds more points,
    /// spread over a bigger field (the Maze's walls and the planet's far side keep some out of reach).
    /// </summary>
    public static readonly (string Scene, int Price, int PointsInScene)[] LevelTable =
    [
        ("Terrarium", 0, 3),
        ("Maze", 1500, 4),
        ("Desert", 2000, 4),
        ("Garden", 2500, 5),
        ("Frozen", 3500, 6),
        (Level.SceneCoilrush, 0, 3),
    ];

    /// <summary>
    /// The layout size that positions and sizes in this class are chosen for. The level strip's
    /// view, for example, is 1220 wide and centred, which leaves (1280 - 1220) / 2 = 30 units at
    /// each side.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>
    /// Serves both as the camera's clear colour and as the full-canvas background image, so the two
    /// can't differ at an edge.
    /// </summary>
    private static readonly Color s_background = new(0.1f, 0.14f, 0.1f, 1f);
    private static readonly Color s_box = new(0.07f, 0.09f, 0.06f, 0.9f);
    /// <summary>
    /// Partly transparent on purpose: the menu stays visible, darkened, behind an open panel.
    /// </summary>
    private static readonly Color s_dim = new(0.02f, 0.03f, 0.05f, 0.6f);
    private static readonly Color s_title = new(1f, 0.97f, 0.88f, 1f);
    private static readonly Color s_hint = new(0.86f, 0.9f, 0.78f, 0.85f);
    private static readonly Color s_gold = new(1f, 0.8f, 0.24f, 1f);
    private static readonly Color s_button = new(0.96f, 0.62f, 0.16f, 1f);
    private static readonly Color s_quiet = new(0.32f, 0.38f, 0.3f, 1f);
    /// <summary>
    /// Dark text for the orange and gold buttons, and ButtonAt's default. Buttons filled with the
    /// dark s_quiet pass a light text colour instead, or their captions would be hard to read.
    /// </summary>
    private static readonly Color s_buttonText = new(0.12f, 0.07f, 0.02f, 1f);

    /// <summary>
    /// Order matters here: the script and the audio controller must exist before the section
    /// builders run, because these store references in the script and capture both in button
    /// handlers.
    /// </summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        // Render settings are static, so without a reset the fog and ambient light chosen by a
        // level could still apply here.
        RenderSettings.Reset();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = s_background;
        // The screen stack that the panels' "stay", "done" and close buttons act on through
        // CloseActive.
        new GameObject("MenuScreens").AddComponent<MenuScreenManager>();
        // score posts of a game just left finish on it
        SocialBackgroundBehavior.Place();

        var go = new GameObject("MainMenu");
        // Returns the controller whose click sound the section builders attach to their buttons.
        var audio = SceneSound.AddSoundAndMusic(go);

        var menu = go.AddComponent<MainMenuScript>();
        // Must be given in the table's order, which is the order the menu is meant to show.
        menu.Levels = Levels(Runtime.Current.SceneManager);
        menu.unlockAudio = GameSounds.Get(GameSound.LevelUp);
        // the levels' pictures rendered from their scenes (drawn ones until then, and headless)
        go.AddComponent<LevelPreviewLoader>().menu = menu;

        var canvasObject = GameObject.CreateUI("MainMenuCanvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        // At 1920 by 1080 both the width and the height are 1.5 times the reference, so the equal
        // weight below makes no difference. It counts only when the window's shape is not 16:9.
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        var root = canvasObject.Transform;
        var background = Stretch("Background", root);
        background.GameObject.AddComponent<Image>().Color = s_background;

        TopBar(root, menu);
        Strip(root, menu);
        Selection(root, menu, audio);
        BottomBar(root, menu, audio);
        // The three panels come after the bars and the strip so that they are later children of
        // the canvas and lie over them. Each is returned inactive, and the script keeps the object
        // in order to show it.
        menu.exitMenuObject = ExitPanel(root, menu, audio);
        menu.optionsMenuObject = OptionsPanel(root, menu, audio);
        menu.achievementsMenuObject = AchievementsPanel(root, audio);
        ScoreMenuBuilder.Build(root);
    }

    /// <summary>The menu's level records: the table's scenes, prices and points in scene, each with its picture.</summary>
    public static Level[] Levels(SceneManager scenes)
    {
        // Makes one record per table row and drops none, so index i here is always row i of
        // LevelTable. A scene that is not in the build still gets its record and price; its
        // absence only reaches the picture lookup, through the flag.
        ArgumentNullException.ThrowIfNull(scenes);
        var levels = new Level[LevelTable.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            var (name, price, points) = LevelTable[i];
            // The coilrush entry counts as built without asking the scene manager; the other names
            // must be registered there. With "Maze" unregistered, its record still has price 1500
            // and 4 points, but its picture is requested with false.
            bool built = name == Level.SceneCoilrush || scenes.IsSceneInBuild(name);
            levels[i] = new Level { Scene = name, Price = price, PointsInScene = points, PreviewImage = LevelPreviews.Get(name, built) };
        }
        return levels;
    }

    private static void TopBar(Transform root, MainMenuScript menu)
    {
        Label("Title", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36f, -22f), new Vector2(600f, 64f), "saffron loop", 52, s_gold, TextAnchor.MiddleLeft);
        Label("Subtitle", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -84f), new Vector2(600f, 28f), "choose a level", 20, s_hint, TextAnchor.MiddleLeft);

        // Right-aligned with its right edge 70 units from the canvas edge, so a longer amount
        // grows to the left. The coin sign is 40 wide and ends 30 from the edge, which fills
        // exactly the space from 70 to 30.
        var coins = Label("Coins", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-70f, -24f), new Vector2(260f, 52f), "0", 44, s_gold, TextAnchor.MiddleRight);
        menu.coinsText = coins;
        Label("CoinSign", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -24f), new Vector2(40f, 52f), Utils.CurrencyString, 44, s_gold, TextAnchor.MiddleCenter);

        var name = Element("UserName", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -82f), new Vector2(360f, 34f));
        // The image is invisible but gives the button an area to hit. The name's own text ignores
        // the pointer, as Label sets it, so without the image there would be nothing to click.
        name.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        var nameButton = name.GameObject.AddComponent<Button>();
        // The same action as the "options" button in the bottom bar, since the name is edited in
        // the options panel.
        nameButton.OnClick.AddListener(menu.ShowMenu);
        menu.userNameText = Label("Text", name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 34f), string.Empty, 22, s_title, TextAnchor.MiddleRight);
    }

    private static void Strip(Transform root, MainMenuScript menu)
    {
        var viewport = Element("LevelStripView", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(1220f, 240f));
        // Starts with no width at the left edge of its view; the width for the actual cards is not
        // known while the template is built.
        var strip = Element("LevelStrip", viewport, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 240f));
        viewport.GameObject.AddComponent<LevelStripScroller>().menu = menu;

        var template = Element("LevelButton", strip, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(230f, 210f));
        var image = template.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(HudIcon.Panel);
        image.Type = ImageType.Sliced;
        // the press and hover tints go to a clear frame: the card's own image shows the focus colours
        var frame = Element("Frame", template, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230f, 210f)).GameObject.AddComponent<Image>();
        // The frame covers the whole card, so it must not catch the pointer: hits have to reach
        // the card's own image below it.
        frame.Color = new Color(1f, 1f, 1f, 0f);
        frame.RaycastTarget = false;
        var button = template.GameObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        // The selected colour repeats the orange of s_button by value, so a change to one has to
        // be made in the other too.
        button.Colors = new ColorBlock
        {
            NormalColor = new Color(0.2f, 0.24f, 0.19f, 0.95f),
            HighlightedColor = Color.White,
            PressedColor = new Color(0.8f, 0.8f, 0.8f),
            SelectedColor = new Color(0.96f, 0.62f, 0.16f, 1f),
            DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f),
        };
        var levelButton = template.GameObject.AddComponent<LevelButton>();
        levelButton.MainMenu = menu;
        template.GameObject.AddComponent<PulseAnimationScript>().Scale = 0.03f;

        // The picture takes 10 to 140 units from the top of the 210 high card. The title below is
        // 58 high and ends 8 above the bottom, so it starts at 210 - 8 - 58 = 144, which leaves a
        // gap of 4.
        var preview = Element("Preview", template, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(208f, 130f));
        var previewImage = preview.GameObject.AddComponent<Image>();
        previewImage.RaycastTarget = false;
        levelButton.TitleImage = previewImage;
        levelButton.TitleText = Label("Title", template, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(220f, 58f), string.Empty, 22, s_title, TextAnchor.MiddleCenter);

        // A child of the picture and not of the card, so the veil and lock cover the picture while
        // the level's title stays readable.
        var overlay = Element("LockOverlay", preview, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(208f, 130f));
        var veil = overlay.GameObject.AddComponent<Image>();
        veil.Color = new Color(0.05f, 0.05f, 0.08f, 0.62f);
        veil.RaycastTarget = false;
        overlay.GameObject.AddComponent<UITag>().tagType = UITagEnum.LockedOverlay;
        var lockIcon = Element("Lock", overlay, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f)).GameObject.AddComponent<Image>();
        lockIcon.Sprite = HudSprites.Get(HudIcon.Lock);
        lockIcon.RaycastTarget = false;
        // Hidden in the template, so a card counts as unlocked until its overlay is switched on.
        overlay.GameObject.SetActive(false);

        // The template is a child of the strip itself and would show up as an empty card if it
        // stayed active.
        template.GameObject.SetActive(false);
        menu.LevelButtonTemplate = levelButton;
    }

    private static void Selection(Transform root, MainMenuScript menu, AudioController audio)
    {
        // The pivot is at the right edge here and at the left edge for the achievement text, so
        // the two run outwards from the middle: -380 to -20 and 20 to 380, with 40 units between
        // them.
        var record = Label("PersonalRecord", root, new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20f, -100f), new Vector2(360f, 60f), string.Empty, 22, s_gold, TextAnchor.MiddleRight);
        record.GameObject.AddComponent<UITag>().tagType = UITagEnum.PersonalRecord;

        var info = Element("AchievementInfo", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, -100f), new Vector2(360f, 60f));
        info.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        info.GameObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            audio.PlayClick();
            menu.ShowAchievements();
        });
        var infoText = Label("Text", info, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 60f), string.Empty, 22, s_title, TextAnchor.MiddleLeft);
        info.GameObject.AddComponent<UITag>().tagType = UITagEnum.AchievementInfo;
        // beside the record when the level has one, centred under the strip when it has none
        var layout = info.GameObject.AddComponent<PairedLabelLayout>();
        layout.partner = record.GameObject;
        layout.text = infoText;
        // Both positions are read from the label's own placement, so moving the row means changing
        // one number. Here they become (20, -100) beside the record and (0, -100) alone.
        layout.pairedPosition = info.AnchoredPosition;
        layout.alonePosition = new Vector2(0f, info.AnchoredPosition.Y);

        // Play and unlock have the same place and size, so only one of them may be active at a
        // time. They span -210 to 30, and the leaderboard button starts at 50.
        var play = ButtonAt(root, new Vector2(0.5f, 0.5f), new Vector2(-90f, -170f), new Vector2(240f, 64f), "play", 34, s_button, audio, menu.StartLevel);
        play.GameObject.AddComponent<PulseAnimationScript>().Scale = 0.04f;
        menu.playButton = play.GameObject;

        var unlock = ButtonAt(root, new Vector2(0.5f, 0.5f), new Vector2(-90f, -170f), new Vector2(240f, 64f), "unlock", 26, s_gold, audio, menu.UnlockLevel);
        // The price goes in the lower half of the button, so the caption moves to the top. The
        // lookup relies on ButtonAt naming its text "Label"; under another name this would fail
        // with a null reference.
        unlock.Find("Label")!.GetComponent<Text>()!.Alignment = TextAnchor.UpperCenter;
        menu.unlockAmountText = Label("Amount", unlock, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-10f, 4f), new Vector2(200f, 28f), string.Empty, 22, s_buttonText, TextAnchor.MiddleCenter);
        Label("CoinSign", unlock, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(70f, 4f), new Vector2(30f, 28f), Utils.CurrencyString, 22, s_buttonText, TextAnchor.MiddleCenter);
        unlock.GameObject.AddComponent<PulseAnimationScript>().Scale = 0.04f;
        unlock.GameObject.SetActive(false);
        menu.unlockButton = unlock.GameObject;

        menu.leaderboardButton = ButtonAt(root, new Vector2(0.5f, 0.5f), new Vector2(150f, -170f), new Vector2(200f, 64f), "leaderboard", 24, s_quiet, audio, menu.Score, s_title).GameObject;
    }

    private static void BottomBar(Transform root, MainMenuScript menu, AudioController audio)
    {
        // Switch positions are bottom-left corners: the first switch spans 30 to 190 and the
        // second starts at 210.
        Switch(root, new Vector2(30f, 24f), "sound", UITagEnum.MuteUnmuteButton, audio, menu.Mute_Unmute);
        Switch(root, new Vector2(210f, 24f), "music", UITagEnum.MuteUnmuteMusicButton, audio, menu.Music_Mute_Unmute);
        // ButtonAt positions are centres, unlike those of the switches: 150 wide at -290 spans
        // -365 to -215, and "exit" spans -185 to -35.
        ButtonAt(root, new Vector2(1f, 0f), new Vector2(-290f, 52f), new Vector2(150f, 46f), "options", 22, s_quiet, audio, menu.ShowMenu, s_title);
        ButtonAt(root, new Vector2(1f, 0f), new Vector2(-110f, 52f), new Vector2(150f, 46f), "exit", 22, s_quiet, audio, menu.ShowExitMenu, s_title);
        Label("Keys", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(900f, 26f),
            "\u2190 \u2192 choose    Return: play or unlock    Escape: exit", 18, s_hint, TextAnchor.MiddleCenter);
    }

    /// <summary>A switch at the bottom left: its caption and its on/off text, which carries <paramref name="tag"/>.</summary>
    private static void Switch(Transform root, Vector2 position, string caption, UITagEnum tag, AudioController audio, Action toggle)
    {
        var rt = Element(caption, root, Vector2.Zero, Vector2.Zero, position, new Vector2(160f, 46f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(HudIcon.Panel);
        image.Type = ImageType.Sliced;
        image.Color = s_quiet;
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            audio.PlayClick();
            toggle();
        });
        Label("Caption", rt, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(90f, 40f), caption, 22, s_title, TextAnchor.MiddleLeft);
        // The click handler above doesn't write this text. It only runs the toggle, and the tag
        // tells which switch's state the text stands for.
        var value = Label("Value", rt, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(50f, 40f), "on", 22, s_gold, TextAnchor.MiddleRight);
        value.GameObject.AddComponent<UITag>().tagType = tag;
    }

    private static GameObject ExitPanel(Transform root, MainMenuScript menu, AudioController audio)
    {
        var panel = Panel("ExitMenu", root);
        var box = Box(panel, new Vector2(440f, 220f));
        Label("Title", box, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(440f, 50f), "leave the game?", 38, s_title, TextAnchor.MiddleCenter);
        ButtonAt(box, new Vector2(0.5f, 1f), new Vector2(-100f, -120f), new Vector2(180f, 50f), "stay", 24, s_quiet, audio, () => MenuScreenManager.CloseActive(), s_title);
        ButtonAt(box, new Vector2(0.5f, 1f), new Vector2(100f, -120f), new Vector2(180f, 50f), "leave", 24, s_button, audio, menu.Exit);
        Label("Keys", box, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -176f), new Vector2(440f, 24f), "Return: leave    Escape: stay", 16, s_hint, TextAnchor.MiddleCenter);
        return panel.GameObject;
    }

    private static GameObject OptionsPanel(Transform root, MainMenuScript menu, AudioController audio)
    {
        var panel = Panel("OptionsMenu", root);
        // Rows in this box are placed by their middle, measured down from the top, and follow each
        // other 60 units apart from the volume row on. Captions start at 40 and controls at 240.
        var box = Box(panel, new Vector2(620f, 570f));
        Label("Title", box, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(620f, 50f), "options", 38, s_title, TextAnchor.MiddleCenter);

        Label("NameCaption", box, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(40f, -104f), new Vector2(200f, 40f), "your name", 22, s_hint, TextAnchor.MiddleLeft);
        var field = Element("UserNameInput", box, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(240f, -104f), new Vector2(340f, 44f));
        var fieldImage = field.GameObject.AddComponent<Image>();
        fieldImage.Sprite = HudSprites.Get(HudIcon.Panel);
        fieldImage.Type = ImageType.Sliced;
        fieldImage.Color = new Color(0.95f, 0.93f, 0.86f, 1f);
        var input = field.GameObject.AddComponent<InputField>();
        input.TargetGraphic = fieldImage;
        // the leaderboard takes 1 to 32 characters
        input.CharacterLimit = 32;
        // The input field draws what is typed through this text. It starts 14 units inside the 340
        // wide field and is 316 wide, which leaves 10 at the right.
        input.TextComponent = Label("Text", field, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(316f, 40f), string.Empty, 22, s_buttonText, TextAnchor.MiddleLeft);
        menu.userNameInput = input;

        menu.masterVolumeSlider = Slider(box, -170f, "volume");
        menu.musicVolumeSlider = Slider(box, -230f, "music");
        menu.effectsVolumeSlider = Slider(box, -290f, "effects");

        Label("FullScreenCaption", box, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(40f, -350f), new Vector2(200f, 40f), "full screen", 22, s_hint, TextAnchor.MiddleLeft);
        // The real handler needs the button's text, which exists only after ButtonAt returns. So
        // the button is made with an empty action and the handler is added below as a further
        // listener.
        var full = ButtonAt(box, new Vector2(0f, 1f), new Vector2(300f, -350f), new Vector2(120f, 44f), "off", 22, s_quiet, audio, () => { }, s_gold);
        var fullText = full.Find("Label")!.GetComponent<Text>()!;
        full.GameObject.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            menu.ToggleFullScreen();
            // Reads the state back after the toggle instead of flipping the text, so the caption
            // follows what the screen reports.
            fullText.Value = Engine.Screen.FullScreen ? "on" : "off";
        });
        menu.fullScreenText = fullText;

        // the pale snake of the level's best run, and the HUD's points ahead of it
        Label("GhostCaption", box, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(40f, -410f), new Vector2(240f, 40f), "ghost of best run", 22, s_hint, TextAnchor.MiddleLeft);
        // No extra listener is needed here: the script gets the text through ghostText and can
        // update it itself.
        var ghost = ButtonAt(box, new Vector2(0f, 1f), new Vector2(300f, -410f), new Vector2(120f, 44f), "on", 22, s_quiet, audio, menu.ToggleGhost, s_gold);
        menu.ghostText = ghost.Find("Label")!.GetComponent<Text>()!;

        ButtonAt(box, new Vector2(0.5f, 0f), new Vector2(0f, 66f), new Vector2(200f, 48f), "done", 24, s_button, audio, () => MenuScreenManager.CloseActive());
        Label("Keys", box, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(600f, 24f), "click the name to edit it    Return or Escape: done", 16, s_hint, TextAnchor.MiddleCenter);
        return panel.GameObject;
    }

    private static VolumeSlider Slider(RectTransform box, float y, string caption)
    {
        Label(caption + "Caption", box, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(40f, y), new Vector2(200f, 40f), caption, 22, s_hint, TextAnchor.MiddleLeft);
        var bar = Element(caption + "Slider", box, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(240f, y), new Vector2(260f, 22f));
        var barImage = bar.GameObject.AddComponent<Image>();
        barImage.Sprite = HudSprites.Get(HudIcon.Panel);
        barImage.Type = ImageType.Sliced;
        barImage.Color = new Color(0.25f, 0.28f, 0.24f, 1f);
        // Anchored and pivoted at the left, so a change of width moves only its right end. It
        // starts at the bar's full 260, which matches the "100 %" beside it.
        var fill = Element("Fill", bar, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(260f, 22f));
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Sprite = HudSprites.Get(HudIcon.Panel);
        fillImage.Type = ImageType.Sliced;
        fillImage.Color = s_button;
        // The fill lies over the bar, and the slider component sits on the bar, so the pointer has
        // to pass through.
        fillImage.RaycastTarget = false;
        var slider = bar.GameObject.AddComponent<VolumeSlider>();
        slider.Fill = fill;
        // The bar ends at 240 + 260 = 500, so the value starts 12 units after it.
        slider.ValueText = Label("Value", box, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(512f, y), new Vector2(80f, 40f), "100 %", 20, s_title, TextAnchor.MiddleLeft);
        return slider;
    }

    /// <summary>The achievements panel with its tile template; its close button clicks and closes the screen.</summary>
    private static GameObject AchievementsPanel(Transform root, AudioController audio) => AchievementTiles.Build(root, () =>
    {
        audio.PlayClick();
        MenuScreenManager.CloseActive();
    });

    /// <summary>A full-canvas panel that dims what is behind and catches the pointer; hidden until its screen opens.</summary>
    private static RectTransform Panel(string name, Transform root)
    {
        var rt = Stretch(name, root);
        rt.GameObject.AddComponent<Image>().Color = s_dim;
        // Callers add the panel's contents after this; as children of an inactive object they stay
        // hidden with it and appear together when it is activated.
        rt.GameObject.SetActive(false);
        return rt;
    }

    private static RectTransform Box(RectTransform panel, Vector2 size)
    {
        var box = Element("Box", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = box.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(HudIcon.Panel);
        image.Type = ImageType.Sliced;
        image.Color = s_box;
        return box;
    }

    /// <summary>A button centred at <paramref name="position"/> from <paramref name="anchor"/> of its parent, with a "Label" text.</summary>
    private static RectTransform ButtonAt(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, int fontSize, Color color, AudioController audio, Action action, Color? textColor = null)
    {
        // The object is named after its caption and its pivot is fixed at the centre. A button 180
        // wide at x = 100 therefore spans 10 to 190 from the anchor.
        var rt = Element(caption, parent, anchor, new Vector2(0.5f, 0.5f), position, size);
        UiParts.PanelButton(rt, color, audio, action);
        // The text is as large as the button, so its alignment works against the whole button.
        // Selection and OptionsPanel find it by the name "Label".
        Label("Label", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, fontSize, textColor ?? s_buttonText, TextAnchor.MiddleCenter);
        return rt;
    }


    private static RectTransform Stretch(string name, Transform parent)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        // Anchors at opposite corners with zero offsets make the rectangle equal to its parent's
        // and keep it so when the parent changes size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    private static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, string value, int fontSize, Color color, TextAnchor alignment)
    {
        var text = Element(name, parent, anchor, pivot, position, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = alignment;
        // Texts let the pointer through, so a click on a caption reaches the button behind it. A
        // text that should be clickable needs a button with an image of its own around it.
        text.RaycastTarget = false;
        return text;
    }
}
