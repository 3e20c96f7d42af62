/*
 * Checks the synthesiser's plucked string for pitch and ringing, and its fast sine for accuracy.
 * The pitch is measured by Period, which finds the lag at which the signal repeats itself.
 */
using SaffronLoop.Game.Content;

namespace SaffronLoop.Game.Tests.Content;

public class SynthTests
{
    [Theory]
    [InlineData(24000, 196f)]
    [InlineData(24000, 440f)]
    [InlineData(24000, 1318.5f)]
    [InlineData(24000, 2349.3f)]
    [InlineData(32000, 783.99f)]
    public void PluckedStringsAreInTuneAtAnyPitch(int rate, float frequency)
    {
        var s = new float[rate / 2];
        Synth.AddPluck(s, 1, rate, 0, frequency, 0.5f, 1f, 0f, 0.5f, 0.999f, 9);
        // The measured stretch skips the first 20 ms, where the attack lies. At 24000 it covers
        // samples 480 to 2999, so adding the largest lag stays inside the half-second buffer.
        double measured = rate / Period(s, rate / 50, rate / 8, rate / frequency);
        // An octave has 1200 cents, so 5 cents are about 0.3 percent: 440 may come out as roughly
        // 441.3 at most.
        double cents = 1200 * Math.Log2(measured / frequency);
        Assert.InRange(cents, -5, 5);
        // and it rings: a high note must not die in a few milliseconds
        Assert.True(s[(rate / 4)..(rate / 4 + rate / 50)].Max(MathF.Abs) > 0.02f);
    }

    /// <summary>The lag near <paramref name="expected"/> where the signal best matches itself, between samples.</summary>
    private static double Period(float[] s, int from, int to, double expected)
    {
        double Score(int lag)
        {
            double sum = 0;
            for (int i = from; i < to; i++)
                sum += s[i] * (double)s[i + lag];
            return sum;
        }
        int best = 0;
        double bestScore = double.MinValue;
        // The range leaves out half and double the period, which would be octave errors. For 440
        // at 24000 the period is 54.5 and lags 43 to 69 are tried.
        for (int lag = (int)(expected * 0.8); lag <= (int)(expected * 1.25) + 1; lag++)
        {
            double sc = Score(lag);
            if (sc > bestScore)
            {
                bestScore = sc;
                best = lag;
            }
        }
        double a = Score(best - 1), b = bestScore, c = Score(best + 1);
        // Puts a parabola through the best score and its neighbours and returns its peak. Scores
        // 0.8, 1 and 0.9 shift the lag by +0.17. Whole lags are too coarse for high notes, whose
        // period is about 10 samples.
        return best + 0.5 * (a - c) / (a - 2 * b + c);
    }

    [Fact]
    public void TableSineMatchesTheLibrarySine()
    {
        for (int i = 0; i < 1000; i++)
        {
            float phase = i / 1000f;
            Assert.InRange(Synth.Sin01(phase) - MathF.Sin(phase * MathF.Tau), -2e-6f, 2e-6f);
        }
    }
}
