namespace Zelvaro.Tests.Desktop;

public sealed class WindowSmokeTests
{
    [SkippableFact]
    public void The_window_draws_the_demo_pile_and_writes_its_last_frame()
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");

        var result = WindowHarness.Run(120, "--demo");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(result.ScreenshotPath), "no screenshot was written\n" + result.Output);
        var (width, height, rgba) = WindowHarness.ReadPng(result.ScreenshotPath);
        Assert.Equal((540, 960), (width, height));

        // The settled pile fills the lower part of the cup with many colours; the sky above is one colour.
        var lower = new HashSet<int>();
        for (int y = height * 3 / 4; y < height * 7 / 8; y++)
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                lower.Add((rgba[o] >> 4) << 8 | (rgba[o + 1] >> 4) << 4 | rgba[o + 2] >> 4);
            }
        Assert.True(lower.Count >= 6, $"the pile shows only {lower.Count} colour groups");
        Assert.True(File.Exists(Path.Combine(result.DataDirectory, "logs", "game.log")));
    }

    [SkippableFact]
    public void The_default_start_plays_a_level_in_the_window()
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");

        var result = WindowHarness.Run(150);

        Assert.True(result.ExitCode == 0, result.Output);
        var (width, height, rgba) = WindowHarness.ReadPng(result.ScreenshotPath);
        var groups = new HashSet<int>();
        for (int i = 0; i < width * height * 4; i += 4)
            groups.Add((rgba[i] >> 5) << 6 | (rgba[i + 1] >> 5) << 3 | rgba[i + 2] >> 5);
        Assert.True(groups.Count >= 8, $"the frame shows only {groups.Count} colour groups");
    }

    [SkippableFact]
    public void The_stored_colour_scheme_colours_the_level_in_the_window()
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");

        // The background takes the scheme's gradient-map black end.
        (byte R, byte G, byte B) Corner(int scheme)
        {
            string record = Zelvaro.Engine.Json.ToJson(new Zelvaro.Main.Model.ColorSchemesData { unlockedSchemeIds = [scheme], currentSchemeId = scheme });
            string preferences = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["ColorSchemes"] = record });
            var result = WindowHarness.RunWithData(20, data => File.WriteAllText(Path.Combine(data, "preferences.json"), preferences));
            Assert.True(result.ExitCode == 0, result.Output);
            var (width, height, rgba) = WindowHarness.ReadPng(result.ScreenshotPath);
            int i = ((height - 4) * width + 4) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        using var host = new Zelvaro.Engine.HeadlessHost();
        foreach (int scheme in new[] { 0, 3 })
        {
            var expected = Zelvaro.Main.Model.ColorSchemesConfigService.GetColor(scheme, Zelvaro.Main.Model.SchemeColor.defaultGradientMapBlack);
            var (r, g, b) = Corner(scheme);
            Assert.True(Math.Abs(r - expected.r * 255) <= 2 && Math.Abs(g - expected.g * 255) <= 2 && Math.Abs(b - expected.b * 255) <= 2,
                $"scheme {scheme}: the corner is {r},{g},{b}, not {expected}");
        }
    }
}
