using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform.Storage;
using Zelvaro.Tests.Services;
using Zelvaro.Tests.Services.RemoteConfig;

namespace Zelvaro.Tests.AppShell;

/// <summary>When the rate dialog is due: won levels counted against the built-in or a served configuration.</summary>
public sealed class RateMeScenarioTests : IDisposable
{
    readonly TestGame game = new(withDataFolder: true);

    public void Dispose() => game.Dispose();

    /// <summary>Serves a "RateMeScenario" value (null: none) before the scenario is first used.</summary>
    void Configure(string? remoteValue)
    {
        if (remoteValue is null)
            return;
        using var remote = new RemoteDocument(game.Host);
        remote.Serve($$"""{"RateMeScenario":{{remoteValue}}}""");
    }

    /// <summary>The won levels, from 1 to <paramref name="wins"/>, at which the dialog was due; the player rates each time it is.</summary>
    static List<int> DueAt(int wins, bool rateWhenDue = true)
    {
        var due = new List<int>();
        for (int win = 1; win <= wins; win++)
        {
            if (!RateMeScenario.ShouldRateMePresented())
                continue;
            due.Add(win);
            if (rateWhenDue)
                RateMeScenario.RateMeShown();
        }
        return due;
    }

    [Theory]
    // Built in: 39 + 11 = 50 at the 11th win, then 50 more after each rating.
    [InlineData(null, 11, 50)]
    [InlineData("""{"firstTimeShowRequestsCount":5,"showRequestsCount":5}""", 5, 5)]
    [InlineData("""{"firstTimeShowRequestsCount":3,"showRequestsCount":20,"androidRatingFilter":4}""", 3, 20)]
    // Members a served record leaves out take the record's own defaults (0), not the built-in counts.
    [InlineData("""{"showRequestsCount":7}""", 1, 7)]
    // An unreadable value leaves the built-in counts in force.
    [InlineData("\"eleven\"", 11, 50)]
    public void The_dialog_is_due_first_after_its_first_count_then_after_each_full_count_since_the_last_rating(string? remoteValue, int first, int every)
    {
        Configure(remoteValue);

        const int wins = 120;
        var expected = Enumerable.Range(0, wins).Select(i => first + i * every).TakeWhile(win => win <= wins);
        Assert.Equal(expected, DueAt(wins));
    }

    [Fact]
    public void Without_a_rating_the_dialog_stays_due_at_every_further_win()
    {
        Assert.Equal([11, 12, 13], DueAt(13, rateWhenDue: false));
        Assert.Equal(13, RateMeScenario.Requests.Value - 39);
    }

    [Fact]
    public void A_fresh_count_is_stored_only_once_a_win_is_counted_and_a_rating_stores_its_zero()
    {
        Assert.Equal(39, RateMeScenario.Requests.Value);
        Assert.False(game.Prefs.HasKey(StorageKeys.RATE_ME_SCENARIO));

        RateMeScenario.ShouldRateMePresented();
        Assert.Equal("""{"showRateMeRequests":40}""", game.ReadPreferencesFile().GetString(StorageKeys.RATE_ME_SCENARIO));

        var heard = new List<int>();
        RateMeScenario.Requests.Subscribe(heard.Add);
        RateMeScenario.RateMeShown();
        RateMeScenario.RateMeShown();
        Assert.Equal([0], heard);
        Assert.Equal("""{"showRateMeRequests":0}""", game.ReadPreferencesFile().GetString(StorageKeys.RATE_ME_SCENARIO));
    }

    [Fact]
    public void A_rating_on_a_fresh_install_whose_count_starts_at_zero_is_stored_too()
    {
        Configure("""{"firstTimeShowRequestsCount":5,"showRequestsCount":5}""");

        RateMeScenario.RateMeShown();

        Assert.Equal("""{"showRateMeRequests":0}""", game.ReadPreferencesFile().GetString(StorageKeys.RATE_ME_SCENARIO));
    }

    [Fact]
    public void The_count_carries_over_to_the_next_run()
    {
        Assert.Empty(DueAt(7));

        using var next = new TestGame(dataFolder: game.DataFolder);
        Assert.Equal(46, RateMeScenario.Requests.Value);
        Assert.Equal([4], DueAt(4));
    }

    [Fact]
    public void A_damaged_count_starts_over_as_on_a_fresh_install_and_keeps_the_damaged_text()
    {
        game.Prefs.SetString(StorageKeys.RATE_ME_SCENARIO, "{\"showRateMeRequests\":");
        using var log = new LogCapture();

        Assert.Equal([11], DueAt(11));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"RateMeScenario\" is not valid JSON"));
        Assert.Equal("{\"showRateMeRequests\":", game.Prefs.GetString(StorageKeys.RATE_ME_SCENARIO + StorageKeys.DAMAGED_SUFFIX));
    }
}
