namespace SaffronLoop.Engine;

/// <summary>Paints frame <paramref name="frame"/> (at <paramref name="time"/> seconds) into <paramref name="target"/>; Apply is done by the player.</summary>
public delegate void VideoFramePainter(Texture2D target, int frame, double time);

/// <summary>Our own video format: a size, a frame rate, a duration, and a painter that draws each frame in code.</summary>
public sealed class VideoClip : EngineObject
{
    private VideoClip(string name, int width, int height, double frameRate, double length, VideoFramePainter painter)
    {
        Name = name;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        Length = length;
        Painter = painter;
    }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    /// <summary>Duration in seconds.</summary>
    public double Length { get; }

    public long FrameCount => Math.Max(1, (long)Math.Ceiling(Length * FrameRate));

    internal VideoFramePainter Painter { get; }

    public static VideoClip Create(string name, int width, int height, double frameRate, double length, VideoFramePainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (!(frameRate > 0) || !double.IsFinite(frameRate))
            throw new ArgumentOutOfRangeException(nameof(frameRate), "The frame rate must be a positive number.");
        if (!(length > 0) || !double.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), "The length must be a positive number of seconds.");
        return new VideoClip(name ?? string.Empty, width, height, frameRate, length, painter);
    }

    /// <summary>The frame shown at <paramref name="time"/> seconds.</summary>
    public long FrameAt(double time) => Math.Clamp((long)Math.Floor(time * FrameRate), 0, FrameCount - 1);
}
