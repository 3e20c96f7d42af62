using System.Numerics;

namespace SaffronLoop.Game.Ghost;

/// <summary>One moment of a recorded game, as a ghost shows it.</summary>
public readonly record struct GhostSample(Vector3 Head, float Length, int Points);

/// <summary>
/// A compact record of one game: every <see cref="SampleInterval"/> seconds of play time, the head's
/// position, the snake's length and the points. Samples lie on a fixed time grid (sample i at i times
/// the interval), so no time is stored per sample. Values are kept quantised, exactly as they are
/// written, so a track read back plays like the one that was recorded.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Position quantum in world units: error at most half of it per axis.</summary>
    public const float PositionStep = 1f / 128f;

    /// <summary>Length quantum in world units.</summary>
    public const float LengthStep = 1f / 64f;

    /// <summary>The sampling interval of new tracks, in milliseconds of play time.</summary>
    public const int DefaultIntervalMs = 200;

    /// <summary>Samples a stored track may hold: more than 55 hours at the default interval.</summary>
    public const int MaxSamples = 1_000_000;

    private const uint Magic = 0x4B525447; // "GTRK"
    private const byte Version = 1;
    private const byte LengthChanged = 1, PointsChanged = 2;

    private Quantum[] _samples;
    private int _count;

    /// <param name="intervalMs">Milliseconds of play time between samples.</param>
    /// <param name="capacity">Samples held before the store first grows (it doubles when full).</param>
    public GhostTrack(int intervalMs = DefaultIntervalMs, int capacity = 4096)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(intervalMs, 10);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(intervalMs, 10_000);
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        IntervalMs = intervalMs;
        _samples = new Quantum[Math.Max(capacity, 16)];
    }

    public int IntervalMs { get; }

    /// <summary>Seconds of play time between two samples.</summary>
    public float SampleInterval => IntervalMs / 1000f;

    public int Count => _count;

    /// <summary>Play time of the last sample (zero for a track of one sample or none).</summary>
    public TimeSpan Duration => TimeSpan.FromMilliseconds(Math.Max(0, _count - 1) * (double)IntervalMs);

    /// <summary>Points of the last sample: the points the run ended with.</summary>
    public int FinalPoints => _count == 0 ? 0 : _samples[_count - 1].Points;

    /// <summary>Appends the next sample of the grid; allocates only when the store has to grow.</summary>
    public void Add(Vector3 head, double length, int points)
    {
        if (_count == MaxSamples)
            return;
        if (_count == _samples.Length)
            Array.Resize(ref _samples, Math.Min(_samples.Length * 2, MaxSamples));
        _samples[_count++] = new Quantum(Quantise(head.X, PositionStep), Quantise(head.Y, PositionStep),
            Quantise(head.Z, PositionStep), Quantise(length, LengthStep), points);
    }

    /// <summary>Forgets every sample, keeping the store.</summary>
    public void Clear() => _count = 0;

    public GhostSample this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            ref readonly Quantum q = ref _samples[index];
            return new GhostSample(PositionOf(in q), q.Length * LengthStep, q.Points);
        }
    }

    /// <summary>The head's position of sample <paramref name="index"/>.</summary>
    public Vector3 HeadAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        return PositionOf(in _samples[index]);
    }

    /// <summary>
    /// The run at <paramref name="playSeconds"/>: the head between the two samples around it (linear),
    /// the length likewise, and the points of the last sample reached. Before the first sample it is the
    /// first; past the last, the last. An empty track has nothing to give.
    /// </summary>
    public GhostSample SampleAt(double playSeconds)
    {
        if (_count == 0)
            throw new InvalidOperationException("The ghost track is empty.");
        double at = playSeconds * 1000.0 / IntervalMs;
        if (!(at > 0))
            return this[0];
        if (at >= _count - 1)
            return this[_count - 1];
        int i = (int)at;
        float t = (float)(at - i);
        ref readonly Quantum a = ref _samples[i];
        ref readonly Quantum b = ref _samples[i + 1];
        Vector3 head = Vector3.Lerp(PositionOf(in a), PositionOf(in b), t);
        float length = (a.Length + (b.Length - a.Length) * t) * LengthStep;
        return new GhostSample(head, length, a.Points);
    }

    /// <summary>
    /// Writes the track: a small header, the first sample whole, then per sample the position's change as
    /// three zig-zag variable-length integers and a flag byte saying whether length and points changed
    /// (their changes follow only then). At 5 samples a second a crawling snake costs about 4 bytes a sample.
    /// </summary>
    public void Write(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Magic);
        writer.Write(Version);
        WriteVarint(writer, (uint)IntervalMs);
        WriteVarint(writer, (uint)_count);
        Quantum last = default;
        for (int i = 0; i < _count; i++)
        {
            Quantum q = _samples[i];
            WriteSigned(writer, (long)q.X - last.X);
            WriteSigned(writer, (long)q.Y - last.Y);
            WriteSigned(writer, (long)q.Z - last.Z);
            byte flags = (byte)((q.Length != last.Length ? LengthChanged : 0) | (q.Points != last.Points ? PointsChanged : 0));
            writer.Write(flags);
            if ((flags & LengthChanged) != 0)
                WriteSigned(writer, (long)q.Length - last.Length);
            if ((flags & PointsChanged) != 0)
                WriteSigned(writer, (long)q.Points - last.Points);
            last = q;
        }
    }

    /// <summary>Reads a track written by <see cref="Write"/>; a damaged or foreign one raises <see cref="InvalidDataException"/>.</summary>
    public static GhostTrack Read(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        try
        {
            if (reader.ReadUInt32() != Magic)
                throw new InvalidDataException("Not a ghost track.");
            byte version = reader.ReadByte();
            if (version != Version)
                throw new InvalidDataException($"Ghost track version {version} is not supported.");
            uint interval = ReadVarint(reader);
            if (interval is < 10 or > 10_000)
                throw new InvalidDataException($"Ghost track interval {interval} ms is out of range.");
            uint count = ReadVarint(reader);
            if (count > MaxSamples)
                throw new InvalidDataException($"Ghost track claims {count} samples, more than {MaxSamples}.");
            // grown as samples really arrive, so a lying count cannot reserve much
            var track = new GhostTrack((int)interval, (int)Math.Min(count, 4096u));
            Quantum last = default;
            for (uint i = 0; i < count; i++)
            {
                int x = Add(last.X, ReadSigned(reader)), y = Add(last.Y, ReadSigned(reader)), z = Add(last.Z, ReadSigned(reader));
                byte flags = reader.ReadByte();
                if ((flags & ~(LengthChanged | PointsChanged)) != 0)
                    throw new InvalidDataException($"Ghost track sample {i} has unknown flags.");
                int length = (flags & LengthChanged) != 0 ? Add(last.Length, ReadSigned(reader)) : last.Length;
                int points = (flags & PointsChanged) != 0 ? Add(last.Points, ReadSigned(reader)) : last.Points;
                last = new Quantum(x, y, z, length, points);
                if (track._count == track._samples.Length)
                    Array.Resize(ref track._samples, Math.Min(track._samples.Length * 2, MaxSamples));
                track._samples[track._count++] = last;
            }
            return track;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("The ghost track is truncated.", e);
        }
    }

    private static int Add(int value, long delta)
    {
        long sum = value + delta;
        if (sum is < int.MinValue or > int.MaxValue)
            throw new InvalidDataException("Ghost track value out of range.");
        return (int)sum;
    }

    private static int Quantise(double value, float step)
    {
        double q = Math.Round(value / step, MidpointRounding.AwayFromZero);
        // a non-finite or absurd value (a snake flung out of the world) is held at the edge rather than wrapped
        if (double.IsNaN(q))
            return 0;
        return (int)Math.Clamp(q, int.MinValue / 2, int.MaxValue / 2);
    }

    private static Vector3 PositionOf(in Quantum q) => new(q.X * PositionStep, q.Y * PositionStep, q.Z * PositionStep);

    private static void WriteSigned(BinaryWriter writer, long value) => WriteVarint64(writer, (ulong)((value << 1) ^ (value >> 63)));

    private static void WriteVarint(BinaryWriter writer, uint value) => WriteVarint64(writer, value);

    private static void WriteVarint64(BinaryWriter writer, ulong value)
    {
        while (value >= 0x80)
        {
            writer.Write((byte)(value | 0x80));
            value >>= 7;
        }
        writer.Write((byte)value);
    }

    private static long ReadSigned(BinaryReader reader)
    {
        ulong v = ReadVarint64(reader, 10);
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    private static uint ReadVarint(BinaryReader reader)
    {
        ulong v = ReadVarint64(reader, 5);
        if (v > uint.MaxValue)
            throw new InvalidDataException("Ghost track number out of range.");
        return (uint)v;
    }

    private static ulong ReadVarint64(BinaryReader reader, int maxBytes)
    {
        ulong value = 0;
        for (int shift = 0, n = 0; n < maxBytes; n++, shift += 7)
        {
            byte b = reader.ReadByte();
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return value;
        }
        throw new InvalidDataException("Ghost track number is too long.");
    }

    private readonly record struct Quantum(int X, int Y, int Z, int Length, int Points);
}
