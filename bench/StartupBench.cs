using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zelvaro.Desktop;

namespace Zelvaro.Bench;

/// <summary>
/// Process start to the first frame drawn, for the game (the executable with a fresh data folder:
/// its first frame is the start-up scene's splash) and for an empty raylib window opened the same
/// way by a process of the same kind (this bench's own executable, which opens the window as the
/// game does, clears it once and quits). Both are first published as players get the game
/// (self-contained, trimmed, compiled ahead of time: the platform's publish profile). Both print
/// the same line once their first frame is on the screen; the time is read from this side. For the
/// game also the moment the main menu's scene is first drawn, which comes after the splash's and the
/// start-up's fixed waits. They run in turns and each keeps its quietest run, so the ratio survives
/// a busy machine.
/// </summary>
static class StartupBench
{
    const int Runs = 7;
    public const string Marker = "First frame drawn";
    const string MenuMarker = "The scene \"Main\" first drawn";

    /// <summary>What the start-up waits on purpose before the menu: the splash's longest time, then the delay before the services.</summary>
    static readonly double FixedWaitMs = (Zelvaro.Main.UI.SplashView.DEFAULT_DURATION + Zelvaro.Main.Model.Initialization.SERVICES_DELAY) * 1000;

    public static int Run(string[] args)
    {
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"{problem} (Run it as: xvfb-run -a dotnet run -c Release --project bench -- startup)");
            return 2;
        }
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
        {
            Console.Error.WriteLine("The startup bench publishes the game for linux-x64 and runs there only.");
            return 2;
        }
        string root = RepositoryRoot();
        string published = Path.Combine(root, "artifacts", "bench-startup");
        string game = Publish(root, "desktop", Path.Combine(published, "game"), "Zelvaro.Desktop");
        string bench = Publish(root, "bench", Path.Combine(published, "empty-window"), "Zelvaro.Bench");
        var gameTimes = new List<double>();
        var emptyTimes = new List<double>();
        var menuTimes = new List<double>();
        // A first run of each fills the system's file cache; it is not counted.
        for (int run = 0; run <= Runs; run++)
        {
            string data = Directory.CreateTempSubdirectory("zv-start-").FullName;
            try
            {
                double empty = TimeToFirstFrame(bench, ["empty-window"], null).First;
                var (first, menu) = TimeToFirstFrame(game, ["--frames", "600", "--data-dir", data], MenuMarker);
                if (run == 0)
                    continue;
                emptyTimes.Add(empty);
                gameTimes.Add(first);
                if (menu is double asked)
                    menuTimes.Add(asked);
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
        gameTimes.Sort();
        emptyTimes.Sort();
        menuTimes.Sort();
        Console.WriteLine($"process start to the first frame drawn, both published as players get the game (linux-x64 profile), {Runs} runs each in turns (after one unmeasured run of each):");
        Console.WriteLine("process                          | quietest ms | median ms");
        Console.WriteLine("---------------------------------|-------------|----------");
        Print("empty raylib window", emptyTimes);
        Print("the game (a fresh data folder)", gameTimes);
        if (menuTimes.Count > 0)
        {
            Print("the game's menu first drawn", menuTimes);
            Print("  less the fixed waits", menuTimes.Select(t => t - FixedWaitMs).ToList());
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the game against the empty window: {gameTimes[0] / emptyTimes[0]:0.00} (quietest), {gameTimes[Runs / 2] / emptyTimes[Runs / 2]:0.00} (median)"));
        if (menuTimes.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the fixed waits before the menu: {FixedWaitMs:0} ms (the splash's {Zelvaro.Main.UI.SplashView.DEFAULT_DURATION:0.#} s, then {Zelvaro.Main.Model.Initialization.SERVICES_DELAY:0.#} s before the services start); the menu less them against the empty window: {(menuTimes[0] - FixedWaitMs) / emptyTimes[0]:0.00} (quietest)"));
        else
            Console.WriteLine("the game's menu was not drawn within the run (no line \"" + MenuMarker + "\").");
        return 0;
    }

    static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Zelvaro.slnx")))
                return folder.FullName;
        throw new InvalidOperationException("The bench runs from inside the repository (no Zelvaro.slnx above it).");
    }

    /// <summary>Publishes a project with the game's linux-x64 profile into <paramref name="into"/>; the path of its executable.</summary>
    static string Publish(string root, string project, string into, string executable)
    {
        string profile = Path.Combine(root, "desktop", "Properties", "PublishProfiles", "linux-x64.pubxml");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var argument in new[] { "publish", Path.Combine(root, project), "-c", "Release", $"-p:PublishProfileFullPath={profile}", $"-p:PublishDir={into}/", "-nologo", "-v", "quiet" })
            start.ArgumentList.Add(argument);
        Console.Error.WriteLine($"publishing {project} with the linux-x64 profile into {into}");
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"dotnet publish {project} failed:\n{output}");
        return Path.Combine(into, executable);
    }

    static void Print(string what, List<double> sorted) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-32} | {sorted[0],11:0} | {sorted[sorted.Count / 2],9:0}"));

    /// <summary>
    /// Milliseconds from starting the process to its line saying the first frame is on the screen,
    /// and to its first line holding <paramref name="laterMarker"/> (null when there is none or it never comes).
    /// </summary>
    static (double First, double? Later) TimeToFirstFrame(string executable, string[] arguments, string? laterMarker)
    {
        var start = new ProcessStartInfo(executable) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        var drawn = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var later = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var watch = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        void Line(object? _, DataReceivedEventArgs e)
        {
            if (e.Data?.Contains(Marker, StringComparison.Ordinal) == true)
                drawn.TrySetResult(watch.Elapsed.TotalMilliseconds);
            if (laterMarker is not null && e.Data?.Contains(laterMarker, StringComparison.Ordinal) == true)
            {
                later.TrySetResult(watch.Elapsed.TotalMilliseconds);
                // Nothing more is measured: the rest of the run is not waited for.
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
        }
        process.ErrorDataReceived += Line;
        process.OutputDataReceived += Line;
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!drawn.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(executable)} drew no first frame within 30 s.");
        }
        if (!process.WaitForExit(30_000))
            process.Kill(entireProcessTree: true);
        return (drawn.Task.Result, later.Task.IsCompleted ? later.Task.Result : null);
    }

    /// <summary>The other side: a window opened as the game opens its own, cleared once, then closed.</summary>
    public static int EmptyWindow(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Zelvaro");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.EndDrawing();
        Console.Error.WriteLine(Marker);
        Raylib.CloseWindow();
        return 0;
    }
}
