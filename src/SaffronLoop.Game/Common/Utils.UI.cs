using System.Collections;
using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Common;

/// <summary>Shared stateless helpers; this file holds the tagged-UI ones.</summary>
public static partial class Utils
{
    /// <summary>
    /// The one <see cref="UITag"/> of <paramref name="kind"/> in the loaded scenes, inactive ones included.
    /// The scenes hold exactly one element of each kind looked up this way; none or several is a scene fault.
    /// </summary>
    public static UITag FindTag(UITagEnum kind)
    {
        UITag? found = null;
        int count = 0;
        foreach (var tag in EngineObject.FindObjectsOfType<UITag>(includeInactive: true))
        {
            if (tag.tagType != kind)
                continue;
            found ??= tag;
            count++;
        }
        return count switch
        {
            1 => found!,
            0 => throw new InvalidOperationException($"No UI element is tagged {kind}."),
            _ => throw new InvalidOperationException($"{count} UI elements are tagged {kind}; there must be exactly one."),
        };
    }

    public static void SetImageAlpha(UITagEnum kind, float alpha) => FindTag(kind).SetImageAlpha(alpha);

    /// <summary>
    /// Fades the alpha of the tag's graphic of kind <typeparamref name="T"/> from <paramref name="alphaFrom"/>
    /// to <paramref name="alphaTo"/> over <paramref name="fadeTime"/> seconds of game time. The routine belongs
    /// to the tag, so it stops when the tag's object is deactivated or destroyed; a tag deactivated mid-fade
    /// (the game UI hidden by a pause) goes on with it from where it stopped once it is active again.
    /// </summary>
    public static Coroutine FadeOut<T>(UITag tag, float alphaFrom, float alphaTo, float fadeTime) where T : Graphic
    {
        ArgumentNullException.ThrowIfNull(tag);
        return tag.RunFade(Fade<T>(tag, alphaFrom, alphaTo, fadeTime));
    }

    private static IEnumerator Fade<T>(UITag tag, float alphaFrom, float alphaTo, float fadeTime) where T : Graphic
    {
        float phase = 0f;
        while (phase < fadeTime)
        {
            tag.SetGraphicsAlpha<T>(alphaFrom + Math.Clamp(phase / fadeTime, 0f, 1f) * (alphaTo - alphaFrom));
            yield return null;
            phase += Time.DeltaTime;
        }
        tag.SetGraphicsAlpha<T>(alphaTo);
    }

    /// <summary>
    /// Places the tag's element at a fraction of its canvas: (0, 1) is the top-left corner, (1, 0) the
    /// bottom-right. The element is expected to be anchored at the canvas's top-left corner.
    /// </summary>
    public static void SetAnchoredPosition(UITag tag, Vector2 screenPos01)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var rect = tag.GameObject.RectTransform;
        var canvas = tag.GetComponentInParent<Canvas>(includeInactive: true)?.RectTransform;
        if (rect is null || canvas is null)
            return;
        var size = canvas.Rect.Size;
        rect.AnchoredPosition = new Vector2(screenPos01.X * size.X, (screenPos01.Y - 1f) * size.Y);
    }

    /// <summary>Places the tag's element over <paramref name="worldPos"/> as the main camera sees it.</summary>
    public static void SetAnchoredPositionFromWorldPosition(UITag tag, Vector3 worldPos)
    {
        var camera = Camera.Main;
        if (camera is null || Graphics.ScreenWidth <= 0 || Graphics.ScreenHeight <= 0)
            return;
        var screen = camera.WorldToScreenPoint(worldPos);
        SetAnchoredPosition(tag, new Vector2(screen.X / Graphics.ScreenWidth, screen.Y / Graphics.ScreenHeight));
    }

    /// <summary>
    /// A new line copied from the scene's hidden subtitle template, showing <paramref name="initialText"/> and
    /// <paramref name="icon"/> (no icon hides its image), under <paramref name="parent"/> or the template's
    /// parent. The copy is untagged, so the template stays the only subtitle element.
    /// </summary>
    public static UITag? CreateGameSubTitleObject(string? initialText, Sprite? icon, Transform? parent)
    {
        var template = FindTag(UITagEnum.SubTitle);
        if (!EngineObject.IsAlive(template.GameObject))
            return null;
        parent ??= template.Transform.Parent;
        var copy = EngineObject.Instantiate(template.GameObject, parent);
        var tag = copy.GetComponent<UITag>()!;
        tag.tagType = UITagEnum.None;
        tag.SetText(initialText);
        tag.SetImage(icon);
        copy.SetActive(true);
        return tag;
    }
}
