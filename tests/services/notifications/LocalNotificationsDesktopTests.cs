using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Platform.LocalNotifications;

namespace Zelvaro.Tests.Services.Notifications;

/// <summary>The desktop's notifications over a session bus of the test's own, with a fake notification daemon on it.</summary>
public sealed class LocalNotificationsDesktopTests : IDisposable
{
    const string ACCESS_DENIED = "org.freedesktop.DBus.Error.AccessDenied";

    readonly TestGame game = new();
    readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        foreach (var item in Enumerable.Reverse(owned))
            item.Dispose();
        game.Dispose();
    }

    T Own<T>(T item) where T : IDisposable
    {
        owned.Add(item);
        return item;
    }

    async Task<SessionBus> Bus() => Own(await SessionBus.StartAsync());

    async Task<FakeNotificationServer> Daemon(SessionBus bus, params string[] capabilities) =>
        Own(await FakeNotificationServer.StartAsync(bus.Address, capabilities));

    LocalNotificationsDesktop Notifications(string address) => Own(new LocalNotificationsDesktop(address));

    static async Task Idle(LocalNotificationsDesktop notifications) =>
        await notifications.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));

    sealed class Provider(params LocalNotification[] notifications) : ILocalNotificationsList
    {
        public List<LocalNotification> GetNotifications() => [.. notifications];
    }

    [SkippableTheory]
    [InlineData("body,body-markup", "Zelvaro", "Lives &lt;5&gt; &amp; a &quot;bonus&quot;")]
    [InlineData("body", "Zelvaro", "Lives <5> & a \"bonus\"")]
    [InlineData("", "Lives <5> & a \"bonus\"", "")]
    public async Task A_reminder_due_now_is_shown_at_once_in_the_form_the_service_can_show(string capabilities, string summary, string body)
    {
        var bus = await Bus();
        var daemon = await Daemon(bus, capabilities.Split(',', StringSplitOptions.RemoveEmptyEntries));
        var notifications = Notifications(bus.Address);

        notifications.ScheduleNotification(new LocalNotification("Lives <5> & a \"bonus\"", 0, 3));
        await Idle(notifications);

        var shown = Assert.Single(daemon.ShownNotifications);
        Assert.Equal(new FakeNotificationServer.Shown(1, "Zelvaro", LocalNotificationsDesktop.APP_ICON, summary, body, 1, -1), shown);
        Assert.True(notifications.IsServiceAnswering);
        Assert.True(notifications.IsNotificationsEnabled);
    }

    [SkippableFact]
    public async Task Reminders_wait_for_their_time_while_the_game_is_away_and_coming_back_withdraws_them_all()
    {
        var bus = await Bus();
        var daemon = await Daemon(bus, "body");
        var notifications = Notifications(bus.Address);
        PlatformServices.Adjust(set => set with { Notifications = notifications });
        LocalNotificationManager.RegisterNotifications(new Provider(new("Your cup is full", 0, 1), new("Level 12 waits", 30, 0)));

        game.Runtime.SetFocus(false);
        await Idle(notifications);
        Assert.Equal(["Your cup is full"], daemon.ShownNotifications.Select(n => n.Body));
        game.Host.StepSeconds(29f);
        await Idle(notifications);
        Assert.Single(daemon.ShownNotifications);
        game.Host.StepSeconds(2f);
        await Idle(notifications);
        Assert.Equal(["Your cup is full", "Level 12 waits"], daemon.ShownNotifications.Select(n => n.Body));

        game.Runtime.SetFocus(true);
        await Idle(notifications);
        Assert.Equal([1u, 2u], daemon.Closed);

        // Back before the second one's time: it is never shown.
        game.Runtime.SetFocus(false);
        game.Host.StepSeconds(10f);
        game.Runtime.SetFocus(true);
        game.Host.StepSeconds(40f);
        await Idle(notifications);
        Assert.Equal([1u, 2u, 3u], daemon.Closed);
        Assert.Equal(3, daemon.ShownNotifications.Count);

        // Away when the game closes: the one still waiting is dropped, and said so.
        game.Runtime.SetFocus(false);
        using var log = new LogCapture();
        game.Runtime.Shutdown();
        Assert.True(log.Contains(LogLevel.Info, "1 reminder(s) due later are not shown"));
    }

    [SkippableFact]
    public async Task A_service_that_refuses_turns_the_permission_off_until_the_game_asks_again()
    {
        var bus = await Bus();
        var daemon = await Daemon(bus, "body");
        daemon.RefuseWith = ACCESS_DENIED;
        var notifications = Notifications(bus.Address);

        using (var log = new LogCapture())
        {
            notifications.ScheduleNotification(new LocalNotification("Come back", 0, 0));
            await Idle(notifications);
            Assert.False(notifications.IsNotificationsEnabled);
            Assert.True(log.Contains(LogLevel.Warning, ACCESS_DENIED));
        }
        notifications.ScheduleNotification(new LocalNotification("Still refused", 0, 0));
        await Idle(notifications);
        Assert.Empty(daemon.ShownNotifications);

        daemon.RefuseWith = null;
        notifications.RegisterForNotifications();
        await Idle(notifications);
        Assert.True(notifications.IsNotificationsEnabled);
        notifications.ScheduleNotification(new LocalNotification("Come back", 0, 0));
        await Idle(notifications);
        Assert.Equal(["Come back"], daemon.ShownNotifications.Select(n => n.Body));
    }

    [SkippableTheory]
    [InlineData("a bus without a notification daemon")]
    [InlineData("an address where no bus listens")]
    [InlineData("no session bus")]
    public async Task Where_no_service_answers_everything_is_permitted_and_nothing_shown(string where)
    {
        string address = where switch
        {
            "no session bus" => "",
            "an address where no bus listens" => (await Bus()).Nowhere,
            _ => (await Bus()).Address,
        };
        var notifications = Notifications(address);

        using var log = new LogCapture();
        Assert.True(notifications.IsNotificationsEnabled);
        notifications.ScheduleNotification(new LocalNotification("Come back", 0, 0));
        notifications.ClearAllNotifications();
        await Idle(notifications);

        Assert.True(notifications.IsNotificationsEnabled);
        Assert.False(notifications.IsServiceAnswering);
        Assert.Single(log.Lines, l => l.Message.Contains("No desktop notification service answers", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_notification_daemon_that_starts_later_shows_the_next_reminder()
    {
        var bus = await Bus();
        var notifications = Notifications(bus.Address);
        notifications.ScheduleNotification(new LocalNotification("Nobody sees this", 0, 0));
        await Idle(notifications);

        var daemon = await Daemon(bus, "body");
        notifications.ScheduleNotification(new LocalNotification("Come back", 0, 0));
        await Idle(notifications);

        Assert.Equal(["Come back"], daemon.ShownNotifications.Select(n => n.Body));
    }
}
