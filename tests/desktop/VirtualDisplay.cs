using System.Diagnostics;

namespace Zelvaro.Tests.Desktop;

/// <summary>
/// An Xvfb display server of the test process. Xvfb picks a free display number itself
/// (-displayfd), so servers of runs side by side never race for one, as xvfb-run's do; the server
/// ends with the process that started it.
/// </summary>
sealed class VirtualDisplay : IDisposable
{
    readonly Process server;

    VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name for <c>DISPLAY</c> (":N").</summary>
    public string Name { get; }

    static readonly Lazy<VirtualDisplay?> shared = new(() => Start());

    /// <summary>The one display the window tests share (they run one at a time); null when Xvfb cannot start here.</summary>
    public static VirtualDisplay? Shared => shared.Value;

    public static bool CanStart => FindXvfb() is not null;

    /// <summary>A new server with the given options added (e.g. "-extension GLX"), or null when Xvfb is missing or will not start.</summary>
    public static VirtualDisplay? Start(params string[] options)
    {
        if (FindXvfb() is not { } xvfb)
            return null;
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "600x1000x24", "-nolisten", "tcp" }.Concat(options))
            start.ArgumentList.Add(a);
        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        _ = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(number.Result, out int display))
        {
            Stop(server);
            return null;
        }
        var started = new VirtualDisplay(server, $":{display}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => started.Dispose();
        return started;
    }

    static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public void Dispose() => Stop(server);

    static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }
}
