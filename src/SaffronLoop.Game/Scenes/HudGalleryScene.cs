/*
 * Lays out a static HUD page once and then animates it on timers. Build places the icons, star row
 * and banner on a canvas, collects the star and pulse scripts as it goes, and creates the sound
 * objects. It ends by handing these to a HudGalleryControls component, whose Update shows
 * subtitles, popups, hops and pulses at fixed intervals and answers the number keys. Icon and
 * Label share one placement scheme, measured from the parent's top-left corner.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Menu;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// A development scene for the HUD: every icon at two sizes, subtitles stacking and fading, point popups,
/// hopping stars and pulsing gems, the music playing, and the keys 1 to 6 playing the game's sounds.
/// </summary>
public static class HudGalleryScene
{
    public const string Name = "HudGallery";

    public static void Build(Scene scene)
    {
        _ = scene;
        // RenderSettings is static, so without the reset, fog or ambient light set by another
        // scene would carry over.
        RenderSettings.Reset();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.16f, 0.26f, 0.3f);
        cam.Transform.Position = new Vector3(0f, 0f, -10f);

        var canvasObject = GameObject.CreateUI("HUD");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var canvas = canvasObject.Transform;

        Label(canvas, "Title", new Vector2(40f, -28f), "HUD gallery   keys 1-6: eat, level up, start, portal appear, portal enter, click", 20);
        var icons = Enum.GetValues<HudIcon>();
        var stars = new List<StarAnimationScript>();
        var pulses = new List<PulseAnimationScript>();
        for (int i = 0; i < icons.Length; i++)
        {
            var icon = icons[i];
            // Columns are 66 apart and a big icon is 56 wide, leaving a gap of 10; icon 2 starts
            // at 40 + 2 * 66 = 172.
            float x = 40f + i * 66f;
            var big = Icon(canvas, icon.ToString(), HudSprites.Get(icon), new Vector2(x, -70f), 56f, icon == HudIcon.Panel);
            // The offset of 16 centres the small icon under the big one: (56 - 24) / 2.
            Icon(canvas, icon + " small", HudSprites.Get(icon), new Vector2(x + 16f, -136f), 24f, icon == HudIcon.Panel);
            if (icon is HudIcon.Star)
                stars.Add(big.AddComponent<StarAnimationScript>());
            // The match is on the enum name, so a new HudIcon whose name starts with Gem pulses
            // without a change here.
            if (icon.ToString().StartsWith("Gem", StringComparison.Ordinal))
                pulses.Add(big.AddComponent<PulseAnimationScript>());
        }
        // a row of stars as the HUD shows them, and a banner on the panel sprite
        for (int i = 0; i < 6; i++)
            stars.Add(Icon(canvas, "star " + i, HudSprites.Get(HudIcon.Star), new Vector2(1180f - i * 24f, -200f), 22f, false).AddComponent<StarAnimationScript>());
        // Icon makes squares only, so the size passed is 0 and the next line sets the real 400 by
        // 64.
        var banner = Icon(canvas, "Banner", HudSprites.Get(HudIcon.Panel), new Vector2(440f, -200f), 0f, true);
        banner.RectTransform!.SizeDelta = new Vector2(400f, 64f);
        banner.GetComponent<Image>()!.Color = new Color(0.08f, 0.06f, 0.1f, 0.7f);
        var bannerText = Label(banner.Transform, "Round", new Vector2(0f, -14f), "round " + Utils.IntToRomanString(2), 30);
        bannerText.Alignment = TextAnchor.UpperCenter;
        // Label makes its box 1200 wide; it must shrink to the banner's 400 or the centred text
        // would sit far to the right.
        bannerText.GameObject.RectTransform!.SizeDelta = new Vector2(400f, 40f);

        HudTemplates.SubTitle(canvas);
        var popup = HudTemplates.PointEatenPopup(canvas);

        var sounds = new GameObject("Sounds");
        var source = sounds.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var audio = sounds.AddComponent<AudioController>();
        audio.audioSource = source;
        audio.clickClip = GameSounds.Get(GameSound.Click);
        var musicSource = sounds.AddComponent<AudioSource>();
        musicSource.PlayOnAwake = false;
        var music = sounds.AddComponent<GameMusicScript>();
        music.musicSource = musicSource;
        music.musicClips = GameMusic.Clips();

        var controls = sounds.AddComponent<HudGalleryControls>();
        controls.Audio = audio;
        controls.Popup = popup;
        // The lists are copied into arrays here, so a star or pulse added to them later would not
        // be animated.
        controls.Stars = [.. stars];
        controls.Pulses = [.. pulses];
    }

    private static GameObject Icon(Transform parent, string name, Sprite sprite, Vector2 topLeft, float size, bool sliced)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        // With both anchors and the pivot at the parent's top-left, topLeft is the offset of the
        // element's own corner, y is negative going down, and SizeDelta is the actual size.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = topLeft;
        rt.SizeDelta = new Vector2(size, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.PixelsPerUnitMultiplier = 2f;
        image.RaycastTarget = false;
        return rt.GameObject;
    }

    private static Text Label(Transform parent, string name, Vector2 topLeft, string value, int size)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = topLeft;
        rt.SizeDelta = new Vector2(1200f, size + 8f);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return text;
    }
}

/// <summary>Drives the gallery: a subtitle, a popup, a star hop and a gem pulse now and then, sounds on keys.</summary>
public sealed class HudGalleryControls : Behaviour
{
    public AudioController? Audio;
    public GameObject? Popup;
    public StarAnimationScript[] Stars = [];
    public PulseAnimationScript[] Pulses = [];

    /// <summary>
    /// Each line pairs with the icon at the same index in s_icons; keep both arrays the same
    /// length, or the pairs drift as _line wraps.
    /// </summary>
    private static readonly string[] s_lines = ["make it faster", "getting bigger!", "new personal record", "snale time", "losing some weight", "10 apples in a row"];
    private static readonly HudIcon[] s_icons = [HudIcon.GemFaster, HudIcon.GemGrow, HudIcon.Cup, HudIcon.GemSlower, HudIcon.GemHalfSize, HudIcon.Star];

    /// <summary>
    /// These are first due times on the clock since start, not since the scene loaded; if the scene
    /// opens later than 0.5 s, all three fire in the first Update.
    /// </summary>
    private float _nextLine = 0.3f;
    private float _nextPopup = 0.5f;
    private float _nextHop = 0.2f;
    private int _line;
    private int _hop;

    protected override void Update()
    {
        float now = Time.TimeSinceStart;
        if (now >= _nextLine)
        {
            // Counting from now rather than from the old due time means a long stall yields one
            // subtitle, not a burst.
            _nextLine = now + 0.9f;
            var tag = Utils.CreateGameSubTitleObject(s_lines[_line % s_lines.Length], HudSprites.Get(s_icons[_line % s_icons.Length]), null);
            if (tag is not null)
            {
                var line = Utils.GetOrAddComponent<SubTitleScript>(tag);
                line.Scale = 1.2f;
                // With a new line every 0.9 s, a time-out of 3.5 keeps about four on screen,
                // enough to show them stacking.
                line.TimeOut = 3.5f;
            }
            _line++;
        }
        if (Popup is not null && now >= _nextPopup)
        {
            _nextPopup = now + 0.7f;
            var copy = Instantiate(Popup, Popup.Transform.Parent);
            float angle = now * 1.3f;
            // The values cycle with the subtitle counter: _line 6 gives 0.25 + 2 * 0.5 = 1.25 and
            // 1 + 1 = 2. The position runs round an ellipse centred on (3, -1.5).
            copy.GetComponent<PointEatenAnimation>()!.Initialize(0.25 + (_line % 4) * 0.5, 1 + _line % 5, new Vector3(3f + MathF.Cos(angle) * 2.5f, -1.5f + MathF.Sin(angle), 0f));
        }
        if (now >= _nextHop)
        {
            _nextHop = now + 0.35f;
            // The length checks also keep the modulo from dividing by zero.
            if (Stars.Length > 0)
                Stars[_hop % Stars.Length].Appear();
            if (Pulses.Length > 0)
                Pulses[_hop % Pulses.Length].Pulse(3f);
            _hop++;
        }
        // Comes after the timed parts, so a missing Audio silences only the keys.
        if (Audio is null)
            return;
        for (int k = 0; k < 6; k++)
        {
            // Keys 1 to 5 cast k straight to GameSound, so the enum's order must match the list in
            // the title label; key 6 plays the controller's click clip.
            if (Input.GetKeyDown(KeyCode.Alpha1 + k))
                Audio.PlayOnce(k == 5 ? Audio.clickClip : GameSounds.Get((GameSound)k));
        }
    }
}
