using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.Analytics;
using RateUsState = Zelvaro.Main.ViewModel.RateUsViewModel.RateUsState;

namespace Zelvaro.Tests.AppShell;

/// <summary>The rate dialog played through its stars, buttons, backdrop and keys.</summary>
public sealed class RateDialogTests : IDisposable
{
    const string StorePage = "https://play.google.com/store/apps/details?id=com.zelvaro.cup";

    readonly RateUsRig rig = new();
    readonly RateViewController dialog;
    readonly List<string> finished = new();

    public RateDialogTests() => dialog = RateViewController.Create(rig.Canvas);

    public void Dispose() => rig.Dispose();

    RateUsView View => dialog.rateUsView!;

    void Open()
    {
        dialog.Init(() => finished.Add($"finished in {dialog.ViewModel.State}"));
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(ViewControllerState.Shown, dialog.State);
    }

    /// <summary>A tap on the backdrop near the screen's corner, beside the card.</summary>
    void TapBeside()
    {
        var corner = new System.Numerics.Vector2(20, 20);
        Assert.Same(dialog.backdrop!.gameObject, rig.Host.Runtime.Overlay.RaycastTop(corner));
        rig.Host.Tap(corner);
    }

    Button Star(int stars) => View.starsImages[stars - 1].GetComponent<Button>()!;

    (string? Material, string? Sprite)[] Looks() => View.starsImages.Select(i => (i.Material?.Name, i.Sprite?.Name)).ToArray();

    static (string?, string?)[] Lit(int count, string material) => Enumerable.Range(0, StarRatingView.STARS_COUNT)
        .Select(i => i < count
            ? ((string?)material, (string?)StarRatingView.ActiveStarSpritePath)
            : (StarRatingView.InactiveStarMaterialPath, StarRatingView.NormalStarSpritePath))
        .ToArray();

    [Fact]
    public void While_stars_are_picked_neither_the_back_key_nor_a_tap_beside_the_card_closes_the_dialog()
    {
        Open();
        Assert.Equal([true, false], new[] { View.starsView!.ActiveSelf, View.feedbackView!.ActiveSelf });
        Assert.Equal(Lit(0, ""), Looks());
        Assert.Equal("Do you like Zelvaro?", View.starsTitleLabel!.Value);

        rig.Keys(Key.Escape);
        TapBeside();
        rig.Host.StepSeconds(1f);

        Assert.Equal(ViewControllerState.Shown, dialog.State);
        Assert.False(dialog.backEanbled);
        Assert.Empty(finished);
    }

    [Theory]
    [InlineData(new[] { 1 }, StarRatingView.ThreeStarsMaterialPath, StarRatingView.ThreeStarsSoundPath, RateUsState.EmailFeedback)]
    [InlineData(new[] { 3 }, StarRatingView.ThreeStarsMaterialPath, StarRatingView.ThreeStarsSoundPath, RateUsState.EmailFeedback)]
    [InlineData(new[] { 4 }, StarRatingView.FourStarsMaterialPath, StarRatingView.FourStarsSoundPath, RateUsState.EmailFeedback)]
    [InlineData(new[] { 5 }, StarRatingView.FiveStarsMaterialPath, StarRatingView.FiveStarsSoundPath, RateUsState.AppStoreRate)]
    // A second press within the delay replaces the first, and only it is reported.
    [InlineData(new[] { 5, 2 }, StarRatingView.ThreeStarsMaterialPath, StarRatingView.ThreeStarsSoundPath, RateUsState.EmailFeedback)]
    [InlineData(new[] { 1, 4, 5 }, StarRatingView.FiveStarsMaterialPath, StarRatingView.FiveStarsSoundPath, RateUsState.AppStoreRate)]
    public void A_star_lights_the_row_in_its_look_and_after_two_seconds_leads_where_the_rating_goes(int[] presses, string material, string sound, RateUsState leadsTo)
    {
        Open();
        RateMeScenario.ShouldRateMePresented();
        foreach (int stars in presses)
        {
            rig.Tap(Star(stars));
            rig.Host.StepSeconds(1f);
        }
        int rating = presses[^1];
        Assert.Equal(Lit(rating, material), Looks());
        Assert.Equal((sound, rating * 0.2f), (rig.Sounds[^1].Clip, rig.Sounds[^1].Volume));
        Assert.Equal(presses.Length, rig.Sounds.Count(s => s.Clip.StartsWith("Sounds/RateUs", StringComparison.Ordinal)));
        Assert.Equal(RateUsState.Stars, dialog.ViewModel.State);
        Assert.True(View.IsRatingPending);

        rig.Host.StepSeconds(1.05f);
        Assert.Equal(leadsTo, dialog.ViewModel.State);
        Assert.Equal([false, true], new[] { View.starsView!.ActiveSelf, View.feedbackView!.ActiveSelf });
        Assert.Equal([$$"""app_rate {"rating":{{rating}}}"""], Recorded.Lines(Recorded.Engine));
        Assert.Equal(0, RateMeScenario.Requests.Value);
        Assert.Equal(dialog.ViewModel.FeedbackDescription, View.feedbackDescriptionText!.Value);
        Assert.Equal(leadsTo == RateUsState.AppStoreRate ? "Rate" : "Write to us", View.sendFeedbackButtonLabel!.Value);
        Assert.Equal("Not now", View.closeButtonLabel!.Value);
        Assert.Empty(rig.Opener.Opened);
    }

    [Theory]
    [InlineData(5, StorePage)]
    [InlineData(2, "mailto:")]
    public void Accepting_opens_where_the_rating_leads_and_closes_the_dialog_whose_callback_runs_once(int stars, string opens)
    {
        Open();
        rig.Tap(Star(stars));
        rig.Host.StepSeconds(2.1f);

        rig.Tap(View.sendFeedbackButton!);
        rig.Host.StepSeconds(0.5f);

        Assert.StartsWith(opens, rig.Opener.Opened.Single());
        Assert.Equal(ViewControllerState.Hidden, dialog.State);
        Assert.Equal(["finished in Completed"], finished);
        Assert.Equal("accept_to_send_feedback {}", Recorded.Lines(Recorded.Engine)[^1]);
        Assert.Same(rig.Home, rig.Navigation.CurrentScreen);
        Assert.False(View.gameObject.ActiveSelf);
    }

    public enum Leaving
    {
        BackKey,
        CloseButton,
        TapBeside,
    }

    [Theory]
    [InlineData(Leaving.BackKey)]
    [InlineData(Leaving.CloseButton)]
    [InlineData(Leaving.TapBeside)]
    public void Once_rated_the_dialog_can_be_left_without_accepting_and_opens_again_on_its_stars(Leaving how)
    {
        Open();
        rig.Tap(Star(3));
        rig.Host.StepSeconds(2.1f);
        Assert.True(dialog.backEanbled);

        if (how == Leaving.BackKey)
            rig.Keys(Key.Escape);
        else if (how == Leaving.CloseButton)
            rig.Tap(View.closeButton!);
        else
            TapBeside();
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(["finished in EmailFeedback"], finished);
        Assert.Empty(rig.Opener.Opened);

        // The main menu pushes the dialog without a callback.
        rig.Navigation.Push(dialog);
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(RateUsState.Stars, dialog.ViewModel.State);
        Assert.False(dialog.backEanbled);
        Assert.Equal([true, false], new[] { View.starsView!.ActiveSelf, View.feedbackView!.ActiveSelf });
        Assert.Equal(Lit(0, ""), Looks());
        rig.Tap(Star(5));
        rig.Host.StepSeconds(2.1f);
        rig.Tap(View.sendFeedbackButton!);
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(ViewControllerState.Hidden, dialog.State);
        Assert.Single(finished);
    }

    [Fact]
    public void A_star_pressed_as_the_dialog_goes_away_never_rates()
    {
        Open();
        rig.Tap(Star(4));
        rig.Navigation.Push(UIFactory.Screen<UIViewController>(rig.Canvas, "Elsewhere"), rig.Home);
        rig.Host.StepSeconds(3f);

        Assert.Equal(ViewControllerState.Hidden, dialog.State);
        Assert.DoesNotContain(Recorded.Lines(Recorded.Engine), l => l.StartsWith("app_rate", StringComparison.Ordinal));
        Assert.Equal(39, RateMeScenario.Requests.Value);
    }

    [Fact]
    public void The_whole_dialog_works_by_keyboard()
    {
        Open();
        rig.Keys(Key.Tab);
        Assert.Same(Star(1), rig.Host.Runtime.Overlay.Focused);
        rig.Keys(Key.Right, Key.Right, Key.Right, Key.Left, Key.Tab);
        Assert.Same(Star(4), rig.Host.Runtime.Overlay.Focused);
        rig.Keys(Key.Enter);
        rig.Host.StepSeconds(2.1f);
        Assert.Equal(RateUsState.EmailFeedback, dialog.ViewModel.State);
        Assert.Same(View.sendFeedbackButton, rig.Host.Runtime.Overlay.Focused);

        rig.Keys(Key.Tab);
        Assert.Same(View.closeButton, rig.Host.Runtime.Overlay.Focused);
        rig.Host.Input.PressKey(Key.LeftShift);
        rig.Keys(Key.Tab);
        rig.Host.Input.ReleaseKey(Key.LeftShift);
        Assert.Same(View.sendFeedbackButton, rig.Host.Runtime.Overlay.Focused);
        rig.Keys(Key.Space);
        rig.Host.StepSeconds(0.5f);

        Assert.StartsWith("mailto:", rig.Opener.Opened.Single());
        Assert.Equal(["finished in Completed"], finished);
    }
}
