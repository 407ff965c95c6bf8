using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.FirebaseUtils;
using Zelvaro.Platform.RemoteConfig;
using Zelvaro.Platform.Social;
using Zelvaro.Tests.Services;

namespace Zelvaro.Tests.Analytics;

public sealed class WaitingForServicesTests : IDisposable
{
    readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    static Dictionary<string, object?> Attempts(int count) => new() { ["attempts"] = count };

    /// <summary>Raises three moments while Firebase is still coming up (its client's check held back).</summary>
    TaskCompletionSource HoldFirebaseAndRaiseThree(string? address)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = RemoteConfigClient.At(address);
        client.CheckGate = gate.Task;
        PlatformServices.Adjust(set => set with { RemoteConfig = client });
        GameAnalytics.LevelStart(1, "Level0001");
        GameAnalytics.LevelFail(1, "Level0001", Attempts(1));
        GameAnalytics.SetUserId("501");
        game.Host.Step(3);
        Assert.False(FirebaseAppInitializer.IsInitialized);
        Assert.Empty(Recorded.Firebase.Records);
        Assert.Equal(["level_start", "level_fail"], Recorded.EventNames(Recorded.Engine));
        return gate;
    }

    [Fact]
    public void Firebase_events_raised_before_it_is_ready_go_out_in_order_with_their_own_parameters_once_it_is()
    {
        var gate = HoldFirebaseAndRaiseThree(address: null);
        gate.SetResult();

        Assert.True(game.StepUntilDone(() => Recorded.Firebase.Records.Count == 3));
        Assert.Equal([
            """level_start {"level":1,"level_name":"Level0001"}""",
            """level_end {"level":1,"level_name":"Level0001","success":"fail","attempts":1}""",
            "user_identifier=\"501\"",
        ], Recorded.Lines(Recorded.Firebase));
        // Once it is up, events go out at once.
        GameAnalytics.LevelStart(2, "Level0002");
        Assert.Equal(4, Recorded.Firebase.Records.Count);
    }

    [Fact]
    public void Firebase_events_raised_before_it_is_ready_are_dropped_when_it_fails_to_come_up_with_one_warning()
    {
        using var log = new LogCapture();
        var gate = HoldFirebaseAndRaiseThree(address: "ftp://127.0.0.1/remote.json");
        gate.SetResult();

        // The start-up calls back on its worker thread, after it has said it failed.
        const string dropped = "Firebase could not be initialised; its events";
        Assert.True(game.StepUntilDone(() => log.Contains(LogLevel.Warning, dropped)));
        Assert.Equal(InitState.InitializeFailed, FirebaseAppInitializer.Instance.State);
        GameAnalytics.LevelStart(2, "Level0002");
        game.Host.Step(3);
        Assert.Empty(Recorded.Firebase.Records);
        Assert.Equal(1, log.Lines.Count(l => l.Message.Contains(dropped, StringComparison.Ordinal)));
        Assert.Equal(3, Recorded.Engine.Events.Count);
        Assert.Equal(3, Recorded.Facebook.Events.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Facebook_events_raised_before_it_is_ready_wait_with_a_copy_of_their_parameters_and_go_out_in_order_or_not_at_all(bool initialised)
    {
        var client = new RecordingFacebookClient { HoldInit = true };
        PlatformServices.Adjust(set => set with { Facebook = client });
        using var log = new LogCapture();
        GameAnalytics.Init();
        GameAnalytics.LevelStart(1, "Level0001");
        GameAnalytics.LevelFail(1, "Level0001", Attempts(1));
        GameAnalytics.SetUserId("501");
        game.Host.Step(3);
        Assert.Empty(Recorded.Facebook.Records);

        client.ReleaseInit(initialised);
        game.Host.Step(2);

        Assert.Equal(initialised
            ? ["fb_mobile_activate_app {}", """level_start {"fb_level":"Level0001","level_index":1}""",
                """level_fail {"fb_level":"Level0001","level_index":1,"attempts":1}"""]
            : [], Recorded.Lines(Recorded.Facebook));
        Assert.Equal(initialised ? 0 : 1, log.Lines.Count(l => l.Message.Contains("its app events are dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_event_raised_once_facebook_says_it_is_ready_but_before_it_has_sent_what_waited_goes_out_after_it()
    {
        var client = new RecordingFacebookClient { HoldInit = true };
        PlatformServices.Adjust(set => set with { Facebook = client });
        GameAnalytics.LevelStart(1, "Level0001");
        // Ready at once; the start-up runs its waiting callbacks a frame later.
        client.ReleaseInit(true);
        GameAnalytics.LevelStart(2, "Level0002");
        game.Host.Step(2);

        Assert.Equal(["""level_start {"fb_level":"Level0001","level_index":1}""", """level_start {"fb_level":"Level0002","level_index":2}"""],
            Recorded.Lines(Recorded.Facebook));
    }

    [Fact]
    public void Every_return_from_the_background_reports_an_app_open_with_the_build_number()
    {
        FirebaseReady.Wait(game.Host);
        GameAnalytics.Init();
        for (int i = 0; i < 2; i++)
        {
            game.Runtime.SetPaused(true);
            game.Host.Step();
            game.Runtime.SetPaused(false);
            game.Host.Step();
        }

        Assert.Equal(Enumerable.Repeat("""app_open {"version":101}""", 3), Recorded.Lines(Recorded.Engine));
        Assert.Equal(Enumerable.Repeat("""app_open {"version":101}""", 3), Recorded.Lines(Recorded.Firebase));
        Assert.Equal(Enumerable.Repeat("fb_mobile_activate_app {}", 3), Recorded.Lines(Recorded.Facebook));
    }

    sealed class BrokenService : IAnalyticsSink
    {
        public void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>>? parameters, double? valueToSum = null) =>
            throw new IOException("disk full");

        public void SetUserProperty(string name, object? value) => throw new IOException("disk full");
    }

    [Fact]
    public void A_provider_that_fails_is_logged_and_the_providers_after_it_still_hear_the_call()
    {
        var sinks = AnalyticsSinks.Recording() with { Engine = new BrokenService() };
        PlatformServices.Adjust(set => set with { AnalyticsSinks = sinks });
        using var log = new LogCapture();

        GameAnalytics.AppOpen(7);
        game.Host.Step(2);

        Assert.True(log.Contains(LogLevel.Error, "EngineAnalyticsProvider failed"));
        Assert.Equal(["fb_mobile_activate_app {}"], Recorded.Lines(Recorded.Facebook));
    }
}
