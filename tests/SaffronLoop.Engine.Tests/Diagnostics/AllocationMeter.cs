namespace SaffronLoop.Engine.Tests.Diagnostics;

/// <summary>
/// The bytes a steady path allocates on the calling thread. The runtime's one-off work (optimising hot code again,
/// replacing a running loop's code) can allocate on whichever thread reaches it first, at any moment of a busy run;
/// an allocation of the path itself recurs in every pass. So a path is measured in a few identical passes and the
/// least of them is its figure (a first pass of 0 is enough).
/// </summary>
internal static class AllocationMeter
{
    /// <summary>The least of a few passes, each returning the bytes it counted.</summary>
    public static long Least(Func<long> pass, int passes = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < passes && least > 0; i++)
            least = System.Math.Min(least, pass());
        return least;
    }

    /// <summary>The bytes one run of <paramref name="action"/> allocates on this thread.</summary>
    public static long Bytes(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The least bytes of a few passes of <paramref name="measured"/>, each after its own unmeasured set-up.</summary>
    public static long SteadyBytes(Action measured, Action? beforeEachPass = null, int passes = 3)
        => Least(() =>
        {
            beforeEachPass?.Invoke();
            return Bytes(measured);
        }, passes);
}
