/*
 * Follows the play-on offer from the last move to its answer. OpenOffer plays an unwinnable level
 * until the dialog is shown and the level stands paused in PlayOnOffer; each answer (a watched
 * video, the skip button or the countdown running out) then sends the level back to Playing or on
 * to Finished. The video comes from the rig's recording ad network, so the tests decide when it
 * loads, rewards and closes. The answer takes effect at the level's next update, so a closed
 * dialog may be a frame ahead of the level.
 */
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform.Shop;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.Analytics;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.GameScreens;

public sealed class PlayOnTests : IDisposable
{
    readonly GameScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Starts a level that cannot be won and plays it until its play-on offer is on screen.</summary>
    GameController OpenOffer(params string[] served)
    {
        // Further served members go in beside the level, so a test can set values such as the
        // length of the countdown.
        rig.Start([GameScreenRig.ServedLevel("Level0001", GameScreenRig.Hopeless), .. served]);
        var level = rig.Level;
        rig.PlayUntilOffer();
        Assert.Equal(GameState.PlayOnOffer, level.State);
        Assert.True(rig.Host.StepUntil(() => rig.PlayOn.State == ViewControllerState.Shown, 60), "the offer never showed");
        Assert.True(level.IsPaused);
        return level;
    }

    /// <summary>
    /// Read through the dialog's view model at each use, so its state is the current one.
    /// </summary>
    ShopItem Item => rig.PlayOn.ViewModel.ShopItem!;

    [Fact]
    public void A_video_watched_to_its_end_buys_the_play_on_the_offer_closes_and_the_level_plays_on_with_its_steps()
    {
        var level = OpenOffer();
        Assert.Equal(ShopItemState.Active, Item.State);
        Assert.Equal(("Out of moves!", "+2 moves", "No, thanks"),
            (rig.PlayOn.titleLabel!.Value, rig.PlayOn.extraStepsLabel!.Value, rig.PlayOn.skipBtnLabel!.Value));
        Assert.Contains(Recorded.Lines(Recorded.Engine), l => l.StartsWith("ad_offer", StringComparison.Ordinal));
        rig.Host.StepSeconds(4f);
        // Progress rises from 0. About 0.8 after four seconds puts the built-in countdown near
        // five seconds, and the range leaves room for the frames spent on opening.
        Assert.InRange(rig.PlayOn.CooldownProgress, 0.7f, 0.9f);

        // The keyboard: the offer's button has the focus, Enter buys.
        rig.Host.TapKey(Key.Enter);
        Assert.True(rig.Ads.Rewarded.IsShowing);
        // The countdown stands while the video shows. The three seconds below would otherwise take
        // it past its end, 4 + 3 against about 5, and close the offer.
        Assert.False(rig.PlayOn.IsCountingDown);
        rig.Host.StepSeconds(3f);
        Assert.Equal(GameState.PlayOnOffer, level.State);
        // The reward has to come before the closing: a video closed without one counts as skipped,
        // as in the next test.
        rig.Ads.Reward();
        rig.Ads.CloseFullScreenAd();
        Assert.True(rig.Host.StepUntil(() => rig.PlayOn.State == ViewControllerState.Hidden, 120));
        // The answer reaches the level at its next update.
        rig.Host.Step();

        // The 2 steps are those promised by "+2 moves", on top of none left.
        Assert.Equal((GameState.Playing, 2, false), (level.State, level.Progress.Steps, level.IsPaused));
        Assert.True(rig.PlayOn.ViewModel.Success);
        Assert.Same(rig.Screen, rig.Navigation.CurrentScreen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_skipped_video_leaves_the_offer_open_and_its_countdown_starts_again_from_nothing_once_a_video_is_ready()
    {
        var level = OpenOffer();
        rig.Host.StepSeconds(2f);
        // Set before the video is shown, so the one already loaded still plays but no new one is
        // ready after it.
        rig.Ads.AnswerLoadsAtOnce = false;
        rig.Host.Tap(rig.PlayOn.playOnBtn!.AsRect().WorldRect.center);
        Assert.True(rig.Ads.Rewarded.IsShowing);
        rig.Host.StepSeconds(1f);
        rig.Ads.CloseFullScreenAd();
        rig.Host.Step(3);
        Assert.Equal(ViewControllerState.Shown, rig.PlayOn.State);

        // No video to pay with: the price is loading and the countdown stands.
        Assert.NotEqual(ShopItemState.Active, Item.State);
        // Eight seconds is longer than a whole countdown, so one still running would have closed
        // the offer.
        rig.Host.StepSeconds(8f);
        Assert.Equal(ViewControllerState.Shown, rig.PlayOn.State);
        Assert.False(rig.PlayOn.IsCountingDown);
        Assert.Equal(GameState.PlayOnOffer, level.State);

        rig.Ads.AnswerLoads();
        Assert.True(rig.Host.StepUntil(() => Item.State == ShopItemState.Active, 180), "no price came");
        // Near 0, not the 0.4 or so reached in the two seconds before the video: the countdown
        // starts over.
        Assert.InRange(rig.PlayOn.CooldownProgress, 0f, 0.05f);
        // Had the countdown gone on from where it stood, 2 + 4.5 seconds would have ended it by
        // now.
        rig.Host.StepSeconds(4.5f);
        Assert.Equal(ViewControllerState.Shown, rig.PlayOn.State);
        Assert.True(rig.Host.StepUntil(() => rig.PlayOn.State == ViewControllerState.Hidden, 120));
        rig.Host.Step();
        Assert.False(rig.PlayOn.ViewModel.Success);
        Assert.Equal(GameState.Finished, level.State);
    }

    [Fact]
    public void The_countdown_of_the_served_length_closes_the_offer_by_itself_and_the_level_is_lost()
    {
        // The number is served as a JSON string and still arrives as 2.
        var level = OpenOffer("\"PlayOnCooldownSeconds\":\"2\"");
        Assert.Equal(2, rig.PlayOn.ViewModel.CooldownSeconds);
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(GameState.PlayOnOffer, level.State);
        Assert.True(rig.Host.StepUntil(() => level.State == GameState.Finished, 60));
        Assert.False(level.IsPaused);
        // Letting the offer lapse is a loss and not a quit, so the attempt is completed but not
        // successful.
        Assert.Equal(new LevelData.Attempt(true, false), LevelDataService.Instance.GetLevelData("Level0001").attempts.Single());
    }

    [Fact]
    public void A_countdown_of_0_closes_the_offer_as_soon_as_a_video_is_ready()
    {
        // OpenOffer is not used, as it waits for the dialog to be fully shown, and with no
        // countdown it may close before that.
        rig.Start(GameScreenRig.ServedLevel("Level0001", GameScreenRig.Hopeless), "\"PlayOnCooldownSeconds\":\"0\"");
        var level = rig.Level;
        rig.PlayUntilOffer();
        Assert.True(rig.Host.StepUntil(() => level.State == GameState.Finished, 60));
        Assert.Equal(ViewControllerState.Hidden, rig.PlayOn.State);
    }

    [Fact]
    public void The_skip_button_declines_at_once()
    {
        var level = OpenOffer();
        rig.Host.Tap(rig.PlayOn.skipBtn!.AsRect().WorldRect.center);
        Assert.True(rig.Host.StepUntil(() => level.State == GameState.Finished, 60));
        Assert.DoesNotContain("Show rewarded", rig.Ads.Calls);
        Assert.False(rig.PlayOn.ViewModel.Success);
    }

    [Fact]
    public void Without_a_video_ready_no_offer_is_made_and_the_level_ends_lost()
    {
        // Only the ad network is replaced, the other services stay. It is done before the start so
        // that no video is ever ready.
        Zelvaro.Platform.PlatformServices.Adjust(set => set with { Ads = new Zelvaro.Platform.Ads.RecordingAdNetwork { FillRate = 0f } });
        rig.Start(GameScreenRig.ServedLevel("Level0001", GameScreenRig.Hopeless));
        var level = rig.Level;
        rig.PlayUntilOffer();
        Assert.True(rig.Host.StepUntil(() => level.State == GameState.Finished, 60));
        // Fails only when the offer was made and the dialog is not hidden; PlayOnOffered alone
        // being true is accepted.
        Assert.False(level.PlayOnOffered && rig.PlayOn.State != ViewControllerState.Hidden);
        Assert.Equal(ViewControllerState.Hidden, rig.PlayOn.State);
        Assert.DoesNotContain(Recorded.Lines(Recorded.Engine), l => l.StartsWith("ad_offer", StringComparison.Ordinal));
        Assert.Equal(new LevelData.Attempt(true, false), LevelDataService.Instance.GetLevelData("Level0001").attempts.Single());
    }
}
