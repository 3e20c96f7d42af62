using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Tests.Common;

/// <summary>A 1280×720 canvas with the elements the HUD tests tag and animate.</summary>
internal static class HudFixture
{
    public static RectTransform Canvas()
    {
        var go = GameObject.CreateUI("HUD");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        return go.RectTransform!;
    }

    /// <summary>A tagged element anchored at the canvas's top-left, with a text on itself and an image on a child.</summary>
    public static UITag Element(Transform parent, UITagEnum kind, string name = "element", float height = 36f, bool active = true)
    {
        var go = GameObject.CreateUI(name, parent);
        var rect = go.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(400f, height);
        go.AddComponent<Text>();
        var icon = GameObject.CreateUI("icon", go.Transform);
        icon.AddComponent<Image>();
        var tag = go.AddComponent<UITag>();
        tag.tagType = kind;
        go.SetActive(active);
        return tag;
    }

    public static Sprite Sprite() => Engine.Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
}
