/*
 * Checks how frame time becomes game time: fixed steps follow scaled, clamped time, while unscaled
 * time and the frame count run on. Each test gives the host a frame length and steps it a set
 * number of times.
 */
namespace SaffronLoop.Engine.Tests.Core;

public class TimeTests
{
    private sealed class CountsFixed : Behaviour
    {
        public int Steps;
        public float SeenDelta;

        protected internal override void FixedUpdate()
        {
            Steps++;
            // Read inside the hook, where DeltaTime is the fixed step of 0.02, not the frame's
            // length.
            SeenDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)] // one second of frames: 50 fixed steps of 0.02
    [InlineData(0.05f, 10, 1f, 25)]
    [InlineData(1f / 60f, 60, 0.5f, 25)] // half speed: half the steps
    [InlineData(1f / 60f, 60, 0f, 0)] // paused: none
    [InlineData(1f, 3, 1f, 15)] // each long frame is clamped to 0.1 s of game time
    public void FixedStepsFollowScaledTimeWithClamp(float frame, int frames, float scale, int expectedSteps)
    {
        using var host = new HeadlessHost(frame);
        var c = new GameObject("f").AddComponent<CountsFixed>();
        Time.TimeScale = scale;
        host.Step(frames);
        // Rounding may leave the last step just short of due, so one fewer passes. For 0 expected,
        // only 0 can pass.
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps);
        // Unscaled time ignores both scale and clamp: three frames of 1 s give 3, though only 0.3
        // s of game time passes.
        Assert.Equal(frame * frames, Time.UnscaledTime, 3);
        if (expectedSteps > 0)
            Assert.Equal(0.02f, c.SeenDelta);
    }

    [Fact]
    public void ScaledTimeStandsStillAtTimeScaleZeroWhileUnscaledRuns()
    {
        using var host = new HeadlessHost(0.1f);
        host.Step(2);
        Time.TimeScale = 0;
        host.Step(3);
        Assert.Equal(0.2f, Time.TimeSinceStart, 4);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.5f, Time.UnscaledTime, 4);
        Assert.Equal(5, Time.FrameCount);
    }
}
