using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// Keeps the selected level button in view: a strip narrower than its viewport is centred, a wider one slides
/// (on real time) so that the selected button sits in the middle, never past either end.
/// </summary>
public sealed class LevelStripScroller : Behaviour
{
    /// <summary>Share of the remaining distance covered per second.</summary>
    public float Speed = 10f;

    public MainMenuScript? menu;

    protected override void LateUpdate()
    {
        if (menu is null || menu.Buttons.Count == 0 || GameObject.RectTransform is not { } viewport)
            return;
        if (menu.Buttons[0].Transform.Parent is not RectTransform strip)
            return;
        float view = viewport.Rect.Width, width = strip.Rect.Width;
        float target;
        if (width <= view)
        {
            target = (view - width) / 2f;
        }
        else
        {
            float centre = view / 2f;
            if (menu.SelectedButton?.GameObject.RectTransform is { } selected)
                centre -= selected.AnchoredPosition.X + selected.Rect.Width / 2f;
            target = Math.Clamp(centre, view - width, 0f);
        }
        float x = strip.AnchoredPosition.X;
        if (x == target)
            return;
        float t = Math.Min(1f, Time.UnscaledDeltaTime * Speed);
        x = MathF.Abs(target - x) < 0.5f ? target : x + (target - x) * t;
        strip.AnchoredPosition = new Vector2(x, strip.AnchoredPosition.Y);
    }
}
