using Zelvaro.Engine;
using Zelvaro.Main.Replay;
using Zelvaro.Tests.Desktop;
using Zelvaro.Tests.GameScreens;

namespace Zelvaro.Tests.Replay;

/// <summary>"--replay FILE" in the real window: the recorded level plays to its last frame and stays on it, nothing is written.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests
{
    [SkippableFact]
    public void A_replay_file_plays_in_the_window_to_its_last_frame_and_shows_the_pile()
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");

        string file = Path.Combine(Path.GetTempPath(), $"zv-replay-window-{Guid.NewGuid():N}.json");
        int frames;
        using (var played = new ReplayRig())
        {
            played.Game.Start(GameScreenRig.ServedLevel("Level0001", ReplayRig.ManyTaps));
            played.TapEarly(50);
            played.TapEarly(40);
            File.Copy(played.ReplayPath, file);
            frames = played.Driver!.Frame;
        }
        var result = WindowHarness.Run(frames + 120, "--replay", file);
        try
        {
            Assert.True(result.ExitCode == 0, result.Output);
            Assert.Contains($"Watching the replay {file}: Level0001, attempt 1, {frames} frames.", result.Output, StringComparison.Ordinal);
            Assert.Contains($"Level0001: the replay has run to its last frame, {frames}.", result.Output, StringComparison.Ordinal);
            Assert.DoesNotContain(" ERROR ", result.Output, StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(result.DataDirectory, ReplayFile.RUNNING_FILE_NAME)));

            // The cup and its pile are drawn in the scheme's light colour.
            var (width, height, rgba) = WindowHarness.ReadPng(result.ScreenshotPath);
            int light = 0;
            for (int i = 0; i < width * height * 4; i += 4)
                if (GalleryPixels.Near(rgba, i, (0xF4, 0xEE, 0xE1)))
                    light++;
            Assert.True(light > width * height / 50, $"the light colour shows in {light} pixels only");
        }
        finally
        {
            File.Delete(file);
            Directory.Delete(result.DataDirectory, recursive: true);
        }
    }
}
