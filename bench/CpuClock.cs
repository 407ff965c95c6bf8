using System.Runtime.InteropServices;

namespace Zelvaro.Bench;

/// <summary>CPU time used so far by this thread or by the whole process (every thread), in milliseconds; 0 where the system does not say.</summary>
static class CpuClock
{
    const int ProcessClock = 2;
    const int ThreadClock = 3;

    public static double ThreadMs => Read(ThreadClock);
    public static double ProcessMs => Read(ProcessClock);

    static double Read(int clock)
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(clock, out var time) != 0)
            return 0;
        return time.Seconds * 1000.0 + time.Nanoseconds / 1e6;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);
}
