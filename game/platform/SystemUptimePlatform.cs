namespace Zelvaro.Platform.RealTime;

/// <summary>
/// The device's two clocks that trusted time compares: the time since the device booted, from a
/// clock that changes of the wall clock do not move, and the wall clock itself.
/// </summary>
public abstract class SystemUptimePlatform
{
    /// <summary>Ticks of 100 ns since the device booted.</summary>
    public abstract long GetSystemUptimeTicks();

    /// <summary>The device's wall clock: UTC ticks of 100 ns since 1 January of year 1, as the player has set it.</summary>
    public virtual long GetWallClockUtcTicks() => DateTime.UtcNow.Ticks;
}
