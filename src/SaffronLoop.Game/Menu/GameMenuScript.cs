using System.Collections;
using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Effects;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// The menus of a level: the pause menu, the end-of-round menu (cups and rising balloons) and the end-of-game
/// menu (stars, the counted-up score and the achievements reached). The root screen of the level's menu stack,
/// where the back key pauses the game. The game decides when a menu opens and sets the time scale; the menus
/// map their keys to the game's operations and never touch the time scale.
/// </summary>
public sealed class GameMenuScript : Behaviour, IActiveScreen
{
    /// <summary>Balloons of one end-of-round celebration.</summary>
    public const int BaloonCount = 150;

    /// <summary>Real seconds between two cups appearing.</summary>
    public const float CupInterval = 0.33f;

    /// <summary>Game seconds between two stars of the end-of-game menu.</summary>
    public const float StarInterval = 0.2f;

    /// <summary>Game seconds between two achievement lines.</summary>
    public const float AchievementLineInterval = 0.5f;

    // waits hold only their length, so one of each serves every menu
    private static readonly WaitForSeconds s_starWait = new(StarInterval);
    private static readonly WaitForSeconds s_achievementLineWait = new(AchievementLineInterval);

    /// <summary>Seconds an achievement line stays before it fades.</summary>
    public const float AchievementLineTimeOut = 5f;

    /// <summary>Panel of the pause menu.</summary>
    public GameObject? gameMenuObject;

    /// <summary>Panel of the end-of-game menu.</summary>
    public GameObject? endGameMenuObject;

    /// <summary>Panel of the end-of-round menu; holds the cup template.</summary>
    public GameObject? endRoundMenuObject;

    /// <summary>Inactive template of one balloon; balloons are made beside it.</summary>
    public BaloonScript? baloonTemplate;

    public Color[]? baloonColors;

    /// <summary>Played for each lit star.</summary>
    public AudioClip? endGameSuccessAudio;

    /// <summary>Icon of the achievement lines.</summary>
    public Sprite? achievementIcon;

    // PERF: the count-up rewrites the score only when its whole number changes
    private long _shownScore = long.MinValue;

    public Game? Game => GetComponent<Game>();

    public AudioController? UIAudioController => Game?.UIAudioController;

    protected override void Start()
    {
        MenuScreenManager.SetRootScreen(this);
        SocialPlatformImpl.Start();
    }

    // ---- the root screen: back during play pauses ----

    public void OnBack() => Game?.PauseGame();

    public void OnEnter()
    {
    }

    public void OnLeft()
    {
    }

    public void OnRight()
    {
    }

    public void Show()
    {
    }

    public void Hide()
    {
    }

    // ---- opened and closed by the game ----

    public void ShowPauseMenu() => MenuScreenManager.Open(new PauseMenu(this));

    public void HidePauseMenu()
    {
        if (MenuScreenManager.Instance.ActiveScreen is PauseMenu)
            MenuScreenManager.CloseActive();
    }

    public void ShowEndRoundMenu() => MenuScreenManager.Open(new EndRoundMenu(this));

    /// <summary>Opens the end-of-game menu, then lights the stars, counts the score up and lists the achievements side by side.</summary>
    public void ShowEndGameMenu(UITag? scoreText, AchievementsCollection achievements, long score)
    {
        ArgumentNullException.ThrowIfNull(achievements);
        MenuScreenManager.Open(new EndGameMenu(this));
        StartCoroutine(StarSequence(achievements.CountAchieved));
        StartCoroutine(CountUpScore(scoreText, score));
        StartCoroutine(AchievementsList(achievements));
    }

    /// <summary>Closes the end-of-game menu, or else the end-of-round menu, when it is the top screen.</summary>
    public void HideEndGameMenu()
    {
        var top = MenuScreenManager.Instance.ActiveScreen;
        if (top is EndGameMenu or EndRoundMenu)
            MenuScreenManager.CloseActive();
    }

    // ---- the end of a round: cups and balloons ----

    /// <summary>The template cup in the middle, then one more cup per round, right and left by turns and smaller and smaller.</summary>
    internal IEnumerator CupSequence(int count)
    {
        var template = GatherCups();
        if (template is null)
            yield break;
        StartCoroutine(CupAppear(template));
        var templateRect = template.GameObject.RectTransform;
        float width = templateRect?.Rect.Width ?? 0f;
        Vector2 start = templateRect?.AnchoredPosition ?? Vector2.Zero;
        float distance = 0f;
        for (int i = 1; i < count; i++)
        {
            yield return new WaitForSecondsRealtime(CupInterval);
            var copy = Instantiate(template.GameObject, template.Transform.Parent);
            float s = CupScale(i);
            bool right = i % 2 == 1;
            if (right)
                distance += s * width;
            if (copy.RectTransform is { } rect)
                rect.AnchoredPosition = start + new Vector2(right ? distance : -distance, 0f);
            copy.Transform.LocalScale = new Vector3(s, s, s);
            copy.SetActive(true);
            var tag = copy.GetComponent<UITag>();
            if (tag is not null)
                StartCoroutine(CupAppear(tag));
        }
    }

    /// <summary>Scale of cup number <paramref name="i"/> (the template is 0): 0.8, 0.8, 0.6, 0.6, 0.4, 0.4, then 0.2.</summary>
    internal static float CupScale(int i) => MathF.Max(0.2f, 1f - (i + 1) / 2 * 0.2f);

    /// <summary>The first cup under the end-of-round panel (the template); cups of an earlier round are destroyed.</summary>
    private UITag? GatherCups()
    {
        if (endRoundMenuObject is null)
            return null;
        UITag? template = null;
        foreach (var tag in endRoundMenuObject.GetComponentsInChildren<UITag>(includeInactive: true))
        {
            if (tag.tagType != UITagEnum.CupIcon)
                continue;
            if (template is null)
                template = tag;
            else
                Destroy(tag.GameObject);
        }
        return template;
    }

    /// <summary>A cup hops up and back in a third of a second while it fades in (real time: also while paused).</summary>
    private static IEnumerator CupAppear(UITag cup)
    {
        var rect = cup.GameObject.RectTransform;
        Vector2 start = rect?.AnchoredPosition ?? Vector2.Zero;
        cup.GetComponent<PulseAnimationScript>()?.Pulse(60f);
        for (float f = 0f; f < 1f; f += 3f * Time.UnscaledDeltaTime)
        {
            if (rect is not null)
                rect.AnchoredPosition = start + new Vector2(0f, MathF.Sin(f * MathF.PI) * rect.Rect.Height * 0.33f * cup.Transform.LocalScale.Y);
            cup.SetImageAlpha(f * f);
            yield return null;
        }
        // the hop ends where it began, fully shown
        if (rect is not null)
            rect.AnchoredPosition = start;
        cup.SetImageAlpha(1f);
    }

    /// <summary>Clears the balloons of an earlier round and lets <see cref="BaloonCount"/> new ones rise from below the screen.</summary>
    internal void MakeBaloons()
    {
        if (baloonTemplate is null)
            return;
        var parent = baloonTemplate.Transform.Parent;
        if (parent is not null)
        {
            foreach (var old in parent.GetComponentsInChildren<BaloonScript>())
            {
                if (!ReferenceEquals(old, baloonTemplate))
                    Destroy(old.GameObject);
            }
        }
        for (int n = 0; n < BaloonCount; n++)
        {
            var copy = Instantiate(baloonTemplate.GameObject, parent);
            var baloon = Utils.GetOrAddComponent<BaloonScript>(copy);
            var tag = baloon.UITag;
            if (tag is not null && baloonColors is { Length: > 0 })
            {
                tag.SetImageColor(Utils.WithAlpha(Utils.Random(baloonColors), 1f));
                tag.SetImageAlpha(0f);
            }
            float scale = Rng.Range(1f, 1.5f);
            copy.Transform.LocalScale = new Vector3(scale, scale, scale);
            float v = Rng.Value;
            float w = Rng.Value;
            float y = Rng.Range(-5f, 0f);
            float x = w < 0.5f ? 0.3f * v : 1f - 0.3f * v;
            baloon.Position01 = new Vector2(x, y);
            copy.SetActive(true);
        }
    }

    // ---- the end of a game: stars, score and achievements ----

    /// <summary>Lights one star of the end-of-game menu per achievement reached, with a sound each, 0.2 s apart.</summary>
    internal IEnumerator StarSequence(int achieved)
    {
        int n = achieved;
        var stars = new List<UITag>();
        foreach (var tag in FindObjectsOfType<UITag>())
        {
            if (tag.tagType == UITagEnum.EndGameStar)
                stars.Add(tag);
        }
        foreach (var star in stars)
        {
            if (n > 0)
            {
                // a star may carry its hop from the start, switched off until it lights
                var hop = Utils.GetOrAddComponent<StarAnimationScript>(star);
                hop.Enabled = true;
                hop.Appear();
                UIAudioController?.PlayOnce(endGameSuccessAudio);
            }
            n--;
            yield return s_starWait;
        }
    }

    /// <summary>Counts the score up on real time: 1 s for 0, a second more per point up to 4 s; the full score at the end.</summary>
    internal IEnumerator CountUpScore(UITag? scoreText, long score)
    {
        if (scoreText is null)
            yield break;
        Utils.GetOrAddComponent<StarAnimationScript>(scoreText).Appear();
        scoreText.GameObject.SetActive(true);
        float duration = Math.Min(score, 3) + 1f;
        // PERF: every text the count can show is made now, as the menu opens, so the frames of the count allocate nothing
        var texts = score is >= 0 and <= CountUpTextsMade ? CountUpTexts(score) : null;
        for (float t = 0f; t < duration && endGameMenuObject is not null && endGameMenuObject.ActiveInHierarchy; t += Time.UnscaledDeltaTime)
        {
            ShowScore(scoreText, (long)(t / duration * score), texts);
            yield return null;
        }
        ShowScore(scoreText, score, texts);
    }

    private void ShowScore(UITag scoreText, long value, string[]? texts)
    {
        if (value == _shownScore)
            return;
        _shownScore = value;
        scoreText.SetText(texts is not null && value >= 0 && value < texts.Length ? texts[value] : ScoreString(value));
    }

    private const int CountUpTextsMade = 1023;

    private static string[] CountUpTexts(long score)
    {
        var texts = new string[score + 1];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = ScoreString(i);
        return texts;
    }

    /// <summary>A score as the menus show it: the number and the currency sign, such as 120¤.</summary>
    public static string ScoreString(long score) => string.Create(CultureInfo.InvariantCulture, $"{score}{Utils.CurrencyString}");

    /// <summary>One line per achievement reached (the new ones in bold), half a second apart, while the menu stays open.</summary>
    internal IEnumerator AchievementsList(AchievementsCollection achievements)
    {
        for (int i = 0; i < achievements.Count; i++)
        {
            if (endGameMenuObject is null || !endGameMenuObject.ActiveInHierarchy)
                yield break;
            if (!achievements.IsAchieved(i))
                continue;
            var line = Utils.CreateGameSubTitleObject(AchievementLine(achievements[i]), achievementIcon, endGameMenuObject.Transform);
            if (line is not null)
            {
                Utils.GetOrAddComponent<SubTitleScript>(line).TimeOut = AchievementLineTimeOut;
                if (achievements.IsNewAchievement(i))
                {
                    var text = line.FindGraphicsComponent<Text>();
                    if (text is not null)
                        text.FontStyle = FontStyle.Bold;
                }
            }
            yield return s_achievementLineWait;
        }
    }

    /// <summary>An achievement's line: its text, with its title in front when it has one.</summary>
    internal static string AchievementLine(Achievement a)
    {
        string text = a.AchievementText() ?? string.Empty;
        return string.IsNullOrEmpty(a.Title) ? text : a.Title + " (" + text + ")";
    }

    // ---- the screens ----

    /// <summary>A menu panel of the level: frost over the picture while it is the top screen.</summary>
    public abstract class BaseScreen : IActiveScreen
    {
        protected readonly GameMenuScript _main;

        protected BaseScreen(GameMenuScript main)
        {
            ArgumentNullException.ThrowIfNull(main);
            _main = main;
        }

        public virtual void Show()
        {
            // the frost grows again from clear each time a menu opens
            if (TryGetFrost(out var frost))
            {
                frost.Enabled = true;
                frost.FrostAmount = 0f;
            }
        }

        public virtual void Hide()
        {
            if (TryGetFrost(out var frost))
                frost.Enabled = false;
        }

        public abstract void OnBack();

        public abstract void OnEnter();

        public virtual void OnLeft()
        {
        }

        public virtual void OnRight()
        {
        }

        private static bool TryGetFrost(out FrostEffect frost)
        {
            frost = Camera.Main?.GetComponent<FrostEffect>()!;
            return frost is not null;
        }
    }

    /// <summary>The pause menu: back and confirm both resume.</summary>
    public sealed class PauseMenu(GameMenuScript main) : BaseScreen(main)
    {
        public override void Show()
        {
            _main.gameMenuObject?.SetActive(true);
            base.Show();
        }

        public override void Hide()
        {
            _main.gameMenuObject?.SetActive(false);
            base.Hide();
        }

        public override void OnBack() => _main.Game?.ResumeGame();

        public override void OnEnter() => _main.Game?.ResumeGame();
    }

    /// <summary>The end-of-game menu: confirm plays the level again, back quits.</summary>
    public sealed class EndGameMenu(GameMenuScript main) : BaseScreen(main)
    {
        public override void Show()
        {
            _main.endGameMenuObject?.SetActive(true);
            base.Show();
        }

        public override void Hide()
        {
            _main.endGameMenuObject?.SetActive(false);
            base.Hide();
        }

        public override void OnBack() => _main.Game?.QuitGame();

        public override void OnEnter() => _main.Game?.RestartGame();
    }

    /// <summary>The end-of-round menu: cups for the rounds played, balloons; confirm starts the next round, back does nothing.</summary>
    public sealed class EndRoundMenu(GameMenuScript main) : BaseScreen(main)
    {
        public override void Show()
        {
            _main.endRoundMenuObject?.SetActive(true);
            base.Show();
            _main.MakeBaloons();
            _main.StartCoroutine(_main.CupSequence(_main.Game?.Round ?? 1));
        }

        public override void Hide()
        {
            _main.endRoundMenuObject?.SetActive(false);
            base.Hide();
        }

        public override void OnBack()
        {
        }

        public override void OnEnter() => _main.Game?.NextRound();
    }
}
