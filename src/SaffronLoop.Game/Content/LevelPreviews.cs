/*
 * Turns a scene name into a menu sprite in two cached steps. Get makes a key and asks the current
 * run's PreviewCache, which on a miss calls Pixels for the bytes and wraps them in a texture and a
 * sprite. Pixels has Paint choose a painter by key and keeps the bytes in a table shared by the
 * process, so a second run skips the painting. The painters lay fills over one another in a unit
 * square whose y grows downwards, so the order of their calls decides what covers what.
 */
using System.Numerics;
using SaffronLoop.Engine;
using static SaffronLoop.Game.Content.IconPainter;

namespace SaffronLoop.Game.Content;

/// <summary>
/// The level strip's pictures drawn in code: a view of each level (shown until, or instead of, the picture
/// rendered from the level itself), and a placeholder (a veiled card with a question mark) for a level whose
/// scene is not built. Pixels are painted once per process; each run
/// makes its own sprites from them.
/// </summary>
public static class LevelPreviews
{
    /// <summary>
    /// Width to height is 1.6, as in LevelPreviewRenderer's 416 × 260, so the drawn and the
    /// rendered picture have the same shape.
    /// </summary>
    public const int Width = 256;
    public const int Height = 160;

    /// <summary>
    /// Read and written only under s_lock, because runs on different threads share it. Keys ignore
    /// case, matching the lower-casing in Paint, so "Maze" and "maze" are painted once.
    /// </summary>
    private static readonly Dictionary<string, byte[]> s_pixels = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock s_lock = new();

    /// <summary>The picture of <paramref name="sceneName"/>'s level; <paramref name="built"/> false gives the placeholder.</summary>
    public static Sprite Get(string sceneName, bool built)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        // The prefix keeps a scene's placeholder apart from its real picture in both caches, and
        // no case in Paint matches it: "?maze" ends in the default branch.
        string key = built ? sceneName : "?" + sceneName;
        return Runtime.Current.GetSystem<PreviewCache>().Get(key, () => Pixels(key));
    }

    /// <summary>
    /// Painting happens inside the lock, so a second thread asking for the same key waits and then
    /// finds the finished bytes. The array returned is the cached one itself: callers must only
    /// read it.
    /// </summary>
    internal static byte[] Pixels(string key)
    {
        lock (s_lock)
        {
            if (!s_pixels.TryGetValue(key, out var px))
            {
                var p = new IconPainter(Width, Height);
                Paint(p, key);
                px = p.ToRgba();
                s_pixels[key] = px;
            }
            return px;
        }
    }

    // the painter's unit square is stretched to 256 × 160: a circle of radius r is an ellipse r wide, r × 1.6 high
    private const float Aspect = Width / (float)Height;

    /// <summary>
    /// A signed distance, negative inside, with r measured in picture widths. For r = 0.1 the edge
    /// lies 0.1 × 256 = 25.6 pixels to the side and 0.16 × 160 = 25.6 pixels above or below, so the
    /// shape comes out round on the picture.
    /// </summary>
    private static Func<Vector2, float> Round(Vector2 c, float r) => p => (new Vector2((p.X - c.X) * Aspect, p.Y - c.Y).Length() - r * Aspect) / Aspect;

    private static void Paint(IconPainter p, string key)
    {
        switch (key.ToLowerInvariant())
        {
            case "terrarium":
                PaintTerrarium(p);
                break;
            case "maze":
                PaintMaze(p);
                break;
            case "desert":
                PaintDesert(p);
                break;
            case "garden":
                PaintGarden(p);
                break;
            case "frozen":
                PaintFrozen(p);
                break;
            case "~coilrush":
                PaintCoilRush(p);
                break;
            // Reached by the "?" keys, and also by a built scene that has no picture of its own
            // here.
            default:
                PaintPlaceholder(p);
                break;
        }
    }

    private static void PaintTerrarium(IconPainter p)
    {
        // sky, the stone rim of the bed, the soil with its beds of moss
        p.Fill(_ => -1f, Vertical(new Color(0.62f, 0.78f, 0.9f), new Color(0.8f, 0.88f, 0.9f), 0f, 0.4f));
        p.Fill(Polygon(new(0f, 0.34f), new(1f, 0.34f), new(1f, 1f), new(0f, 1f)), new Color(0.55f, 0.53f, 0.5f));
        // Narrower at the top than the bed behind it (0.05 to 0.95) and starting lower (0.42
        // against 0.34), so a strip of the stone stays visible as the rim.
        p.Fill(Polygon(new(0.05f, 0.42f), new(0.95f, 0.42f), new(1f, 1f), new(0f, 1f)), Vertical(new Color(0.36f, 0.3f, 0.2f), new Color(0.46f, 0.36f, 0.22f), 0.42f, 1f));
        p.Fill(Round(new(0.25f, 0.72f), 0.12f), new Color(0.33f, 0.5f, 0.22f, 0.55f));
        p.Fill(Round(new(0.7f, 0.58f), 0.09f), new Color(0.33f, 0.5f, 0.22f, 0.5f));
        // boulders and a log
        p.Fill(Round(new(0.16f, 0.52f), 0.055f), new Color(0.5f, 0.49f, 0.47f));
        p.Fill(Round(new(0.82f, 0.8f), 0.07f), new Color(0.47f, 0.46f, 0.45f));
        p.Fill(Round(new(0.6f, 0.46f), 0.04f), new Color(0.53f, 0.52f, 0.5f));
        p.Fill(Capsule(new(0.34f, 0.5f), new(0.5f, 0.55f), 0.018f), new Color(0.42f, 0.28f, 0.16f));
        // a crate, an apple and a coin
        p.Fill(RoundedBox(new(0.88f, 0.55f), new(0.035f, 0.055f), 0.005f), new Color(0.72f, 0.52f, 0.28f));
        p.Fill(Round(new(0.62f, 0.74f), 0.028f), new Color(0.85f, 0.12f, 0.1f));
        p.Fill(Capsule(new(0.62f, 0.69f), new(0.625f, 0.66f), 0.004f), new Color(0.3f, 0.2f, 0.1f));
        p.Fill(Round(new(0.4f, 0.66f), 0.02f), new Color(1f, 0.8f, 0.25f));
        // the snake weaving towards the apple
        var body = new Vector2[24];
        for (int i = 0; i < body.Length; i++)
        {
            // Dividing by Length - 1 makes the last t exactly 1. The head then lies near (0.57,
            // 0.78), just short of the apple at (0.62, 0.74).
            float t = i / (float)(body.Length - 1);
            body[i] = new Vector2(0.12f + 0.45f * t, 0.9f - 0.14f * t + 0.04f * MathF.Sin(t * 9f));
        }
        // The wider dark line has to come first: the narrower coloured one covers its middle and
        // leaves the edges as an outline.
        p.Fill(Polyline(0.026f, body), new Color(0.16f, 0.12f, 0.04f, 0.9f));
        p.Fill(Polyline(0.02f, body), new Color(0.98f, 0.66f, 0.12f));
        p.Fill(Round(body[^1], 0.022f), new Color(0.98f, 0.7f, 0.15f));
    }

    private static void PaintMaze(IconPainter p)
    {
        // rooms and corridors seen from above: sandy floor, stone walls, the risen gate in a far room
        p.Fill(_ => -1f, Vertical(new Color(0.72f, 0.64f, 0.48f), new Color(0.6f, 0.52f, 0.38f)));
        var stone = new Color(0.5f, 0.5f, 0.52f);
        var shade = new Color(0.2f, 0.18f, 0.16f, 0.5f);
        // Centre lines of the walls, the first four being the outer ones. Doorways are gaps
        // between two pieces: the wall at x = 0.34 stops at y = 0.4 and goes on at 0.6.
        ReadOnlySpan<(float X0, float Y0, float X1, float Y1)> walls =
        [
            (0.04f, 0.06f, 0.96f, 0.06f), (0.04f, 0.94f, 0.96f, 0.94f), (0.04f, 0.06f, 0.04f, 0.94f), (0.96f, 0.06f, 0.96f, 0.94f),
            (0.34f, 0.06f, 0.34f, 0.4f), (0.34f, 0.6f, 0.34f, 0.94f), (0.66f, 0.06f, 0.66f, 0.55f), (0.66f, 0.75f, 0.66f, 0.94f),
            (0.34f, 0.5f, 0.52f, 0.5f), (0.66f, 0.3f, 0.82f, 0.3f),
        ];
        // All shadows are laid before any stone, so a wall's shadow, shifted right and down,
        // cannot darken a neighbouring wall.
        foreach (var (x0, y0, x1, y1) in walls)
            p.Fill(Capsule(new(x0 + 0.006f, y0 + 0.02f), new(x1 + 0.006f, y1 + 0.02f), 0.016f), shade);
        foreach (var (x0, y0, x1, y1) in walls)
            p.Fill(Capsule(new(x0, y0), new(x1, y1), 0.016f), stone);
        p.Fill(RoundedBox(new(0.84f, 0.14f), new(0.05f, 0.04f), 0.01f), new Color(0.36f, 0.34f, 0.4f));
        p.Fill(RoundedBox(new(0.84f, 0.15f), new(0.025f, 0.025f), 0.01f), new Color(0.55f, 0.85f, 1f, 0.9f));
        p.Fill(Round(new(0.5f, 0.78f), 0.025f), new Color(0.85f, 0.12f, 0.1f));
        var body = new Vector2[20];
        for (int i = 0; i < body.Length; i++)
        {
            float t = i / (float)(body.Length - 1);
            // The first half climbs along x = 0.14 from y = 0.85 to about 0.6; the second turns
            // right and ripples to x = 0.26. Both formulas meet near (0.14, 0.6) at t = 0.5, which
            // keeps the body in one piece.
            body[i] = t < 0.5f ? new Vector2(0.14f, 0.85f - 0.5f * t) : new Vector2(0.14f + 0.24f * (t - 0.5f), 0.6f + 0.02f * MathF.Sin(t * 12f));
        }
        p.Fill(Polyline(0.024f, body), new Color(0.16f, 0.12f, 0.04f, 0.9f));
        p.Fill(Polyline(0.018f, body), new Color(0.98f, 0.66f, 0.12f));
        p.Fill(Round(body[^1], 0.02f), new Color(0.98f, 0.7f, 0.15f));
    }

    private static void PaintDesert(IconPainter p)
    {
        // pale sand with a dune's shadow, a sandstone wall, a cactus and an apple
        p.Fill(_ => -1f, Vertical(new Color(0.93f, 0.82f, 0.62f), new Color(0.86f, 0.72f, 0.5f)));
        p.Fill(Round(new(0.2f, 0.85f), 0.3f), new Color(0.8f, 0.66f, 0.45f, 0.45f));
        // Both ends lie outside the picture (1.05), so the wall runs off the edges and its round
        // ends do not show.
        p.Fill(Capsule(new(0.62f, 1.05f), new(1.05f, 0.55f), 0.035f), new Color(0.72f, 0.42f, 0.24f));
        p.Fill(Capsule(new(0.62f, 1.05f), new(1.05f, 0.55f), 0.012f), new Color(0.62f, 0.34f, 0.2f));
        var cactus = new Color(0.3f, 0.55f, 0.25f);
        // Trunk and arms share end points or overlap in one opaque colour, so the four pieces read
        // as one plant.
        p.Fill(Capsule(new(0.18f, 0.28f), new(0.18f, 0.62f), 0.03f), cactus);
        p.Fill(Capsule(new(0.18f, 0.45f), new(0.12f, 0.4f), 0.018f), cactus);
        p.Fill(Capsule(new(0.12f, 0.4f), new(0.12f, 0.3f), 0.018f), cactus);
        p.Fill(Capsule(new(0.18f, 0.5f), new(0.24f, 0.44f), 0.018f), cactus);
        p.Fill(Round(new(0.7f, 0.3f), 0.028f), new Color(0.85f, 0.12f, 0.1f));
        Snake(p, new(0.3f, 0.8f), new(0.62f, 0.46f), new Color(0.3f, 0.7f, 0.25f));
    }

    private static void PaintGarden(IconPainter p)
    {
        // a lawn mown in stripes, a flower bed, two bushes and an apple
        p.Fill(_ => -1f, Vertical(new Color(0.3f, 0.55f, 0.22f), new Color(0.2f, 0.42f, 0.16f)));
        // Stripes and gaps are both 0.11 wide, and the lower end leans 0.1 to the left: i = 2
        // covers 0.44 to 0.55 at the top and 0.34 to 0.45 at the bottom.
        for (int i = 0; i < 5; i++)
            p.Fill(Polygon(new(i * 0.22f, 0f), new(i * 0.22f + 0.11f, 0f), new(i * 0.22f + 0.01f, 1f), new(i * 0.22f - 0.1f, 1f)), new Color(0.4f, 0.66f, 0.3f, 0.35f));
        p.Fill(RoundedBox(new(0.72f, 0.18f), new(0.2f, 0.08f), 0.01f), new Color(0.42f, 0.27f, 0.16f));
        // The x values run from 0.56 to 0.88, centred on the bed's 0.72; even flowers are yellow,
        // odd ones pink.
        for (int i = 0; i < 6; i++)
            p.Fill(Round(new(0.56f + i * 0.064f, 0.17f + 0.03f * MathF.Sin(i * 2f)), 0.012f), i % 2 == 0 ? new Color(1f, 0.85f, 0.25f) : new Color(0.95f, 0.4f, 0.5f));
        p.Fill(Round(new(0.12f, 0.3f), 0.08f), new Color(0.16f, 0.36f, 0.14f));
        p.Fill(Round(new(0.88f, 0.75f), 0.07f), new Color(0.16f, 0.36f, 0.14f));
        p.Fill(Round(new(0.52f, 0.6f), 0.028f), new Color(0.85f, 0.12f, 0.1f));
        Snake(p, new(0.15f, 0.85f), new(0.46f, 0.66f), new Color(0.98f, 0.66f, 0.12f));
    }

    private static void PaintFrozen(IconPainter p)
    {
        // a small snowy globe under a night sky, with ice on it, a crate of ice and the snake going round
        p.Fill(_ => -1f, Vertical(new Color(0.05f, 0.07f, 0.16f), new Color(0.1f, 0.14f, 0.28f)));
        // The remainders scatter the stars the same way each time, with no random source: i = 3
        // gives (0.11, 0.34). Their y stays below 0.35, above the globe, whose top is at 1.05 -
        // 0.42 × 1.6 = 0.378.
        for (int i = 0; i < 14; i++)
            p.Fill(Round(new((i * 0.37f) % 1f, (i * 0.23f) % 0.35f), 0.004f), new Color(1f, 1f, 1f, 0.7f));
        p.Fill(Round(new(0.5f, 1.05f), 0.42f), Vertical(new Color(0.95f, 0.97f, 1f), new Color(0.78f, 0.85f, 0.95f), 0.4f, 1f));
        p.Fill(Round(new(0.42f, 0.78f), 0.1f), new Color(0.6f, 0.8f, 0.95f, 0.6f));
        p.Fill(Round(new(0.66f, 0.9f), 0.07f), new Color(0.6f, 0.8f, 0.95f, 0.6f));
        p.Fill(RoundedBox(new(0.7f, 0.62f), new(0.035f, 0.055f), 0.006f), new Color(0.35f, 0.55f, 0.85f));
        Snake(p, new(0.28f, 0.9f), new(0.56f, 0.7f), new Color(0.85f, 0.65f, 0.2f));
    }

    /// <summary>The snake weaving from its tail to its head, with a dark outline.</summary>
    private static void Snake(IconPainter p, Vector2 tail, Vector2 head, Color color)
    {
        var body = new Vector2[22];
        // The unit vector across the line from tail to head, along which the body sways. The two
        // points must differ, since a zero vector cannot be normalized.
        var side = Vector2.Normalize(new Vector2(-(head.Y - tail.Y), head.X - tail.X));
        for (int i = 0; i < body.Length; i++)
        {
            float t = i / (float)(body.Length - 1);
            // The sway is zero at the tail but 0.035 × sin(9), about 0.014, at the other end, so
            // the head is drawn at body[^1] and not at the point passed in.
            body[i] = Vector2.Lerp(tail, head, t) + side * (0.035f * MathF.Sin(t * 9f));
        }
        p.Fill(Polyline(0.026f, body), new Color(0.16f, 0.12f, 0.04f, 0.9f));
        p.Fill(Polyline(0.02f, body), color);
        p.Fill(Round(body[^1], 0.022f), color);
    }

    private static void PaintCoilRush(IconPainter p)
    {
        p.Fill(_ => -1f, Vertical(new Color(0.2f, 0.12f, 0.36f), new Color(0.55f, 0.2f, 0.45f)));
        var coil = new Vector2[60];
        for (int i = 0; i < coil.Length; i++)
        {
            float t = i / (float)(coil.Length - 1);
            // Five times π is two and a half turns, while the radius grows from 0.06 to 0.36, or
            // 0.12 a turn.
            float a = t * MathF.PI * 5f;
            float r = 0.06f + 0.3f * t;
            // Here r is a fraction of the height, unlike in Round, so only x is divided by Aspect:
            // 0.36 becomes 0.225 × 256 = 57.6 pixels across, equal to 0.36 × 160 down.
            coil[i] = new Vector2(0.5f + r * MathF.Cos(a) / Aspect, 0.5f + r * MathF.Sin(a));
        }
        p.Fill(Polyline(0.03f, coil), new Color(0.2f, 0.95f, 0.7f));
        p.Fill(Polygon(StarPoints(new Vector2(0.85f, 0.2f), 0.09f, 0.035f)), new Color(1f, 0.85f, 0.3f));
    }

    private static void PaintPlaceholder(IconPainter p)
    {
        p.Fill(_ => -1f, Vertical(new Color(0.3f, 0.33f, 0.36f), new Color(0.18f, 0.2f, 0.22f)));
        // The hook and stem of the question mark in one stroke; the dot is a separate fill below
        // it.
        p.Fill(Polyline(0.03f, new(0.44f, 0.36f), new(0.47f, 0.28f), new(0.53f, 0.28f), new(0.56f, 0.36f), new(0.5f, 0.48f), new(0.5f, 0.58f)), new Color(1f, 1f, 1f, 0.55f));
        p.Fill(Round(new(0.5f, 0.72f), 0.025f), new Color(1f, 1f, 1f, 0.55f));
    }

    /// <summary>One run's preview sprites.</summary>
    private sealed class PreviewCache : RuntimeSystem
    {
        /// <summary>
        /// Holds one run's sprites without a lock, so calls for a run must not overlap.
        /// </summary>
        private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.OrdinalIgnoreCase);

        public Sprite Get(string key, Func<byte[]> pixels)
        {
            // A sprite counts as a hit only while both it and its texture are alive. Otherwise a
            // new pair is made from the bytes and replaces the dead entry under the same key.
            if (_sprites.TryGetValue(key, out var s) && !s.IsDestroyed && !s.Texture.IsDestroyed)
                return s;
            var texture = new Texture2D(Width, Height, mipChain: false) { Name = "preview-" + key, WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
            texture.SetPixels32(pixels());
            texture.Apply();
            s = Sprite.Create(texture, new Rect(0, 0, Width, Height), new Vector2(0.5f, 0.5f));
            s.Name = texture.Name;
            _sprites[key] = s;
            return s;
        }
    }
}
