using System.Diagnostics;
using Zelvaro.Engine;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Tests.Desktop;

[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests
{
    /// <summary>
    /// A new player's start in the window: the splash, the main menu, then the back key, Tab and
    /// Enter on the quit dialog. The process ends long before its frames are up, with the
    /// preferences written and the quit logged; a click on the dialog's quit button does the same.
    /// (The first Tab shows the focus where the dialog put it, on "Keep playing"; the second moves it to "Quit".)
    /// </summary>
    [SkippableTheory]
    [InlineData("keys", "xdotool key --window \"$WINDOW\" Escape; sleep 1; xdotool key --window \"$WINDOW\" Tab; sleep 0.3; xdotool key --window \"$WINDOW\" Tab; sleep 0.3; xdotool key --window \"$WINDOW\" Return")]
    [InlineData("mouse", "xdotool key --window \"$WINDOW\" Escape; sleep 1; xdotool mousemove --window \"$WINDOW\" 362 560; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1")]
    public void The_player_quits_from_the_menu_and_the_process_ends_with_its_preferences_saved(string by, string quit)
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");
        Skip.IfNot(WindowHarness.HasXdotool, "xdotool is needed to press the keys in the window (install the xdotool package).");

        var clock = Stopwatch.StartNew();
        // 3600 frames are a minute: the run ends by the quit button or not at all.
        var result = WindowHarness.RunWithScript(3600, null, "sleep 5; " + quit);
        try
        {
            Assert.True(result.ExitCode == 0, result.Output);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), $"the run took {clock.Elapsed}, so it ran out of frames instead of quitting by {by}");
            Assert.Contains("Start-up: services started in frame", result.Output, StringComparison.Ordinal);
            Assert.Contains("The player quit from the main menu.", result.Output, StringComparison.Ordinal);
            var stored = new PreferenceStore(Path.Combine(result.DataDirectory, "preferences.json"));
            Assert.Equal("{\"buildApplied\":101}", stored.GetString(StorageKeys.LEGACY));
        }
        finally
        {
            Directory.Delete(result.DataDirectory, recursive: true);
        }
    }
}
