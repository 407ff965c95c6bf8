using Tmds.DBus.Protocol;

namespace Zelvaro.Platform.LocalNotifications;

/// <summary>
/// A client of the desktop's notification service: the interface org.freedesktop.Notifications
/// at /org/freedesktop/Notifications on the session bus. Every call goes over one connection; a
/// call the service refuses ends in a <see cref="DBusErrorReplyException"/>.
/// </summary>
public sealed class FreedesktopNotifications(DBusConnection connection)
{
    public const string SERVICE = "org.freedesktop.Notifications";
    public const string PATH = "/org/freedesktop/Notifications";
    public const string INTERFACE = "org.freedesktop.Notifications";

    /// <summary>The service's name, vendor, version and the version of the interface it speaks.</summary>
    public readonly record struct ServerInformation(string Name, string Vendor, string Version, string SpecVersion);

    public Task<ServerInformation> GetServerInformationAsync()
    {
        using var writer = Call("GetServerInformation", null);
        return connection.CallMethodAsync(writer.CreateMessage(), (Message reply, object? _) =>
        {
            var reader = reply.GetBodyReader();
            return new ServerInformation(reader.ReadString(), reader.ReadString(), reader.ReadString(), reader.ReadString());
        }, null);
    }

    /// <summary>What the service can show, such as "body" and "body-markup".</summary>
    public Task<string[]> GetCapabilitiesAsync()
    {
        using var writer = Call("GetCapabilities", null);
        return connection.CallMethodAsync(writer.CreateMessage(), (Message reply, object? _) => reply.GetBodyReader().ReadArrayOfString(), null);
    }

    /// <summary>Shows a notification now; returns the id the service gave it.</summary>
    public Task<uint> NotifyAsync(string appName, string appIcon, string summary, string body, byte urgency)
    {
        using var writer = Call("Notify", "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0); // replaces no earlier notification
        writer.WriteString(appIcon);
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>()); // no actions
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(urgency);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1); // the service's own display time
        return connection.CallMethodAsync(writer.CreateMessage(), (Message reply, object? _) => reply.GetBodyReader().ReadUInt32(), null);
    }

    /// <summary>Withdraws a notification the service showed, whether still on screen or in its list.</summary>
    public Task CloseNotificationAsync(uint id)
    {
        using var writer = Call("CloseNotification", "u");
        writer.WriteUInt32(id);
        return connection.CallMethodAsync(writer.CreateMessage());
    }

    MessageWriter Call(string member, string? signature)
    {
        var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: SERVICE, path: PATH, @interface: INTERFACE, member: member, signature: signature);
        return writer;
    }
}
