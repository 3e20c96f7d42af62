using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Ghost;

/// <summary>
/// The HUD's small figure of how far the player is ahead of the best run (or behind it) on points at the same
/// play time: "+12" in green, "–4" in red, "±0" pale. Hidden while there is no run to compare with.
/// </summary>
[ExecutionOrder(160)] // after the ghost has moved to this frame's play time
public sealed class GhostHud : Behaviour
{
    public static readonly Color AheadColor = new(0.62f, 1f, 0.5f, 1f);
    public static readonly Color BehindColor = new(1f, 0.56f, 0.46f, 1f);
    public static readonly Color EvenColor = new(0.86f, 0.9f, 0.78f, 1f);

    // figures made once each, so a frame that shows one it showed before makes no string
    private const int CachedRange = 1000;
    private readonly string?[] _figures = new string?[2 * CachedRange + 1];

    public GhostSnake? ghost;

    /// <summary>The panel shown while there is a run to compare with.</summary>
    public GameObject? panel;

    public Text? value;

    private int _shown = int.MinValue;

    protected override void LateUpdate() => Refresh();

    internal void Refresh()
    {
        bool active = ghost is not null && ghost.Track is not null;
        if (panel is not null && panel.ActiveSelf != active)
            panel.SetActive(active);
        if (!active || value is null)
            return;
        int ahead = ghost!.PointsAhead;
        if (ahead == _shown)
            return;
        _shown = ahead;
        value.Value = Figure(ahead);
        value.Color = ahead > 0 ? AheadColor : ahead < 0 ? BehindColor : EvenColor;
    }

    /// <summary>"+12", "–4" (an en dash, which the HUD's font has), or "±0".</summary>
    public string Figure(int ahead)
    {
        if (ahead is > -CachedRange and < CachedRange)
            return _figures[ahead + CachedRange] ??= Format(ahead);
        return Format(ahead);
    }

    internal static string Format(int ahead) => ahead switch
    {
        > 0 => "+" + ahead.ToString(CultureInfo.InvariantCulture),
        < 0 => "\u2013" + ((long)-(long)ahead).ToString(CultureInfo.InvariantCulture),
        _ => "\u00B10",
    };

    /// <summary>
    /// The figure's panel under the HUD's status panel (which sits at the canvas's top-left corner, 282 × 58 units
    /// from 12, 12), in the same dark glass, with a small "GHOST" caption.
    /// </summary>
    public static GhostHud Build(Transform canvasRoot, GhostSnake ghost, Sprite? panelSprite, Color panelColor)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        ArgumentNullException.ThrowIfNull(ghost);
        var rect = Element("Ghost", canvasRoot, new Vector2(12f, -76f), new Vector2(104f, 30f));
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = panelSprite;
        if (panelSprite is not null)
            image.Type = ImageType.Sliced;
        image.Color = panelColor;
        image.RaycastTarget = false;
        Label("Caption", rect, new Vector2(10f, -9f), new Vector2(46f, 14f), "GHOST", 11, new Color(0.86f, 0.9f, 0.78f, 0.9f));
        Text text = Label("Value", rect, new Vector2(54f, -3f), new Vector2(48f, 24f), "\u00B10", 19, EvenColor);
        // on the ghost's own object, which stays active while the panel is hidden
        var hud = ghost.GameObject.AddComponent<GhostHud>();
        hud.ghost = ghost;
        hud.panel = rect.GameObject;
        hud.value = text;
        rect.GameObject.SetActive(false);
        return hud;
    }

    private static RectTransform Element(string name, Transform parent, Vector2 topLeft, Vector2 size)
        => UiParts.Element(name, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), topLeft, size);

    private static Text Label(string name, Transform parent, Vector2 topLeft, Vector2 size, string value, int fontSize, Color color)
    {
        Text text = Element(name, parent, topLeft, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        return text;
    }
}
