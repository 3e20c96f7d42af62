using System.Collections;
using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Progress;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// One entry of the main menu's level strip: a title, a preview picture and a lock overlay. A tap selects the
/// level, a double tap starts it, the focused button grows a little, and a level unlocked while its button
/// exists wiggles and drops its lock.
/// </summary>
public sealed class LevelButton : Behaviour
{
    /// <summary>Two clicks closer than this start the level.</summary>
    public const double DoubleClickSeconds = 0.2;

    /// <summary>Scale of the focused button.</summary>
    public const float FocusScale = 1.05f;

    /// <summary>Steps of the unlock wiggle, each at least one frame and <see cref="WiggleStepSeconds"/> long.</summary>
    public const int WiggleSteps = 20;

    public const float WiggleStepSeconds = 0.015f;

    /// <summary>The main menu that owns the strip.</summary>
    public MainMenuScript? MainMenu;

    public Text? TitleText;

    /// <summary>Shows the level's preview picture.</summary>
    public Image? TitleImage;

    /// <summary>The button's press also counts as a <see cref="Click"/> (the scene's binding: copies do not carry listeners).</summary>
    public bool ClickOnPress = true;

    private Level? _level;
    private bool _isLocked;
    private bool _focus;
    private DateTime _lastClick = DateTime.MinValue;
    private Coroutine? _wiggle;

    public Level? Level => _level;

    public string? SceneName => _level?.Scene;

    public Button? Button => GetComponent<Button>();

    internal bool HasFocus => _focus;

    internal bool IsWiggling => _wiggle is not null;

    /// <summary>Shows <paramref name="value"/> as the strip's entry number <paramref name="order"/> (1 to 13).</summary>
    public void SetLevel(int order, Level value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _level = value;
        if (TitleText is not null)
        {
            TitleText.Value = value.Scene == Level.SceneCoilrush
                ? "bonus:\ncoil rush"
                : Utils.IntToRomanString(order) + ": " + (value.Scene ?? string.Empty).ToLowerInvariant();
        }
        if (TitleImage is not null)
            TitleImage.Sprite = value.PreviewImage;
    }

    /// <summary>The focused button shows the button's selected colour and grows; the others their normal colour.</summary>
    public void SetFocus(bool active)
    {
        _focus = active;
        var button = Button;
        var image = GetComponent<Image>();
        if (button is not null && image is not null)
            image.Color = active ? button.Colors.SelectedColor : button.Colors.NormalColor;
    }

    /// <summary>
    /// Shows the lock overlay while locked. Only the change from locked to unlocked is animated: the button
    /// wiggles, then hides the overlay; a button made for an unlocked level never shows it.
    /// </summary>
    public void UpdateOverlay(bool locked)
    {
        var overlay = FindLockOverlay();
        if (!_isLocked || locked)
        {
            overlay.GameObject.SetActive(locked);
        }
        else
        {
            _wiggle = StartCoroutine(WiggleAndHide(overlay));
            GetComponent<PulseAnimationScript>()?.Pulse(1f);
        }
        _isLocked = locked;
    }

    public void SelectLevel()
    {
        if (MainMenu is not null && _level is not null)
            MainMenu.SelectedSceneName = _level.Scene ?? string.Empty;
    }

    /// <summary>Selects the level; a second click within <see cref="DoubleClickSeconds"/> starts it.</summary>
    public void Click()
    {
        SelectLevel();
        var now = Clock.UtcNow;
        if ((now - _lastClick).TotalSeconds < DoubleClickSeconds)
            MainMenu?.StartLevel();
        _lastClick = now;
    }

    protected override void Start()
    {
        var button = Button;
        if (button is null)
            return;
        button.OnClick.AddListener(SelectLevel);
        if (ClickOnPress)
            button.OnClick.AddListener(Click);
    }

    protected override void Update()
    {
        float target = _focus ? FocusScale : 1f;
        float s = Transform.LocalScale.X;
        if (s == target)
            return;
        float step = Time.UnscaledDeltaTime;
        s = MathF.Abs(target - s) <= step ? target : s + MathF.Sign(target - s) * step;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    private UITag FindLockOverlay()
    {
        foreach (var tag in GetComponentsInChildren<UITag>(includeInactive: true))
        {
            if (tag.tagType == UITagEnum.LockedOverlay)
                return tag;
        }
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Level button '{0}' has no lock overlay.", GameObject.Name));
    }

    // four swings of ±2 degrees; each step waits for the next frame and at least 15 ms of real time without
    // holding up the frame loop
    private IEnumerator WiggleAndHide(UITag overlay)
    {
        for (int i = 0; i < WiggleSteps; i++)
        {
            float degrees = 2f * MathF.Sin(i / (float)WiggleSteps * 8f * MathF.PI);
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
            float started = Time.UnscaledTime;
            yield return null;
            float left = WiggleStepSeconds - (Time.UnscaledTime - started);
            if (left > 0f)
                yield return new WaitForSecondsRealtime(left);
        }
        Transform.LocalRotation = Quaternion.Identity;
        overlay.GameObject.SetActive(false);
        _wiggle = null;
    }
}
