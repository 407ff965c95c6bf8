using System.Diagnostics;

namespace Zelvaro.Tests.Services.Notifications;

/// <summary>
/// A session bus of a test's own: dbus-daemon with a configuration that listens on a socket in a
/// temporary folder and lets every peer own and call any name. It ends with the test.
/// </summary>
public sealed class SessionBus : IDisposable
{
    readonly Process daemon;
    readonly string folder;

    SessionBus(Process daemon, string folder, string address)
    {
        this.daemon = daemon;
        this.folder = folder;
        Address = address;
    }

    /// <summary>The address peers connect to.</summary>
    public string Address { get; }

    /// <summary>An address where nothing listens (a socket path in a folder that holds none).</summary>
    public string Nowhere => $"unix:path={Path.Combine(folder, "no-bus")}";

    /// <summary>Where dbus-daemon is, or null when it is not installed.</summary>
    public static string? DaemonPath => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "dbus-daemon"))
        .FirstOrDefault(File.Exists);

    /// <summary>Starts a bus; the test is skipped, saying why, where dbus-daemon is not installed.</summary>
    public static async Task<SessionBus> StartAsync()
    {
        string? daemonPath = DaemonPath;
        Skip.If(daemonPath is null, "dbus-daemon is not installed (Debian's package dbus-daemon); .ci/run installs it");
        string folder = Directory.CreateTempSubdirectory("zv-bus-").FullName;
        string config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-BUS Bus Configuration 1.0//EN"
              "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(daemonPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add($"--config-file={config}");
        start.ArgumentList.Add("--nofork");
        start.ArgumentList.Add("--print-address");
        var daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        try
        {
            string? address = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
            if (string.IsNullOrEmpty(address))
                throw new InvalidOperationException($"dbus-daemon gave no address: {await daemon.StandardError.ReadToEndAsync()}");
            return new SessionBus(daemon, folder, address.Trim());
        }
        catch
        {
            daemon.Kill();
            daemon.Dispose();
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    public void Dispose()
    {
        if (!daemon.HasExited)
            daemon.Kill();
        daemon.WaitForExit(5000);
        daemon.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
