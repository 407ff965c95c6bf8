using System.Globalization;
using Zelvaro.Engine;
using Zelvaro.Platform.RealTime;

namespace Zelvaro.Tests.Services.TrustedTime;

public sealed class SystemUptimeDesktopTests : IDisposable
{
    readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [SkippableFact]
    public void On_linux_the_uptime_is_the_boot_clock_the_kernel_reports()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the kernel's own count of the time since boot is read from /proc/uptime");
        var clock = new SystemUptimeDesktop();

        long first = clock.GetSystemUptimeTicks();
        double kernelSeconds = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
        long second = clock.GetSystemUptimeTicks();

        Assert.Equal("CLOCK_BOOTTIME", SystemUptimeDesktop.ClockName);
        Assert.InRange(second, first, long.MaxValue);
        Assert.InRange(first / (double)TimeSpan.TicksPerSecond, kernelSeconds - 1, kernelSeconds + 1);
    }

    [Fact]
    public void A_boot_clock_that_cannot_be_read_gives_0_and_says_why()
    {
        var clock = new SystemUptimeDesktop(() => throw new EntryPointNotFoundException("no clock_gettime here"));

        using var log = new LogCapture();
        Assert.Equal(0, clock.GetSystemUptimeTicks());
        Assert.True(log.Contains(LogLevel.Error, "SystemUptimeDesktop no clock_gettime here"));
    }
}
