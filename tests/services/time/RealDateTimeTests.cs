using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Platform.RealTime;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Tests.Services.TrustedTime;

/// <summary>Trusted time over the scripted clocks of the headless set: runs of one device, restarted on its data folder.</summary>
public sealed class RealDateTimeTests : IDisposable
{
    static readonly TimeSpan Day = TimeSpan.FromDays(1);

    readonly string folder = Directory.CreateTempSubdirectory("zv-time-").FullName;
    TestGame? game;
    ScriptableSystemUptime clock = null!;

    public void Dispose()
    {
        game?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Starts the game on the device's folder with clocks that read <paramref name="uptime"/> and <paramref name="wallClock"/>.</summary>
    void Start(TimeSpan? uptime = null, DateTime? wallClock = null)
    {
        game?.Dispose();
        game = new TestGame(dataFolder: folder);
        clock = new ScriptableSystemUptime(uptime?.Ticks, wallClock);
        PlatformServices.Adjust(set => set with { Uptime = clock });
    }

    /// <summary>The player closes the game (quit callbacks run, the preferences are saved).</summary>
    void Quit() => game!.Runtime.Shutdown();

    DateTimeData Stored() => Json.FromJson<DateTimeData>(game!.Prefs.GetString(StorageKeys.REAL_TIME));

    [Fact]
    public void On_a_first_run_the_anchor_comes_from_the_clocks_is_saved_at_once_and_the_time_follows_the_wall_clock()
    {
        Start();
        var created = RealDateTime.UtcNow;

        Assert.Equal(ScriptableSystemUptime.DefaultWallClock, created);
        var file = game!.ReadPreferencesFile();
        var stored = Json.FromJson<DateTimeData>(file.GetString(StorageKeys.REAL_TIME));
        Assert.Equal(ScriptableSystemUptime.DefaultUptimeTicks, stored.lastSystemUptimeTicks);
        // A present-day date is beyond 2^53 ticks: it must come back exact, not through a double.
        Assert.Equal(ScriptableSystemUptime.DefaultWallClock.Ticks - ScriptableSystemUptime.DefaultUptimeTicks, stored.lastOsRebootTimeTicks);

        game.Host.StepSeconds(12.5f);
        Assert.Equal(clock.WallClock, RealDateTime.UtcNow);
        Assert.True(RealDateTime.UtcNow - created >= TimeSpan.FromSeconds(12.5));
    }

    [Fact]
    public void Moving_the_wall_clock_while_the_game_runs_moves_nothing()
    {
        Start();
        var before = RealDateTime.UtcNow;

        clock.MoveWallClock(Day);
        game!.Host.StepSeconds(2f);
        clock.SetWallClock(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.Equal(before + TimeSpan.FromSeconds(2), RealDateTime.UtcNow, TimeSpan.FromMilliseconds(1));
    }

    public static TheoryData<string, TimeSpan, bool, bool> Restarts => new()
    {
        // name, uptime passed since the last record, device rebooted, anchored again
        { "back after 4 minutes", TimeSpan.FromMinutes(4), false, false },
        { "back a tick before 5 minutes", TimeSpan.FromMinutes(5) - TimeSpan.FromTicks(1), false, false },
        { "back after exactly 5 minutes", TimeSpan.FromMinutes(5), false, true },
        { "back after two hours", TimeSpan.FromHours(2), false, true },
        { "the device rebooted", TimeSpan.FromMinutes(1), true, true },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_restart_keeps_the_anchor_unless_the_game_was_away_five_minutes_or_the_device_rebooted(
        string name, TimeSpan away, bool rebooted, bool anchoredAgain)
    {
        _ = name;
        Start();
        _ = RealDateTime.Instance;
        game!.Host.StepSeconds(30f);
        clock.MoveWallClock(Day); // the player sets the clock a day on while the game runs …
        var trustedAtQuit = RealDateTime.UtcNow;
        long bootTime = Stored().lastOsRebootTimeTicks;
        long uptimeAtQuit = clock.UptimeTicks;
        var wallAtQuit = clock.WallClock;
        Quit();

        // … and on again while it is closed.
        Start(rebooted ? away : TimeSpan.FromTicks(uptimeAtQuit) + away, wallAtQuit + away + Day);
        var now = RealDateTime.UtcNow;

        var stored = Stored();
        if (anchoredAgain)
        {
            Assert.Equal(clock.WallClock, now);
            Assert.Equal(clock.UptimeTicks, stored.lastSystemUptimeTicks);
            Assert.Equal(clock.WallClock.Ticks - clock.UptimeTicks, stored.lastOsRebootTimeTicks);
        }
        else
        {
            Assert.Equal(trustedAtQuit + away, now);
            Assert.Equal(uptimeAtQuit, stored.lastSystemUptimeTicks);
            Assert.Equal(bootTime, stored.lastOsRebootTimeTicks);
        }
    }

    [Theory]
    [InlineData("focus lost")]
    [InlineData("paused")]
    [InlineData("quit")]
    public void Losing_focus_pausing_and_quitting_each_record_the_uptime(string moment)
    {
        Start();
        _ = RealDateTime.Instance;
        game!.Host.StepSeconds(90f);
        Assert.NotEqual(clock.UptimeTicks, Stored().lastSystemUptimeTicks);

        switch (moment)
        {
            case "focus lost": game.Runtime.SetFocus(false); break;
            case "paused": game.Runtime.SetPaused(true); break;
            default: Quit(); break;
        }

        var saved = Json.FromJson<DateTimeData>(game.ReadPreferencesFile().GetString(StorageKeys.REAL_TIME));
        Assert.Equal(clock.UptimeTicks, saved.lastSystemUptimeTicks);
    }

    [Theory]
    [InlineData("{\"lastSystemUptimeTicks\":", "not a record")]
    [InlineData("{\"lastSystemUptimeTicks\":36000000000,\"lastOsRebootTimeTicks\":-5}", "a boot time before year 1")]
    [InlineData("{\"lastSystemUptimeTicks\":36000000000,\"lastOsRebootTimeTicks\":9223372036854775807}", "a boot time past the last date")]
    [InlineData("{\"lastSystemUptimeTicks\":36000000000,\"lastOsRebootTimeTicks\":3155378975999999000}", "a boot time the uptime takes past the last date")]
    public void A_stored_anchor_no_date_can_come_from_is_taken_again_from_the_wall_clock(string stored, string what)
    {
        _ = what;
        Start();
        game!.Prefs.SetString(StorageKeys.REAL_TIME, stored);

        using var log = new LogCapture();
        Assert.Equal(clock.WallClock, RealDateTime.UtcNow);
        Assert.Equal(clock.WallClock.Ticks - clock.UptimeTicks, Stored().lastOsRebootTimeTicks);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(StorageKeys.REAL_TIME, StringComparison.Ordinal));
    }
}
