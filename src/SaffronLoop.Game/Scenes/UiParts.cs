using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Content;

namespace SaffronLoop.Game.Scenes;

/// <summary>Small UI pieces the scene builders share.</summary>
internal static class UiParts
{
    /// <summary>A UI element at <paramref name="position"/> from its anchor, turning about <paramref name="pivot"/>.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>The tints of a panel button: a little dim at rest, bright under the pointer, darker when pressed.</summary>
    public static ColorBlock PanelButtonColors => new()
    {
        NormalColor = new Color(0.9f, 0.9f, 0.9f),
        HighlightedColor = Color.White,
        PressedColor = new Color(0.6f, 0.55f, 0.5f),
        SelectedColor = new Color(0.9f, 0.9f, 0.9f),
        DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f),
    };

    /// <summary>Makes <paramref name="rt"/> a panel-skinned button that clicks and then runs <paramref name="action"/>.</summary>
    public static Button PanelButton(RectTransform rt, Color color, AudioController audio, Action action)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(HudIcon.Panel);
        image.Type = ImageType.Sliced;
        image.Color = color;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = PanelButtonColors;
        button.OnClick.AddListener(() =>
        {
            audio.PlayClick();
            action();
        });
        return button;
    }
}
