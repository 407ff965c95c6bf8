using System.Diagnostics;
using Zelvaro.Engine;

namespace Zelvaro.Tests.Desktop;

/// <summary>Starts that the executable refuses before its window opens: one clear message and exit code 2.</summary>
[Collection(Zelvaro.Tests.Desktop.WindowCollection.Name)]
public sealed class StartRefusalTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("zv-refusal-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    sealed record Outcome(int ExitCode, string Output, string Errors);

    /// <summary>Runs the game with the environment changed as given (null removes a variable).</summary>
    static Outcome RunGame(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo { FileName = "dotnet", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(WindowHarness.GameDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not end within a minute.");
        }
        return new Outcome(process.ExitCode, output.Result, errors.Result);
    }

    static void SkipWithoutTheGame() =>
        Skip.IfNot(File.Exists(WindowHarness.GameDll), $"the game was not built at {WindowHarness.GameDll}");

    [SkippableTheory]
    [InlineData("--width abc", "--width needs a whole number, not \"abc\"")]
    [InlineData("--width -5", "--width must be from 270 to 16384, not -5")]
    [InlineData("--height 0", "--height must be from 480 to 16384, not 0")]
    [InlineData("--frames -1", "--frames must be from 1")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--data-dir {file}", "is a file, not a folder")]
    [InlineData("--data-dir {file}/below", "cannot be made")]
    [InlineData("--fullscreen", "Unknown option \"--fullscreen\"")]
    [InlineData("--demo now", "--demo takes no value")]
    [InlineData("--frames 5 --frames 6", "--frames is given more than once")]
    [InlineData("--screenshot shot.png", "give both")]
    [InlineData("--remote-config ftp://127.0.0.1/x", "http, https or file address")]
    [InlineData("--gallery attic", "--gallery has no page \"attic\"")]
    [InlineData("--screen attic", "--screen has no screen \"attic\"; the screens are settings, info, quit")]
    [InlineData("--screen", "--screen needs a value")]
    [InlineData("--safe-area 0,-1,0,0", "--safe-area needs four insets")]
    [InlineData("stray", "Unexpected argument \"stray\"")]
    [InlineData("--replay {file}", "--replay cannot show")]
    [InlineData("--replay {file}.gone", "there is no file")]
    public void A_wrong_option_ends_the_start_with_one_message_and_exit_code_2_before_anything_is_written(string options, string message)
    {
        SkipWithoutTheGame();
        string file = Path.Combine(data, "a-file");
        File.WriteAllText(file, "");
        var args = options.Replace("{file}", file).Split(' ');
        // Without a display: an option that got past its check would end at the display instead, not here.
        var outcome = RunGame(args, new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(2, outcome.ExitCode);
        var line = Assert.Single(outcome.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.Equal("", outcome.Output);
        Assert.Equal([file], Directory.GetFileSystemEntries(data));
    }

    [SkippableFact]
    public void A_second_game_on_the_same_data_folder_says_so_and_leaves_the_first_ones_files_whole()
    {
        SkipWithoutTheGame();
        string preferences = Path.Combine(data, "preferences.json"), log = Path.Combine(data, "logs", "game.log");
        Directory.CreateDirectory(Path.GetDirectoryName(log)!);
        const string progress = """{"Zelvaro.Platform.GameServices.Highscores":"{\"highscores\":[{\"id\":\"completedlevels\",\"score\":12}]}"}""";
        File.WriteAllText(preferences, progress);
        File.WriteAllText(log, "the first game's log\n");
        using var first = DataFolderLock.TryAcquire(data, out _);
        Assert.NotNull(first);

        var outcome = RunGame(["--data-dir", data, "--frames", "5"]);

        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains($"already running with the data folder {data}", outcome.Errors);
        Assert.Equal(progress, File.ReadAllText(preferences));
        Assert.Equal("the first game's log\n", File.ReadAllText(log));
        Assert.False(File.Exists(log + ".prev"));
    }

    [Fact]
    public void The_lock_of_a_data_folder_is_held_until_it_is_let_go()
    {
        using (var first = DataFolderLock.TryAcquire(data, out string? none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            Assert.Null(DataFolderLock.TryAcquire(data, out string? problem));
            Assert.Contains("already running", problem);
        }
        using var again = DataFolderLock.TryAcquire(data, out _);
        Assert.NotNull(again);
    }

    [SkippableFact]
    public void Without_a_display_the_game_says_what_is_missing_and_what_to_do()
    {
        SkipWithoutTheGame();
        var outcome = RunGame(["--data-dir", data, "--frames", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("no display server is reachable", outcome.Errors);
        Assert.Contains("xvfb-run", outcome.Errors);
        Assert.False(File.Exists(Path.Combine(data, "logs", "game.log")));
    }

    [SkippableTheory]
    [InlineData("a display without OpenGL", "-extension GLX", "", "offers no OpenGL")]
    [InlineData("no OpenGL driver", "", "/nonexistent", "cannot make an OpenGL 3.3 context")]
    public void Without_OpenGL_the_game_says_what_to_install_instead_of_crashing(string why, string serverOptions, string driverPath, string message)
    {
        SkipWithoutTheGame();
        using var display = VirtualDisplay.Start(serverOptions.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Skip.If(display is null, "no Xvfb to start a display server (install the xvfb package)");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display!.Name, ["WAYLAND_DISPLAY"] = null };
        if (driverPath.Length > 0)
            environment["LIBGL_DRIVERS_PATH"] = driverPath;

        var outcome = RunGame(["--data-dir", data, "--frames", "5"], environment);

        Assert.True(outcome.ExitCode == 2, $"{why}: exit code {outcome.ExitCode}\n{outcome.Errors}");
        Assert.Contains(message, outcome.Errors);
        Assert.Contains("apt install", outcome.Errors);
    }
}
