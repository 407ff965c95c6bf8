using Tmds.DBus.Protocol;
using Zelvaro.Engine;
using Zelvaro.Platform.Settings;
using Zelvaro.Tests.Services.Notifications;

namespace Zelvaro.Tests.Services.Settings;

/// <summary>The desktop's reduce-animations preference from a settings portal of the test's own bus, and from settings files.</summary>
public sealed class SystemMotionPreferenceTests : IDisposable
{
    readonly string config = Directory.CreateTempSubdirectory("zv-motion-").FullName;

    public void Dispose() => Directory.Delete(config, recursive: true);

    /// <summary>A settings portal that knows the given keys ("namespace key" to a value).</summary>
    sealed class FakePortal(Dictionary<string, object> values) : IPathMethodHandler
    {
        public string Path => FreedesktopMotionPreference.PORTAL_PATH;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != FreedesktopMotionPreference.SETTINGS_INTERFACE || request.MemberAsString != "ReadOne")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            var reader = request.GetBodyReader();
            string key = reader.ReadString() + " " + reader.ReadString();
            if (!values.TryGetValue(key, out var value))
            {
                context.ReplyError("org.freedesktop.portal.Error.NotFound", "Requested setting not found");
                return default;
            }
            using var reply = context.CreateReplyWriter("v");
            if (value is uint number)
                reply.WriteVariantUInt32(number);
            else
                reply.WriteVariantBool((bool)value);
            context.Reply(reply.CreateMessage());
            return default;
        }
    }

    static async Task<DBusConnection> ServePortal(SessionBus bus, Dictionary<string, object> values)
    {
        var connection = new DBusConnection(bus.Address);
        await connection.ConnectAsync();
        connection.AddMethodHandler(new FakePortal(values));
        await connection.RequestNameAsync(FreedesktopMotionPreference.PORTAL_SERVICE, RequestNameOptions.Default);
        return connection;
    }

    const string Appearance = FreedesktopMotionPreference.APPEARANCE_NAMESPACE + " " + FreedesktopMotionPreference.REDUCED_MOTION_KEY;
    const string Gnome = FreedesktopMotionPreference.GNOME_INTERFACE_NAMESPACE + " " + FreedesktopMotionPreference.ENABLE_ANIMATIONS_KEY;

    public static TheoryData<string, bool?> PortalCases => new()
    {
        { "appearance 1", true },
        { "appearance 0", false },
        { "appearance 5", false },
        { "gnome false", true },
        { "gnome true", false },
        { "appearance 0, gnome false", false },
        { "none", null },
    };

    [SkippableTheory]
    [MemberData(nameof(PortalCases))]
    public async Task The_portal_says_what_holds_and_GNOME_speaks_only_where_the_common_key_is_missing(string portal, bool? expected)
    {
        using var bus = await SessionBus.StartAsync();
        var values = new Dictionary<string, object>();
        foreach (string part in portal.Split(", "))
        {
            var words = part.Split(' ');
            if (words[0] == "appearance")
                values[Appearance] = uint.Parse(words[1]);
            else if (words[0] == "gnome")
                values[Gnome] = bool.Parse(words[1]);
        }
        using var server = await ServePortal(bus, values);
        var lines = new List<string>();
        using var listening = Log.ListenToThisFlow((_, line) => lines.Add(line));

        // Asked off the test's thread, which the fake portal's connection answers on.
        var answer = await Task.Run(() => new FreedesktopMotionPreference(bus.Address, config).PrefersReducedMotion);
        Assert.True(expected == answer, $"expected {expected}, got {answer}: {string.Join(" / ", lines)}");
    }

    [Theory]
    [InlineData("glib-2.0/settings/keyfile", "[org/gnome/desktop/interface]\nenable-animations=false\n", true)]
    [InlineData("glib-2.0/settings/keyfile", "[org/gnome/desktop/interface]\nclock-format='24h'\nenable-animations=true\n", false)]
    [InlineData("gtk-3.0/settings.ini", "[Settings]\ngtk-theme-name=Adwaita\ngtk-enable-animations=0\n", true)]
    [InlineData("gtk-4.0/settings.ini", "[Settings]\ngtk-enable-animations = true\n", false)]
    [InlineData("gtk-3.0/settings.ini", "[Other]\ngtk-enable-animations=0\n", null)]
    [InlineData("gtk-3.0/settings.ini", "[Settings]\ngtk-enable-animations=maybe\n", null)]
    public void Without_a_bus_the_settings_files_speak(string file, string text, bool? expected)
    {
        string path = Path.Combine(config, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);

        Assert.Equal(expected, new FreedesktopMotionPreference($"unix:path={Path.Combine(config, "no-bus")}", config).PrefersReducedMotion);
    }
}
