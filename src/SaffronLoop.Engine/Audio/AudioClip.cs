namespace SaffronLoop.Engine;

/// <summary>Fills <paramref name="interleaved"/> with the clip's samples starting at sample frame <paramref name="startFrame"/>.</summary>
public delegate void PcmReader(Span<float> interleaved, int startFrame);

/// <summary>
/// Sound made in code: interleaved float samples (−1..1), or a reader that makes them on demand so that long
/// music needs no buffer of its whole length. Streaming clips are played through a small rolling buffer.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[]? _samples;
    private readonly PcmReader? _reader;

    private AudioClip(string name, float[]? samples, PcmReader? reader, int frames, int channels, int frequency, bool stream)
    {
        Name = name;
        _samples = samples;
        _reader = reader;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        IsStreaming = stream;
    }

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public bool IsStreaming { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)LengthSeconds;

    internal double LengthSeconds => (double)Samples / Frequency;

    /// <summary>A clip from interleaved samples (copied); <paramref name="stream"/> plays it through a rolling buffer.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency, bool stream = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Validate(channels, frequency);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels.", nameof(samples));
        return new AudioClip(name ?? string.Empty, (float[])samples.Clone(), null, samples.Length / channels, channels, frequency, stream);
    }

    /// <summary>A streaming clip of <paramref name="lengthSamples"/> frames whose samples <paramref name="reader"/> makes when played.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, PcmReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        Validate(channels, frequency);
        return new AudioClip(name ?? string.Empty, null, reader, lengthSamples, channels, frequency, true);
    }

    private static void Validate(int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
    }

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>; false if out of range.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples > Samples)
            return false;
        Read(data, offsetSamples);
        return true;
    }

    /// <summary>Reads interleaved frames from <paramref name="startFrame"/>; past the end it writes silence.</summary>
    internal void Read(Span<float> interleaved, int startFrame)
    {
        int frames = interleaved.Length / Channels;
        int available = Math.Clamp(Samples - startFrame, 0, frames);
        var head = interleaved[..(available * Channels)];
        if (available > 0)
        {
            if (_samples is not null)
                _samples.AsSpan(startFrame * Channels, head.Length).CopyTo(head);
            else
                _reader!(head, startFrame);
        }
        interleaved[head.Length..].Clear();
    }
}
