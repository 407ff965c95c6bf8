using System.Text.Json;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform.Storage;
using Zelvaro.Tests.Gameplay;

namespace Zelvaro.Tests.Desktop;

[Collection(WindowCollection.Name)]
public sealed class GameScreenWindowTests
{
    static void WritePreferences(string data, Dictionary<string, string> records) =>
        File.WriteAllText(Path.Combine(data, "preferences.json"), JsonSerializer.Serialize(records));

    static PreferenceStore ReadPreferences(string data) => new(Path.Combine(data, "preferences.json"));

    /// <summary>
    /// "--play" with four levels won: the game screen of level 5, served from a file as a level any
    /// tap wins. The input comes from xdotool once the cup has filled: a held click on the pile, or
    /// the arrow keys and Enter; the next level follows on the same screen.
    /// </summary>
    [SkippableTheory]
    [InlineData("xdotool mousemove --window \"$WINDOW\" 270 820; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1")]
    [InlineData("xdotool key --window \"$WINDOW\" Down; sleep 0.2; xdotool key --window \"$WINDOW\" Left; sleep 0.2; xdotool key --window \"$WINDOW\" Return")]
    public void Play_opens_the_next_level_which_a_click_or_the_keys_alone_win_and_the_level_after_follows(string input)
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");
        Skip.IfNot(WindowHarness.HasXdotool, "xdotool is needed to play in the window (install the xdotool package).");

        string served = Path.Combine(Path.GetTempPath(), $"zv-served-{Guid.NewGuid():N}.json");
        var level = Levels.Config(3, 30, [Levels.AnyTask(1)]);
        File.WriteAllText(served, "{\"Level0005\":" + Json.ToJson(new LevelConfig { id = "Level0005", gameConfig = level }) + "}");
        // Frames count from the first; the window shows once the first level is made, the end scene plays 2.5 s after the winning tap.
        var result = WindowHarness.RunWithScript(450, data => WritePreferences(data, new()
        {
            [StorageKeys.HIGHSCORES] = """{"highscores":[{"id":"completedlevels","score":4}]}""",
        }), "sleep 3; " + input, "--play", "--remote-config", new Uri(served).AbsoluteUri, "--ads-fill", "0");
        try
        {
            Assert.True(result.ExitCode == 0, result.Output);
            Assert.Contains("Level0005, attempt 1:", result.Output, StringComparison.Ordinal);
            var stored = ReadPreferences(result.DataDirectory);
            Assert.Contains("\"completedlevels\",\"score\":5", stored.GetString(StorageKeys.HIGHSCORES), StringComparison.Ordinal);
            Assert.Contains("Level0006, attempt 1:", result.Output, StringComparison.Ordinal);

            // The last frame is the game screen of level 6: the scheme's accent (the level's name) and its light colour
            // (the counters, the walls, the balls) are drawn.
            var (width, height, rgba) = WindowHarness.ReadPng(result.ScreenshotPath);
            int accent = 0, light = 0;
            for (int i = 0; i < width * height * 4; i += 4)
            {
                if (GalleryPixels.Near(rgba, i, (0xEE, 0x7B, 0x5B)))
                    accent++;
                if (GalleryPixels.Near(rgba, i, (0xF4, 0xEE, 0xE1)))
                    light++;
            }
            Assert.True(accent > 200, $"the accent shows in {accent} pixels only");
            Assert.True(light > width * height / 50, $"the light colour shows in {light} pixels only");
        }
        finally
        {
            File.Delete(served);
            Directory.Delete(result.DataDirectory, recursive: true);
        }
    }
}
