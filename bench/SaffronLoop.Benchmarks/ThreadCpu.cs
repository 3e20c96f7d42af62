/*
 * Reads the calling thread's CPU time through libc, so only two readings taken on one thread can
 * be subtracted.
 */
using System.Runtime.InteropServices;

namespace SaffronLoop.Benchmarks;

/// <summary>The calling thread's processor time (Linux: CLOCK_THREAD_CPUTIME_ID; elsewhere NaN).</summary>
internal static class ThreadCpu
{
    private const int ThreadCpuClock = 3;

    /// <summary>
    /// libc writes straight into this struct, so field order must match the native timespec.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux())
            return double.NaN;
        // 2 s and 500,000 ns give 2000.5 ms; a nonzero return means the call failed, hence NaN.
        return ClockGetTime(ThreadCpuClock, out TimeSpec t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
    }
}
