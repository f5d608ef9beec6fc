using System.Runtime.InteropServices;

namespace Starsling.Benchmarks.Engine;

/// <summary>CPU time used by the calling thread (not the GPU driver's worker threads).</summary>
internal static class ThreadCpuClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Seconds of CPU time of this thread; falls back to wall time where the call is missing.</summary>
    public static double Seconds()
    {
        if (!OperatingSystem.IsWindows() && ClockGetTime(ClockThreadCpuTime, out var t) == 0)
        {
            return t.Seconds + t.Nanoseconds * 1e-9;
        }

        return System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    }
}
