using Zelvaro.Engine;
using Zelvaro.Platform.Storage;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.RealTime;

/// <summary>Where trusted time is anchored: the device's uptime when last recorded, and the moment it booted.</summary>
public class DateTimeData
{
    /// <summary>The device's uptime at the last moment the game recorded it, in ticks.</summary>
    public long lastSystemUptimeTicks;

    /// <summary>The UTC date-time at which the device booted, in ticks, as the wall clock said at the last anchoring.</summary>
    public long lastOsRebootTimeTicks;

    public DateTimeData()
    {
    }

    public DateTimeData(long lastSystemUptimeTicks, long lastOsRebootTimeTicks)
    {
        this.lastSystemUptimeTicks = lastSystemUptimeTicks;
        this.lastOsRebootTimeTicks = lastOsRebootTimeTicks;
    }
}

/// <summary>
/// A UTC clock the player cannot move by setting the device's clock while the game runs or is
/// briefly away. It counts from the moment the device booted, taken from the wall clock only when
/// the device has rebooted or the game has been away for <see cref="RESET_UPTIME_INTERVAL_MINUTES"/>
/// minutes of uptime or more, and adds the uptime, which the player cannot set. Created on first
/// use; create it early in a run, so that the run's anchor is taken at its start.
/// </summary>
public sealed class RealDateTime : StoredRecordOwner<RealDateTime, DateTimeData>
{
    public const string KEY = StorageKeys.REAL_TIME;
    public const int RESET_UPTIME_INTERVAL_MINUTES = 5;

    const long RESET_UPTIME_INTERVAL_TICKS = RESET_UPTIME_INTERVAL_MINUTES * TimeSpan.TicksPerMinute;

    /// <summary>The trusted UTC date-time, in ticks, at which this process started counting real time.</summary>
    readonly long appOpenTime;

    RealDateTime()
    {
        long up = SystemUptime.UptimeTicks;
        var record = Data;
        SaveDataToPrefs();
        if (IsAway(record, up) || !IsSound(record, up))
            ResetData(up);
        appOpenTime = record.lastOsRebootTimeTicks + up - TicksFromStartup;
        ApplicationStateHandler.RegisterForApplicationFocus(hasFocus =>
        {
            if (!hasFocus)
                UpdateLastUptime();
        });
        ApplicationStateHandler.RegisterForApplicationPause(paused =>
        {
            if (paused)
                UpdateLastUptime();
        });
        ApplicationStateHandler.RegisterForApplicationQuit(UpdateLastUptime);
    }

    protected override string Key => KEY;

    /// <summary>The trusted current date-time (UTC).</summary>
    public static DateTime UtcNow => new(ClampToDateTime(Instance.utcNowTicks), DateTimeKind.Utc);

    /// <summary>The trusted current date-time in UTC ticks.</summary>
    public long utcNowTicks => appOpenTime + TicksFromStartup;

    /// <summary>Real time since the process started (not paused or scaled), in ticks.</summary>
    public static long TicksFromStartup => (long)(Time.RealtimeSinceStartup * TimeSpan.TicksPerSecond);

    /// <summary>A record for a store that holds none: the boot time as the wall clock has it now.</summary>
    protected override DateTimeData CreateDefaultData()
    {
        long up = SystemUptime.UptimeTicks;
        return new DateTimeData(up, SystemUptime.WallClockUtcTicks - up);
    }

    /// <summary>Records the uptime now, so a return within the interval keeps this anchor.</summary>
    public void UpdateLastUptime()
    {
        Data.lastSystemUptimeTicks = SystemUptime.UptimeTicks;
        SaveDataToPrefs();
    }

    /// <summary>The device rebooted since the uptime was recorded (its uptime is smaller), or the game was away for the interval or longer.</summary>
    static bool IsAway(DateTimeData record, long up) =>
        up < record.lastSystemUptimeTicks || record.lastSystemUptimeTicks <= up - RESET_UPTIME_INTERVAL_TICKS;

    /// <summary>Whether a stored record gives a date at all with the uptime <paramref name="up"/> (a hand-edited one may not).</summary>
    static bool IsSound(DateTimeData record, long up)
    {
        if (record.lastOsRebootTimeTicks >= 0 && record.lastOsRebootTimeTicks <= DateTime.MaxValue.Ticks - Math.Max(up, 0))
            return true;
        Log.Warning($"Stored record \"{KEY}\" holds a boot time of {record.lastOsRebootTimeTicks} ticks and an uptime of {record.lastSystemUptimeTicks} ticks, which no date can come from; the clock is anchored again.");
        return false;
    }

    /// <summary>Takes the boot time from the wall clock again.</summary>
    void ResetData(long up)
    {
        Data.lastSystemUptimeTicks = up;
        Data.lastOsRebootTimeTicks = SystemUptime.WallClockUtcTicks - up;
        SaveDataToPrefs();
    }

    static long ClampToDateTime(long ticks) => Math.Clamp(ticks, 0, DateTime.MaxValue.Ticks);
}
