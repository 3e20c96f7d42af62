using System.Collections;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game;

/// <summary>The gems: finding a checkpoint's gem, their effects on the snake, and the HUD's row of collected gems.</summary>
public partial class Game
{
    internal const string HalfSizeText = "losing some weight";
    internal const string GrowText = "getting bigger!";
    internal const string FasterText = "make it faster";
    internal const string SlowerText = "snale time";

    /// <summary>Units between neighbouring gem icons, towards the left of the template.</summary>
    internal const float GemIconSpacing = 26f;

    /// <summary>The shortest target length a shrinking gem leaves.</summary>
    internal const double MinShrunkLength = 3;

    internal const float ShrinkRate = 10f;
    internal const float GrowAmount = 0.25f;
    internal const double FasterStep = 0.5;
    internal const double SlowerStep = 0.3;
    internal const double SlowestSpeed = 0.5;

    // gems whose bite already activates them: a gem reached again in a later round is not paid twice
    private readonly HashSet<GemScript> _gemsSubscribed = [];

    /// <summary>The first gem in the scene (inactive ones included) shown by checkpoint <paramref name="checkmark"/>; null when none.</summary>
    public GemScript? FindGem(int checkmark)
    {
        foreach (GemScript gem in FindObjectsOfType<GemScript>(includeInactive: true))
        {
            if (gem.Checkmark == checkmark)
                return gem;
        }
        return null;
    }

    /// <summary>Carries out a gem's effect: the level-up sound, the change to the snake with its subtitle, the HUD icon and one more rewind.</summary>
    public void ActivateGem(GemFunction gem, Sprite? icon)
    {
        UIAudioController?.PlayOnce(levelUpSound);
        SnakeScript snake = Snake!;
        switch (gem)
        {
            case GemFunction.HalfSize:
                StartCoroutine(Shrink(snake, ShrinkRate));
                SubTitle(HalfSizeText, icon);
                break;
            case GemFunction.Grow:
                StartCoroutine(Grow(snake, GrowAmount));
                SubTitle(GrowText, icon);
                break;
            case GemFunction.Faster:
                snake.SnakeSpeed += FasterStep;
                SubTitle(FasterText, icon);
                break;
            case GemFunction.Slower:
                snake.SnakeSpeed = Math.Max(SlowestSpeed, snake.SnakeSpeed - SlowerStep);
                SubTitle(SlowerText, icon);
                break;
        }
        if (icon is not null)
            AddGemIcon(icon);
        _rewindsAvailable++;
    }

    /// <summary>
    /// Lowers the target length by <paramref name="rate"/> per second of game time for a second (and one frame),
    /// never below 3; a snake already shorter than that is left as it is.
    /// </summary>
    internal static IEnumerator Shrink(SnakeScript snake, float rate)
    {
        float t = 0f;
        while (true)
        {
            double length = snake.SnakeLength;
            snake.SnakeLength = Math.Max(Math.Min(length, MinShrunkLength), length - Time.DeltaTime * rate);
            yield return null;
            t += Time.DeltaTime;
            if (t > 1f)
                yield break;
        }
    }

    /// <summary>
    /// Thickens the snake by <paramref name="growth"/> over a second of game time, swelling on the way
    /// (2.5 times the growth at half time), from the thickness it finds.
    /// </summary>
    internal static IEnumerator Grow(SnakeScript snake, float growth)
    {
        float t = 0f;
        float s0 = snake.SnakeSize, s1 = s0 + growth;
        while (true)
        {
            t += Time.DeltaTime;
            float c = Math.Clamp(t, 0f, 1f);
            snake.SnakeSize = s0 + c * (s1 - s0) + 2f * (s1 - s0) * MathF.Sin(c * MathF.PI);
            yield return null;
            if (t >= 1f)
                yield break;
        }
    }

    /// <summary>Adds a collected gem's icon to the HUD, 26 units left of the one before; it fades in and pulses.</summary>
    public void AddGemIcon(Sprite icon)
    {
        int n = _gemsCount;
        // the gem counts for the achievements even when the scene has no icon template to show it
        _gemsCount++;
        if (gemIcon is null)
            return;

        GameObject copy = Instantiate(gemIcon.GameObject, gemIcon.Transform.Parent);
        if (copy.RectTransform is { } rect && gemIcon.GameObject.RectTransform is { } template)
            rect.AnchoredPosition = template.AnchoredPosition + GemIconOffset(n);
        UITag? tag = copy.GetComponent<UITag>();
        tag?.SetImage(icon);
        copy.SetActive(true);
        if (tag is not null && tag.IsActiveAndEnabled)
            Utils.FadeOut<Image>(tag, 0f, 1f, 0.3f);
        var pulse = Utils.GetOrAddComponent<PulseAnimationScript>(copy);
        pulse.Scale = 0.12f;
        pulse.Pulse(3f);
    }

    /// <summary>Where gem icon number <paramref name="n"/> (from 0) stands relative to the template.</summary>
    internal static Vector2 GemIconOffset(int n) => new(-GemIconSpacing * n, 0f);

    /// <summary>The progress step's part at a reached checkpoint: shows its gem, or gives <see cref="GemFunction.Grow"/> at once when it has none.</summary>
    private void ReachCheckpointGem()
    {
        GemScript? gem = FindGem(Checkpoint);
        if (gem is not null)
        {
            gem.GameObject.SetActive(true);
            DestructibleScript? destructible = gem.Destructible;
            if (destructible is not null && _gemsSubscribed.Add(gem))
                destructible.OnObjectDestructed += (_, _) => ActivateGem(gem.Function, gem.Icon);
        }
        else if (Progress is not null && Checkpoint < Progress.CheckpointCount)
        {
            ActivateGem(GemFunction.Grow, null);
        }
    }

    /// <summary>At the game's start: gems appear only when their checkpoint is reached.</summary>
    private static void HideGems()
    {
        foreach (GemScript gem in FindObjectsOfType<GemScript>())
            gem.GameObject.SetActive(false);
    }

    /// <summary>Raises the scene's portal (inactive ones included); nothing in a scene without one.</summary>
    public void ShowPortal() => FindObjectOfType<Portal>(includeInactive: true)?.Appear();

    /// <summary>Lets the scene's portal sink (inactive ones included); nothing in a scene without one.</summary>
    public void HidePortal()
    {
        Portal? portal = FindObjectOfType<Portal>(includeInactive: true);
        if (portal is not null)
            portal.IsShown = false;
    }
}
