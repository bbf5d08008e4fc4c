using System.Runtime.InteropServices;

namespace Curbside.Bench;

/// <summary>
/// CPU time of the calling thread in milliseconds (Linux), so that frame costs measured on a busy machine leave out
/// the time the thread waited for a core. <see cref="Available"/> is false elsewhere.
/// </summary>
public static class ThreadCpuClock
{
    private const int ThreadCpuTimeClock = 3;

    public static bool Available { get; } = OperatingSystem.IsLinux() && TryRead(out _);

    public static double NowMilliseconds() => TryRead(out double ms) ? ms : 0d;

    /// <summary>Median and 99th percentile of sorted per-frame CPU times, or a note that there are none.</summary>
    public static string Describe(double[] sorted) => Available && sorted.Length > 0
        ? $"frame thread CPU time median {sorted[sorted.Length / 2]:F3} ms, p99 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]:F3} ms"
        : "no thread CPU clock here";

    private static bool TryRead(out double milliseconds)
    {
        milliseconds = 0d;
        try
        {
            if (clock_gettime(ThreadCpuTimeClock, out TimeSpec spec) != 0)
            {
                return false;
            }

            milliseconds = spec.Seconds * 1000d + spec.Nanoseconds / 1_000_000d;
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec spec);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
