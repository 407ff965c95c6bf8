using System.Collections;
using System.Security;
using Tmds.DBus.Protocol;
using Zelvaro.Engine;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.LocalNotifications;

/// <summary>
/// Reminders through the desktop's notification service over the session bus
/// (<see cref="FreedesktopNotifications"/>). The service shows a notification at once, so a
/// reminder with a delay waits here, on the engine's real time, and is posted when its time comes
/// while the game runs; one still waiting when the game closes is not shown. Withdrawing cancels the
/// waiting ones and closes those posted. Where no service answers (no session bus, no notification
/// daemon) it permits everything and shows nothing; a service that refuses the game's
/// notifications makes <see cref="IsNotificationsEnabled"/> read false until the game asks again.
/// Every bus call runs in order off the main thread; nothing here waits for the bus.
/// </summary>
public sealed class LocalNotificationsDesktop : LocalNotificationsImplementation, IDisposable
{
    /// <summary>A themed icon every desktop has.</summary>
    public const string APP_ICON = "applications-games";

    static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    enum ServiceState
    {
        NotAsked,
        Absent,
        Answering,
        Refused,
    }

    sealed class Waiting(LocalNotification notification)
    {
        public readonly LocalNotification notification = notification;
        public Routine? routine;
    }

    readonly string? busAddress;
    readonly object gate = new();
    readonly List<Waiting> waiting = new();
    readonly List<uint> posted = new();
    DBusConnection? connection;
    FreedesktopNotifications? service;
    Task tail = Task.CompletedTask;
    volatile ServiceState state = ServiceState.NotAsked;
    bool bodyShown = true;
    bool bodyMarkup;
    bool quitHeard;
    bool askQueued;

    /// <summary>Over the session bus at <paramref name="busAddress"/>, by default the desktop's (<c>DBUS_SESSION_BUS_ADDRESS</c>).</summary>
    public LocalNotificationsDesktop(string? busAddress = null)
    {
        this.busAddress = busAddress ?? DBusAddress.Session;
    }

    /// <summary>False only once the desktop's service has refused the game's notifications; true where none answers.</summary>
    public override bool IsNotificationsEnabled
    {
        get
        {
            if (state == ServiceState.NotAsked)
                AskOnce();
            return state != ServiceState.Refused;
        }
    }

    /// <summary>Whether a notification service answered on the session bus.</summary>
    public bool IsServiceAnswering => state == ServiceState.Answering;

    /// <summary>The desktop asks nobody; the service is asked again, and the next reminder tried again.</summary>
    public override void RegisterForNotifications()
    {
        Enqueue(() =>
        {
            if (state == ServiceState.Refused)
                state = ServiceState.NotAsked;
            return AskServiceAsync();
        });
    }

    public override void ClearAllNotifications()
    {
        foreach (var entry in waiting)
            entry.routine?.Owner?.StopRoutine(entry.routine);
        waiting.Clear();
        AskOnce();
        Enqueue(CloseAllPostedAsync);
    }

    /// <summary>Shows the reminder after its delay, in seconds of real time, if the game still runs then.</summary>
    public override void ScheduleNotification(LocalNotification notification)
    {
        string title = Application.ProductName;
        if (notification.delay <= 0)
        {
            Post(title, notification.text ?? "");
            return;
        }
        var entry = new Waiting(notification);
        entry.routine = AsyncExec.RunWithCallback<Waiting, bool>((e, _) => WaitThenPost(e, title), entry, _ => { });
        if (entry.routine is null)
        {
            Log.Warning($"A reminder due in {notification.delay} s was not scheduled: the game is not running.");
            return;
        }
        waiting.Add(entry);
        if (!quitHeard)
        {
            quitHeard = true;
            ApplicationStateHandler.RegisterForApplicationQuit(ReportDroppedAtQuit);
        }
    }

    /// <summary>Completes once every bus call asked for so far has ended (tests; a clean quit).</summary>
    public Task WhenIdle()
    {
        lock (gate)
            return tail;
    }

    public void Dispose()
    {
        lock (gate)
            tail = tail.ContinueWith(_ => connection?.Dispose(), TaskScheduler.Default);
    }

    IEnumerator WaitThenPost(Waiting entry, string title)
    {
        yield return new WaitForSecondsRealtime(entry.notification.delay);
        if (waiting.Remove(entry))
            Post(title, entry.notification.text ?? "");
    }

    void ReportDroppedAtQuit()
    {
        if (waiting.Count > 0)
            Log.Info($"{waiting.Count} reminder(s) due later are not shown: the game closes before their time, and the desktop's notification service keeps no schedule.");
        waiting.Clear();
    }

    void Post(string title, string text) => Enqueue(async () =>
    {
        if (state is ServiceState.NotAsked or ServiceState.Absent)
            await AskServiceAsync();
        if (state != ServiceState.Answering || service is null)
            return;
        string body = bodyMarkup ? SecurityElement.Escape(text) : text;
        try
        {
            uint id = bodyShown
                ? await service.NotifyAsync(title, APP_ICON, title, body, urgency: 1).WaitAsync(CallTimeout)
                : await service.NotifyAsync(title, APP_ICON, body, "", urgency: 1).WaitAsync(CallTimeout);
            posted.Add(id);
        }
        catch (DBusErrorReplyException e) when (IsRefusal(e.ErrorName))
        {
            state = ServiceState.Refused;
            Log.Warning($"The desktop's notification service refused the game's notifications ({e.ErrorName}: {e.ErrorMessage}); reminders are off until the game asks again.");
        }
        catch (Exception e)
        {
            Log.Warning($"A reminder could not be shown: {Describe(e)}.");
        }
    });

    async Task CloseAllPostedAsync()
    {
        if (service is null || posted.Count == 0)
            return;
        foreach (uint id in posted)
        {
            try
            {
                await service.CloseNotificationAsync(id).WaitAsync(CallTimeout);
            }
            catch (Exception e)
            {
                // The player may have dismissed it already; the service then answers with an error.
                Log.Info($"Notification {id} was not withdrawn: {Describe(e)}.");
            }
        }
        posted.Clear();
    }

    /// <summary>Finds out whether a notification service answers, and what it can show.</summary>
    async Task AskServiceAsync()
    {
        if (state is ServiceState.Answering or ServiceState.Refused)
            return;
        var before = state;
        if (string.IsNullOrEmpty(busAddress))
        {
            SetAbsent(before, "there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
            return;
        }
        try
        {
            connection ??= new DBusConnection(new DBusConnectionOptions(busAddress) { AutoConnect = true });
            service ??= new FreedesktopNotifications(connection);
            var info = await service.GetServerInformationAsync().WaitAsync(CallTimeout);
            var capabilities = await service.GetCapabilitiesAsync().WaitAsync(CallTimeout);
            bodyShown = capabilities.Contains("body");
            bodyMarkup = capabilities.Contains("body-markup");
            state = ServiceState.Answering;
            Log.Info($"Desktop notifications: {info.Name} {info.Version} of {info.Vendor} (interface {info.SpecVersion}; {string.Join(", ", capabilities)}).");
        }
        catch (Exception e)
        {
            SetAbsent(before, Describe(e));
        }
    }

    void SetAbsent(ServiceState before, string why)
    {
        state = ServiceState.Absent;
        if (before != ServiceState.Absent)
            Log.Info($"No desktop notification service answers ({why}); reminders are permitted and not shown.");
    }

    static bool IsRefusal(string errorName) =>
        errorName is "org.freedesktop.DBus.Error.AccessDenied" or "org.freedesktop.DBus.Error.AuthFailed";

    static string Describe(Exception e) => e switch
    {
        DBusErrorReplyException reply => $"{reply.ErrorName}: {reply.ErrorMessage}",
        TimeoutException => $"no answer within {CallTimeout.TotalSeconds:0} s",
        _ => e.Message,
    };

    void AskOnce()
    {
        lock (gate)
        {
            if (askQueued)
                return;
            askQueued = true;
        }
        Enqueue(AskServiceAsync);
    }

    void Enqueue(Func<Task> work)
    {
        lock (gate)
            tail = tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }
}
