/*
 * Runs one full-screen ad whose picture is built in code from UI elements, and tells its listener
 * how the ad went. Open creates the canvas, fills the view's fields and calls Build, which lays
 * out one of two cards. From then on Update drives it: the first pass reports the start, later
 * passes advance the clock, test for the end or a skip, and let Animate move the picture. The
 * countdown, progress bar, skip button and moving pieces all derive from the one elapsed time.
 * Completion and skipping go through End, early removal through OnDestroy, and the flag they share
 * keeps the ending to a single report.
 */
using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Ads;

/// <summary>What a house ad shows.</summary>
public enum HouseAdCard
{
    /// <summary>The Terrarium level: a snake crawling to an apple.</summary>
    Level,

    /// <summary>The game's gems, bouncing in a row.</summary>
    Gems,
}

/// <summary>
/// One house ad on screen: a full-screen canvas over everything with an animated card and a countdown, on real
/// time. A rewarded ad may be skipped after <see cref="SkippableAfter"/> seconds (the skip button, Escape or
/// the gamepad's B), which reports it skipped; an ad that runs to its end reports it completed. Clicking the
/// card reports a click. The view removes itself when it ends.
/// </summary>
public sealed class HouseAdView : Behaviour
{
    /// <summary>
    /// Must stay below both lengths, or an ad would end before its skip button unlocks. UpdateTexts
    /// also relies on all three being whole seconds.
    /// </summary>
    public const float SkippableAfter = 5f;
    public const float RewardedLength = 12f;
    public const float InterstitialLength = 8f;

    public static readonly Vector2 ReferenceResolution = new(960, 540);

    /// <summary>
    /// The apple takes one more slot in _movers, at index SnakeDiscs, right after the discs.
    /// </summary>
    internal const int SnakeDiscs = 16;

    private string _adUnitId = "";
    private IAdsShowListener? _listener;
    private bool _rewarded;
    /// <summary>
    /// Set once, by whichever ending comes first. From then on Update, Click, End and OnDestroy do
    /// nothing more, so the listener hears of one ending.
    /// </summary>
    private bool _reported;
    private bool _started;
    private float _time;
    /// <summary>
    /// What the texts show now, compared in UpdateTexts. The countdown never reaches -1, so the
    /// first call always writes them.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _shownSkippable;

    private Text _countdown = null!;
    private Text _skipText = null!;
    private Button _skip = null!;
    private RectTransform _bar = null!;
    /// <summary>
    /// The pieces Animate moves, laid out by card: snake discs from head to tail and then the
    /// apple, or the gems from left to right.
    /// </summary>
    private RectTransform[] _movers = [];
    private HouseAdCard _card;

    public string AdUnitId => _adUnitId;

    public bool IsRewarded => _rewarded;

    public HouseAdCard Card => _card;

    /// <summary>Seconds the ad lasts.</summary>
    public float Length => _rewarded ? RewardedLength : InterstitialLength;

    /// <summary>Seconds shown so far.</summary>
    public float Elapsed => _time;

    /// <summary>
    /// Holds for both kinds of ad: an interstitial of 8 s can also be skipped in its last 3 s.
    /// </summary>
    public bool CanSkip => _time >= SkippableAfter;

    /// <summary>The ad has ended (watched, skipped or taken down) and reported so.</summary>
    public bool HasEnded => _reported;

    /// <summary>The countdown's text now ("Reward in 7 s").</summary>
    public string CountdownText => _countdown.Value;

    /// <summary>The skip button's text now ("Skip in 3", then "Skip ✕").</summary>
    public string SkipText => _skipText.Value;

    /// <summary>Builds the ad's canvas and starts it; it reports the start in its first frame.</summary>
    public static HouseAdView Open(string adUnitId, bool rewarded, HouseAdCard card, IAdsShowListener listener)
    {
        var root = GameObject.CreateUI("HouseAd");
        var canvas = root.AddComponent<Canvas>();
        // over the game's own canvases and menus
        canvas.SortingOrder = 1000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        var view = root.AddComponent<HouseAdView>();
        // These fields must be set before Build runs: it picks the picture from _card, and its
        // first texts depend on _rewarded through Length.
        view._adUnitId = adUnitId;
        view._rewarded = rewarded;
        view._listener = listener;
        view._card = card;
        view.Build(root.Transform);
        return view;
    }

    /// <summary>Skips the ad when it may be skipped (the skip button).</summary>
    public void Skip()
    {
        // Too early a call is ignored, and End ignores one that comes after the ad has ended.
        if (CanSkip)
            End(AdsShowCompletionState.Skipped);
    }

    /// <summary>The card was clicked.</summary>
    public void Click()
    {
        // A click neither ends nor pauses the ad, so several clicks give several reports.
        if (!_reported)
            _listener?.OnShowClick(_adUnitId);
    }

    protected override void Update()
    {
        if (_reported)
            return;
        // The first pass reports the start and leaves the clock at zero, so the time spent on the
        // frame that built the ad is not counted as watched.
        if (!_started)
        {
            _started = true;
            _listener?.OnShowStart(_adUnitId);
        }
        else
        {
            // Unscaled time keeps the ad running while the game's own time is slowed or stopped.
            _time += Time.UnscaledDeltaTime;
        }
        // Tested before the skip keys, so Escape pressed in the very frame the time runs out still
        // counts as watched and earns the reward.
        if (_time >= Length)
        {
            End(AdsShowCompletionState.Completed);
            return;
        }
        if (CanSkip && (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1)))
        {
            End(AdsShowCompletionState.Skipped);
            return;
        }
        Animate();
    }

    /// <summary>
    /// Also runs after a normal ending, because End destroys the object; _reported is already set
    /// by then and nothing is reported twice.
    /// </summary>
    protected override void OnDestroy()
    {
        // taken down with its scene before it ended: the caller must not wait for ever
        if (!_reported)
        {
            _reported = true;
            _listener?.OnShowFailure(_adUnitId, AdsShowError.InternalError, "the ad was closed before it ended");
        }
    }

    private void End(AdsShowCompletionState state)
    {
        if (_reported)
            return;
        // The flag goes up before the object is destroyed and the listener is called. OnDestroy
        // then stays silent, and a listener that asks for another ad from inside its callback
        // finds this one already ended.
        _reported = true;
        Destroy(GameObject);
        _listener?.OnShowComplete(_adUnitId, state);
    }

    // ---- the picture ----

    private static readonly Color s_backdrop = new(0.035f, 0.04f, 0.05f, 1f);
    private static readonly Color s_levelCard = new(0.2f, 0.36f, 0.2f, 1f);
    private static readonly Color s_gemsCard = new(0.22f, 0.17f, 0.38f, 1f);
    private static readonly Color s_title = new(1f, 0.84f, 0.3f, 1f);
    private static readonly Color s_text = new(0.95f, 0.95f, 0.9f, 1f);
    private static readonly Color s_dim = new(0.7f, 0.72f, 0.7f, 1f);
    private static readonly Color s_snake = new(0.95f, 0.62f, 0.12f, 1f);
    private static readonly Color s_apple = new(0.9f, 0.16f, 0.12f, 1f);

    /// <summary>
    /// Lays out the canvas in units of the 960 by 540 reference resolution. The discs and the apple
    /// all start at the card's centre and get their real places from the first Animate.
    /// </summary>
    private void Build(Transform root)
    {
        var panel = HudSprites.Get(HudIcon.Panel);
        var backdrop = Stretch("Backdrop", root).GameObject.AddComponent<Image>();
        backdrop.Color = s_backdrop;

        // the card: clicking it is the ad's click
        var card = Element("Card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660f, 380f));
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Sprite = panel;
        cardImage.Type = ImageType.Sliced;
        cardImage.Color = _card == HouseAdCard.Level ? s_levelCard : s_gemsCard;
        // The button covers the whole card. The labels, pieces and bar on top of it are no raycast
        // targets, so a click on them still reaches the card.
        card.GameObject.AddComponent<Button>().OnClick.AddListener(Click);

        Label("Sponsor", root, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(600f, 24f), "Saffron Loop \u00B7 an ad of the house", 15, s_dim, TextAnchor.MiddleCenter);
        if (_card == HouseAdCard.Level)
        {
            Label("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -54f), new Vector2(600f, 56f), "TERRARIUM", 44, s_title, TextAnchor.MiddleCenter, FontStyle.Bold);
            Label("Tagline", card, new Vector2(0.5f, 1f), new Vector2(0f, -104f), new Vector2(600f, 60f),
                "A walled garden bed, apples and coins, a gate that rises.\nHow many rounds can you crawl?", 18, s_text, TextAnchor.MiddleCenter);
            BuildSnake(card);
        }
        else
        {
            Label("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -54f), new Vector2(600f, 56f), "SIX GEMS, SIX TRICKS", 40, s_title, TextAnchor.MiddleCenter, FontStyle.Bold);
            Label("Tagline", card, new Vector2(0.5f, 1f), new Vector2(0f, -104f), new Vector2(600f, 60f),
                "Shorter, thicker, faster, slower, double score.\nEvery gem is one more rewind.", 18, s_text, TextAnchor.MiddleCenter);
            BuildGems(card);
        }

        var track = Element("Track", card, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(560f, 8f));
        var trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Color = new Color(0f, 0f, 0f, 0.35f);
        trackImage.RaycastTarget = false;
        // The bar is anchored to the track's left edge and stretched to its height, with its pivot
        // on the left. Its SizeDelta.X is therefore its width, and it grows to the right.
        _bar = GameObject.CreateUI("Bar", track).RectTransform!;
        _bar.AnchorMin = Vector2.Zero;
        _bar.AnchorMax = new Vector2(0f, 1f);
        _bar.Pivot = new Vector2(0f, 0.5f);
        _bar.SizeDelta = Vector2.Zero;
        var barImage = _bar.GameObject.AddComponent<Image>();
        barImage.Color = s_title;
        barImage.RaycastTarget = false;

        _countdown = Label("Countdown", card, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(560f, 28f), "", 18, s_text, TextAnchor.MiddleCenter);

        var skip = Element("Skip", root, new Vector2(1f, 1f), new Vector2(-84f, -30f), new Vector2(128f, 38f));
        var skipImage = skip.GameObject.AddComponent<Image>();
        skipImage.Sprite = panel;
        skipImage.Type = ImageType.Sliced;
        skipImage.Color = new Color(1f, 1f, 1f, 0.16f);
        _skip = skip.GameObject.AddComponent<Button>();
        _skip.OnClick.AddListener(Skip);
        _skipText = Label("Text", skip, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(128f, 38f), "", 18, s_dim, TextAnchor.MiddleCenter, FontStyle.Bold);

        // Fills the empty countdown and skip labels and locks the skip button before the first
        // frame.
        UpdateTexts();
    }

    private void BuildSnake(RectTransform card)
    {
        var disc = Runtime.Current.GetSystem<DiscSprite>().Sprite;
        _movers = new RectTransform[SnakeDiscs + 1];
        var apple = Element("Apple", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        Img(apple, disc, s_apple);
        _movers[SnakeDiscs] = apple;
        // Runs from tail to head, so the head is created last and lies over the body, and the body
        // over the apple. Sizes go from 44 at the head to 20 at disc 15.
        for (int i = SnakeDiscs - 1; i >= 0; i--)
        {
            // the head (disc 0) is biggest, the body tapers to the tail
            float size = 44f - i * 1.6f;
            var d = Element("Snake" + i.ToString(CultureInfo.InvariantCulture), card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
            var c = s_snake;
            // Every third disc, the head included, is darkened to 80 %, which gives the body its
            // bands.
            float shade = i % 3 == 0 ? 0.8f : 1f;
            Img(d, disc, new Color(c.R * shade, c.G * shade, c.B * shade, 1f));
            _movers[i] = d;
        }
        // eyes on the head, looking the way it crawls
        foreach (float x in (ReadOnlySpan<float>)[4f, 18f])
        {
            // The eyes are children of the head disc, so moving the head carries them along. They
            // sit 0 and 14 units to the right of its centre and 7 above it.
            var eye = Element("Eye", _movers[0], new Vector2(0.5f, 0.5f), new Vector2(x - 4f, 7f), new Vector2(9f, 9f));
            Img(eye, disc, new Color(0.08f, 0.05f, 0.03f, 1f));
        }
    }

    private void BuildGems(RectTransform card)
    {
        ReadOnlySpan<GemFunction> gems = [GemFunction.HalfSize, GemFunction.Grow, GemFunction.Faster, GemFunction.Slower, GemFunction.DoubleScore, GemFunction.None];
        _movers = new RectTransform[gems.Length];
        for (int i = 0; i < gems.Length; i++)
        {
            // 2.5 is the middle index of six gems, which puts them at -230, -138, -46, 46, 138 and
            // 230. Animate repeats this formula, so a change in number or spacing must be made in
            // both places.
            var g = Element("Gem" + i.ToString(CultureInfo.InvariantCulture), card, new Vector2(0.5f, 0.5f), new Vector2((i - 2.5f) * 92f, -30f), new Vector2(64f, 64f));
            Img(g, HudSprites.Gem(gems[i]), Color.White);
            _movers[i] = g;
        }
    }

    private void Animate()
    {
        float t = _time;
        if (_card == HouseAdCard.Level)
        {
            // the snake crawls a loop round the card, weaving a little, and eats the apple that waits ahead of it
            float head = t * 130f;
            // Each disc follows the one before it at 15 units along the path. After one second the
            // head is at 130 and the last disc at -95, which LoopPoint wraps round.
            for (int i = 0; i < SnakeDiscs; i++)
                _movers[i].AnchoredPosition = LoopPoint(head - i * 15f, t);
            // The apple waits 40 units past the next quarter mark, about 247 units apart. With the
            // head at 130 it lies at about 287; when the head reaches 247, nearly touching it, the
            // apple jumps to about 535 and looks eaten. Passing time 0 keeps it from weaving.
            float quarter = LoopLength / 4f;
            _movers[SnakeDiscs].AnchoredPosition = LoopPoint((MathF.Floor(head / quarter) + 1f) * quarter + 40f, 0f);
        }
        else
        {
            for (int i = 0; i < _movers.Length; i++)
            {
                // The negative half of the sine is cut off, so a gem rests for half of each 1.26 s
                // cycle. The phase of 0.7 starts each gem 0.14 s after its left neighbour, and the
                // hop runs like a wave.
                float hop = MathF.Max(0f, MathF.Sin(t * 5f - i * 0.7f));
                float s = 1f + 0.12f * hop;
                var m = _movers[i];
                m.AnchoredPosition = new Vector2((i - 2.5f) * 92f, -30f + 40f * hop);
                m.LocalScale = new Vector3(s, s, 1f);
            }
        }
        // 560 is the track's width and must match it. Six seconds into a rewarded ad the bar is
        // 280 wide.
        _bar.SizeDelta = new Vector2(560f * Math.Clamp(_time / Length, 0f, 1f), 0f);
        UpdateTexts();
    }

    private const float LoopStraight = 300f;
    private const float LoopRadius = 62f;
    /// <summary>
    /// About 989.6 units; at 130 units a second the snake needs some 7.6 s for a lap.
    /// </summary>
    private const float LoopLength = 2f * LoopStraight + 2f * MathF.PI * LoopRadius;

    /// <summary>
    /// The point <paramref name="d"/> units along the loop the snake crawls (two straights and two half circles under
    /// the title, anticlockwise), pushed sideways a little by the weaving at time <paramref name="t"/>.
    /// </summary>
    private static Vector2 LoopPoint(float d, float t)
    {
        // The remainder keeps the sign of d in C#, so the length is added and the remainder taken
        // again: -95 becomes about 894.6, on the left half circle.
        d = (d % LoopLength + LoopLength) % LoopLength;
        const float half = LoopStraight / 2f;
        float arc = MathF.PI * LoopRadius;
        Vector2 p, outward;
        if (d < LoopStraight)
        {
            p = new Vector2(-half + d, -LoopRadius);
            outward = new Vector2(0f, -1f);
        }
        else if (d < LoopStraight + arc)
        {
            // The angle runs from -90 to 90 degrees. Halfway, at d of about 397.4, it is 0 and the
            // point is (212, 0), before weave and offset.
            float a = -MathF.PI / 2f + (d - LoopStraight) / LoopRadius;
            outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p = new Vector2(half, 0f) + outward * LoopRadius;
        }
        else if (d < 2f * LoopStraight + arc)
        {
            p = new Vector2(half - (d - LoopStraight - arc), LoopRadius);
            outward = new Vector2(0f, 1f);
        }
        else
        {
            float a = MathF.PI / 2f + (d - 2f * LoopStraight - arc) / LoopRadius;
            outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p = new Vector2(-half, 0f) + outward * LoopRadius;
        }
        // The weave follows the outward normal, up to 7 units either way, so it bends the body
        // sideways without changing the spacing along the path. The final offset lowers the loop
        // to clear the title.
        float weave = 7f * MathF.Sin(d * 0.06f - t * 3f);
        return p + outward * weave + new Vector2(0f, -42f);
    }

    // PERF: the texts change once a second; they are made only then
    private void UpdateTexts()
    {
        // Rounded up, so the countdown never shows 0 while the ad runs: 4.3 s into a rewarded ad
        // it reads 8, and the skip text reads 1.
        int left = (int)MathF.Ceiling(Length - _time);
        bool skippable = CanSkip;
        // The skip countdown needs no test of its own: the lengths and the skip delay are whole
        // seconds, so both numbers change at the same moments. A fractional delay would leave the
        // skip text stale for part of a second.
        if (left == _shownSeconds && skippable == _shownSkippable)
            return;
        _shownSeconds = left;
        _shownSkippable = skippable;
        _countdown.Value = string.Format(CultureInfo.InvariantCulture, _rewarded ? "Reward in {0} s" : "Closes in {0} s", left);
        int toSkip = (int)MathF.Ceiling(SkippableAfter - _time);
        _skipText.Value = skippable ? "Skip \u2715" : string.Format(CultureInfo.InvariantCulture, "Skip in {0}", toSkip);
        _skipText.Color = skippable ? s_text : s_dim;
        _skip.Interactable = skippable;
    }

    /// <summary>A solid round disc with a soft one-pixel edge, made once per run.</summary>
    private sealed class DiscSprite
    {
        private const int Size = 64;
        private Sprite? _sprite;

        public Sprite Sprite
        {
            get
            {
                // The sprite is kept between ads, but is made anew if the engine has destroyed it
                // meanwhile.
                if (_sprite is not null && !_sprite.IsDestroyed)
                    return _sprite;
                var texture = new Texture2D(Size, Size, false) { Name = "HouseAdDisc" };
                var pixels = new byte[Size * Size * 4];
                float r = Size / 2f - 1f;
                for (int y = 0; y < Size; y++)
                {
                    for (int x = 0; x < Size; x++)
                    {
                        float dx = x + 0.5f - Size / 2f, dy = y + 0.5f - Size / 2f;
                        // Distance is measured from the pixel's centre. With r at 31, alpha is 1
                        // up to 30.5, one half at 31 and 0 from 31.5, so the edge fades out inside
                        // the texture.
                        float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                        int i = (y * Size + x) * 4;
                        // White in every pixel lets the image's Color alone decide the tint, so
                        // one sprite serves snake, apple and eyes.
                        pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                        pixels[i + 3] = (byte)(a * 255f);
                    }
                }
                texture.SetPixels32(pixels);
                texture.Apply(false);
                return _sprite = Sprite.Create(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
            }
        }
    }

    private static void Img(RectTransform rt, Sprite? sprite, Color color)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        // Keeps the piece from catching clicks meant for the card beneath it.
        image.RaycastTarget = false;
    }

    private static RectTransform Stretch(string name, Transform parent)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Both anchors are the same point, so the size is absolute and the position is that of the
        // element's centre relative to the anchor.
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string value, int fontSize, Color color,
        TextAnchor alignment, FontStyle style = FontStyle.Normal)
    {
        var text = Element(name, parent, anchor, position, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.FontStyle = style;
        text.RaycastTarget = false;
        return text;
    }
}
