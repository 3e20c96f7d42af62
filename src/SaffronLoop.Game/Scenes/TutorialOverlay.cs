using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.SnakeObject;

using static SaffronLoop.Game.Scenes.UiParts;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// The first-steps help of a level, on the HUD canvas (so it hides with the HUD when the game pauses or ends):
/// the touch tutorial's two pulsing hints over the left and right halves, and the small keys hint for a keyboard
/// or gamepad player. Each removes itself at its start when it is not for this player.
/// </summary>
public static class TutorialOverlay
{
    /// <summary>Where the hints' centres sit, as fractions of the screen (lower middle of each half, in thumbs' reach).</summary>
    public static readonly Vector2 LeftHintCentre = new(0.22f, 0.36f);

    public static readonly Vector2 RightHintCentre = new(0.78f, 0.36f);

    /// <summary>The hint discs' size in canvas units: about the reach of a touch on it (0.15 of the screen's height).</summary>
    public const float HintSize = 200f;

    /// <summary>Adds the overlay and the keys hint to <paramref name="hudCanvas"/>; the tutorial steers through <paramref name="controller"/>.</summary>
    public static (TutorialScript Tutorial, SteeringHintScript KeysHint) Build(Transform hudCanvas, SnakeControllerScript controller)
    {
        ArgumentNullException.ThrowIfNull(hudCanvas);
        ArgumentNullException.ThrowIfNull(controller);
        var overlay = GameObject.CreateUI("Tutorial", hudCanvas).RectTransform!;
        overlay.AnchorMin = Vector2.Zero;
        overlay.AnchorMax = Vector2.One;
        overlay.SizeDelta = Vector2.Zero;
        var tutorial = overlay.GameObject.AddComponent<TutorialScript>();
        tutorial.snakeController = controller;
        Hint("HintLeft", overlay, LeftHintCentre, HudIcon.TouchLeft);
        Hint("HintRight", overlay, RightHintCentre, HudIcon.TouchRight);
        return (tutorial, KeysHint(hudCanvas));
    }

    private static void Hint(string name, RectTransform overlay, Vector2 centre, HudIcon icon)
    {
        // the anchors are the hint's place: the tutorial takes their middle as the spot to touch
        RectTransform hint = Element(name, overlay, centre, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(HintSize, HintSize));
        Image image = hint.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(icon);
        image.RaycastTarget = false;
        Text text = Element("Text", hint, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -0.17f * HintSize), new Vector2(HintSize * 0.7f, 30f))
            .GameObject.AddComponent<Text>();
        text.Value = "HOLD TO TURN";
        text.FontSize = 17;
        text.FontStyle = FontStyle.Bold;
        text.Color = TerrariumHud.ValueColor;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        var pulse = hint.GameObject.AddComponent<PulseAnimationScript>();
        pulse.Scale = 0.06f;
        pulse.Speed = 5f;
        hint.GameObject.AddComponent<UITag>().tagType = UITagEnum.TutorialLeftRightTouch;
        // shown by the tutorial when it runs
        hint.GameObject.SetActive(false);
    }

    private static SteeringHintScript KeysHint(Transform hudCanvas)
    {
        RectTransform panel = Element("SteeringHint", hudCanvas, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(230f, 76f));
        Image image = panel.GameObject.AddComponent<Image>();
        image.Sprite = HudSprites.Get(HudIcon.Panel);
        image.Type = ImageType.Sliced;
        image.Color = TerrariumHud.PanelColor;
        image.RaycastTarget = false;
        Text caption = Label("Caption", panel, new Vector2(0f, -8f), new Vector2(220f, 16f), SteeringHintScript.KeyboardCaption, 12, TerrariumHud.CaptionColor);
        KeyCap(panel, -26f, "\u2190");
        KeyCap(panel, 26f, "\u2192");
        var hint = panel.GameObject.AddComponent<SteeringHintScript>();
        hint.captionText = caption;
        return hint;
    }

    /// <summary>A light key with an arrow on it, like the keyboard's (and the pad's d-pad).</summary>
    private static void KeyCap(RectTransform panel, float x, string arrow)
    {
        RectTransform key = Element("Key", panel, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(x, -30f), new Vector2(42f, 36f));
        Image cap = key.GameObject.AddComponent<Image>();
        cap.Sprite = HudSprites.Get(HudIcon.Panel);
        cap.Type = ImageType.Sliced;
        cap.Color = new Color(1f, 0.97f, 0.88f, 0.92f);
        cap.RaycastTarget = false;
        Text text = Label("Arrow", key, new Vector2(0f, -1f), new Vector2(42f, 34f), arrow, 26, new Color(0.16f, 0.12f, 0.08f, 1f));
        text.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>A bold, centred text placed from the top of its parent.</summary>
    private static Text Label(string name, RectTransform parent, Vector2 top, Vector2 size, string value, int fontSize, Color color)
    {
        Text text = Element(name, parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), top, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.FontStyle = FontStyle.Bold;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
