using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Progress;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// The achievements screen's content: the panel with its tile template (<see cref="Build"/>) and the laying out
/// of one tile per achievement of the catalogue (<see cref="Layout"/>), which the main menu runs each time the
/// screen is created.
/// </summary>
public static class AchievementTiles
{
    /// <summary>Canvas units between two tiles, across and down.</summary>
    public const float Spacing = 30f;

    public static readonly Vector2 TileSize = new(176f, 84f);

    /// <summary>Width of the tile container: six tiles to a row.</summary>
    public const float ContainerWidth = 6 * 176f + 5 * Spacing;

    private static readonly Color s_dim = new(0.02f, 0.03f, 0.05f, 0.72f);
    private static readonly Color s_box = new(0.12f, 0.16f, 0.2f, 0.96f);
    private static readonly Color s_tile = new(0.2f, 0.26f, 0.31f, 1f);
    private static readonly Color s_title = new(1f, 0.93f, 0.72f);
    private static readonly Color s_text = new(0.93f, 0.95f, 0.97f);
    private static readonly Color s_hint = new(0.75f, 0.8f, 0.85f, 0.85f);

    /// <summary>
    /// Builds the achievements panel under <paramref name="canvas"/>, hidden: a dimmed backdrop, a box with the
    /// heading, the tile container holding the tile template, and a key hint. Its "close" button (if
    /// <paramref name="close"/> is given) closes the screen on top. Returns the panel (the screen's object).
    /// </summary>
    public static GameObject Build(Transform canvas, Action? close = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var panel = Element("AchievementsMenu", canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panel.GameObject.AddComponent<Image>().Color = s_dim;

        var box = Element("Box", panel, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(ContainerWidth + 60f, 650f));
        var boxImage = box.GameObject.AddComponent<Image>();
        boxImage.Sprite = HudSprites.Get(HudIcon.Panel);
        boxImage.Type = ImageType.Sliced;
        boxImage.Color = s_box;

        var heading = Label("Title", box, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(ContainerWidth, 50f), 36, TextAnchor.MiddleCenter);
        heading.Value = "achievements";
        heading.FontStyle = FontStyle.Bold;
        heading.Color = s_title;

        // tiles hang from the container's top-left corner, rows going down
        var container = Element("AchievementTiles", box, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(ContainerWidth, 470f));
        Template(container);

        var hint = Label("Keys", box, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(ContainerWidth, 24f), 16, TextAnchor.MiddleCenter);
        hint.Value = "Return or Escape: close";
        hint.Color = s_hint;
        hint.RectTransform.Pivot = new Vector2(0.5f, 0f);

        if (close is not null)
        {
            var button = Element("close", box, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(44f, 44f));
            var image = button.GameObject.AddComponent<Image>();
            image.Sprite = HudSprites.Get(HudIcon.Panel);
            image.Type = ImageType.Sliced;
            image.Color = s_tile;
            button.GameObject.AddComponent<Button>().OnClick.AddListener(close);
            var x = Label("Label", button, new Vector2(0.5f), new Vector2(0f, 22f), new Vector2(44f, 44f), 24, TextAnchor.MiddleCenter);
            x.Value = Utils.CrossString;
            x.Color = s_title;
        }

        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// The tile template under <paramref name="container"/>: a frame (which pulses), the icon on its left and the
    /// text beside it, with the three icon sprites. It is anchored at the container's top-left corner.
    /// </summary>
    public static AchievementBoxScript Template(Transform container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var tile = Element("AchievementBox", container, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, TileSize);
        var box = tile.GameObject.AddComponent<AchievementBoxScript>();

        var square = Element("Square", tile, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var frame = square.GameObject.AddComponent<Image>();
        frame.Sprite = HudSprites.Get(HudIcon.Panel);
        frame.Type = ImageType.Sliced;
        frame.PixelsPerUnitMultiplier = 1.5f;
        frame.Color = s_tile;
        frame.RaycastTarget = false;
        box.Square = square.GameObject.AddComponent<UITag>();

        var icon = Element("Icon", square, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(48f, 48f));
        var iconImage = icon.GameObject.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        box.Icon = icon.GameObject.AddComponent<UITag>();

        var text = Element("Text", square, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        text.OffsetMin = new Vector2(62f, 6f);
        text.OffsetMax = new Vector2(-6f, -6f);
        var label = text.GameObject.AddComponent<Text>();
        label.FontSize = 15;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = s_text;
        label.RaycastTarget = false;
        box.Text = text.GameObject.AddComponent<UITag>();

        box.AchievedIcon = HudSprites.Get(HudIcon.Star);
        box.NotAchievedIcon = HudSprites.Get(HudIcon.StarEmpty);
        box.UnknownIcon = HudSprites.Get(HudIcon.Unknown);
        return box;
    }

    /// <summary>
    /// Lays out one tile per achievement of the catalogue under <paramref name="menuObject"/>, showing
    /// <paramref name="achievements"/>: the first tile found there (inactive ones included) is the template, its
    /// parent the container; tiles fill rows from the template's x, a new row when the next tile would not fit
    /// the container's width. All tiles found first, the template too, are destroyed: the new ones serve as
    /// templates the next time. Returns the new tiles in catalogue order.
    /// </summary>
    public static AchievementBoxScript[] Layout(GameObject menuObject, AchievementsCollection achievements)
    {
        ArgumentNullException.ThrowIfNull(menuObject);
        ArgumentNullException.ThrowIfNull(achievements);
        var old = menuObject.GetComponentsInChildren<AchievementBoxScript>(includeInactive: true);
        if (old.Length == 0)
            throw new InvalidOperationException("The achievements screen has no achievement tile to copy.");
        var template = old[0];
        var container = template.Transform.Parent as RectTransform
            ?? throw new InvalidOperationException("The achievement tile template has no UI parent.");
        float x0 = ((RectTransform)template.Transform).AnchoredPosition.X;
        float x = x0, y = 0f;
        var tiles = new AchievementBoxScript[achievements.Count];
        for (int i = 0; i < achievements.Count; i++)
        {
            var copy = EngineObject.Instantiate(template.GameObject, container);
            var box = copy.GetComponent<AchievementBoxScript>()!;
            box.Initialize(achievements, i);
            var rt = copy.RectTransform!;
            var size = new Vector2(rt.Rect.Width, rt.Rect.Height);
            if (container.Rect.Width < x + size.X)
            {
                y -= size.Y + Spacing;
                x = x0;
            }
            rt.AnchoredPosition = new Vector2(x, y);
            x += size.X + Spacing;
            copy.Name = "AchievementBox#" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.SetActive(true);
            tiles[i] = box;
        }
        container.SetSizeWithCurrentAnchors(RectTransformAxis.Vertical, 150f - y);
        foreach (var box in old)
        {
            // hidden now: the destroy happens at the frame's end, after this frame is drawn
            box.GameObject.SetActive(false);
            EngineObject.Destroy(box.GameObject);
        }
        return tiles;
    }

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

    private static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, TextAnchor alignment)
    {
        var rt = Element(name, parent, anchor, anchor, new Vector2(0.5f, 1f), position, size);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }
}
