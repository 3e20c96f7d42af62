namespace SaffronLoop.Engine;

/// <summary>Frame time of the running loop. Scaled values follow <see cref="TimeScale"/>; unscaled ones do not.</summary>
public static class Time
{
    internal static TimeState State => Runtime.Current.Time;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step length.</summary>
    public static float DeltaTime
    {
        get
        {
            var s = State;
            return s.InFixedStep ? s.FixedDeltaTime : s.DeltaTime;
        }
    }

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the loop started.</summary>
    public static float TimeSinceStart => (float)State.Time;
    public static float UnscaledTime => (float)State.UnscaledTime;
    public static double TimeAsDouble => State.Time;
    public static double UnscaledTimeAsDouble => State.UnscaledTime;

    /// <summary>Scaled time at the start of the current (or last) fixed step.</summary>
    public static float FixedTime => (float)State.FixedTime;
    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Longest scaled frame delta the loop accepts; longer frames are clamped.</summary>
    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static int FrameCount => State.FrameCount;

    /// <summary>True while fixed steps run (inside FixedUpdate and physics callbacks).</summary>
    public static bool InFixedTimeStep => State.InFixedStep;
}

/// <summary>Mutable time of one runtime (hosts and tests may set the fields directly).</summary>
public sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 0.1f;
    public int FrameCount;
    public bool InFixedStep;
    public double FixedAccumulator;
    public double FixedTime;

    /// <summary>Fixed steps per frame at most, so a slow frame cannot snowball.</summary>
    public int MaxFixedStepsPerFrame = 8;
}
