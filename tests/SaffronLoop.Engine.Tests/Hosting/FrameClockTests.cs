namespace SaffronLoop.Engine.Tests.Hosting;

public class FrameClockTests
{
    public static TheoryData<double[], int[]> Screens => new()
    {
        // a 60 Hz screen with its jitter: one frame a picture, never none then two
        { [0.0166, 0.0168, 0.0165, 0.0167], [1, 1, 1, 1] },
        // 144 Hz: a frame every second or third picture
        { [1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0], [0, 0, 1, 0, 1] },
        // 30 Hz: two frames a picture
        { [1 / 30.0, 1 / 30.0], [2, 2] },
        // a hitch of a second: six frames, the rest dropped, then the pace again
        { [1.0, 1 / 60.0], [6, 1] },
        // nonsense from a clock is ignored
        { [-1.0, double.NaN, double.PositiveInfinity, 1 / 60.0], [0, 0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void RealTimeBecomesWholeFramesOfOneLength(double[] pictures, int[] due)
    {
        var clock = new FrameClock();
        Assert.Equal(due, pictures.Select(clock.Advance).ToArray());
    }

    [Fact]
    public void OverALongRunTheFramesKeepUpWithRealTime()
    {
        var clock = new FrameClock();
        var random = new Random(3);
        double real = 0;
        long frames = 0;
        for (int i = 0; i < 100_000; i++)
        {
            double dt = 0.004 + random.NextDouble() * 0.03;
            real += dt;
            frames += clock.Advance(dt);
        }
        // within a frame of real time: nothing lost, nothing made up
        Assert.InRange(frames, (long)(real * 60) - 1, (long)(real * 60) + 1);
        Assert.InRange(clock.UntilNextFrame, 0, 1 / 60.0);
    }
}
