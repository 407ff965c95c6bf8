using Zelvaro.Engine;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Platform.LocalNotifications;

/// <summary>The stored reminder switches (1 on, anything else off).</summary>
public class Data
{
    /// <summary>The player's reminders switch; on by default.</summary>
    public int notificationsOn = 1;

    /// <summary>Whether the game has registered for the system's notifications; kept, not used by the game.</summary>
    public int notificationsRegistered;
}

/// <summary>Owner of the reminder switches; a change is saved and then announced.</summary>
public sealed class DataService : StoredRecordOwner<DataService, Data>
{
    readonly Observable<bool> onSwitchNotifications;
    readonly Observable<bool> registered;

    DataService()
    {
        onSwitchNotifications = StoredValue(d => IntSwitch.IsOn(d.notificationsOn), (d, on) => d.notificationsOn = IntSwitch.From(on));
        registered = StoredValue(d => IntSwitch.IsOn(d.notificationsRegistered), (d, on) => d.notificationsRegistered = IntSwitch.From(on));
    }

    protected override string Key => StorageKeys.LOCAL_NOTIFICATIONS;

    /// <summary>The reminders switch, to follow.</summary>
    public static IReadOnlyObservable<bool> Notifications => Instance.onSwitchNotifications;

    public static bool IsNotificationsOn
    {
        get => Instance.onSwitchNotifications.Value;
        set => Instance.onSwitchNotifications.Set(value);
    }

    public static bool IsRegisteredForNotifications
    {
        get => Instance.registered.Value;
        set => Instance.registered.Set(value);
    }

    public static void SubscribeForNotifications(Action<bool> handler) => Instance.onSwitchNotifications.Subscribe(handler);
    public static void UnsubscribeForNotifications(Action<bool> handler) => Instance.onSwitchNotifications.Unsubscribe(handler);
}
