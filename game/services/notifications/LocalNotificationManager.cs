using Zelvaro.Engine;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.LocalNotifications;

/// <summary>A part of the game that wants reminders shown while the game is away.</summary>
public interface ILocalNotificationsList
{
    List<LocalNotification> GetNotifications();
}

/// <summary>
/// The game's reminders: owns the player's reminders switch, collects what the registered
/// providers want shown and hands it to the system's notifications (the composition root's
/// <see cref="PlatformServices.Notifications"/>) when the game loses focus, and withdraws every
/// reminder when it comes back. Nothing is handed over while the player has reminders switched off.
/// </summary>
public sealed class LocalNotificationManager
{
    static readonly RuntimeLocal<LocalNotificationManager> instance = new(() => new LocalNotificationManager());

    /// <summary>The providers, in registration order.</summary>
    public readonly List<ILocalNotificationsList> NotificationsList = new();

    LocalNotificationManager()
    {
        Impl.ClearAllNotifications();
        ApplicationStateHandler.RegisterForApplicationFocus(OnApplicationFocus);
    }

    public static LocalNotificationManager Instance => instance.Value;

    /// <summary>The system's notifications of this run.</summary>
    public LocalNotificationsImplementation Impl => PlatformServices.Current.Notifications;

    /// <summary>
    /// Whether reminders will be shown: the player's switch is on and the system lets the game post
    /// them. Writing sets the player's switch (stored at once).
    /// </summary>
    public static bool IsNotificationsEnabled
    {
        get => DataService.IsNotificationsOn && Instance.Impl.IsNotificationsEnabled;
        set => DataService.IsNotificationsOn = value;
    }

    /// <summary>Whether the system lets the game post notifications.</summary>
    public bool IsRegisteredForOSNotifications => Impl.IsNotificationsEnabled;

    /// <summary>Asks the system for the permission, unless the game has it.</summary>
    public static void RegisterForNotifications()
    {
        var impl = Instance.Impl;
        if (!impl.IsNotificationsEnabled)
            impl.RegisterForNotifications();
    }

    /// <summary>Adds a provider whose reminders are scheduled whenever the game loses focus.</summary>
    public static void RegisterNotifications(ILocalNotificationsList provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Instance.NotificationsList.Add(provider);
    }

    public void ClearAllNotifications() => Impl.ClearAllNotifications();

    /// <summary>Hands every provider's reminders, in order, to the system; none while the player's switch is off.</summary>
    public void ScheduleNotifications()
    {
        if (!DataService.IsNotificationsOn)
            return;
        var impl = Impl;
        foreach (var provider in NotificationsList)
            foreach (var notification in provider.GetNotifications())
                impl.ScheduleNotification(notification);
    }

    void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
            Impl.ClearAllNotifications();
        else
            ScheduleNotifications();
    }
}
