using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Platform.Analytics;
using Zelvaro.Tests.Services;
using Zelvaro.Tools.Analytics;
using Zelvaro.Tools.Certify;
using Zelvaro.Tests.Desktop;
using Zelvaro.Tests.Tools;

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

        string file = Path.Combine(game.DataFolder, "funnel.png");
        var plot = LevelFunnelChart.Build(funnel, service!);
        File.WriteAllBytes(file, Charts.Png(plot, LevelFunnelChart.WidthFor(funnel.Count), LevelFunnelChart.HEIGHT));
        var (width, height, _) = WindowHarness.ReadPng(file);
        Assert.Equal((640, LevelFunnelChart.HEIGHT), (width, height));
        var chart = ChartPixels.Read(plot, file);
        int Bars(ScottPlot.Color colour) => chart.InData(colour, tolerance: 0);
        // Level 1: two starts, one completion, one fail; level 2: one start, one quit.
        Assert.InRange(Bars(LevelFunnelChart.Starts) / (double)Bars(LevelFunnelChart.Completions), 2.9, 3.1);
        Assert.InRange(Bars(LevelFunnelChart.Fails) / (double)Bars(LevelFunnelChart.Completions), 0.9, 1.1);
        Assert.InRange(Bars(LevelFunnelChart.Quits) / (double)Bars(LevelFunnelChart.Completions), 0.9, 1.1);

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
}
