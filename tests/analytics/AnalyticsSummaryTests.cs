using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Platform.Analytics;
using Zelvaro.Tests.Services;
using Zelvaro.Tools.Analytics;
using Zelvaro.Tools.Certify;

namespace Zelvaro.Tests.Analytics;

public sealed class AnalyticsSummaryTests : IDisposable
{
    readonly TestGame game = new(withDataFolder: true);
    readonly AnalyticsSinks outboxes;

    public AnalyticsSummaryTests()
    {
        outboxes = AnalyticsOutboxClient.ForDataFolder(game.DataFolder, new AnalyticsSettings());
        PlatformServices.Adjust(set => set with { AnalyticsSinks = outboxes });
        FirebaseReady.Wait(game.Host);
    }

    public void Dispose()
    {
        foreach (var client in new[] { outboxes.Engine, outboxes.Firebase, outboxes.Facebook })
            ((AnalyticsOutboxClient)client).Dispose();
        game.Dispose();
    }

    static Dictionary<string, object?> Attempts(int count) => new() { ["attempts"] = count };

    /// <summary>Two sessions' worth of moments: two levels, three kinds of ad, screens and a login.</summary>
    static void Play()
    {
        GameAnalytics.Init();
        GameAnalytics.ScreenVisit("MainMenuScreen");
        GameAnalytics.ScreenVisit("GameScreen");
        GameAnalytics.LevelStart(1, "Level0001");
        GameAnalytics.LevelFail(1, "Level0001", Attempts(1));
        GameAnalytics.AdOffer(AdsType.RewardedVideo, "AdMob", "default");
        GameAnalytics.AdStart(AdsType.RewardedVideo, "AdMob", "default");
        GameAnalytics.AdComplete(AdsType.RewardedVideo, "AdMob", "default");
        GameAnalytics.LevelStart(1, "Level0001");
        GameAnalytics.LevelComplete(1, "Level0001", Attempts(2));
        GameAnalytics.AdStart(AdsType.Interstitial, "AdMob", "default");
        GameAnalytics.AdStart(AdsType.Banner, "AdMob", "default");
        GameAnalytics.ScreenVisit("GameScreen");
        GameAnalytics.LevelStart(2, "Level0002");
        GameAnalytics.LevelQuit(2, "Level0002", Attempts(1));
        GameAnalytics.SetUserId("501");
    }

    [Fact]
    public void The_summary_of_a_data_folder_counts_events_per_service_the_level_funnel_ads_by_type_and_screen_visits()
    {
        Play();
        File.AppendAllText(AnalyticsOutboxClient.OutboxPath(game.DataFolder, AnalyticsSinks.FIREBASE), "{\"time\":\"2026");

        var summary = AnalyticsSummary.Read(game.DataFolder);
        var (levelsFrom, funnel) = summary.LevelFunnel();
        var (adsFrom, ads) = summary.AdsByType();
        var (screensFrom, screens) = summary.ScreenVisits();

        Assert.Equal("engine", levelsFrom);
        Assert.Equal([new FunnelRow(1, "Level0001", 2, 1, 1, 0, 2.0), new FunnelRow(2, "Level0002", 1, 0, 0, 1, null)], funnel);
        Assert.Equal("facebook", adsFrom);
        Assert.Equal([("Banner", 0, 1, 0, 0, 0), ("Interstitial", 0, 1, 0, 0, 0), ("RewardedVideo", 1, 1, 1, 0, 0)], ads);
        Assert.Equal("engine", screensFrom);
        Assert.Equal([("GameScreen", 2), ("MainMenuScreen", 1)], screens);

        var text = new StringWriter();
        summary.Write(text);
        string[] lines = text.ToString().Split(Environment.NewLine);
        Assert.Contains(lines, l => l.Contains("firebase", StringComparison.Ordinal) && l.Contains("16 lines, 1 damaged (skipped)", StringComparison.Ordinal));
        Assert.Contains("  Level0001          2          1       1     0     2.0", lines);
        Assert.Contains("  all                3          1       1     1     2.0", lines);
        Assert.Contains("       3  level_start", lines);
        Assert.Contains(lines, l => l.Contains("user properties set: user_id ×1", StringComparison.Ordinal));
        // The player's own values stay out of the summary.
        Assert.DoesNotContain("501", text.ToString());
    }

    [Fact]
    public void The_level_funnel_chart_has_a_bar_per_level_and_kind_and_a_folder_without_outboxes_is_refused()
    {
        Play();
        var (service, funnel) = AnalyticsSummary.Read(game.DataFolder).LevelFunnel();

        var chart = LevelFunnelChart.Draw(funnel, service!);
        Assert.Equal((640, LevelFunnelChart.HEIGHT), (chart.Width, chart.Height));
        int Pixels(Color colour) => Enumerable.Range(0, chart.Width * chart.Height)
            .Count(i => chart.GetPixel(i % chart.Width, i / chart.Width) == Opaque(colour));
        // Level 1: two starts, one completion, one fail; level 2: one start, one quit (bars and the legend's squares).
        Assert.True(Pixels(LevelFunnelChart.Starts) > Pixels(LevelFunnelChart.Completions));
        Assert.True(Pixels(LevelFunnelChart.Fails) > 14 * 14);
        Assert.True(Pixels(LevelFunnelChart.Quits) > 14 * 14);
        File.WriteAllBytes(Path.Combine(game.DataFolder, "funnel.png"), PngEncoder.Encode(chart.Width, chart.Height, chart.Pixels));

        var empty = Directory.CreateTempSubdirectory("zv-none-").FullName;
        try
        {
            Assert.Contains("no analytics outbox", Assert.Throws<ArgumentException>(() => AnalyticsSummary.Read(empty)).Message);
        }
        finally
        {
            Directory.Delete(empty);
        }
    }

    static Color Opaque(Color colour) => new(
        MathF.Round(colour.r * 255f) / 255f, MathF.Round(colour.g * 255f) / 255f, MathF.Round(colour.b * 255f) / 255f, 1f);
}
