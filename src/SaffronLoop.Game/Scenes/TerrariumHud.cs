using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;

using static SaffronLoop.Game.Scenes.UiParts;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// The level's HUD canvas, laid out for 960 × 540 canvas units and scaled with the window (at
/// 1280 × 720 every unit is 1.33 pixels): the status panel (time, length, points) top left, the
/// round's progress bar top centre, the mute button top right with the rows of collected gems and
/// stars beside it, and the hidden templates the game copies (subtitle line, point popup, gem icon,
/// star) and the round banner.
/// </summary>
public sealed class TerrariumHud
{
    public static readonly Vector2 ReferenceResolution = new(960, 540);

    /// <summary>Checkpoints of a round: the bar's lines (it has one more checkmark).</summary>
    public const int Checkpoints = 3;

    private static readonly Color s_panel = new(0.07f, 0.09f, 0.06f, 0.62f);
    private static readonly Color s_caption = new(0.86f, 0.9f, 0.78f, 0.9f);
    private static readonly Color s_value = new(1f, 0.98f, 0.92f, 1f);
    private static readonly Color s_gold = new(1f, 0.84f, 0.3f, 1f);

    // for overlays drawn in the HUD's style (the tutorial's hints)
    internal static Color PanelColor => s_panel;

    internal static Color CaptionColor => s_caption;

    internal static Color ValueColor => s_value;

    public UITag TimeText { get; private set; } = null!;

    public UITag LengthText { get; private set; } = null!;

    public UITag PointsText { get; private set; } = null!;

    public UITag GemIcon { get; private set; } = null!;

    public UITag StarIcon { get; private set; } = null!;

    public UITag RoundText { get; private set; } = null!;

    public UITag SubTitle { get; private set; } = null!;

    public UITag MuteButton { get; private set; } = null!;

    public GameObject PointEaten { get; private set; } = null!;

    public ProgressScript Progress { get; private set; } = null!;

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Builds the canvas; the mute button calls <paramref name="mute"/>.</summary>
    public static TerrariumHud Build(Action mute, HudArt art)
    {
        ArgumentNullException.ThrowIfNull(mute);
        ArgumentNullException.ThrowIfNull(art);
        var hud = new TerrariumHud();
        var canvasObject = GameObject.CreateUI("GameUI");
        hud.Canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        // the top row spans the reference width: a squarer window (800 × 600) must not push the panels into each other
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        Transform root = canvasObject.Transform;

        hud.StatusPanel(root, art);
        hud.ProgressBar(root, art);
        hud.TopRight(root, art, mute);
        hud.Banner(root, art);
        hud.Templates(root);
        return hud;
    }

    private void StatusPanel(Transform root, HudArt art)
    {
        RectTransform panel = Element("Status", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12f, -12f), new Vector2(282f, 58f));
        Panel(panel, art);
        TimeText = Stat(panel, 0, "TIME", "00:00");
        LengthText = Stat(panel, 1, "LENGTH", "0");
        PointsText = Stat(panel, 2, "POINTS", "0");
    }

    private static UITag Stat(RectTransform panel, int column, string caption, string value)
    {
        float x = 12f + column * 90f;
        Label("Caption", panel, new Vector2(x, -7f), new Vector2(86f, 16f), caption, 12, s_caption, FontStyle.Bold);
        Text text = Label("Value", panel, new Vector2(x, -22f), new Vector2(86f, 32f), value, 26, s_value, FontStyle.Bold);
        return text.GameObject.AddComponent<UITag>();
    }

    private void ProgressBar(Transform root, HudArt art)
    {
        const float spacing = 84f, mark = 26f;
        float width = Checkpoints * spacing + mark + 24f;
        RectTransform bar = Element("Progress", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(width, 44f));
        Panel(bar, art);
        float first = -Checkpoints * spacing / 2f;
        var lines = new UITag[Checkpoints];
        var marks = new UITag[Checkpoints + 1];
        for (int i = 0; i < Checkpoints; i++)
        {
            float left = first + i * spacing + mark / 2f + 3f;
            float length = spacing - mark - 6f;
            // the dim track shows the empty part; the line over it fills from its left end
            RectTransform track = Element("Track", bar, new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(left, 0f), new Vector2(length, 8f));
            Image trackImage = track.GameObject.AddComponent<Image>();
            trackImage.Color = new Color(1f, 1f, 1f, 0.18f);
            trackImage.RaycastTarget = false;
            RectTransform line = Element("Line", bar, new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(left, 0f), new Vector2(length, 8f));
            Image lineImage = line.GameObject.AddComponent<Image>();
            lineImage.Color = s_gold;
            lineImage.RaycastTarget = false;
            lines[i] = line.GameObject.AddComponent<UITag>();
        }
        for (int i = 0; i <= Checkpoints; i++)
        {
            RectTransform m = Element("Checkmark", bar, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(first + i * spacing, 0f), new Vector2(mark, mark));
            Image image = m.GameObject.AddComponent<Image>();
            image.Sprite = art.Check;
            image.RaycastTarget = false;
            marks[i] = m.GameObject.AddComponent<UITag>();
        }
        Progress = bar.GameObject.AddComponent<ProgressScript>();
        Progress.Lines = lines;
        Progress.Checkmarks = marks;
        Progress.ActiveColor = s_gold;
    }

    private void TopRight(Transform root, HudArt art, Action mute)
    {
        RectTransform button = Element("Mute", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(44f, 44f));
        Image image = button.GameObject.AddComponent<Image>();
        image.Sprite = art.Sound;
        var b = button.GameObject.AddComponent<Button>();
        b.TargetGraphic = image;
        b.OnClick.AddListener(mute);
        MuteButton = button.GameObject.AddComponent<UITag>();
        MuteButton.tagType = UITagEnum.MuteUnmuteButton;

        // copies go left of the templates: gems 26 units apart, stars 24 apart in rows of six
        RectTransform gem = Element("GemIcon", root, new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-80f, -26f), new Vector2(24f, 24f));
        Image gemImage = gem.GameObject.AddComponent<Image>();
        gemImage.Sprite = art.Gem;
        gemImage.RaycastTarget = false;
        GemIcon = gem.GameObject.AddComponent<UITag>();

        RectTransform star = Element("StarIcon", root, new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-80f, -56f), new Vector2(22f, 22f));
        Image starImage = star.GameObject.AddComponent<Image>();
        starImage.Sprite = art.Star;
        starImage.RaycastTarget = false;
        StarIcon = star.GameObject.AddComponent<UITag>();
    }

    private void Banner(Transform root, HudArt art)
    {
        RectTransform banner = Element("RoundBanner", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(300f, 64f));
        Panel(banner, art);
        Text text = Label("Text", banner, Vector2.Zero, new Vector2(300f, 64f), "round 1", 40, s_gold, FontStyle.Bold);
        text.Alignment = TextAnchor.MiddleCenter;
        RoundText = banner.GameObject.AddComponent<UITag>();
    }

    private void Templates(Transform root)
    {
        // laid out as the subtitle and popup scripts expect them, anchored at the canvas's top-left corner
        SubTitle = HudTemplates.SubTitle(root);
        PointEaten = HudTemplates.PointEatenPopup(root);
    }

    private static void Panel(RectTransform rect, HudArt art)
    {
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = art.Panel;
        if (art.Panel is not null)
            image.Type = ImageType.Sliced;
        image.Color = s_panel;
        image.RaycastTarget = false;
    }


    /// <summary>A text placed from its parent's top-left corner.</summary>
    private static Text Label(string name, Transform parent, Vector2 topLeft, Vector2 size, string value, int fontSize, Color color, FontStyle style)
    {
        Text text = Element(name, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), topLeft, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.FontStyle = style;
        text.RaycastTarget = false;
        return text;
    }
}

/// <summary>The sprites the HUD shows (drawn in code elsewhere); any may be absent, which leaves a plain rectangle.</summary>
public sealed class HudArt
{
    public Sprite? Panel { get; init; }

    public Sprite? Check { get; init; }

    public Sprite? Sound { get; init; }

    public Sprite? Gem { get; init; }

    public Sprite? Star { get; init; }

    public Sprite? Cup { get; init; }
}
