using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Tests.Analytics;
using RateUsState = Zelvaro.Main.ViewModel.RateUsViewModel.RateUsState;

namespace Zelvaro.Tests.AppShell;

/// <summary>The star row of the info and game-over screens: one press rates and goes on at once.</summary>
public sealed class RateUsStarsViewTests : IDisposable
{
    const string StorePage = "https://play.google.com/store/apps/details?id=com.zelvaro.cup";

    readonly RateUsRig rig = new();
    readonly InfoScreenRateUsView section;
    readonly InfoScreenRateUsViewModel model = new();

    public RateUsStarsViewTests()
    {
        section = InfoScreenRateUsView.Build(rig.Home.RectTransform, 900);
        section.Show(model);
        rig.Host.Step();
    }

    public void Dispose() => rig.Dispose();

    RateUsStarsView Row => section.starsView!;

    (string? Material, string? Sprite)[] Looks() =>
        Row.starsButtons.Select(b => (Image)b.TargetGraphic!).Select(i => (i.Material?.Name, i.Sprite?.Name)).ToArray();

    [Theory]
    [InlineData(2, "mailto:", StarRatingView.ThreeStarsMaterialPath)]
    [InlineData(4, "mailto:", StarRatingView.FourStarsMaterialPath)]
    [InlineData(5, StorePage, StarRatingView.FiveStarsMaterialPath)]
    public void A_press_rates_and_opens_where_the_rating_leads_at_once(int stars, string opens, string material)
    {
        Assert.Equal("Enjoying the game? Rate us!", section.titleText!.Value);
        RateMeScenario.ShouldRateMePresented();

        rig.Tap(Row.starsButtons[stars - 1]);

        Assert.Equal(RateUsState.Completed, model.State);
        Assert.StartsWith(opens, rig.Opener.Opened.Single());
        Assert.Equal([$$"""app_rate {"rating":{{stars}}}""", "accept_to_send_feedback {}"], Recorded.Lines(Recorded.Engine));
        Assert.Equal(0, RateMeScenario.Requests.Value);
        Assert.Equal(stars * 0.2f, rig.Sounds[^1].Volume);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars ? material : StarRatingView.InactiveStarMaterialPath), Looks().Select(l => l.Material));
        Assert.All(Row.starsButtons, b => Assert.False(b.Interactable));

        // Further presses do nothing until the row starts over.
        Row.OnRateBtn(1);
        Assert.Single(rig.Opener.Opened);
    }

    [Fact]
    public void A_row_shown_again_starts_over_with_every_star_as_it_first_was()
    {
        rig.Tap(Row.starsButtons[3]);
        var first = new InfoScreenRateUsViewModel();

        model.Refresh();
        section.Show(first);
        Assert.All(Looks(), look => Assert.Equal((StarRatingView.InactiveStarMaterialPath, StarRatingView.NormalStarSpritePath), look));
        Assert.All(Row.starsButtons, b => Assert.True(b.Interactable));

        // The row and the section follow the model shown last, and only it.
        model.Rate(1);
        Assert.All(Row.starsButtons, b => Assert.True(b.Interactable));
        Assert.Equal(RateUsState.EmailFeedback, model.State);
        rig.Tap(Row.starsButtons[4]);
        Assert.Equal(RateUsState.Completed, first.State);
    }

    [Fact]
    public void The_row_works_by_keyboard()
    {
        rig.Keys(Key.Tab, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right);
        Assert.Same(Row.starsButtons[4], rig.Host.Runtime.Overlay.Focused);
        rig.Keys(Key.Enter);

        Assert.Equal(StorePage, rig.Opener.Opened.Single());
    }
}
