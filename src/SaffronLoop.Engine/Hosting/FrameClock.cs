namespace SaffronLoop.Engine;

/// <summary>
/// Turns the real time between two pictures into whole simulated frames of one fixed length, so the game runs
/// the same frames whatever the display does: a fast screen waits for the next frame, a slow one runs several
/// frames before it draws. A backlog longer than <see cref="MaxFramesPerAdvance"/> frames (a hitch, a
/// breakpoint) is dropped: the game slows down for a moment instead of racing to catch up.
/// </summary>
public sealed class FrameClock
{
    // a frame a hair short of its length (the display's own jitter) still counts, so a screen that swaps at the
    // frame rate runs one frame per picture instead of none, then two
    private const double Tolerance = 0.0005;

    private double _backlog;

    public FrameClock(float frameTime = 1f / 60f, int maxFramesPerAdvance = 6)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameTime);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFramesPerAdvance);
        FrameTime = frameTime;
        MaxFramesPerAdvance = maxFramesPerAdvance;
    }

    /// <summary>Simulated seconds of every frame.</summary>
    public float FrameTime { get; }

    public int MaxFramesPerAdvance { get; }

    /// <summary>Real seconds gathered towards the next frame.</summary>
    public double Backlog => _backlog;

    /// <summary>Real seconds until the next frame is due (0 when one is due now).</summary>
    public double UntilNextFrame => Math.Max(0, FrameTime - Tolerance - _backlog);

    /// <summary>Adds <paramref name="realSeconds"/> of real time and returns how many whole frames are now due.</summary>
    public int Advance(double realSeconds)
    {
        if (realSeconds > 0 && double.IsFinite(realSeconds))
            _backlog += realSeconds;
        int due = (int)Math.Floor((_backlog + Tolerance) / FrameTime);
        if (due <= 0)
            return 0;
        if (due > MaxFramesPerAdvance)
        {
            _backlog = 0;
            return MaxFramesPerAdvance;
        }
        // the hair taken early is owed to the next frame (the backlog may go that far below zero), so over a long
        // run the frames keep exactly to real time
        _backlog -= due * (double)FrameTime;
        return due;
    }
}
