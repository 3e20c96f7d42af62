using System.Collections;
using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// The main menu: the root screen of its scene's stack. Builds the strip of level buttons, keeps the selected
/// level in the settings, shows for it the play or the unlock button (with the price), the leaderboard button,
/// the personal record and the achievements reached, unlocks levels with coins, counts the coin display to the
/// balance, switches the sound and music mutes, and opens the options, achievements, score and exit screens.
/// Buttons call the public operations; the keys come through the screen stack.
/// </summary>
public sealed partial class MainMenuScript : Behaviour, IActiveScreen
{
    public const string SelectedSceneNameKey = "SelectedSceneName";

    /// <summary>The settings key of the bonus entry's store link (our own: a desktop opens web pages).</summary>
    public const string CoilRushUrlKey = "CoilRushUrl";

    /// <summary>The full-screen switch of the options screen.</summary>
    public const string FullScreenKey = "FullScreen";

    /// <summary>Real seconds the coin display takes to count to a new balance.</summary>
    public const float CoinCountSeconds = 2.5f;

    /// <summary>Canvas units between two buttons of the strip.</summary>
    public const float StripSpacing = 20f;

    /// <summary>The levels in menu order.</summary>
    public Level[] Levels = [];

    /// <summary>Template button; destroyed once the strip is built.</summary>
    public LevelButton? LevelButtonTemplate;

    public GameObject? playButton;
    public GameObject? unlockButton;
    public GameObject? leaderboardButton;
    public GameObject? exitMenuObject;
    public GameObject? optionsMenuObject;
    public GameObject? achievementsMenuObject;
    public InputField? userNameInput;
    public Text? userNameText;
    public AudioClip? unlockAudio;
    public Text? unlockAmountText;
    public Text? coinsText;

    /// <summary>The options screen's volume levels and full-screen switch (our additions; may be absent).</summary>
    public VolumeSlider? masterVolumeSlider;
    public VolumeSlider? musicVolumeSlider;
    public VolumeSlider? effectsVolumeSlider;
    public Text? fullScreenText;

    /// <summary>The options screen's ghost switch (our addition; may be absent).</summary>
    public Text? ghostText;

    private readonly AchievementsCollection _achievements = new();
    private LevelButton[]? LevelButtons { get; set; }
    private LevelButton? _selectedLevel;
    private long _shownCoins = long.MinValue;
    private string? _shownName;

    /// <summary>The scene name of the selected level; the initial level when nothing (or only blanks) is stored.</summary>
    public string SelectedSceneName
    {
        get
        {
            string s = Settings.GetString(SelectedSceneNameKey, string.Empty);
            return string.IsNullOrWhiteSpace(s) ? LevelLoader.InitialSceneName : s;
        }
        set
        {
            Settings.SetString(SelectedSceneNameKey, value ?? string.Empty);
            OnSelectionChanged(value ?? string.Empty);
        }
    }

    public AudioController? UIAudioController => GetComponent<AudioController>();

    /// <summary>The bonus entry's store page: the setting when one is stored, else the sibling game's web page.</summary>
    public static string CoilRushUrl
    {
        get
        {
            string url = Settings.GetString(CoilRushUrlKey, string.Empty);
            return string.IsNullOrWhiteSpace(url) ? Engine.Application.StoreWebPage + Level.CoilRushPackageId : url.Trim();
        }
    }

    /// <summary>The balance the coin display showed last in this run; −1 before the first showing.</summary>
    internal static long LastCoinsValue
    {
        get => Runtime.Current.GetSystem<CoinDisplayState>().LastCoinsValue;
        set => Runtime.Current.GetSystem<CoinDisplayState>().LastCoinsValue = value;
    }

    internal IReadOnlyList<LevelButton> Buttons => LevelButtons ?? [];

    internal LevelButton? SelectedButton => _selectedLevel;

    internal AchievementsCollection Achievements => _achievements;

    /// <summary>The local user's name on the leaderboard; a blank one set here reads back as a default name.</summary>
    private string UserName
    {
        get => Platform.localUser.userName;
        set
        {
            Platform.userName = value ?? string.Empty;
            ShowUserName();
        }
    }

    private static SocialPlatformImpl Platform
        => SocialPlatform.Active as SocialPlatformImpl ?? throw new InvalidOperationException("The game's social platform was not started.");

    protected override void Start()
    {
        Rng.InitState(Clock.UtcNow.Second);
        MenuScreenManager.SetRootScreen(this);
        SocialPlatformImpl.Start();
        BuildLevelStrip();
        ShowUserName();
        OnSelectionChanged(SelectedSceneName);
        RefreshAudioButtons();
        ApplyFullScreen();
    }

    // ---- the root screen ----

    public void OnEnter()
    {
        if (IsActive(playButton))
            StartLevel();
        else if (IsActive(unlockButton))
            UnlockLevel();
    }

    public void OnBack() => ShowExitMenu();

    public void OnLeft() => MoveSelection(-1);

    public void OnRight() => MoveSelection(1);

    public void Show()
    {
    }

    public void Hide()
    {
    }

    // ---- operations of the scene's buttons ----

    /// <summary>Starts the selected level, or opens the bonus entry's store page; only while the play button shows.</summary>
    public void StartLevel()
    {
        if (!IsActive(playButton) || _selectedLevel?.Level is not { } level)
            return;
        if (level.Scene == Level.SceneCoilrush)
        {
            OpenStorePage();
            return;
        }
        LevelLoader.LoadLevel(level);
    }

    /// <summary>Buys the selected level when the coins reach its price; then shows the selection afresh either way.</summary>
    public void UnlockLevel()
    {
        if (_selectedLevel?.Level is { } level && level.Scene is { } scene && UserStats.Coins >= level.Price)
        {
            LevelStats.UpdateStats(scene, s => s.IsUnlocked = true);
            UserStats.Coins -= level.Price;
            UIAudioController?.PlayOnce(unlockAudio);
        }
        RefreshSelectedLevel();
    }

    public void Mute_Unmute()
    {
        if (UIAudioController is { } audio)
            audio.IsMuted = !audio.IsMuted;
        RefreshAudioButtons();
    }

    public void Music_Mute_Unmute()
    {
        GameMusicScript.IsMusicMuted = !GameMusicScript.IsMusicMuted;
        RefreshAudioButtons();
    }

    public void ShowExitMenu() => MenuScreenManager.Open(new ExitMenuScreen(this));

    public void ShowMenu() => MenuScreenManager.Open(new OptionsMenuScreen(this));

    public void ShowAchievements() => MenuScreenManager.Open(new AchievementsScreen(this, _achievements));

    /// <summary>Saves the settings and leaves the game.</summary>
    public void Exit()
    {
        Runtime.Current.Settings.Save();
        Engine.Application.Quit();
    }

    /// <summary>Opens the selected level's leaderboard: the social platform opens the scene's score screen.</summary>
    public void Score()
    {
        SocialPlatformImpl.Start();
        SocialPlatform.Active!.ShowLeaderboardUI();
    }

    /// <summary>The options screen's full-screen switch: flips and keeps it.</summary>
    public void ToggleFullScreen()
    {
        Settings.SetInt(FullScreenKey, Engine.Screen.FullScreen ? 0 : 1);
        ApplyFullScreen();
    }

    /// <summary>The options screen's ghost switch: flips and keeps it; levels started from now on follow it.</summary>
    public void ToggleGhost()
    {
        Ghost.GhostSettings.Enabled = !Ghost.GhostSettings.Enabled;
        if (ghostText is not null)
            ghostText.Value = Ghost.GhostSettings.Enabled ? "on" : "off";
    }

    // ---- the level strip and the selection ----

    /// <summary>Copies the template once per level in the build (and the bonus entry), left to right; runs once.</summary>
    internal void BuildLevelStrip()
    {
        if (LevelButtons is not null)
            throw new InvalidOperationException("The level strip is already built.");
        var template = LevelButtonTemplate ?? throw new InvalidOperationException("LevelButtonTemplate was not assigned.");
        var templateRect = template.GameObject.RectTransform ?? throw new InvalidOperationException("The level button template is not a UI element.");
        var parent = template.Transform.Parent;
        float x = templateRect.AnchoredPosition.X, y = templateRect.AnchoredPosition.Y;
        var buttons = new List<LevelButton>();
        var scenes = Runtime.Current.SceneManager;
        foreach (var level in Levels)
        {
            if (level?.Scene is not { } scene || (scene != Level.SceneCoilrush && !scenes.IsSceneInBuild(scene)))
                continue;
            var copy = Instantiate(template.GameObject, parent);
            copy.SetActive(true);
            var rect = copy.RectTransform!;
            rect.AnchoredPosition = new Vector2(x, y);
            var button = copy.GetComponent<LevelButton>()!;
            button.MainMenu = this;
            button.SetLevel(buttons.Count + 1, level);
            buttons.Add(button);
            x += rect.Rect.Width + StripSpacing;
        }
        if (parent is RectTransform strip)
        {
            strip.AnchoredPosition = Vector2.Zero;
            strip.SetSizeWithCurrentAnchors(RectTransformAxis.Horizontal, x);
        }
        Destroy(template.GameObject);
        LevelButtonTemplate = null;
        LevelButtons = [.. buttons];
    }

    private void OnSelectionChanged(string sceneName)
    {
        _selectedLevel = null;
        foreach (var button in Buttons)
        {
            if (string.Equals(button.SceneName, sceneName, StringComparison.InvariantCultureIgnoreCase))
                _selectedLevel = button;
            button.SetFocus(ReferenceEquals(button, _selectedLevel));
            button.UpdateOverlay(button.Level?.IsLocked ?? false);
        }
        RefreshSelectedLevel();
    }

    /// <summary>Moves the selection by <paramref name="by"/> buttons, wrapping at both ends; from the first when nothing matches.</summary>
    private void MoveSelection(int by)
    {
        var buttons = Buttons;
        if (buttons.Count == 0)
            return;
        string selected = SelectedSceneName;
        int i = 0;
        for (int k = 0; k < buttons.Count; k++)
        {
            if (string.Equals(buttons[k].SceneName, selected, StringComparison.InvariantCultureIgnoreCase))
            {
                i = k;
                break;
            }
        }
        int next = ((i + by) % buttons.Count + buttons.Count) % buttons.Count;
        SelectedSceneName = buttons[next].SceneName ?? string.Empty;
    }

    private void RefreshSelectedLevel()
    {
        if (_selectedLevel?.Level is not { } level)
        {
            SetActive(playButton, false);
            SetActive(leaderboardButton, false);
            SetActive(unlockButton, false);
            _achievements.ClearAchieved();
        }
        else
        {
            string scene = level.Scene ?? string.Empty;
            var stats = LevelStats.GetStats(scene);
            bool locked = level.IsLocked;
            bool bonus = scene == Level.SceneCoilrush;
            SetActive(playButton, !locked);
            SetActive(leaderboardButton, !locked && !bonus);
            SetActive(unlockButton, locked && !bonus);
            _achievements.SetAchieved(bonus ? null : stats.Achievements);
            if (unlockAmountText is not null)
                unlockAmountText.Value = PriceText(level.Price);
            _selectedLevel.UpdateOverlay(locked);

            var record = Utils.FindTag(UITagEnum.PersonalRecord);
            record.GameObject.SetActive(stats.BestPoints > 0);
            record.SetText(string.Format(CultureInfo.InvariantCulture, "personal record\n{0} {1}", stats.BestPoints, "\u00A4"));

            FirstActivePulse(playButton)?.Pulse(locked ? 0f : 2f);
            if (locked)
                FirstActivePulse(unlockButton)?.Pulse(2f);
        }
        RefreshAchievementsSummary();
        StartCoroutine(CountCoins(UserStats.Coins));
    }

    /// <summary>"- " and the price with a blank before its last three digits: 1500 is "- 1 500", 500 is "-  500".</summary>
    public static string PriceText(int price) => "- " + price.ToString("# ###", CultureInfo.InvariantCulture);

    private void RefreshAchievementsSummary()
    {
        var info = Utils.FindTag(UITagEnum.AchievementInfo);
        bool bonus = _selectedLevel?.SceneName == Level.SceneCoilrush;
        info.GameObject.SetActive(!bonus);
        if (!bonus)
            info.SetText(string.Format(CultureInfo.InvariantCulture, "achievements\n{0} / {1}", _achievements.CountAchieved, _achievements.Count));
    }

    /// <summary>Shows the balance at once on the run's first showing; otherwise counts from the last shown value in 2.5 s.</summary>
    private IEnumerator CountCoins(long target)
    {
        long last = LastCoinsValue;
        if (target == last)
        {
            ShowCoins(target);
            yield break;
        }
        if (last < 0)
        {
            LastCoinsValue = target;
            ShowCoins(target);
            yield break;
        }
        long from = last;
        float f = 0f;
        while (f < 1f)
        {
            ShowCoins(from + (long)(f * (target - from)));
            yield return null;
            f += Time.UnscaledDeltaTime / CoinCountSeconds;
        }
        LastCoinsValue = target;
        ShowCoins(target);
    }

    private void ShowCoins(long value)
    {
        // PERF: a new text only when the shown number changes
        if (value == _shownCoins || coinsText is null)
            return;
        _shownCoins = value;
        coinsText.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    private void RefreshAudioButtons()
    {
        bool muted = UIAudioController?.IsMuted ?? false;
        var music = Utils.FindTag(UITagEnum.MuteUnmuteMusicButton);
        music.SetText(GameMusicScript.IsMusicMuted ? "off" : "on");
        music.SetGraphicsAlpha<Text>(muted ? 0.5f : 1f);
        Utils.FindTag(UITagEnum.MuteUnmuteButton).SetText(muted ? "off" : "on");
    }

    private void ShowUserName()
    {
        string name = UserName;
        if (userNameText is not null && name != _shownName)
        {
            _shownName = name;
            userNameText.Value = name;
        }
    }

    private void OpenStorePage()
    {
        string url = CoilRushUrl;
        try
        {
            if (!Engine.Application.OpenUrl(url))
                Runtime.Current.Log.Error($"the store page '{url}' could not be opened");
        }
        catch (ArgumentException e)
        {
            // a hand-edited setting that is no web page: say so and stay in the menu
            Runtime.Current.Log.Error($"the store page '{url}' is not opened: {e.Message}");
        }
    }

    // only a choice made on the options screen overrides the window's own mode (--fullscreen, F11)
    private static void ApplyFullScreen()
    {
        if (Settings.HasKey(FullScreenKey))
            Engine.Screen.FullScreen = Settings.GetInt(FullScreenKey) != 0;
    }

    private void ShowOptions()
    {
        if (masterVolumeSlider is not null)
            masterVolumeSlider.Value = AudioVolumes.Master;
        if (musicVolumeSlider is not null)
            musicVolumeSlider.Value = AudioVolumes.Music;
        if (effectsVolumeSlider is not null)
            effectsVolumeSlider.Value = AudioVolumes.Effects;
        if (fullScreenText is not null)
            fullScreenText.Value = Engine.Screen.FullScreen ? "on" : "off";
        if (ghostText is not null)
            ghostText.Value = Ghost.GhostSettings.Enabled ? "on" : "off";
    }

    /// <summary>The options screen's sliders keep what they are set to and take it at once.</summary>
    internal void BindVolumeSliders()
    {
        masterVolumeSlider?.OnValueChanged.AddListener(v =>
        {
            AudioVolumes.Master = v;
            AudioVolumes.ApplyListener(UIAudioController?.IsMuted ?? false);
        });
        musicVolumeSlider?.OnValueChanged.AddListener(v =>
        {
            AudioVolumes.Music = v;
            GetComponent<GameMusicScript>()?.ApplyVolume();
        });
        effectsVolumeSlider?.OnValueChanged.AddListener(v =>
        {
            AudioVolumes.Effects = v;
            UIAudioController?.ApplyEffectsVolume();
        });
    }

    protected override void Awake() => BindVolumeSliders();

    private static PulseAnimationScript? FirstActivePulse(GameObject? root)
    {
        if (root is null)
            return null;
        foreach (var pulse in root.GetComponentsInChildren<PulseAnimationScript>())
            return pulse;
        return null;
    }

    private static bool IsActive(GameObject? go) => go is not null && go.ActiveSelf;

    private static void SetActive(GameObject? go, bool active) => go?.SetActive(active);

    /// <summary>Lays out the achievement tiles under <see cref="achievementsMenuObject"/> for a new achievements screen.</summary>
    partial void LayoutAchievementTiles(AchievementsCollection achievements);

    /// <summary>The exit confirmation: Return saves and quits, Escape goes back.</summary>
    public sealed class ExitMenuScreen : IActiveScreen
    {
        private readonly MainMenuScript _main;

        public ExitMenuScreen(MainMenuScript main) => _main = main ?? throw new ArgumentNullException(nameof(main));

        public void Show() => _main.exitMenuObject?.SetActive(true);

        public void Hide() => _main.exitMenuObject?.SetActive(false);

        public void OnBack() => MenuScreenManager.CloseActive(this);

        public void OnEnter() => _main.Exit();

        public void OnLeft()
        {
        }

        public void OnRight()
        {
        }
    }

    /// <summary>The options: the user name (kept when the screen closes, by either key), volumes and full screen.</summary>
    public sealed class OptionsMenuScreen : IActiveScreen
    {
        private readonly MainMenuScript _main;

        public OptionsMenuScreen(MainMenuScript main) => _main = main ?? throw new ArgumentNullException(nameof(main));

        public void Show()
        {
            if (_main.userNameInput is not null)
                _main.userNameInput.Text = _main.UserName;
            _main.ShowOptions();
            _main.optionsMenuObject?.SetActive(true);
        }

        public void Hide()
        {
            _main.optionsMenuObject?.SetActive(false);
            if (_main.userNameInput is not null)
                _main.UserName = _main.userNameInput.Text;
        }

        public void OnBack() => MenuScreenManager.CloseActive(this);

        public void OnEnter() => MenuScreenManager.CloseActive(this);

        public void OnLeft()
        {
        }

        public void OnRight()
        {
        }
    }

    /// <summary>The selected level's achievement catalogue as tiles.</summary>
    public sealed class AchievementsScreen : IActiveScreen
    {
        private readonly MainMenuScript _menu;
        private readonly AchievementsCollection _achievements;

        public AchievementsScreen(MainMenuScript menu, AchievementsCollection achievements)
        {
            _menu = menu ?? throw new ArgumentNullException(nameof(menu));
            _achievements = achievements ?? throw new ArgumentNullException(nameof(achievements));
            _menu.LayoutAchievementTiles(_achievements);
        }

        public GameObject? ScreenObject => _menu.achievementsMenuObject;

        public void Show() => ScreenObject?.SetActive(true);

        public void Hide() => ScreenObject?.SetActive(false);

        public void OnBack() => MenuScreenManager.CloseActive(this);

        public void OnEnter() => MenuScreenManager.CloseActive(this);

        public void OnLeft()
        {
        }

        public void OnRight()
        {
        }
    }

    /// <summary>The coin display's last shown balance, for the whole run (scenes come and go).</summary>
    private sealed class CoinDisplayState : RuntimeSystem
    {
        public long LastCoinsValue = -1;
    }
}
