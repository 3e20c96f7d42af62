using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Paints small icons from signed distance shapes: each shape is a function giving, for a point of the unit
/// square (x right, y down), its distance to the shape's edge in units of the square (negative inside).
/// Edges are anti-aliased over one pixel from the distance, so the icons stay crisp at any size they are
/// made at. Colours are composited premultiplied and written out straight, rows from the bottom.
/// </summary>
internal sealed class IconPainter
{
    private readonly int _width;
    private readonly int _height;
    private readonly Vector4[] _px;

    public IconPainter(int width, int height)
    {
        _width = width;
        _height = height;
        _px = new Vector4[width * height];
    }

    public IconPainter(int size)
        : this(size, size)
    {
    }

    public int Width => _width;

    public int Height => _height;

    /// <summary>Fills a shape with a colour that may vary over the square.</summary>
    public void Fill(Func<Vector2, float> shape, Func<Vector2, Color> color, float softness = 1f)
    {
        float pixel = 1f / MathF.Max(_width, _height);
        for (int y = 0; y < _height; y++)
        {
            for (int x = 0; x < _width; x++)
            {
                var p = new Vector2((x + 0.5f) / _width, (y + 0.5f) / _height);
                float d = shape(p) / pixel;
                float coverage = Math.Clamp(0.5f - d / softness, 0f, 1f);
                if (coverage <= 0f)
                    continue;
                var c = color(p);
                float a = c.A * coverage;
                ref var dst = ref _px[y * _width + x];
                dst = new Vector4(c.R * a, c.G * a, c.B * a, a) + dst * (1f - a);
            }
        }
    }

    public void Fill(Func<Vector2, float> shape, Color color, float softness = 1f) => Fill(shape, _ => color, softness);

    /// <summary>Draws the outline of a shape, <paramref name="width"/> wide (unit square), centred on its edge.</summary>
    public void Stroke(Func<Vector2, float> shape, Color color, float width) => Fill(p => MathF.Abs(shape(p)) - width * 0.5f, color);

    /// <summary>A soft glow: alpha falls off from the shape's edge over <paramref name="radius"/>.</summary>
    public void Glow(Func<Vector2, float> shape, Color color, float radius)
    {
        for (int y = 0; y < _height; y++)
        {
            for (int x = 0; x < _width; x++)
            {
                var p = new Vector2((x + 0.5f) / _width, (y + 0.5f) / _height);
                float d = MathF.Max(0f, shape(p));
                float t = Math.Clamp(1f - d / radius, 0f, 1f);
                float a = color.A * t * t;
                if (a <= 0f)
                    continue;
                ref var dst = ref _px[y * _width + x];
                dst = new Vector4(color.R * a, color.G * a, color.B * a, a) + dst * (1f - a);
            }
        }
    }

    /// <summary>
    /// Straight RGBA bytes, bottom row first (the texture's order). Fully transparent pixels take the colour of
    /// a neighbour that is not, so filtering and mipmaps do not darken the edges.
    /// </summary>
    public byte[] ToRgba()
    {
        var straight = new Vector4[_px.Length];
        for (int i = 0; i < _px.Length; i++)
        {
            var v = _px[i];
            straight[i] = v.W > 1e-4f ? new Vector4(v.X / v.W, v.Y / v.W, v.Z / v.W, v.W) : Vector4.Zero;
        }
        Bleed(straight);
        var bytes = new byte[_px.Length * 4];
        for (int y = 0; y < _height; y++)
        {
            int row = _height - 1 - y;
            for (int x = 0; x < _width; x++)
            {
                var v = straight[y * _width + x];
                int o = (row * _width + x) * 4;
                bytes[o] = ToByte(v.X);
                bytes[o + 1] = ToByte(v.Y);
                bytes[o + 2] = ToByte(v.Z);
                bytes[o + 3] = ToByte(v.W);
            }
        }
        return bytes;
    }

    private void Bleed(Vector4[] px)
    {
        var filled = new bool[px.Length];
        for (int i = 0; i < px.Length; i++)
            filled[i] = px[i].W > 0f;
        var next = new List<int>();
        for (int pass = 0; pass < 8; pass++)
        {
            next.Clear();
            for (int y = 0; y < _height; y++)
            {
                for (int x = 0; x < _width; x++)
                {
                    int i = y * _width + x;
                    if (filled[i])
                        continue;
                    Vector3 sum = Vector3.Zero;
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)_width || (uint)ny >= (uint)_height)
                                continue;
                            int j = ny * _width + nx;
                            if (!filled[j])
                                continue;
                            sum += new Vector3(px[j].X, px[j].Y, px[j].Z);
                            n++;
                        }
                    }
                    if (n > 0)
                    {
                        var c = sum / n;
                        px[i] = new Vector4(c, 0f);
                        next.Add(i);
                    }
                }
            }
            if (next.Count == 0)
                break;
            foreach (int i in next)
                filled[i] = true;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- shapes ----

    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    public static Func<Vector2, float> RoundedBox(Vector2 centre, Vector2 halfSize, float radius) => p =>
    {
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A segment thickened to <paramref name="radius"/> with round ends.</summary>
    public static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float radius) => p => SegmentDistance(p, a, b) - radius;

    /// <summary>A polyline thickened to <paramref name="radius"/> (round joins and ends).</summary>
    public static Func<Vector2, float> Polyline(float radius, params Vector2[] points) => p =>
    {
        float d = float.MaxValue;
        for (int i = 1; i < points.Length; i++)
            d = MathF.Min(d, SegmentDistance(p, points[i - 1], points[i]));
        return d - radius;
    };

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>A band of <paramref name="width"/> along a circle arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 = right, clockwise on screen).</summary>
    public static Func<Vector2, float> Arc(Vector2 centre, float radius, float width, float fromDeg, float toDeg) => p =>
    {
        var q = p - centre;
        float angle = MathF.Atan2(q.Y, q.X) * 180f / MathF.PI;
        float mid = (fromDeg + toDeg) * 0.5f, half = (toDeg - fromDeg) * 0.5f;
        float delta = MathF.Abs(((angle - mid) % 360f + 540f) % 360f - 180f);
        if (delta <= half)
            return MathF.Abs(q.Length() - radius) - width * 0.5f;
        Vector2 End(float deg) => centre + radius * new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));
        return MathF.Min(Vector2.Distance(p, End(fromDeg)), Vector2.Distance(p, End(toDeg))) - width * 0.5f;
    };

    /// <summary>A star of <paramref name="points"/> tips, one pointing up.</summary>
    public static Vector2[] StarPoints(Vector2 centre, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float angle = -MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return v;
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes)
            d = MathF.Min(d, s(p));
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> shape, Func<Vector2, float> hole) => p => MathF.Max(shape(p), -hole(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    /// <summary>A shape grown outwards by <paramref name="amount"/> (an outline's outer edge).</summary>
    public static Func<Vector2, float> Grow(Func<Vector2, float> shape, float amount) => p => shape(p) - amount;

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = Vector2.Dot(ba, ba);
        float h = len2 > 0f ? Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f) : 0f;
        return (pa - ba * h).Length();
    }

    /// <summary>A vertical gradient from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Func<Vector2, Color> Vertical(Color top, Color bottom, float y0 = 0f, float y1 = 1f)
        => p => Color.Lerp(top, bottom, (p.Y - y0) / (y1 - y0));
}
