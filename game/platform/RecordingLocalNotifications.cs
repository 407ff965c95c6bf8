namespace Zelvaro.Platform.LocalNotifications;

/// <summary>
/// The system's notifications for runs without a window: writes down every call and shows
/// nothing. It permits notifications unless a test says the system refuses them
/// (<see cref="Permitted"/>); asking for the permission grants it when <see cref="GrantsWhenAsked"/>.
/// </summary>
public sealed class RecordingLocalNotifications : LocalNotificationsImplementation
{
    readonly List<string> calls = new();
    readonly List<LocalNotification> scheduled = new();

    /// <summary>Whether the system lets the game post notifications.</summary>
    public bool Permitted { get; set; } = true;

    /// <summary>Whether asking for the permission grants it.</summary>
    public bool GrantsWhenAsked { get; set; } = true;

    /// <summary>Every call in order: "Register", "Clear", or "Schedule" with the notification's text, delay and badge.</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>The notifications scheduled since the last clear.</summary>
    public IReadOnlyList<LocalNotification> Scheduled => scheduled;

    public override bool IsNotificationsEnabled => Permitted;

    public override void RegisterForNotifications()
    {
        calls.Add("Register");
        if (GrantsWhenAsked)
            Permitted = true;
    }

    public override void ClearAllNotifications()
    {
        calls.Add("Clear");
        scheduled.Clear();
    }

    public override void ScheduleNotification(LocalNotification notification)
    {
        calls.Add($"Schedule \"{notification.text}\" in {notification.delay} s, badge {notification.badgeNumber}");
        scheduled.Add(notification);
    }
}
