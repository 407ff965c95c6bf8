using Tmds.DBus.Protocol;
using Zelvaro.Platform.LocalNotifications;

namespace Zelvaro.Tests.Services.Notifications;

/// <summary>
/// A notification daemon of a test's own on a bus: owns the service name, answers the calls of
/// the notifications interface and writes down what it was asked to show and to close; it can
/// refuse notifications with an error, as a desktop that keeps the game from posting would.
/// </summary>
public sealed class FakeNotificationServer : IPathMethodHandler, IDisposable
{
    /// <summary>One notification as the daemon received it.</summary>
    public sealed record Shown(uint Id, string AppName, string AppIcon, string Summary, string Body, byte Urgency, int ExpireTimeout);

    readonly DBusConnection connection;
    readonly string[] capabilities;
    readonly List<Shown> shown = new();
    readonly List<uint> closed = new();
    uint lastId;

    FakeNotificationServer(DBusConnection connection, string[] capabilities)
    {
        this.connection = connection;
        this.capabilities = capabilities;
    }

    public static async Task<FakeNotificationServer> StartAsync(string busAddress, params string[] capabilities)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var server = new FakeNotificationServer(connection, capabilities);
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync(FreedesktopNotifications.SERVICE, RequestNameOptions.Default);
        return server;
    }

    /// <summary>When set, every notification is refused with this error name.</summary>
    public string? RefuseWith { get; set; }

    public IReadOnlyList<Shown> ShownNotifications
    {
        get
        {
            lock (shown)
                return shown.ToArray();
        }
    }

    public IReadOnlyList<uint> Closed
    {
        get
        {
            lock (shown)
                return closed.ToArray();
        }
    }

    public string Path => FreedesktopNotifications.PATH;

    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != FreedesktopNotifications.INTERFACE)
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        switch (request.MemberAsString)
        {
            case "GetServerInformation":
            {
                using var reply = context.CreateReplyWriter("ssss");
                reply.WriteString("fake-notifications");
                reply.WriteString("Zelvaro tests");
                reply.WriteString("1.0");
                reply.WriteString("1.2");
                context.Reply(reply.CreateMessage());
                break;
            }
            case "GetCapabilities":
            {
                using var reply = context.CreateReplyWriter("as");
                reply.WriteArray(capabilities);
                context.Reply(reply.CreateMessage());
                break;
            }
            case "Notify":
            {
                if (RefuseWith is { } error)
                {
                    context.ReplyError(error, "Notifications are not allowed for this application");
                    break;
                }
                var reader = request.GetBodyReader();
                string appName = reader.ReadString();
                reader.ReadUInt32();
                string icon = reader.ReadString();
                string summary = reader.ReadString();
                string body = reader.ReadString();
                reader.ReadArrayOfString();
                var hints = reader.ReadDictionaryOfStringToVariantValue();
                int expire = reader.ReadInt32();
                uint id;
                lock (shown)
                {
                    id = ++lastId;
                    shown.Add(new Shown(id, appName, icon, summary, body, hints.TryGetValue("urgency", out var urgency) ? urgency.GetByte() : (byte)255, expire));
                }
                using var reply = context.CreateReplyWriter("u");
                reply.WriteUInt32(id);
                context.Reply(reply.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                uint id = request.GetBodyReader().ReadUInt32();
                lock (shown)
                    closed.Add(id);
                using var reply = context.CreateReplyWriter(null);
                context.Reply(reply.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    public void Dispose() => connection.Dispose();
}
