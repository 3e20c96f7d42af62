/*
 * Checks the background music from samples to clips to the disk cache. The first test measures the
 * raw interleaved stereo loops, and the second shows that the clips hand out the same samples in
 * the same order. The third works in a temporary folder and needs no host: it saves and loads
 * small loops, then damages or replaces the cache file step by step, so its steps depend on their
 * order.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;

namespace SaffronLoop.Game.Tests.Content;

public class MusicTests
{
    [Fact]
    public void LoopsAreLongStereoUnclippedAndEndInSilence()
    {
        var loops = GameMusic.Samples();
        Assert.True(loops.Length >= 2);
        foreach (var s in loops)
        {
            // Left and right samples alternate, so half the array length is the number of frames.
            double seconds = s.Length / 2.0 / GameMusic.Frequency;
            Assert.InRange(seconds, 30.0, 90.0);
            float peak = 0f;
            double sum = 0, diff = 0;
            for (int i = 0; i < s.Length; i += 2)
            {
                Assert.True(float.IsFinite(s[i]) && float.IsFinite(s[i + 1]));
                peak = MathF.Max(peak, MathF.Max(MathF.Abs(s[i]), MathF.Abs(s[i + 1])));
                sum += s[i] * (double)s[i] + s[i + 1] * (double)s[i + 1];
                diff += Math.Abs(s[i] - s[i + 1]);
            }
            Assert.InRange(peak, 0.5f, 0.9f);
            // The sum holds the squares of both channels, so it is divided by the full sample
            // count and not by the frames.
            double rms = Math.Sqrt(sum / s.Length);
            Assert.InRange(rms, 0.05, 0.3);
            // really two channels: the instruments sit at different places
            Assert.True(diff / (s.Length / 2) > 0.005);
            // the last 50 ms are silent, so the next loop never starts over a cut
            int tail = GameMusic.Frequency / 20 * 2;
            // The tail is a twentieth of a second in frames, times two channels: a rate of 48000
            // would give 4800 samples.
            Assert.True(s[^tail..].Max(MathF.Abs) < 0.01f);
            // sound all the way through: no second-long hole before the tail
            int second = GameMusic.Frequency * 2;
            // Whole seconds are checked up to about four seconds before the end, which leaves room
            // for a fade-out. A loop of 40 seconds has its first 35 windows checked.
            for (int at = 0; at + second < s.Length - 4 * second; at += second)
                Assert.True(s[at..(at + second)].Max(MathF.Abs) > 0.05f, $"quiet second at {at / second}");
        }
        Assert.NotEqual(loops[0].Length, loops[1].Length);
    }

    [Fact]
    public void ClipsStreamTheSharedLoops()
    {
        using var host = new HeadlessHost();
        var clips = GameMusic.Clips();
        Assert.Equal(GameMusic.Names, clips.Select(c => c.Name));
        var loops = GameMusic.Samples();
        var part = new float[2000];
        // The offset counts frames while the array counts samples, so frame 48000 starts at index
        // 96000 and 2000 floats cover 1000 frames.
        Assert.True(clips[1].GetData(part, 48000));
        Assert.Equal(loops[1][96000..98000], part);
        Assert.Equal(2, clips[0].Channels);
        Assert.True(clips[0].Length >= 30f);
        Assert.Same(clips[0], GameMusic.Clips()[0]);
    }

    [Fact]
    public void CacheGivesBackWhatWasSavedAndRejectsAnythingElse()
    {
        // The unique name keeps parallel runs apart. The folder does not exist yet, so saving has
        // to create it.
        string folder = Path.Combine(Path.GetTempPath(), "saffron-music-" + Guid.NewGuid().ToString("N"));
        try
        {
            float[][] loops = [[0f, 0.5f, -0.25f, 1f], [-1f, 0.125f]];
            MusicCache.TrySave(folder, "k1", loops);
            Assert.True(MusicCache.TryLoad(folder, "k1", out var back));
            Assert.Equal(2, back.Length);
            for (int c = 0; c < loops.Length; c++)
            {
                // Compared to four decimals, so the stored form may round a little.
                for (int i = 0; i < loops[c].Length; i++)
                    Assert.Equal(loops[c][i], back[c][i], 4);
            }
            Assert.False(MusicCache.TryLoad(folder, "k2", out _));

            // a new key replaces the old file
            MusicCache.TrySave(folder, "k2", loops);
            Assert.False(File.Exists(MusicCache.PathFor(folder, "k1")));

            // a cut-off or foreign file is not music
            string path = MusicCache.PathFor(folder, "k2");
            byte[] bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..^3]);
            Assert.False(MusicCache.TryLoad(folder, "k2", out _));
            File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]);
            Assert.False(MusicCache.TryLoad(folder, "k2", out _));
            // One surplus byte must be enough for a refusal, so the file length has to match
            // exactly and not merely suffice.
            File.WriteAllBytes(path, [.. bytes, 0]);
            Assert.False(MusicCache.TryLoad(folder, "k2", out _));

            // a link in its place is not read, and saving replaces the link instead of writing through it
            string elsewhere = Path.Combine(folder, "elsewhere.pcm");
            // The target holds the valid bytes saved under k2, so the refusal below can come only
            // from the path being a link.
            File.WriteAllBytes(elsewhere, bytes);
            File.Delete(path);
            File.CreateSymbolicLink(path, elsewhere);
            Assert.False(MusicCache.TryLoad(folder, "k2", out _));
            // Plants a leftover temporary file beside the cache file. The directory listing at the
            // end proves that the next save removes it.
            File.WriteAllBytes(path + ".0123.tmp", [1, 2, 3]);
            MusicCache.TrySave(folder, "k2", [[0.5f]]);
            Assert.Equal(bytes, File.ReadAllBytes(elsewhere));
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.True(MusicCache.TryLoad(folder, "k2", out var single));
            Assert.Equal(0.5f, single[0][0], 4);
            Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally
        {
            // Without this check, a failure before the folder exists would be hidden by the
            // exception from Delete.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
