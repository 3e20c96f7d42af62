/*
 * Paints each HUD and menu icon in code and serves it as a sprite. A request goes to the cache of
 * the running engine, which builds a texture and sprite from pixel bytes that are kept for the
 * whole process. Those bytes come from a painter chosen by icon, which layers distance shapes from
 * back to front in a unit square with y running down. The enum's numeric values index both the
 * pixel table and the sprite slots, and one size rule serves both painter and texture, so these
 * must stay in step.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Gameplay;
using static SaffronLoop.Game.Content.IconPainter;

namespace SaffronLoop.Game.Content;

/// <summary>The HUD's and menus' icons, drawn in code.</summary>
public enum HudIcon
{
    /// <summary>
    /// Values run from 0 without gaps because they are used directly as array indexes; an explicit
    /// or skipped value would break the lookups.
    /// </summary>
    Star,
    StarEmpty,
    Cup,
    Lock,
    Check,
    CheckEmpty,
    SoundOn,
    SoundOff,
    MusicOn,
    MusicOff,
    GemNone,
    GemHalfSize,
    GemGrow,
    GemFaster,
    GemSlower,
    GemDoubleScore,

    /// <summary>A white rounded rectangle with a 9-slice border, tinted by its image (panels, banners, bars).</summary>
    Panel,

    /// <summary>A soft white disc fading out to its edge (a glow behind a star or a popup).</summary>
    Glow,

    /// <summary>A question mark on a dark disc: an achievement still secret.</summary>
    Unknown,

    /// <summary>A touch spot: a gold ring round a dark disc with an arrow pointing left (the tutorial's hint).</summary>
    TouchLeft,

    /// <summary>The touch spot with its arrow pointing right.</summary>
    TouchRight,
}

/// <summary>
/// The icons as sprites. Pixels are painted once per process on first use (a few milliseconds each) and
/// kept; each engine run makes its own textures and sprites from them, also once.
/// </summary>
public static class HudSprites
{
    /// <summary>Pixel size of the square icons.</summary>
    public const int Size = 64;

    /// <summary>
    /// With an 18 pixel border on both sides, 48 leaves a 12 pixel middle for the slices to
    /// stretch.
    /// </summary>
    public const int PanelSize = 48;

    /// <summary>Pixels of the panel's slice border on each side.</summary>
    public const int PanelBorder = 18;

    /// <summary>
    /// GetValues returns the members in value order, so slot (int)icon holds that icon's bytes.
    /// Painting waits for the first read of Value: threads that arrive together wait for one
    /// result, and the static ink colour declared further down is already set by then. Painting
    /// eagerly here would run before that initialiser.
    /// </summary>
    private static readonly Lazy<byte[]>[] s_pixels = Enum.GetValues<HudIcon>()
        .Select(icon => new Lazy<byte[]>(() => Paint(icon), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    /// <summary>The sprite of <paramref name="icon"/> for the running engine.</summary>
    public static Sprite Get(HudIcon icon) => Runtime.Current.GetSystem<SpriteCache>().Get(icon);

    /// <summary>The HUD icon of a gem of <paramref name="function"/>.</summary>
    public static Sprite Gem(GemFunction function) => Get(GemIcon(function));

    /// <summary>
    /// Any function without its own icon, including an undefined enum value, falls back to the
    /// plain gem instead of throwing.
    /// </summary>
    public static HudIcon GemIcon(GemFunction function) => function switch
    {
        GemFunction.HalfSize => HudIcon.GemHalfSize,
        GemFunction.Grow => HudIcon.GemGrow,
        GemFunction.Faster => HudIcon.GemFaster,
        GemFunction.Slower => HudIcon.GemSlower,
        GemFunction.DoubleScore => HudIcon.GemDoubleScore,
        _ => HudIcon.GemNone,
    };

    /// <summary>Straight RGBA bytes of the icon, bottom row first (tests and the painter's own checks).</summary>
    internal static byte[] Pixels(HudIcon icon) => s_pixels[(int)icon].Value;

    /// <summary>Pixel size of the touch spots, drawn large over the screen's halves.</summary>
    public const int TouchSize = 128;

    /// <summary>
    /// Both the painter and the texture take their size from here, so the byte count always fits: a
    /// 64 pixel icon gives 64 * 64 * 4 = 16384 bytes.
    /// </summary>
    internal static int PixelSize(HudIcon icon) => icon switch
    {
        HudIcon.Panel => PanelSize,
        HudIcon.TouchLeft or HudIcon.TouchRight => TouchSize,
        _ => Size,
    };

    /// <summary>
    /// Holds the engine objects of one run, while the painted bytes outlive it in the static table.
    /// A new run therefore makes new textures without painting again.
    /// </summary>
    private sealed class SpriteCache : RuntimeSystem
    {
        /// <summary>
        /// A slot is null until its icon is first asked for.
        /// </summary>
        private readonly Sprite?[] _sprites = new Sprite?[s_pixels.Length];

        public Sprite Get(HudIcon icon)
        {
            // Taken by reference so that the assignment further down stores the new sprite in the
            // array, not just in a local.
            ref var sprite = ref _sprites[(int)icon];
            // The texture is checked as well as the sprite, since either can be destroyed on its
            // own. In both cases the slot is rebuilt from the kept pixels.
            if (sprite is not null && !sprite.IsDestroyed && !sprite.Texture.IsDestroyed)
                return sprite;
            int size = PixelSize(icon);
            // Clamping keeps filtering at one edge from picking up colour from the opposite edge.
            var texture = new Texture2D(size, size) { Name = "hud-" + icon, WrapMode = TextureWrapMode.Clamp };
            // The array is the shared, kept one and not a copy, so nothing may write to it. Its
            // rows already run from the bottom, as the texture expects.
            texture.SetPixels32(Pixels(icon));
            texture.Apply();
            var border = icon == HudIcon.Panel ? new Vector4(PanelBorder) : Vector4.Zero;
            sprite = Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, border);
            sprite.Name = icon.ToString();
            return sprite;
        }
    }

    // ---- painting ----

    private static readonly Color s_ink = new(0.16f, 0.11f, 0.08f, 0.85f);

    /// <summary>
    /// Runs once per icon through the lazy table. Later fills cover earlier ones, so the order of
    /// calls inside each painter decides what ends up on top.
    /// </summary>
    private static byte[] Paint(HudIcon icon)
    {
        var p = new IconPainter(PixelSize(icon));
        switch (icon)
        {
            case HudIcon.Star:
                PaintStar(p, lit: true);
                break;
            case HudIcon.StarEmpty:
                PaintStar(p, lit: false);
                break;
            case HudIcon.Cup:
                PaintCup(p);
                break;
            case HudIcon.Lock:
                PaintLock(p);
                break;
            case HudIcon.Check:
                PaintCheck(p, done: true);
                break;
            case HudIcon.CheckEmpty:
                PaintCheck(p, done: false);
                break;
            case HudIcon.SoundOn:
                PaintSpeaker(p, muted: false);
                break;
            case HudIcon.SoundOff:
                PaintSpeaker(p, muted: true);
                break;
            case HudIcon.MusicOn:
                PaintNote(p, muted: false);
                break;
            case HudIcon.MusicOff:
                PaintNote(p, muted: true);
                break;
            case HudIcon.Panel:
                // The half size stops one pixel short of the square, leaving a clear rim for the
                // smooth edge. The corner radius is 0.33 * 48, about 16 pixels; with that one
                // pixel inset the curve ends near 17, inside the 18 pixel slice border, so
                // stretching does not distort it.
                p.Fill(RoundedBox(new Vector2(0.5f), new Vector2(0.5f - 1f / PanelSize), 0.33f), Color.White);
                break;
            case HudIcon.Glow:
                // The glow reaches 0.02 + 0.47 = 0.49 from the centre, so it fades out just before
                // the texture's edge. Alpha falls with the square of the distance left: halfway
                // out it is 0.25, not 0.5.
                p.Glow(Circle(new Vector2(0.5f), 0.02f), Color.White, 0.47f);
                break;
            case HudIcon.Unknown:
                PaintUnknown(p);
                break;
            case HudIcon.TouchLeft:
            case HudIcon.TouchRight:
                PaintTouchSpot(p, icon == HudIcon.TouchRight);
                break;
            default:
                // Takes the gem icons. A new member without a case above would also land here and
                // be drawn as a plain gem.
                PaintGem(p, icon);
                break;
        }
        return p.ToRgba();
    }

    private static void PaintStar(IconPainter p, bool lit)
    {
        // Slightly below the middle, because a five-pointed star reaches further up from its
        // centre than down. With the outline, the top lies near 0.045 and the lower tips near
        // 0.935.
        var c = new Vector2(0.5f, 0.53f);
        var star = Polygon(StarPoints(c, 0.46f, 0.2f));
        // Growing a smaller star by distance rounds its tips, which a larger polygon would keep
        // sharp.
        var round = Grow(Polygon(StarPoints(c, 0.42f, 0.18f)), 0.03f);
        if (!lit)
        {
            p.Fill(round, new Color(0f, 0f, 0f, 0.22f));
            // The dark stroke is wider than the white one painted over it, so 0.0225 of it shows
            // on each side.
            p.Stroke(round, new Color(0.1f, 0.08f, 0.06f, 0.45f), 0.085f);
            p.Stroke(round, new Color(1f, 1f, 1f, 0.8f), 0.04f);
            return;
        }
        p.Fill(Grow(round, 0.035f), s_ink);
        p.Fill(round, Vertical(new Color(1f, 0.93f, 0.45f), new Color(0.96f, 0.55f, 0.08f), 0.1f, 0.95f));
        // upper-left facets catch the light
        var inner = Polygon(StarPoints(c, 0.25f, 0.1f));
        // The second shape is the half plane up and left of the centre, where the sum is negative.
        // Only its sign and a rough slope matter here, so it need not be a true distance.
        p.Fill(Intersect(star, p2 => (p2.X - c.X) + (p2.Y - c.Y)), new Color(1f, 1f, 0.85f, 0.35f));
        p.Fill(inner, new Color(1f, 0.98f, 0.7f, 0.35f));
        p.Fill(Circle(new Vector2(0.38f, 0.36f), 0.045f), new Color(1f, 1f, 1f, 0.8f));
    }

    private static void PaintCup(IconPainter p)
    {
        var gold = Vertical(new Color(1f, 0.9f, 0.4f), new Color(0.85f, 0.5f, 0.08f), 0.1f, 0.9f);
        // Y grows downwards, so 0.2 - q.Y is negative below the rim and keeps the circle's lower
        // half. The box then covers the straight cut.
        var bowl = Union(
            Intersect(Circle(new Vector2(0.5f, 0.2f), 0.33f), q => 0.2f - q.Y),
            RoundedBox(new Vector2(0.5f, 0.17f), new Vector2(0.35f, 0.04f), 0.02f));
        // Angles run clockwise from the right: 90 to 270 is the left half of a ring, -90 to 90 the
        // right half.
        var handles = Union(Arc(new Vector2(0.2f, 0.3f), 0.11f, 0.05f, 90f, 270f), Arc(new Vector2(0.8f, 0.3f), 0.11f, 0.05f, -90f, 90f));
        var stem = Polygon(new(0.45f, 0.55f), new(0.55f, 0.55f), new(0.58f, 0.74f), new(0.42f, 0.74f));
        var foot = RoundedBox(new Vector2(0.5f, 0.8f), new Vector2(0.22f, 0.07f), 0.03f);
        // Joined before outlining, so the ink runs round the whole cup and not across the places
        // where parts overlap.
        var cup = Union(bowl, handles, stem, foot);
        p.Fill(Grow(cup, 0.035f), s_ink);
        p.Fill(cup, gold);
        p.Fill(Intersect(bowl, q => 0.34f - q.X), new Color(1f, 1f, 0.9f, 0.35f));
        p.Fill(Polygon(StarPoints(new Vector2(0.5f, 0.33f), 0.12f, 0.05f)), new Color(1f, 1f, 0.85f, 0.9f));
    }

    private static void PaintLock(IconPainter p)
    {
        var shackle = Arc(new Vector2(0.5f, 0.4f), 0.19f, 0.09f, 180f, 360f);
        // The legs continue the arc's ends: x is 0.5 plus or minus the radius 0.19, and the
        // capsule radius 0.045 is half the arc's width of 0.09.
        var legs = Union(Capsule(new(0.31f, 0.4f), new(0.31f, 0.5f), 0.045f), Capsule(new(0.69f, 0.4f), new(0.69f, 0.5f), 0.045f));
        var body = RoundedBox(new Vector2(0.5f, 0.66f), new Vector2(0.3f, 0.22f), 0.07f);
        var all = Union(shackle, legs, body);
        p.Fill(Grow(all, 0.035f), s_ink);
        p.Fill(Union(shackle, legs), Vertical(new Color(0.9f, 0.92f, 0.95f), new Color(0.55f, 0.58f, 0.64f), 0.2f, 0.5f));
        // Painted after the shackle to hide the legs' lower ends, which reach past the body's top
        // edge at 0.44.
        p.Fill(body, Vertical(new Color(0.98f, 0.78f, 0.3f), new Color(0.78f, 0.45f, 0.1f), 0.44f, 0.88f));
        var hole = Union(Circle(new Vector2(0.5f, 0.62f), 0.06f), Polygon(new(0.47f, 0.63f), new(0.53f, 0.63f), new(0.55f, 0.76f), new(0.45f, 0.76f)));
        p.Fill(hole, new Color(0.25f, 0.14f, 0.06f, 0.9f));
        p.Fill(RoundedBox(new Vector2(0.5f, 0.5f), new Vector2(0.26f, 0.025f), 0.02f), new Color(1f, 1f, 0.9f, 0.35f));
    }

    private static void PaintCheck(IconPainter p, bool done)
    {
        var disc = Circle(new Vector2(0.5f), 0.42f);
        var tick = Polyline(0.055f, new(0.3f, 0.52f), new(0.44f, 0.66f), new(0.71f, 0.36f));
        if (!done)
        {
            p.Fill(disc, new Color(0.1f, 0.1f, 0.1f, 0.35f));
            p.Stroke(disc, new Color(1f, 1f, 1f, 0.7f), 0.05f);
            p.Fill(tick, new Color(1f, 1f, 1f, 0.25f));
            return;
        }
        p.Fill(Grow(disc, 0.035f), s_ink);
        p.Fill(disc, Vertical(new Color(0.55f, 0.9f, 0.35f), new Color(0.16f, 0.6f, 0.2f), 0.1f, 0.9f));
        p.Fill(Intersect(disc, Circle(new Vector2(0.45f, 0.2f), 0.35f)), new Color(1f, 1f, 1f, 0.18f));
        p.Fill(Grow(tick, 0.02f), new Color(0.05f, 0.3f, 0.08f, 0.5f));
        p.Fill(tick, Color.White);
    }

    private static void PaintTouchSpot(IconPainter p, bool right)
    {
        var c = new Vector2(0.5f);
        var disc = Circle(c, 0.43f);
        // dark enough behind the arrow and the hint's text to read over any ground
        p.Fill(disc, new Color(0.05f, 0.06f, 0.04f, 0.5f));
        // The glow ends at 0.3 + 0.13 = 0.43, exactly the disc's radius, so no gold spills outside
        // it.
        p.Glow(Circle(c, 0.3f), new Color(1f, 0.84f, 0.3f, 0.35f), 0.13f);
        p.Stroke(Circle(c, 0.43f), s_ink, 0.06f);
        p.Stroke(Circle(c, 0.43f), new Color(1f, 0.84f, 0.3f), 0.035f);
        // The arrow is laid out pointing left, and -1 mirrors x about the middle: its tip at 0.24
        // moves to 0.76. Mirroring reverses the polygon's winding, which the polygon shape
        // accepts.
        float s = right ? -1f : 1f;
        Vector2 At(float x, float y) => new(0.5f + s * (x - 0.5f), y);
        var arrow = Union(
            Capsule(At(0.4f, 0.4f), At(0.68f, 0.4f), 0.045f),
            Polygon(At(0.24f, 0.4f), At(0.44f, 0.24f), At(0.44f, 0.56f)));
        p.Fill(Grow(arrow, 0.025f), new Color(0.08f, 0.05f, 0.02f, 0.55f));
        p.Fill(arrow, Vertical(new Color(1f, 0.98f, 0.9f), new Color(1f, 0.86f, 0.45f), 0.24f, 0.56f));
    }

    private static void PaintUnknown(IconPainter p)
    {
        var disc = Circle(new Vector2(0.5f), 0.42f);
        p.Fill(Grow(disc, 0.035f), s_ink);
        p.Fill(disc, Vertical(new Color(0.42f, 0.4f, 0.52f), new Color(0.2f, 0.18f, 0.28f), 0.1f, 0.9f));
        p.Fill(Intersect(disc, Circle(new Vector2(0.45f, 0.2f), 0.35f)), new Color(1f, 1f, 1f, 0.12f));
        // the hook of the question mark: an arc over the top, a short stroke down to the middle
        var hook = Union(
            Arc(new Vector2(0.5f, 0.38f), 0.13f, 0.075f, 180f, 405f),
            Capsule(new Vector2(0.585f, 0.475f), new Vector2(0.5f, 0.54f), 0.0375f),
            Capsule(new Vector2(0.5f, 0.54f), new Vector2(0.5f, 0.6f), 0.0375f));
        // The hook's stroke ends at 0.6 + 0.0375 = 0.6375 and the dot starts at 0.67, which leaves
        // a visible gap.
        var dot = Circle(new Vector2(0.5f, 0.72f), 0.05f);
        p.Fill(Grow(Union(hook, dot), 0.02f), new Color(0.08f, 0.05f, 0.12f, 0.5f));
        p.Fill(Union(hook, dot), new Color(1f, 0.93f, 0.72f));
    }

    private static void PaintSpeaker(IconPainter p, bool muted)
    {
        var speaker = Polygon(new(0.12f, 0.38f), new(0.26f, 0.38f), new(0.46f, 0.2f), new(0.46f, 0.8f), new(0.26f, 0.62f), new(0.12f, 0.62f));
        var white = new Color(1f, 1f, 1f, 1f);
        // The muted mark is a cross; otherwise two arcs share a centre at the cone's mouth and
        // open 45 degrees up and down to the right.
        Func<Vector2, float> marks = muted
            ? Union(Capsule(new(0.6f, 0.38f), new(0.84f, 0.62f), 0.045f), Capsule(new(0.6f, 0.62f), new(0.84f, 0.38f), 0.045f))
            : Union(Arc(new Vector2(0.46f, 0.5f), 0.16f, 0.075f, -45f, 45f), Arc(new Vector2(0.46f, 0.5f), 0.31f, 0.075f, -45f, 45f));
        var all = Union(Grow(speaker, -0.0f), marks);
        p.Fill(Grow(all, 0.04f), s_ink);
        p.Fill(speaker, white);
        p.Fill(marks, muted ? new Color(1f, 0.45f, 0.4f) : white);
    }

    private static void PaintNote(IconPainter p, bool muted)
    {
        // The corner radius equals the half height, which makes the ends of each head full half
        // circles.
        var heads = Union(
            RoundedBox(new Vector2(0.3f, 0.74f), new Vector2(0.12f, 0.085f), 0.085f),
            RoundedBox(new Vector2(0.7f, 0.64f), new Vector2(0.12f, 0.085f), 0.085f));
        var stems = Union(Capsule(new(0.4f, 0.74f), new(0.4f, 0.26f), 0.04f), Capsule(new(0.8f, 0.64f), new(0.8f, 0.16f), 0.04f));
        var beam = Polygon(new(0.36f, 0.22f), new(0.84f, 0.12f), new(0.84f, 0.24f), new(0.36f, 0.34f));
        var note = Union(heads, stems, beam);
        var cross = Capsule(new(0.14f, 0.14f), new(0.86f, 0.86f), 0.05f);
        // The cross joins the outline only when muted, so the plain note carries no stray dark
        // diagonal.
        p.Fill(Grow(muted ? Union(note, cross) : note, 0.04f), s_ink);
        p.Fill(note, Color.White);
        if (muted)
            p.Fill(cross, new Color(1f, 0.45f, 0.4f));
    }

    private static void PaintGem(IconPainter p, HudIcon icon)
    {
        var (light, dark) = icon switch
        {
            HudIcon.GemHalfSize => (new Color(1f, 0.55f, 0.6f), new Color(0.7f, 0.06f, 0.18f)),
            HudIcon.GemGrow => (new Color(0.6f, 1f, 0.6f), new Color(0.05f, 0.5f, 0.2f)),
            HudIcon.GemFaster => (new Color(0.55f, 0.8f, 1f), new Color(0.08f, 0.25f, 0.75f)),
            HudIcon.GemSlower => (new Color(0.85f, 0.6f, 1f), new Color(0.38f, 0.1f, 0.62f)),
            HudIcon.GemDoubleScore => (new Color(1f, 0.9f, 0.45f), new Color(0.8f, 0.45f, 0.05f)),
            _ => (new Color(0.92f, 0.98f, 1f), new Color(0.45f, 0.62f, 0.75f)),
        };
        // a brilliant cut seen from the side: table, crown and pavilion, lit from the upper left
        Vector2 tl = new(0.32f, 0.16f), tr = new(0.68f, 0.16f), gl = new(0.08f, 0.38f), gr = new(0.92f, 0.38f), tip = new(0.5f, 0.92f);
        Vector2 cm1 = new(0.38f, 0.38f), cm2 = new(0.62f, 0.38f);
        var outline = Polygon(tl, tr, gr, tip, gl);
        p.Fill(Grow(outline, 0.035f), s_ink);
        // 0 gives the dark colour and 1 the light one; the facets below differ only in this
        // number, so a new gem needs just its two colours.
        Color Mix(float t) => Color.Lerp(dark, light, t);
        p.Fill(Polygon(tl, tr, cm2, cm1), Mix(0.95f));                 // table edge
        p.Fill(Polygon(gl, tl, cm1), Mix(0.8f));                        // crown, left
        p.Fill(Polygon(tr, gr, cm2), Mix(0.45f));                       // crown, right
        p.Fill(Polygon(gl, cm1, tip), Mix(0.6f));                       // pavilion, left
        p.Fill(Polygon(cm1, cm2, tip), Mix(0.35f));                     // pavilion, middle
        p.Fill(Polygon(cm2, gr, tip), Mix(0.1f));                       // pavilion, right
        var facetLine = new Color(1f, 1f, 1f, 0.35f);
        // The lines, about one pixel wide at size 64, lie on the edges the facets share, where two
        // half-covered fills let some of the dark base through.
        p.Fill(Polyline(0.008f, gl, gr), facetLine);
        p.Fill(Polyline(0.008f, tl, cm1, tip, cm2, tr), facetLine);
        p.Fill(Polygon(StarPoints(new Vector2(0.3f, 0.24f), 0.1f, 0.025f, 4)), new Color(1f, 1f, 1f, 0.9f));

        // what the gem does, in white over the pavilion
        var mark = new Color(1f, 1f, 1f, 0.95f);
        var shadow = new Color(0f, 0f, 0f, 0.35f);
        // Stays null for the plain gem, which has no effect to show and skips the fills below.
        Func<Vector2, float>? symbol = icon switch
        {
            HudIcon.GemHalfSize => Capsule(new(0.4f, 0.56f), new(0.6f, 0.56f), 0.035f),
            HudIcon.GemGrow => Union(Capsule(new(0.4f, 0.56f), new(0.6f, 0.56f), 0.035f), Capsule(new(0.5f, 0.46f), new(0.5f, 0.66f), 0.035f)),
            HudIcon.GemFaster => Union(Polyline(0.03f, new(0.38f, 0.47f), new(0.47f, 0.56f), new(0.38f, 0.65f)), Polyline(0.03f, new(0.52f, 0.47f), new(0.61f, 0.56f), new(0.52f, 0.65f))),
            HudIcon.GemSlower => Spiral(new Vector2(0.5f, 0.56f), 0.11f),
            HudIcon.GemDoubleScore => Polygon(StarPoints(new Vector2(0.5f, 0.56f), 0.12f, 0.05f)),
            _ => null,
        };
        if (symbol is not null)
        {
            p.Fill(Grow(symbol, 0.025f), shadow);
            p.Fill(symbol, mark);
        }
    }

    /// <summary>A snail-shell spiral line, one and a half turns out from the centre.</summary>
    private static Func<Vector2, float> Spiral(Vector2 centre, float radius)
    {
        var points = new Vector2[28];
        for (int i = 0; i < points.Length; i++)
        {
            // Dividing by the count less one makes the last point land exactly on 1, so the spiral
            // ends at the full radius.
            float t = i / (float)(points.Length - 1);
            // 3.2 pi is 1.6 turns, split over 27 segments of about 21 degrees each, short enough
            // to look curved.
            float angle = t * MathF.PI * 3.2f;
            // Starts at 15% of the radius instead of zero, which leaves the middle less crowded:
            // for 0.11 it runs from 0.0165 to 0.11.
            float r = radius * (0.15f + 0.85f * t);
            points[i] = centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return Polyline(0.028f, points);
    }
}
