namespace Zelvaro.Platform.LocalNotifications;

/// <summary>A reminder the device shows while the game is not in front.</summary>
public readonly struct LocalNotification(string text, long delay, int badgeNumber)
{
    public readonly string text = text;

    /// <summary>Seconds after scheduling at which it is shown; 0 or less shows it at once.</summary>
    public readonly long delay = delay;

    /// <summary>The number shown on the game's icon.</summary>
    public readonly int badgeNumber = badgeNumber;
}

/// <summary>What the operating system offers for local notifications.</summary>
public abstract class LocalNotificationsImplementation
{
    /// <summary>Whether the system lets the game post notifications.</summary>
    public abstract bool IsNotificationsEnabled { get; }

    /// <summary>Asks the system for the permission to post notifications.</summary>
    public abstract void RegisterForNotifications();

    /// <summary>Withdraws every pending and shown notification of the game.</summary>
    public abstract void ClearAllNotifications();

    /// <summary>Shows <paramref name="notification"/> once its delay has passed.</summary>
    public abstract void ScheduleNotification(LocalNotification notification);
}
