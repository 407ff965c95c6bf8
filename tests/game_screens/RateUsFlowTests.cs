using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform;
using Zelvaro.Platform.Storage;
using Zelvaro.Platform.UI;
using GameState = Zelvaro.Main.Model.GameController.GameState;
using RateUsState = Zelvaro.Main.ViewModel.RateUsViewModel.RateUsState;

namespace Zelvaro.Tests.GameScreens;

/// <summary>The rate-us dialog as the game screen opens it between levels.</summary>
public sealed class RateUsFlowTests : IDisposable
{
    readonly GameScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    static string[] Levels(int count) =>
        Enumerable.Range(1, count).Select(i => GameScreenRig.ServedLevel(LevelScenario.GetLevelId(i), GameScreenRig.OneTap)).ToArray();

    int InterstitialShows => rig.Ads.Calls.Count(c => c.StartsWith("Show interstitial", StringComparison.Ordinal));

    /// <summary>
    /// Wins <paramref name="wins"/> levels in a row; at each dialog it rates in turn low (2 stars, the mail) and high (5 stars,
    /// the store page) and sends. Returns the wins after which the dialog opened.
    /// </summary>
    List<int> WinAndRate(int wins)
    {
        var dialogs = new List<int>();
        var opener = (RecordingUrlOpener)PlatformServices.Current.UrlOpener;
        var rate = rig.Screen.rateViewController!;
        for (int win = 1; win <= wins; win++)
        {
            var level = rig.Level;
            rig.TapSomeBall();
            Assert.True(rig.Host.StepUntil(() => level.State == GameState.ReadyToDestroy, 600));
            if (rate.State == ViewControllerState.Hidden)
            {
                rig.AwaitNextLevel(level);
                continue;
            }
            dialogs.Add(win);
            int shows = InterstitialShows;
            Assert.Same(rate, rig.Navigation.CurrentScreen);
            Assert.True(rig.Host.StepUntil(() => rate.State == ViewControllerState.Shown, 60));
            Assert.Same(level, rig.Model.Game);
            // The back key does nothing before a rating.
            rig.Host.TapKey(Key.Escape);
            Assert.Equal(ViewControllerState.Shown, rate.State);

            bool low = dialogs.Count % 2 == 1;
            int opened = opener.Opened.Count;
            rate.rateUsView!.OnRateBtn(low ? 2 : 5);
            Assert.True(rig.Host.StepUntil(() => rate.ViewModel.State != RateUsState.Stars, 300));
            Assert.Equal(low ? RateUsState.EmailFeedback : RateUsState.AppStoreRate, rate.ViewModel.State);
            Assert.Equal(0, RateMeScenario.Requests.Value);
            rate.rateUsView.OnSendFeedbackBtn();
            Assert.StartsWith(low ? "mailto:" : "https://", opener.Opened[opened]);

            var next = rig.AwaitNextLevel(level);
            Assert.Equal(ViewControllerState.Hidden, rate.State);
            Assert.Equal(GameState.Playing, next.State);
            Assert.Equal(shows, InterstitialShows);
        }
        return dialogs;
    }

    [Fact]
    public void With_served_counts_the_dialog_opens_at_the_first_count_then_after_every_count_of_won_levels()
    {
        rig.Start(["\"RateMeScenario\":{\"firstTimeShowRequestsCount\":2,\"showRequestsCount\":3}", .. Levels(8)]);
        Assert.Equal([2, 5, 8], WinAndRate(8));
        // Between the other levels interstitials were offered, and shown once their pause was over.
        Assert.True(InterstitialShows > 0);
    }

    [Fact]
    public void With_the_built_in_counts_the_dialog_opens_at_the_eleventh_won_level()
    {
        // Eight levels already won since the start of the count (39 + 8 of the 50).
        rig.Host.Runtime.Preferences.SetString(StorageKeys.RATE_ME_SCENARIO, "{\"showRateMeRequests\":47}");
        rig.Start(Levels(4));
        Assert.Equal([3], WinAndRate(4));
        Assert.Equal(1, RateMeScenario.Requests.Value);
    }

    [Fact]
    public void A_lost_level_counts_nothing_towards_the_dialog()
    {
        rig.Host.Runtime.Preferences.SetString(StorageKeys.RATE_ME_SCENARIO, "{\"showRateMeRequests\":49}");
        rig.Start(GameScreenRig.ServedLevel("Level0001", GameScreenRig.Hopeless));
        var level = rig.Level;
        rig.PlayUntilOffer();
        Assert.True(rig.Host.StepUntil(() => rig.PlayOn.State == ViewControllerState.Shown, 60));
        rig.Host.TapKey(Key.Escape);
        rig.AwaitNextLevel(level);
        Assert.Equal(49, RateMeScenario.Requests.Value);
        Assert.Equal(ViewControllerState.Hidden, rig.Screen.rateViewController!.State);
    }
}
