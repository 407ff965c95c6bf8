using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Platform.LocalNotifications;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Tests.Services.Notifications;

public sealed class LocalNotificationManagerTests : IDisposable
{
    readonly TestGame game = new(withDataFolder: true);
    readonly RecordingLocalNotifications system = new();

    public LocalNotificationManagerTests() => PlatformServices.Adjust(set => set with { Notifications = system });

    public void Dispose() => game.Dispose();

    sealed class Provider(params LocalNotification[] notifications) : ILocalNotificationsList
    {
        public List<LocalNotification> GetNotifications() => [.. notifications];
    }

    [Fact]
    public void On_a_first_start_reminders_are_on_nothing_is_stored_and_whatever_was_left_is_withdrawn()
    {
        Assert.True(LocalNotificationManager.IsNotificationsEnabled);
        Assert.True(LocalNotificationManager.Instance.IsRegisteredForOSNotifications);
        Assert.False(DataService.IsRegisteredForNotifications);
        Assert.Equal(["Clear"], system.Calls);
        Assert.False(game.Prefs.HasKey(StorageKeys.LOCAL_NOTIFICATIONS));
    }

    [Fact]
    public void Switching_reminders_off_stores_0_and_announces_it_once()
    {
        var heard = new List<bool>();
        DataService.SubscribeForNotifications(heard.Add);

        LocalNotificationManager.IsNotificationsEnabled = false;
        LocalNotificationManager.IsNotificationsEnabled = false;

        Assert.False(LocalNotificationManager.IsNotificationsEnabled);
        Assert.Equal([false], heard);
        Assert.Equal("{\"notificationsOn\":0,\"notificationsRegistered\":0}", game.ReadPreferencesFile().GetString(StorageKeys.LOCAL_NOTIFICATIONS));
    }

    [Theory]
    [InlineData(true, true, false)]   // permitted: nothing to ask
    [InlineData(false, true, true)]   // refused, and asking grants it
    [InlineData(false, false, true)]  // refused, and asking changes nothing
    public void Registering_asks_the_system_only_while_it_refuses(bool permitted, bool grants, bool asked)
    {
        system.Permitted = permitted;
        system.GrantsWhenAsked = grants;
        Assert.Equal(permitted, LocalNotificationManager.IsNotificationsEnabled);

        LocalNotificationManager.RegisterForNotifications();

        Assert.Equal(asked, system.Calls.Contains("Register"));
        Assert.Equal(permitted || grants, LocalNotificationManager.IsNotificationsEnabled);
        Assert.Equal(permitted || grants, LocalNotificationManager.Instance.IsRegisteredForOSNotifications);
    }

    [Fact]
    public void Losing_focus_schedules_every_providers_reminders_in_order_and_coming_back_withdraws_them()
    {
        LocalNotificationManager.RegisterNotifications(new Provider(new("Your cup is full", 0, 1), new("Level 12 waits", 3600, 2)));
        LocalNotificationManager.RegisterNotifications(new Provider(new LocalNotification("A new colour scheme", 86400, 0)));

        game.Runtime.SetFocus(false);
        game.Runtime.SetFocus(true);

        Assert.Equal([
            "Clear",
            "Schedule \"Your cup is full\" in 0 s, badge 1",
            "Schedule \"Level 12 waits\" in 3600 s, badge 2",
            "Schedule \"A new colour scheme\" in 86400 s, badge 0",
            "Clear",
        ], system.Calls);
    }

    [Theory]
    [InlineData(false, true)]  // no provider: nothing to schedule
    [InlineData(true, false)]  // the player switched reminders off
    public void Losing_focus_schedules_nothing_without_a_provider_or_with_reminders_off(bool provider, bool remindersOn)
    {
        _ = LocalNotificationManager.Instance;
        if (provider)
            LocalNotificationManager.RegisterNotifications(new Provider(new LocalNotification("Come back", 60, 0)));
        LocalNotificationManager.IsNotificationsEnabled = remindersOn;

        game.Runtime.SetFocus(false);

        Assert.Equal(["Clear"], system.Calls);
        Assert.Empty(system.Scheduled);
    }
}
