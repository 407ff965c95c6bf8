using System.Numerics;
using Zelvaro.Desktop;
using Zelvaro.Engine;
using Zelvaro.Main;
using Zelvaro.Main.UI;
using Zelvaro.Platform.Storage;
using Color = Zelvaro.Engine.Color;

namespace Zelvaro.Tests.Desktop;

[Collection(Zelvaro.Tests.Desktop.WindowCollection.Name)]
public sealed class WindowSmokeTests
{
    /// <summary>An RGBA screenshot read by pixel, rows from the top.</summary>
    sealed record Shot(int Width, int Height, byte[] Rgba)
    {
        public static Shot Read(string path)
        {
            var (width, height, rgba) = WindowHarness.ReadPng(path);
            return new Shot(width, height, rgba);
        }

        public Color At(float x, float yFromTop)
        {
            int o = ((int)yFromTop * Width + (int)x) * 4;
            return new Color(Rgba[o] / 255f, Rgba[o + 1] / 255f, Rgba[o + 2] / 255f, 1f);
        }

        /// <summary>The share of the pixels of a rectangle (rows from the top) within <paramref name="tolerance"/> of a colour.</summary>
        public float ShareNear(Rect area, Color color, float tolerance)
        {
            int near = 0, all = 0;
            for (int y = (int)area.yMin; y < (int)area.yMax; y++)
                for (int x = (int)area.xMin; x < (int)area.xMax; x++, all++)
                    if (Distance(At(x, y), color) <= tolerance)
                        near++;
            return all == 0 ? 0f : (float)near / all;
        }
    }

    /// <summary>The largest difference of one channel, 0 to 1.</summary>
    static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));

    /// <summary>Points along each segment of a polyline, leaving out its corners.</summary>
    static IEnumerable<Vector2> AlongSegments(IReadOnlyList<Vector2> points, int perSegment)
    {
        for (int i = 0; i + 1 < points.Count; i++)
            for (int k = 1; k <= perSegment; k++)
                yield return Vector2.Lerp(points[i], points[i + 1], k / (perSegment + 1f));
    }

    [SkippableFact]
    public void The_window_draws_the_demo_cup_with_its_six_shapes_settled_inside_and_the_frame_rate()
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");

        var result = WindowHarness.Run(120, "--demo");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(result.ScreenshotPath), "no screenshot was written\n" + result.Output);
        Assert.True(File.Exists(Path.Combine(result.DataDirectory, "logs", "game.log")));
        var shot = Shot.Read(result.ScreenshotPath);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // Where the demo's camera puts a world point, in pixels from the top-left.
        float pixelsPerUnit = shot.Height / 2f / DemoScene.ViewHalfHeight;
        Vector2 Pixel(Vector2 world) => new(
            shot.Width / 2f + (world.X - DemoScene.CameraCentre.X) * pixelsPerUnit,
            shot.Height / 2f - (world.Y - DemoScene.CameraCentre.Y) * pixelsPerUnit);

        var outline = Color.FromHex(DemoScene.OutlineColor);
        // The walls above the pile (which lies in front of their lower part).
        foreach (var point in AlongSegments(DemoScene.CupOutline, 8).Where(p => p.Y > 0.5f).Select(Pixel))
            Assert.True(Distance(shot.At(point.X, point.Y), outline) < 0.12f, $"no wall at {point}: {shot.At(point.X, point.Y)}");

        // The sky above the rim is empty; the pile inside the cup's lower part shows every shape's colour.
        var rim = Pixel(DemoScene.CupOutline[0]);
        var floor = Pixel(DemoScene.CupOutline[2]);
        var sky = Color.FromHex(DemoScene.SkyColor);
        Assert.True(shot.ShareNear(Rect.MinMax(rim.X, 80, shot.Width - rim.X, rim.Y), sky, 0.03f) > 0.99f, "something lies above the cup");
        var pile = Rect.MinMax(rim.X + 8, floor.Y - (floor.Y - rim.Y) * 0.3f, shot.Width - rim.X - 8, floor.Y - 8);
        foreach (var hex in DemoShapes.Colors)
            Assert.True(shot.ShareNear(pile, Color.FromHex(hex), 0.06f) > 0.02f, $"the pile shows no {hex}");
        Assert.True(shot.ShareNear(pile, sky, 0.06f) < 0.4f, "the cup's lower part is mostly empty");

        // The frame rate is written in the top-left corner.
        Assert.True(shot.ShareNear(Rect.MinMax(12, 10, 140, 44), Color.FromHex(DemoScene.LabelColor), 0.1f) > 0.05f, "no frame rate is drawn");
    }

    /// <summary>The migration of old data done (for a build past every old format), so the start keeps what a test stores.</summary>
    const string Migrated = "{\"buildApplied\":100000}";

    const string PastLevel1 = """{"highscores":[{"id":"completedlevels","score":1}]}""";

    [SkippableFact]
    public void The_default_start_draws_the_level_cup_its_pile_and_its_labels_where_the_game_places_them()
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");

        // A player past the first level (and its hints), so only the level's own labels are drawn over it; no
        // banner fills, so the strip kept for it is as high in the window as on the headless host.
        // Five seconds: the screen has faded in and the level's banner has come and gone.
        var result = WindowHarness.RunWithData(360, data => File.WriteAllText(Path.Combine(data, "preferences.json"),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [StorageKeys.HIGHSCORES] = PastLevel1 })), "--ads-fill", "0", "--play");
        Assert.True(result.ExitCode == 0, result.Output);
        var shot = Shot.Read(result.ScreenshotPath);

        // The same start on the headless host of the window's size says where things go.
        var drawn = new RecordingRenderBackend();
        using var host = new HeadlessHost(new HeadlessOptions { Renderer = drawn, ScreenWidth = shot.Width, ScreenHeight = shot.Height });
        host.Runtime.Preferences.SetString(StorageKeys.HIGHSCORES, PastLevel1);
        ((Zelvaro.Platform.Ads.RecordingAdNetwork)Zelvaro.Platform.PlatformServices.Current.Ads).FillRate = 0f;
        host.Runtime.Scenes.LoadNow(GameStartup.RegisterScenes(host.Runtime, LaunchArguments.Parse(["--play"]))!);
        host.StepUntilWorkDone(() => SceneManager.FindObjectOfType<GameViewController>()?.ViewModel.Game is not null);
        var sandbox = SceneManager.FindObjectOfType<GameViewController>()!.ViewModel;
        host.StepSeconds(3f);
        var cup = sandbox.Game!.cupController!;
        Vector2 Pixel(Vector2 local)
        {
            var screen = cup.cupCamera!.WorldToScreenPoint(new Vector3(cup.transform.TransformPoint(local), 0));
            return new Vector2(screen.X, shot.Height - screen.Y);
        }

        var background = shot.At(4, shot.Height - 4);
        // The walls' upper half: balls of the pile lie in front of the rest.
        // Along the middle of the drawn line (the walls' inner edges lie on its edge).
        var line = cup.GetComponent<LineRenderer>()!.Points;
        float middle = (line.Min(p => p.Y) + line.Max(p => p.Y)) / 2f;
        var walls = AlongSegments(line, 12).Where(p => p.Y > middle).Select(Pixel).ToList();
        Assert.True(walls.Count >= 8);
        var wall = shot.At(walls[0].X, walls[0].Y);
        Assert.True(Distance(wall, background) > 0.4f, $"the wall at {walls[0]} is not drawn: {wall}");
        foreach (var point in walls)
            Assert.True(Distance(shot.At(point.X, point.Y), wall) < 0.1f, $"no wall at {point}: {shot.At(point.X, point.Y)}");

        // The pile lies on the cup's floor: a good part of the floor's band is covered (each shape
        // is drawn inside its ball's footprint, so the background shows between them).
        var corners = cup.colliderPoints.Select(Pixel).ToList();
        float left = corners.Min(p => p.X) + 10, right = corners.Max(p => p.X) - 10;
        float floor = corners.Max(p => p.Y) - 10;
        var band = Rect.MinMax(left, floor - 100, right, floor);
        Assert.True(shot.ShareNear(band, background, 0.08f) < 0.8f, "the cup's floor holds no pile");

        // Every label of the level is drawn where the game writes it, in its colour.
        Assert.NotEmpty(drawn.Texts);
        foreach (var text in drawn.Texts.Where(t => t.Text.Trim().Length > 0))
        {
            var box = Rect.MinMax(text.Position.X, text.Position.Y - text.PixelSize * 0.7f,
                MathF.Min(shot.Width - 1, text.Position.X + text.PixelSize * 0.5f * text.Text.Length), text.Position.Y);
            var seen = Color.Lerp(background, text.Color with { a = 1f }, text.Color.a);
            Assert.True(shot.ShareNear(box, seen, 0.15f) > 0.04f, $"\"{text.Text}\" is not drawn at {text.Position} in {seen}");
        }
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
            string preferences = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["ColorSchemes"] = record, [StorageKeys.LEGACY] = Migrated });
            // The bootstrap scene hands over to the main scene a second after the start.
            var result = WindowHarness.RunWithData(100, data => File.WriteAllText(Path.Combine(data, "preferences.json"), preferences), "--play");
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
