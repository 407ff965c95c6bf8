using Tmds.DBus.Protocol;
using Zelvaro.Engine;

namespace Zelvaro.Platform.Settings;

/// <summary>The desktop's reduce-animations preference, read once at start.</summary>
public interface ISystemMotionPreference
{
    /// <summary>True when the desktop asks for reduced motion, false when it asks for none, null when it tells nothing.</summary>
    bool? PrefersReducedMotion { get; }
}

/// <summary>A preference given outright: the headless host's (nothing known) and tests'.</summary>
public sealed class FixedMotionPreference(bool? prefersReducedMotion) : ISystemMotionPreference
{
    public bool? PrefersReducedMotion { get; } = prefersReducedMotion;
}

/// <summary>
/// The preference of a free desktop, asked once when made: the settings portal on the session bus
/// (org.freedesktop.portal.Settings at /org/freedesktop/portal/desktop: "reduced-motion" of
/// "org.freedesktop.appearance", then GNOME's "enable-animations"), and where the portal tells
/// nothing, the settings files in the user's configuration folder (the GSettings key file, then
/// GTK's settings.ini files). Nothing is run; a bus that does not answer within
/// <see cref="CallTimeout"/> counts as no answer. One log line says what was found.
/// </summary>
public sealed class FreedesktopMotionPreference : ISystemMotionPreference
{
    public const string PORTAL_SERVICE = "org.freedesktop.portal.Desktop";
    public const string PORTAL_PATH = "/org/freedesktop/portal/desktop";
    public const string SETTINGS_INTERFACE = "org.freedesktop.portal.Settings";
    public const string APPEARANCE_NAMESPACE = "org.freedesktop.appearance";
    public const string REDUCED_MOTION_KEY = "reduced-motion";
    public const string GNOME_INTERFACE_NAMESPACE = "org.gnome.desktop.interface";
    public const string ENABLE_ANIMATIONS_KEY = "enable-animations";

    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(2);

    readonly Lazy<bool?> answer;

    /// <summary>Over the session bus at <paramref name="busAddress"/> (by default the desktop's) and the files under <paramref name="configFolder"/> (by default XDG_CONFIG_HOME or ~/.config).</summary>
    public FreedesktopMotionPreference(string? busAddress = null, string? configFolder = null)
    {
        busAddress ??= DBusAddress.Session;
        configFolder ??= DefaultConfigFolder();
        answer = new Lazy<bool?>(() => Read(busAddress, configFolder));
    }

    public bool? PrefersReducedMotion => answer.Value;

    /// <summary>The desktop's preference, asked now on a worker thread, so the window opens meanwhile; the first read waits for the answer.</summary>
    public static FreedesktopMotionPreference StartReading()
    {
        var preference = new FreedesktopMotionPreference();
        _ = Task.Run(() => preference.answer.Value);
        return preference;
    }

    static string? DefaultConfigFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return xdg;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 0 ? Path.Combine(home, ".config") : null;
    }

    static bool? Read(string? busAddress, string? configFolder)
    {
        var (fromPortal, portalNote) = AskPortal(busAddress);
        if (fromPortal is { } portal)
        {
            Log.Info($"Reduced motion: the desktop's settings portal says {(portal ? "on" : "off")} ({portalNote}).");
            return portal;
        }
        if (configFolder is not null && ReadFiles(configFolder) is var (fromFile, file))
        {
            Log.Info($"Reduced motion: {file} says {(fromFile ? "on" : "off")} (the settings portal: {portalNote}).");
            return fromFile;
        }
        Log.Info($"Reduced motion: the desktop tells nothing (the settings portal: {portalNote}; no settings file names it), so it counts as off.");
        return null;
    }

    /// <summary>Asked on a worker thread, so no caller's synchronisation context is waited on.</summary>
    static (bool? Value, string Note) AskPortal(string? busAddress)
    {
        if (string.IsNullOrEmpty(busAddress))
            return (null, "there is no session bus");
        try
        {
            return Task.Run(() => AskPortalAsync(busAddress)).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            return (null, e switch
            {
                DBusErrorReplyException reply => $"{reply.ErrorName}: {reply.ErrorMessage}",
                TimeoutException => $"no answer within {CallTimeout.TotalSeconds:0} s",
                _ => e.Message,
            });
        }
    }

    static async Task<(bool? Value, string Note)> AskPortalAsync(string busAddress)
    {
        using var connection = new DBusConnection(new DBusConnectionOptions(busAddress) { AutoConnect = true });
        var reduced = await ReadOne(connection, APPEARANCE_NAMESPACE, REDUCED_MOTION_KEY).ConfigureAwait(false);
        if (reduced is { Type: VariantValueType.UInt32 } motion)
            // Unknown values count as no preference.
            return (motion.GetUInt32() == 1, $"{APPEARANCE_NAMESPACE} {REDUCED_MOTION_KEY} = {motion.GetUInt32()}");
        var animations = await ReadOne(connection, GNOME_INTERFACE_NAMESPACE, ENABLE_ANIMATIONS_KEY).ConfigureAwait(false);
        if (animations is { Type: VariantValueType.Bool } enabled)
            return (!enabled.GetBool(), $"{GNOME_INTERFACE_NAMESPACE} {ENABLE_ANIMATIONS_KEY} = {(enabled.GetBool() ? "true" : "false")}");
        return (null, "it has neither key");
    }

    /// <summary>The value of a key, or null when the portal does not know it.</summary>
    static async Task<VariantValue?> ReadOne(DBusConnection connection, string space, string key)
    {
        try
        {
            return await ReadOneAsync(connection, space, key).WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.portal.Error.NotFound")
        {
            return null;
        }
    }

    static Task<VariantValue> ReadOneAsync(DBusConnection connection, string space, string key)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: PORTAL_SERVICE, path: PORTAL_PATH, @interface: SETTINGS_INTERFACE, member: "ReadOne", signature: "ss");
        writer.WriteString(space);
        writer.WriteString(key);
        return connection.CallMethodAsync(writer.CreateMessage(), (Message reply, object? _) => reply.GetBodyReader().ReadVariantValue(), null);
    }

    /// <summary>The first settings file that names the preference, and what it says.</summary>
    static (bool Reduced, string File)? ReadFiles(string configFolder)
    {
        string keyFile = Path.Combine(configFolder, "glib-2.0", "settings", "keyfile");
        if (IniValue(keyFile, "org/gnome/desktop/interface", ENABLE_ANIMATIONS_KEY) is { } gsettings && ParseBool(gsettings) is { } gnomeOn)
            return (!gnomeOn, keyFile);
        foreach (string gtk in new[] { "gtk-4.0", "gtk-3.0" })
        {
            string file = Path.Combine(configFolder, gtk, "settings.ini");
            if (IniValue(file, "Settings", "gtk-enable-animations") is { } value && ParseBool(value) is { } on)
                return (!on, file);
        }
        return null;
    }

    /// <summary>A key's value in a section of an INI-style file; null when the file, the section or the key is not there or cannot be read.</summary>
    public static string? IniValue(string file, string section, string key)
    {
        try
        {
            var info = new FileInfo(file);
            // A settings file is small; anything else is not one.
            if (!info.Exists || info.Length > 1 << 20)
                return null;
            bool inSection = false;
            foreach (string raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                if (line.StartsWith('[') && line.EndsWith(']'))
                {
                    inSection = line[1..^1].Trim() == section;
                    continue;
                }
                int equals = line.IndexOf('=');
                if (inSection && equals > 0 && line[..equals].Trim() == key)
                    return line[(equals + 1)..].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Reduced motion: {file} could not be read ({e.Message}).");
        }
        return null;
    }

    static bool? ParseBool(string value) => value.Trim('\'', '"').ToLowerInvariant() switch
    {
        "true" or "1" => true,
        "false" or "0" => false,
        _ => null,
    };
}
