using System.Buffers.Binary;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Keeps rendered music in the data folder between runs ("cache/music-KEY.pcm": 16-bit samples). Any
/// problem with the file (missing, short, another key, unreadable) just means the music is made again;
/// files of other keys are removed when a new one is written.
/// </summary>
internal static class MusicCache
{
    private static ReadOnlySpan<byte> Magic => "SLMUSIC1"u8;

    /// <summary>Well above what the loops take (about 12 MB).</summary>
    private const long MaxBytes = 64L * 1024 * 1024;

    public static string PathFor(string dataFolder, string key) => Path.Combine(dataFolder, "cache", $"music-{key}.pcm");

    public static bool TryLoad(string dataFolder, string key, out float[][] clips)
    {
        clips = [];
        try
        {
            string path = PathFor(dataFolder, key);
            var info = new FileInfo(path);
            // only a plain file of a plausible size: never a link, a device or something huge planted there
            if (!info.Exists || info.LinkTarget is not null || info.Length > MaxBytes)
                return false;
            byte[] bytes = File.ReadAllBytes(path);
            var span = bytes.AsSpan();
            if (span.Length < Magic.Length + 4 || !span[..Magic.Length].SequenceEqual(Magic))
                return false;
            int at = Magic.Length;
            int count = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
            at += 4;
            if (count is < 1 or > 64)
                return false;
            var result = new float[count][];
            for (int c = 0; c < count; c++)
            {
                if (span.Length - at < 4)
                    return false;
                int length = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
                at += 4;
                if (length < 0 || (long)length * 2 > span.Length - at)
                    return false;
                var samples = new float[length];
                for (int i = 0; i < length; i++, at += 2)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span[at..]) / 32767f;
                result[c] = samples;
            }
            if (at != span.Length)
                return false;
            clips = result;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static void TrySave(string dataFolder, string key, float[][] clips)
    {
        string path = PathFor(dataFolder, key);
        // a fresh name created exclusively: nothing already there (a planted link) is ever written through
        string temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            long size = Magic.Length + 4 + clips.Sum(c => 4 + (long)c.Length * 2);
            var bytes = new byte[size];
            var span = bytes.AsSpan();
            Magic.CopyTo(span);
            int at = Magic.Length;
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], clips.Length);
            at += 4;
            foreach (var clip in clips)
            {
                BinaryPrimitives.WriteInt32LittleEndian(span[at..], clip.Length);
                at += 4;
                foreach (float v in clip)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(span[at..], (short)Math.Clamp((int)MathF.Round(v * 32767f), -32767, 32767));
                    at += 2;
                }
            }
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            foreach (string old in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, "music-*"))
            {
                if (!string.Equals(old, path, StringComparison.Ordinal))
                    File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a read-only or full data folder only costs the next run the time to make the music again
            try
            {
                File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // nothing more to tidy
            }
        }
    }
}
