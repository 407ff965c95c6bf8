namespace Zelvaro.Platform.RealTime;

/// <summary>The device's clocks of this run (the composition root's <see cref="PlatformServices.Uptime"/>).</summary>
public static class SystemUptime
{
    /// <summary>Ticks of 100 ns since the device booted.</summary>
    public static long UptimeTicks => PlatformServices.Current.Uptime.GetSystemUptimeTicks();

    /// <summary>The wall clock as the player has set it, in UTC ticks.</summary>
    public static long WallClockUtcTicks => PlatformServices.Current.Uptime.GetWallClockUtcTicks();
}
