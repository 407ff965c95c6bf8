using System.Diagnostics;
using System.IO.Compression;

namespace Zelvaro.Tests.Desktop;

/// <summary>Starts the real game window (under Xvfb when there is no display) and reads its screenshots.</summary>
static class WindowHarness
{

    public sealed record Result(int ExitCode, string Output, string ScreenshotPath, string DataDirectory);

    static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Zelvaro.slnx")))
                    return dir.FullName;
            throw new InvalidOperationException("The repository root was not found.");
        }
    }

    static string Configuration => AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    public static string GameDll => Path.Combine(RepositoryRoot, "desktop", "bin", Configuration, "net10.0", "Zelvaro.Desktop.dll");

    /// <summary>Why the window cannot be started here, or null when it can.</summary>
    public static string? UnavailableReason() => unavailableReason.Value;

    static readonly Lazy<string?> unavailableReason = new(FindUnavailableReason);

    static string? FindUnavailableReason()
    {
        if (!File.Exists(GameDll))
            return $"the game was not built at {GameDll}";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (!VirtualDisplay.CanStart)
                return "no display and no Xvfb (install the xvfb package)";
            if (VirtualDisplay.Shared is null)
                return "no display, and Xvfb would not start";
        }
        // A display server that will not start, or no OpenGL driver (Mesa), shows only when a window is
        // opened. One failed first window on a loaded machine is not yet a reason: it is tried twice.
        string? reason = ProbeWindow();
        return reason is null ? null : ProbeWindow();
    }

    static string? ProbeWindow()
    {
        Result probe;
        try
        {
            probe = Run(1, "--demo");
        }
        catch (Exception e) when (e is TimeoutException or System.ComponentModel.Win32Exception)
        {
            return $"a first window could not be opened ({e.Message})";
        }
        if (probe.ExitCode == 0 && File.Exists(probe.ScreenshotPath))
            return null;
        string lastLine = probe.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
        return $"a first window could not be opened (exit code {probe.ExitCode}: {lastLine})";
    }

    public static bool HasXdotool => FindOnPath("xdotool") is not null;

    static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    /// <summary>Runs the game with the given options plus a fresh data folder and a screenshot of the last frame.</summary>
    public static Result Run(int frames, params string[] options) => RunWithData(frames, null, options);

    /// <summary>As <see cref="Run"/>, with files written into the data folder before the game starts.</summary>
    public static Result RunWithData(int frames, Action<string>? prepareData, params string[] options) =>
        RunWithScript(frames, prepareData, null, options);

    /// <summary>
    /// As <see cref="RunWithData"/>, with a shell script run beside the game on its display once the
    /// window is up; the script finds the window in <c>$WINDOW</c> (for xdotool).
    /// </summary>
    public static Result RunWithScript(int frames, Action<string>? prepareData, string? script, params string[] options)
    {
        string data = Directory.CreateTempSubdirectory("zv-window-").FullName;
        prepareData?.Invoke(data);
        string shot = Path.Combine(data, "shot.png");
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var gameArgs = new List<string> { GameDll, "--data-dir", data, "--frames", frames.ToString(), "--screenshot", shot };
        gameArgs.AddRange(options);
        var command = new List<string>();
        if (script is not null)
            command.AddRange(["bash", "-c", $"dotnet \"$@\" & game=$!; WINDOW=$(xdotool search --sync --name Zelvaro | head -1); {script}; wait $game", "bash"]);
        else
            command.Add("dotnet");
        command.AddRange(gameArgs);
        // Without a display of the session's own, the test process's Xvfb (window tests run one at a time).
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && VirtualDisplay.Shared is { } display)
            start.Environment["DISPLAY"] = display.Name;
        start.FileName = command[0];
        command.RemoveAt(0);
        foreach (var a in command)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game window did not finish within two minutes.");
        }
        return new Result(process.ExitCode, stdout.Result + stderr.Result, shot, data);
    }

    /// <summary>Decodes an 8-bit RGB or RGBA PNG (as raylib writes them) into RGBA pixels.</summary>
    public static (int Width, int Height, byte[] Rgba) ReadPng(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int pos = 8, width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos < bytes.Length)
        {
            int length = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            if (type == "IHDR")
            {
                width = (bytes[pos + 8] << 24) | (bytes[pos + 9] << 16) | (bytes[pos + 10] << 8) | bytes[pos + 11];
                height = (bytes[pos + 12] << 24) | (bytes[pos + 13] << 16) | (bytes[pos + 14] << 8) | bytes[pos + 15];
                colorType = bytes[pos + 17];
            }
            else if (type == "IDAT")
            {
                idat.Write(bytes, pos + 8, length);
            }
            pos += 12 + length;
        }
        int channels = colorType == 6 ? 4 : 3;
        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        var data = raw.ToArray();
        int stride = width * channels;
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, current, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int left = i >= channels ? current[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                current[i] = (byte)(current[i] + filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[x * channels + 1];
                rgba[o + 2] = current[x * channels + 2];
                rgba[o + 3] = channels == 4 ? current[x * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return (width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>
/// The tests that open real windows: one at a time, and not beside the other tests. Display
/// servers started side by side race for display numbers and temporary folders, and the software
/// OpenGL driver under a loaded machine has crashed windows that run alone without fault.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
