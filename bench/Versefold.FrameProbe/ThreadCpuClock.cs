using System.Runtime.InteropServices;

namespace Versefold.FrameProbe;

/// <summary>CPU time of the calling thread (Linux), so GPU emulation threads of the driver are not counted.</summary>
internal static partial class ThreadCpuClock
{
    private const int ClockThreadCpuTimeId = 3;

    public static double NowMilliseconds()
    {
        clock_gettime(ClockThreadCpuTimeId, out var ts);
        return (ts.Seconds * 1000.0) + (ts.Nanoseconds / 1_000_000.0);
    }

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
