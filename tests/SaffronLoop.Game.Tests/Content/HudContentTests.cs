/*
 * Checks the generated HUD icons and game sounds, first as raw data and then as engine objects.
 * The theories take their cases from the enums and measure pixel bytes or sample values against
 * limits. The sprite and clip tests need a headless host, because they ask for cached objects and
 * compare references. FarFromVisibleNeighbours supports the icon theory by judging the hidden
 * colour of a transparent pixel.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Tests.Content;

public class HudContentTests
{
    /// <summary>
    /// Spreading the enum means that a newly added icon is tested without a change here.
    /// </summary>
    public static TheoryData<HudIcon> Icons => [.. Enum.GetValues<HudIcon>()];

    public static TheoryData<GameSound> Sounds => [.. Enum.GetValues<GameSound>()];

    [Theory]
    [MemberData(nameof(Icons))]
    public void IconsHaveSoftEdgesAndCleanTransparentPixels(HudIcon icon)
    {
        byte[] px = HudSprites.Pixels(icon);
        int size = HudSprites.PixelSize(icon);
        Assert.Equal(size * size * 4, px.Length);
        int opaque = 0, partial = 0, clear = 0, fringe = 0;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Pixels lie row by row, four bytes each with alpha last: at size 64, x = 3 and y
                // = 2 start at (2 * 64 + 3) * 4 = 524.
                int i = (y * size + x) * 4;
                byte a = px[i + 3];
                if (a == 255)
                    opaque++;
                else if (a > 0)
                    partial++;
                else
                {
                    clear++;
                    // a see-through pixel beside a visible one must carry that colour, or filtering draws a dark fringe
                    if (FarFromVisibleNeighbours(px, size, x, y))
                        fringe++;
                }
            }
        }
        // The limits grow with the icon: at size 64 it needs more than 64 partly clear pixels and
        // more than 4096 / 20 = 204 visible ones.
        Assert.True(partial > size, $"{icon}: {partial} anti-aliased pixels");
        Assert.True(clear > 0, $"{icon} has no transparent pixel");
        Assert.True(opaque + partial > size * size / 20, $"{icon} is nearly empty");
        Assert.Equal(0, fringe);
        // the corner of every icon is see-through
        Assert.Equal(0, px[3]);
    }

    /// <summary>
    /// Averages the colour of the visible pixels in the 3 by 3 block and sums the channel
    /// differences to it. Around an average of (200, 200, 200), a black transparent pixel differs
    /// by 600 and counts as fringe, while (180, 180, 180) differs by 60 and passes.
    /// </summary>
    private static bool FarFromVisibleNeighbours(byte[] px, int size, int x, int y)
    {
        int n = 0;
        int r = 0, g = 0, b = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                // The cast turns -1 into a huge number, so one comparison rejects both ends of the
                // range.
                if ((uint)nx >= (uint)size || (uint)ny >= (uint)size)
                    continue;
                int j = (ny * size + nx) * 4;
                // Faint pixels are left out of the average, and so is the centre pixel, whose
                // alpha is 0.
                if (px[j + 3] < 64)
                    continue;
                r += px[j];
                g += px[j + 1];
                b += px[j + 2];
                n++;
            }
        }
        // With no visible neighbour there is no colour to match, and the division below would be
        // by zero.
        if (n == 0)
            return false;
        int i = (y * size + x) * 4;
        return Math.Abs(px[i] - r / n) + Math.Abs(px[i + 1] - g / n) + Math.Abs(px[i + 2] - b / n) > 150;
    }

    [Fact]
    public void EveryGemFunctionHasItsOwnIcon()
    {
        var icons = Enum.GetValues<GemFunction>().Select(HudSprites.GemIcon).ToList();
        Assert.Equal(icons.Count, icons.Distinct().Count());
        // Arrays compare by reference, so the bytes become strings for Distinct to compare their
        // content.
        var pixels = icons.Select(i => Convert.ToHexString(HudSprites.Pixels(i))).ToList();
        Assert.Equal(pixels.Count, pixels.Distinct().Count());
    }

    [Fact]
    public void SpritesAreMadeOncePerRunAndAgainForTheNext()
    {
        Sprite first;
        using (var host = new HeadlessHost())
        {
            first = HudSprites.Get(HudIcon.Star);
            Assert.Same(first, HudSprites.Get(HudIcon.Star));
            Assert.Equal(HudSprites.Size, first.Texture.Width);
            Assert.Equal(HudSprites.Pixels(HudIcon.Star), first.Texture.GetPixels32());
            var panel = HudSprites.Get(HudIcon.Panel);
            Assert.Equal(HudSprites.PanelBorder, panel.Border.X);
        }
        // The first host is disposed by now, so a sprite cached beyond its run would show up as
        // the same object.
        using (var host = new HeadlessHost())
            Assert.NotSame(first, HudSprites.Get(HudIcon.Star));
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void SoundsAreShortLoudEnoughAndNeverClip(GameSound sound)
    {
        float[] s = GameSounds.Samples(sound);
        float seconds = s.Length / (float)GameSounds.Frequency;
        Assert.InRange(seconds, 0.04f, 3f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = s.Max(MathF.Abs);
        // The lower limit catches a near-silent sound, and the upper one leaves headroom below
        // full scale at 1.
        Assert.InRange(peak, 0.3f, 0.85f);
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.InRange(rms, 0.03, 0.4);
        // no click at either end
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f);
    }

    [Fact]
    public void SoundClipsAreMonoAtTheSoundRate()
    {
        using var host = new HeadlessHost();
        var clip = GameSounds.Get(GameSound.Eat);
        Assert.Same(clip, GameSounds.Get(GameSound.Eat));
        Assert.Equal(1, clip.Channels);
        Assert.Equal(GameSounds.Frequency, clip.Frequency);
        Assert.Equal(GameSounds.Samples(GameSound.Eat).Length, clip.Samples);
    }
}
