/*
 * Assembles the score screen's object tree once, in code, and returns it hidden with a
 * ScoreMenuScript on its root. Build makes the full-canvas panel and hands the parts over in two
 * ways: references stored in the script's fields, and names or tags the script searches for when
 * it loads scores. YearBox therefore fixes a structure of window, list and row that the script
 * relies on, while LocalResults fills fields directly. Element and its two text variants, Label
 * and Field, do all the positioning, each with its own pivot, so the same offset means different
 * things in each.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Replays;

namespace SaffronLoop.Game.Social;

/// <summary>
/// Builds the score screen under a canvas: the heading, the year box (its title, loading indicator, a window
/// with the list and its row template), the offline line, the player's own results and a close button. The
/// week box is made from the year box at the first load, half a canvas to the right.
/// </summary>
public static class ScoreMenuBuilder
{
    /// <summary>Height of a score row in canvas units.</summary>
    public const float RowHeight = 38f;

    /// <summary>Rows the list's window shows at once.</summary>
    public const int VisibleRows = 10;

    /// <summary>
    /// The week box copies this size with its centre half a canvas away, so on a canvas narrower
    /// than 1080 units (2 × 540) the two boxes overlap.
    /// </summary>
    public static readonly Vector2 BoxSize = new(540f, 500f);

    private static readonly Color s_dim = new(0.02f, 0.03f, 0.05f, 0.88f);
    private static readonly Color s_box = new(0.12f, 0.16f, 0.2f, 0.96f);
    private static readonly Color s_title = new(1f, 0.93f, 0.72f);
    private static readonly Color s_text = new(0.93f, 0.95f, 0.97f);
    private static readonly Color s_soft = new(0.75f, 0.8f, 0.85f, 0.9f);
    private static readonly Color s_highlight = new(1f, 0.78f, 0.25f, 0.38f);
    private static readonly Color s_offline = new(1f, 0.62f, 0.35f);
    private static readonly Color s_button = new(0.2f, 0.26f, 0.31f, 1f);

    /// <summary>The hidden score screen under <paramref name="canvas"/>; the social platform opens it.</summary>
    public static ScoreMenuScript Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        // Anchors at opposite corners with a zero size stretch the panel over the whole canvas,
        // whatever its size.
        var panel = Element("ScoreMenu", canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panel.GameObject.AddComponent<Image>().Color = s_dim;
        var menu = panel.GameObject.AddComponent<ScoreMenuScript>();

        menu.title = Label("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1000f, 56f), 40, TextAnchor.MiddleCenter, s_title, bold: true);
        menu.offlineLine = Label("Offline", panel, new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(1000f, 32f), 22, TextAnchor.MiddleCenter, s_offline);
        menu.offlineLine.Value = ScoreMenuScript.OfflineText;
        // Only the script's offline switch shows this line, together with the local results and in
        // place of the boxes.
        menu.offlineLine.GameObject.SetActive(false);

        // The script clones this box, children included, for the week, so whatever is added to it
        // appears in both.
        menu.boxYear = YearBox(panel);
        LocalResults(panel, menu);

        // A label hangs from its position, so this one fills 16 to 40 units above the bottom edge;
        // the replay button starts at 46, just clear of it.
        var hint = Label("Keys", panel, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(800f, 24f), 16, TextAnchor.MiddleCenter, s_soft);
        hint.Value = "Return or Escape: close";

        BestReplay(panel);

        var close = Element("close", panel, Vector2.One, Vector2.One, Vector2.One, new Vector2(-24f, -24f), new Vector2(48f, 48f));
        var closeImage = close.GameObject.AddComponent<Image>();
        closeImage.Sprite = HudSprites.Get(HudIcon.Panel);
        closeImage.Type = ImageType.Sliced;
        closeImage.Color = s_button;
        close.GameObject.AddComponent<Button>().OnClick.AddListener(() => MenuScreenManager.CloseActive(menu));
        // The label's pivot is its top centre, so raising it by 24, half its height, centres it on
        // the 48-unit button.
        Label("Label", close, new Vector2(0.5f), new Vector2(0f, 24f), new Vector2(48f, 48f), 26, TextAnchor.MiddleCenter, s_title).Value = Utils.CrossString;

        panel.GameObject.SetActive(false);
        return menu;
    }

    /// <summary>The button that plays the level's best replay, between the boxes and the keys' line; hidden until there is one.</summary>
    private static void BestReplay(RectTransform panel)
    {
        var rt = Element("BestReplay", panel, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(440f, 40f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(HudIcon.Panel);
        image.Type = ImageType.Sliced;
        image.Color = s_button;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var keys = rt.GameObject.AddComponent<KeyClickScript>();
        keys.keys = [KeyCode.R];
        keys.whileScreenIs = typeof(ScoreMenuScript);
        var best = rt.GameObject.AddComponent<BestReplayButton>();
        best.caption = Label("Label", rt, new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(440f, 40f), 20, TextAnchor.MiddleCenter, s_title, bold: true);
        // Show looks this button up under the panel with inactive objects included, so it is found
        // although hidden.
        rt.GameObject.SetActive(false);
    }

    /// <summary>
    /// Nothing in the box is kept by reference, because the week's clone needs the same lookups:
    /// the script finds title, indicator and row fields by name, depth first, and the row by its
    /// tag. A second child with one of those names placed earlier would be picked instead.
    /// </summary>
    private static RectTransform YearBox(RectTransform panel)
    {
        // a quarter of the canvas in from the left: the week box goes half a canvas further, a quarter from the right
        var box = Element("box (year)", panel, new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.5f), new Vector2(0.5f), new Vector2(0f, -20f), BoxSize);
        var image = box.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(HudIcon.Panel);
        image.Type = ImageType.Sliced;
        image.Color = s_box;

        Label(ScoreMenuScript.BOX_TITLE, box, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(BoxSize.X - 40f, 40f), 28, TextAnchor.MiddleCenter, s_title, bold: true);

        // the list's window: the rows the shift moves out of it are hidden
        var window = Element("Window", box, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(-40f, RowHeight * VisibleRows));
        // Pinned by its top edge, the list grows downward as rows are added, and a positive y
        // moves it up. With the player in fourth place, that row lies at −114 and the list is
        // shifted by +114, bringing the row to the window's top.
        var list = Element("List", window, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, RowHeight));

        // The template's y of 0 is where the first row goes; each further row is one row height
        // lower, so the third lies at −76.
        var row = Element("Row", list, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, RowHeight));
        var highlight = row.GameObject.AddComponent<Image>();
        highlight.Sprite = HudSprites.Get(HudIcon.Panel);
        highlight.Type = ImageType.Sliced;
        highlight.PixelsPerUnitMultiplier = 2f;
        highlight.Color = s_highlight;
        highlight.RaycastTarget = false;
        // The load enables this image just on rows whose name matches the local user. It must sit
        // on the row object itself, where the script looks for it.
        highlight.Enabled = false;
        row.GameObject.AddComponent<UITag>().tagType = UITagEnum.HighScoreRow;
        Field(ScoreMenuScript.NUMBER, row, 0f, 64f, TextAnchor.MiddleRight, s_soft);
        Field(ScoreMenuScript.NAME, row, 80f, 300f, TextAnchor.MiddleLeft, s_text);
        // The left edge is 540 − 40 − 130 = 370 and the right edge 490, leaving 10 units to the
        // window's right side.
        Field(ScoreMenuScript.POINTS, row, BoxSize.X - 40f - 130f, 120f, TextAnchor.MiddleRight, s_title);
        // Copies of the hidden template start hidden too; writing a row's first field activates
        // it.
        row.GameObject.SetActive(false);

        var loading = Element(ScoreMenuScript.LOADING, box, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(56f, 56f));
        var spinner = loading.GameObject.AddComponent<Image>();
        spinner.Sprite = HudSprites.Get(HudIcon.Star);
        spinner.PreserveAspect = true;
        spinner.RaycastTarget = false;
        var pulse = loading.GameObject.AddComponent<PulseAnimationScript>();
        pulse.Scale = 0.15f;
        pulse.Speed = 6f;
        Label("Text", loading, new Vector2(0.5f, 0f), new Vector2(0f, -8f), new Vector2(200f, 28f), 18, TextAnchor.MiddleCenter, s_soft).Value = "loading";
        // Each load of a box shows the indicator, and hides it again once the answer has been
        // handled.
        loading.GameObject.SetActive(false);
        return box;
    }

    private static void LocalResults(RectTransform panel, ScoreMenuScript menu)
    {
        var box = Element("LocalResults", panel, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -10f), new Vector2(620f, 300f));
        var image = box.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(HudIcon.Panel);
        image.Type = ImageType.Sliced;
        image.Color = s_box;
        menu.localHeading = Label("Heading", box, new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(580f, 40f), 28, TextAnchor.MiddleCenter, s_title, bold: true);
        menu.localBestPoints = ResultLine(box, "best points", 0);
        menu.localPlayTime = ResultLine(box, "play time", 1);
        menu.localQueuedReports = ResultLine(box, "reports waiting to be sent", 2);
        box.GameObject.SetActive(false);
        // The script toggles this root alone, so the heading and lines inside stay active and
        // follow it.
        menu.localResults = box.GameObject;
    }

    private static Text ResultLine(RectTransform box, string caption, int line)
    {
        float y = -86f - line * 56f;
        // Label positions are horizontal centres, so half the width is added to the 40-unit margin
        // here and subtracted from it for the value at the right.
        Label("Caption", box, new Vector2(0f, 1f), new Vector2(40f + 200f, y), new Vector2(400f, 40f), 22, TextAnchor.MiddleLeft, s_soft).Value = caption;
        return Label("Value", box, new Vector2(1f, 1f), new Vector2(-40f - 100f, y), new Vector2(200f, 40f), 26, TextAnchor.MiddleRight, s_text, bold: true);
    }

    /// <summary>
    /// Unlike a label, a field is placed by its left edge and stretches to the row's height, so x
    /// and width read directly as column bounds. The name is the key by which the script later
    /// fills it.
    /// </summary>
    private static void Field(string name, RectTransform row, float x, float width, TextAnchor alignment, Color color)
    {
        var rt = Element(name, row, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, 0f));
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 22;
        text.Alignment = alignment;
        text.Color = color;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
    }

    /// <summary>
    /// Anchors are fractions of the parent, and size is added to the span between them: with equal
    /// anchors it is the actual size, with stretched ones a difference, such as −40 for 20 units
    /// less on each side.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, TextAnchor alignment, Color color, bool bold = false)
    {
        var rt = Element(name, parent, anchor, anchor, new Vector2(0.5f, 1f), position, size);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Text takes no pointer hits, so a click on a caption reaches the button beneath it.
        text.RaycastTarget = false;
        return text;
    }
}
