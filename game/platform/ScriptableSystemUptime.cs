using Zelvaro.Engine;

namespace Zelvaro.Platform.RealTime;

/// <summary>
/// The device's clocks for runs without a window. Both run on with the engine's real time from
/// where they were started, so a run of frames is time passing on the device; a test moves them
/// the way a player or the device would: the wall clock set to another time, time passing while
/// the game is closed, a reboot. Nothing here reads a real clock.
/// </summary>
public sealed class ScriptableSystemUptime : SystemUptimePlatform
{
    /// <summary>The wall clock at the start of a run unless a test says otherwise.</summary>
    public static readonly DateTime DefaultWallClock = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>The device's uptime at the start of a run unless a test says otherwise: an hour.</summary>
    public static readonly long DefaultUptimeTicks = TimeSpan.TicksPerHour;

    readonly Func<double> realSeconds;
    long uptimeAtZero;
    long wallClockAtZero;

    /// <summary>
    /// Clocks that read <paramref name="uptimeTicks"/> and <paramref name="wallClock"/> now and run on
    /// with <paramref name="realSeconds"/> (by default the real time of the engine of this flow).
    /// </summary>
    public ScriptableSystemUptime(long? uptimeTicks = null, DateTime? wallClock = null, Func<double>? realSeconds = null)
    {
        this.realSeconds = realSeconds ?? RealTimeOfThisEngine();
        long real = RealTicks;
        uptimeAtZero = (uptimeTicks ?? DefaultUptimeTicks) - real;
        wallClockAtZero = (wallClock ?? DefaultWallClock).ToUniversalTime().Ticks - real;
    }

    long RealTicks => (long)(realSeconds() * TimeSpan.TicksPerSecond);

    public long UptimeTicks => uptimeAtZero + RealTicks;

    public DateTime WallClock => new(wallClockAtZero + RealTicks, DateTimeKind.Utc);

    public override long GetSystemUptimeTicks() => UptimeTicks;

    public override long GetWallClockUtcTicks() => wallClockAtZero + RealTicks;

    /// <summary>The player sets the wall clock; the uptime does not notice.</summary>
    public void SetWallClock(DateTime utc) => wallClockAtZero = utc.ToUniversalTime().Ticks - RealTicks;

    /// <summary>The player moves the wall clock on (or back, for a negative span).</summary>
    public void MoveWallClock(TimeSpan by) => wallClockAtZero += by.Ticks;

    /// <summary>Time passes on the device outside the engine's frames (the game closed, the device in a pocket): both clocks move on.</summary>
    public void Pass(TimeSpan time)
    {
        uptimeAtZero += time.Ticks;
        wallClockAtZero += time.Ticks;
    }

    /// <summary>The device has restarted and been up for <paramref name="upFor"/> since; the wall clock is left as it is.</summary>
    public void Reboot(TimeSpan upFor) => uptimeAtZero = upFor.Ticks - RealTicks;

    static Func<double> RealTimeOfThisEngine()
    {
        var runtime = Runtime.IsRunning ? Runtime.Current : null;
        return runtime is null ? () => 0 : () => runtime.Clock.RealtimeSinceStartup;
    }
}
