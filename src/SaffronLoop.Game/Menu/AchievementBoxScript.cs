using System.Collections;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Progress;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// One tile of the achievements screen: an achievement of the catalogue, shown achieved, not yet achieved or
/// unknown. A secret, and every step of a series after the first one not yet reached, stays unknown (no text)
/// until it is reached. Achieved tiles pulse one after the other as the screen opens.
/// </summary>
public sealed class AchievementBoxScript : Behaviour
{
    /// <summary>Seconds between the pulses of two neighbouring tiles.</summary>
    public const float PulseStagger = 0.05f;

    /// <summary>Seconds an achieved tile pulses.</summary>
    public const float PulseTime = 0.5f;

    public UITag? Icon;
    public UITag? Text;

    /// <summary>The tile's frame; it pulses.</summary>
    public UITag? Square;

    public Sprite? UnknownIcon;
    public Sprite? AchievedIcon;
    public Sprite? NotAchievedIcon;

    /// <summary>The collection whose achieved set the tile shows.</summary>
    public AchievementsCollection? Achievements { get; private set; }

    /// <summary>Index of the achievement in the catalogue.</summary>
    public int Ordinal { get; private set; }

    /// <summary>The tile shows as unknown unless achieved.</summary>
    public bool IsHidden { get; private set; }

    public Achievement Achievement =>
        Achievements is null ? throw new InvalidOperationException("AchievementBoxScript was not initialized.") : Achievements[Ordinal];

    /// <summary>The achievement's text, under its title in bold when it has one.</summary>
    public string? DisplayText
    {
        get
        {
            var achievement = Achievement;
            string? text = achievement.AchievementText();
            return string.IsNullOrEmpty(achievement.Title) ? text : "<b>" + achievement.Title + "</b>\n" + text;
        }
    }

    /// <summary>Seconds after the tile starts until an achieved tile pulses.</summary>
    public float PulseDelay => Ordinal * PulseStagger;

    /// <summary>Called right after the tile is copied, before it starts.</summary>
    public void Initialize(AchievementsCollection achievements, int ordinal)
    {
        ArgumentNullException.ThrowIfNull(achievements);
        if (ordinal < 0 || ordinal >= achievements.Count)
            throw new ArgumentOutOfRangeException(nameof(ordinal), ordinal, "Not an index of the achievement catalogue.");
        Achievements = achievements;
        Ordinal = ordinal;
        IsHidden = Achievement.Hidden;
        if (!IsHidden)
        {
            // a series shows only its first step not yet reached; later steps stay a surprise
            IsHidden = ordinal > 0
                && achievements[ordinal - 1].Type == Achievement.Type
                && !achievements.IsAchieved(ordinal - 1);
        }
    }

    protected override void Start()
    {
        if (Achievements is null)
            throw new InvalidOperationException("AchievementBoxScript was not initialized.");
        if (Achievements.IsAchieved(Ordinal))
        {
            // a reached secret is shown in full
            Icon?.SetImage(AchievedIcon);
            Text?.SetText(DisplayText);
            StartCoroutine(PulseLater());
        }
        else if (IsHidden)
        {
            Icon?.SetImage(UnknownIcon);
            Text?.SetText(string.Empty);
        }
        else
        {
            Icon?.SetImage(NotAchievedIcon);
            Text?.SetText(DisplayText);
        }
    }

    private IEnumerator PulseLater()
    {
        yield return new WaitForSeconds(PulseDelay);
        if (Square is not null)
            Utils.GetOrAddComponent<PulseAnimationScript>(Square).Pulse(PulseTime);
    }
}
