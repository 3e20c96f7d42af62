using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Menu;

namespace SaffronLoop.Game.Content;

/// <summary>
/// HUD templates laid out the way the subtitle and popup code expects them: anchored at the canvas's
/// top-left corner, the subtitle's tag with a UI text and a UI image, the popup holding its length and
/// points tags. Both come inactive: the game copies them.
/// </summary>
public static class HudTemplates
{
    /// <summary>The dark copy under the texts that float over the level (subtitles, popups).</summary>
    public static readonly Color TextShadow = new(0.03f, 0.04f, 0.02f, 0.85f);

    /// <summary>Height of a subtitle line in canvas units (its row height on the canvas).</summary>
    public const float SubTitleHeight = 36f;

    /// <summary>The hidden subtitle template (tagged <see cref="UITagEnum.SubTitle"/>) under <paramref name="canvas"/>.</summary>
    public static UITag SubTitle(Transform canvas, int fontSize = 24)
    {
        var root = TopLeft("SubTitle", canvas, new Vector2(0f, 0f), new Vector2(640f, SubTitleHeight));
        // the icon comes first: the line's image is the first one found under it
        var icon = GameObject.CreateUI("Icon", root.Transform).RectTransform!;
        icon.AnchorMin = icon.AnchorMax = new Vector2(0f, 0.5f);
        icon.Pivot = new Vector2(0f, 0.5f);
        icon.SizeDelta = new Vector2(SubTitleHeight - 2f, SubTitleHeight - 2f);
        icon.GameObject.AddComponent<Image>().PreserveAspect = true;
        var label = Stretch("Text", root.Transform, new Vector2(SubTitleHeight + 6f, 0f)).GameObject.AddComponent<Text>();
        label.FontSize = fontSize;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleLeft;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Color = new Color(1f, 0.97f, 0.88f);
        // the line floats over the picture: the shadow keeps it readable on snow and sand alike
        label.ShadowColor = TextShadow;
        label.ShadowOffset = new Vector2(2f, 2f);
        label.RaycastTarget = false;
        var tag = root.GameObject.AddComponent<UITag>();
        tag.tagType = UITagEnum.SubTitle;
        root.GameObject.SetActive(false);
        return tag;
    }

    /// <summary>The hidden point-eaten popup (length above points) under <paramref name="canvas"/>.</summary>
    public static GameObject PointEatenPopup(Transform canvas)
    {
        var root = TopLeft("PointEaten", canvas, Vector2.Zero, new Vector2(140f, 56f));
        root.Pivot = new Vector2(0.5f, 0f);
        root.GameObject.AddComponent<UITag>();
        Line(root.Transform, "Length", UITagEnum.AddedLength, 30f, 24, new Color(0.72f, 1f, 0.55f));
        Line(root.Transform, "Points", UITagEnum.AddedPoints, 4f, 20, new Color(1f, 0.86f, 0.35f));
        root.GameObject.AddComponent<PointEatenAnimation>();
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    private static void Line(Transform parent, string name, UITagEnum kind, float bottom, int size, Color color)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0f, bottom);
        rt.SizeDelta = new Vector2(0f, size + 4f);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Color = color;
        text.ShadowColor = TextShadow;
        text.RaycastTarget = false;
        rt.GameObject.AddComponent<UITag>().tagType = kind;
    }

    private static RectTransform TopLeft(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static RectTransform Stretch(string name, Transform parent, Vector2 leftBottom)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = leftBottom;
        rt.OffsetMax = Vector2.Zero;
        return rt;
    }
}
