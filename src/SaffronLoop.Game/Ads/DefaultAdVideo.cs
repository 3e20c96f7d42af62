using SaffronLoop.Engine;

namespace SaffronLoop.Game.Ads;

/// <summary>
/// The built-in clip that stands in for a rewarded ad that cannot be had: a few seconds of a snake crawling a
/// figure-eight loop under a saffron sun at dusk, fading in and out. Painted frame by frame in code.
/// </summary>
public static class DefaultAdVideo
{
    public const string Name = "DefaultAdVideo";
    public const int Width = 320;
    public const int Height = 180;
    public const double FrameRate = 25;
    public const double Length = 4;

    private const int Discs = 28;

    /// <summary>A new clip (each carries its own pixel buffer).</summary>
    public static VideoClip Create()
    {
        var pixels = new byte[Width * Height * 4];
        return VideoClip.Create(Name, Width, Height, FrameRate, Length, (target, _, time) =>
        {
            Paint(pixels, time);
            target.SetPixels32(pixels);
        });
    }

    /// <summary>Paints the frame at <paramref name="time"/> seconds into <paramref name="rgba"/> (rows from the bottom).</summary>
    internal static void Paint(byte[] rgba, double time)
    {
        float t = (float)time;
        // fade in over the first half second and out over the last
        float fade = Math.Clamp(MathF.Min(t / 0.5f, ((float)Length - t) / 0.5f), 0f, 1f);
        const int horizon = 58;
        float sunX = Width * 0.72f, sunY = 96f + 6f * MathF.Sin(t * 0.8f), sunR = 22f;
        for (int y = 0; y < Height; y++)
        {
            float r, g, b;
            if (y < horizon)
            {
                // sand, darker towards the viewer
                float k = y / (float)horizon;
                r = 0.42f + 0.3f * k;
                g = 0.3f + 0.22f * k;
                b = 0.16f + 0.1f * k;
            }
            else
            {
                // dusk: violet above, saffron at the horizon
                float k = (y - horizon) / (float)(Height - horizon);
                r = 0.98f - 0.68f * k;
                g = 0.62f - 0.44f * k;
                b = 0.22f + 0.2f * k;
            }
            int row = y * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                float cr = r, cg = g, cb = b;
                if (y >= horizon)
                {
                    float dx = x - sunX, dy = y - sunY;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d < sunR)
                    {
                        cr = 1f;
                        cg = 0.78f;
                        cb = 0.2f;
                    }
                    else if (d < sunR * 2.2f)
                    {
                        float glow = 1f - (d - sunR) / (sunR * 1.2f);
                        cr += (1f - cr) * glow * 0.5f;
                        cg += (0.78f - cg) * glow * 0.5f;
                    }
                }
                int i = row + x * 4;
                rgba[i] = ToByte(cr * fade);
                rgba[i + 1] = ToByte(cg * fade);
                rgba[i + 2] = ToByte(cb * fade);
                rgba[i + 3] = 255;
            }
        }

        // the snake: discs along a figure eight on the sand, tail first so the head lies on top
        for (int k = Discs - 1; k >= 0; k--)
        {
            float s = t * 1.3f - k * 0.075f;
            float px = Width * 0.42f + 92f * MathF.Sin(s);
            float py = 30f + 20f * MathF.Sin(s) * MathF.Cos(s);
            float radius = 8.5f - k * 0.22f;
            bool stripe = k % 4 == 1;
            float cr = stripe ? 0.35f : 0.95f, cg = stripe ? 0.2f : 0.6f, cb = stripe ? 0.08f : 0.1f;
            Disc(rgba, px, py, radius, cr * fade, cg * fade, cb * fade);
            if (k == 0)
            {
                // eyes
                Disc(rgba, px - 3f, py + 3f, 1.6f, 0.05f * fade, 0.05f * fade, 0.05f * fade);
                Disc(rgba, px + 3f, py + 3f, 1.6f, 0.05f * fade, 0.05f * fade, 0.05f * fade);
            }
        }
    }

    private static void Disc(byte[] rgba, float cx, float cy, float radius, float r, float g, float b)
    {
        int x0 = Math.Max(0, (int)(cx - radius)), x1 = Math.Min(Width - 1, (int)(cx + radius) + 1);
        int y0 = Math.Max(0, (int)(cy - radius)), y1 = Math.Min(Height - 1, (int)(cy + radius) + 1);
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = x - cx, dy = y - cy;
                float d2 = dx * dx + dy * dy;
                if (d2 > r2)
                    continue;
                // a little light from above on each disc
                float lit = 1f + 0.25f * (dy / radius);
                int i = (y * Width + x) * 4;
                rgba[i] = ToByte(r * lit);
                rgba[i + 1] = ToByte(g * lit);
                rgba[i + 2] = ToByte(b * lit);
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
