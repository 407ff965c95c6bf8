using System.Runtime.InteropServices;
using Zelvaro.Engine;

namespace Zelvaro.Platform.RealTime;

/// <summary>
/// The time since boot on a desktop, from the system's boot clock, which counts while the machine
/// sleeps and which setting the wall clock does not move: <c>CLOCK_BOOTTIME</c> on Linux,
/// <c>mach_continuous_time</c> on macOS, <c>GetTickCount64</c> on Windows. Other systems get the
/// process's monotonic tick count. A clock that cannot be read gives 0, logged.
/// </summary>
public sealed class SystemUptimeDesktop : SystemUptimePlatform
{
    readonly Func<long> readBootClock;

    public SystemUptimeDesktop() : this(BootClockOfThisSystem())
    {
    }

    /// <summary>Over another reader of the boot clock (tests make one fail).</summary>
    internal SystemUptimeDesktop(Func<long> readBootClock) => this.readBootClock = readBootClock;

    /// <summary>Which boot clock this system has.</summary>
    public static string ClockName =>
        OperatingSystem.IsLinux() ? "CLOCK_BOOTTIME"
        : OperatingSystem.IsMacOS() ? "mach_continuous_time"
        : OperatingSystem.IsWindows() ? "GetTickCount64"
        : "Environment.TickCount64";

    public override long GetSystemUptimeTicks()
    {
        try
        {
            return readBootClock();
        }
        catch (Exception e)
        {
            Log.Error("SystemUptimeDesktop " + e.Message);
            return 0;
        }
    }

    static Func<long> BootClockOfThisSystem()
    {
        if (OperatingSystem.IsLinux())
            return LinuxBootTime;
        if (OperatingSystem.IsMacOS())
            return MacContinuousTime;
        if (OperatingSystem.IsWindows())
            return () => checked((long)GetTickCount64() * TimeSpan.TicksPerMillisecond);
        return () => Environment.TickCount64 * TimeSpan.TicksPerMillisecond;
    }

    const int CLOCK_BOOTTIME = 7;

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public nint seconds;
        public nint nanoseconds;
    }

    static long LinuxBootTime()
    {
        if (clock_gettime(CLOCK_BOOTTIME, out var now) != 0)
            throw new InvalidOperationException($"clock_gettime(CLOCK_BOOTTIME) failed with error {Marshal.GetLastPInvokeError()}");
        return (long)now.seconds * TimeSpan.TicksPerSecond + (long)now.nanoseconds / 100;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MachTimebaseInfo
    {
        public uint numer;
        public uint denom;
    }

    static long MacContinuousTime()
    {
        if (mach_timebase_info(out var timebase) != 0 || timebase.denom == 0)
            throw new InvalidOperationException("mach_timebase_info failed");
        // Units of the timebase to nanoseconds, then to ticks; wide enough for any uptime.
        return (long)((Int128)mach_continuous_time() * timebase.numer / timebase.denom / 100);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int clock_gettime(int clockId, out Timespec time);

    [DllImport("/usr/lib/libSystem.dylib")]
    static extern ulong mach_continuous_time();

    [DllImport("/usr/lib/libSystem.dylib")]
    static extern int mach_timebase_info(out MachTimebaseInfo info);

    [DllImport("kernel32")]
    static extern ulong GetTickCount64();
}
