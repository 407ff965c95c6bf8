using Zelvaro.Platform.Analytics;
using Zelvaro.Tests.Desktop;

namespace Zelvaro.Tests.Analytics;

[Collection(WindowCollection.Name)]
public sealed class AnalyticsWindowTests
{
    [SkippableFact]
    public void A_window_run_keeps_the_app_open_and_the_screen_visit_in_each_services_outbox_and_tries_to_upload_them()
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");
        // The server refuses every upload, so the lines stay in the outboxes to be read back.
        using var server = new UploadServer(Enumerable.Repeat(503, 100).ToArray());

        var result = WindowHarness.Run(200, "--play", "--analytics-upload", server.Url, "--analytics-stdout");
        try
        {
            Assert.True(result.ExitCode == 0, result.Output);
            string[] Names(string service) => AnalyticsOutbox.ReadRecords(AnalyticsOutboxClient.OutboxPath(result.DataDirectory, service), out _)
                .Select(r => r.Name + (r["screen_name"] is string screen ? " " + screen : "")).ToArray();
            // A first run straight onto the game: the menu, then level 1 over it with its hints.
            Assert.Equal(["app_open", "screen_visit MainMenuScreen", "screen_visit GameScreen", "level_start", "tutorial_start"], Names(AnalyticsSinks.ENGINE));
            Assert.Equal(["app_open", "screen_view MainMenuScreen", "screen_view GameScreen", "level_start", "tutorial_begin"], Names(AnalyticsSinks.FIREBASE));
            Assert.Equal(["fb_mobile_activate_app", "fb_mobile_screen_visit MainMenuScreen", "fb_mobile_screen_visit GameScreen", "level_start", "tutorial_start"],
                Names(AnalyticsSinks.FACEBOOK));

            Assert.Contains(result.Output.Split('\n'), l => l.StartsWith("facebook {", StringComparison.Ordinal) && l.Contains("\"fb_mobile_screen_visit\"", StringComparison.Ordinal));
            Assert.Contains(server.Requests, r => r.Service == AnalyticsSinks.ENGINE && r.Events.Contains("""app_open {"version":101}"""));
        }
        finally
        {
            Directory.Delete(result.DataDirectory, recursive: true);
        }
    }
}
