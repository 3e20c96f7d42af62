using System.Diagnostics;
using System.Globalization;

namespace SaffronLoop.Benchmarks;

/// <summary>Median and the 10th and 90th percentiles of a set of samples (one per round).</summary>
public readonly record struct Spread(double Median, double P10, double P90)
{
    public static Spread Of(IReadOnlyList<double> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Count == 0)
            return new Spread(double.NaN, double.NaN, double.NaN);
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return new Spread(Percentile(sorted, 0.5), Percentile(sorted, 0.1), Percentile(sorted, 0.9));
    }

    /// <summary>Linear interpolation between the closest ranks of sorted samples.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Length == 1)
            return sorted[0];
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public string ToString(string format) => string.Create(CultureInfo.InvariantCulture,
        $"{Median.ToString(format, CultureInfo.InvariantCulture)} (p10 {P10.ToString(format, CultureInfo.InvariantCulture)}, p90 {P90.ToString(format, CultureInfo.InvariantCulture)})");
}

/// <summary>
/// One thing to measure: <see cref="Frame"/> does one unit of work (one frame, one physics step). A variant
/// keeps all its state (its own host, scene, random generator), so variants can run interleaved.
/// </summary>
public sealed class Variant(string name, Action frame)
{
    public string Name { get; } = name;

    public Action Frame { get; } = frame ?? throw new ArgumentNullException(nameof(frame));

    /// <summary>Called before each of this variant's rounds, outside the timed and counted span.</summary>
    public Action? BeforeRound { get; init; }

    /// <summary>Milliseconds per unit of work, one sample per round.</summary>
    public List<double> MsPerFrame { get; } = [];

    /// <summary>Processor time of the measuring thread per unit of work, one sample per round (NaN off Linux): unlike wall time, not stretched by other programs taking the processor.</summary>
    public List<double> CpuMsPerFrame { get; } = [];

    public Spread CpuMs => Spread.Of(CpuMsPerFrame);

    /// <summary>Bytes allocated on all threads per unit of work, one sample per round.</summary>
    public List<double> BytesPerFrame { get; } = [];

    public Spread Ms => Spread.Of(MsPerFrame);

    public Spread Bytes => Spread.Of(BytesPerFrame);

    /// <summary>Bytes per unit of work over all rounds together (an average, not a median: rare allocations count).</summary>
    public double MeanBytesPerFrame => BytesPerFrame.Count == 0 ? 0 : BytesPerFrame.Average();
}

/// <summary>
/// The measuring rules of bench/README.md in one place: warm up for at least a second, run competing variants
/// interleaved in rounds (A B A B …), take the median and p10–p90 over the rounds, and count the bytes
/// allocated on all threads over whole frames.
/// </summary>
public static class Measure
{
    public const double WarmUpSeconds = 1.0;
    public const int MinRounds = 5;

    /// <summary>Bytes allocated so far by every thread of the process (exact, so not cheap: call it around spans of work, not inside them).</summary>
    public static long AllocatedBytes() => GC.GetTotalAllocatedBytes(precise: true);

    /// <summary>
    /// Runs <paramref name="frame"/> until at least <paramref name="seconds"/> of wall time and
    /// <paramref name="minFrames"/> calls have passed, so the runtime has recompiled the hot code optimised
    /// (tiered compilation waits about 100 ms of calls) and the buffers have grown. Returns the calls made.
    /// </summary>
    public static int WarmUp(Action frame, double seconds = WarmUpSeconds, int minFrames = 1)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (n < minFrames || sw.Elapsed.TotalSeconds < seconds)
        {
            frame();
            n++;
        }
        return n;
    }

    /// <summary>
    /// Runs <paramref name="frame"/> until the runtime has compiled no method, on any thread, for
    /// <paramref name="quietSeconds"/> of wall time (at most <paramref name="maxSeconds"/>): the hot code that
    /// a warm-up called often enough is recompiled optimised by a background thread after the calls settle,
    /// and that work allocates on its thread. Returns the methods compiled meanwhile.
    /// </summary>
    public static long SettleJit(Action frame, double quietSeconds = 0.5, double maxSeconds = 10)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var total = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        long start = System.Runtime.JitInfo.GetCompiledMethodCount(), seen = start;
        while (quiet.Elapsed.TotalSeconds < quietSeconds && total.Elapsed.TotalSeconds < maxSeconds)
        {
            frame();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != seen)
            {
                seen = now;
                quiet.Restart();
            }
        }
        return seen - start;
    }

    /// <summary>Warms all variants together, interleaved, for at least <paramref name="seconds"/> each.</summary>
    public static void WarmUp(IReadOnlyList<Variant> variants, double seconds = WarmUpSeconds, int framesPerTurn = 100)
    {
        ArgumentNullException.ThrowIfNull(variants);
        var sw = Stopwatch.StartNew();
        do
        {
            foreach (var v in variants)
            {
                for (int i = 0; i < framesPerTurn; i++)
                    v.Frame();
            }
        }
        while (sw.Elapsed.TotalSeconds < seconds * variants.Count);
    }

    /// <summary>
    /// Runs <paramref name="rounds"/> rounds; in each, every variant in turn does <paramref name="framesPerRound"/>
    /// units of work, timed and counted as one span (the allocation count covers every thread). The samples go
    /// to each variant's <see cref="Variant.MsPerFrame"/> and <see cref="Variant.BytesPerFrame"/>. Warm up first.
    /// The order of the variants alternates from round to round (A B, B A, …) so none always runs first.
    /// </summary>
    public static void Rounds(IReadOnlyList<Variant> variants, int rounds, int framesPerRound)
    {
        ArgumentNullException.ThrowIfNull(variants);
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, MinRounds);
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerRound, 1);
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < variants.Count; k++)
            {
                var v = variants[r % 2 == 0 ? k : variants.Count - 1 - k];
                v.BeforeRound?.Invoke();
                var frame = v.Frame;
                // the processor clock is read outside the counted span (its first call binds the native function)
                double c0 = ThreadCpu.Milliseconds();
                long b0 = AllocatedBytes();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < framesPerRound; i++)
                    frame();
                long t1 = Stopwatch.GetTimestamp();
                long b1 = AllocatedBytes();
                double c1 = ThreadCpu.Milliseconds();
                v.MsPerFrame.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency / framesPerRound);
                v.CpuMsPerFrame.Add((c1 - c0) / framesPerRound);
                v.BytesPerFrame.Add((double)(b1 - b0) / framesPerRound);
            }
        }
    }

    /// <summary>Parses "--rounds N" style arguments shared by the suites; unknown ones are an error.</summary>
    public static int IntArg(string[] args, string name, int fallback, int min = 1)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == name)
            {
                if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{name} needs a whole number of at least {min}, not '{args[i + 1]}'");
                return n;
            }
        }
        return fallback;
    }
}
