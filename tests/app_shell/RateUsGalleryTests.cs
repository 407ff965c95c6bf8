using Zelvaro.Engine;
using Zelvaro.Main.UI;
using Zelvaro.Main.UI.Gallery;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.Services;

namespace Zelvaro.Tests.AppShell;

/// <summary>The gallery's rate-us page played through its buttons.</summary>
public sealed class RateUsGalleryTests : IDisposable
{
    readonly TestGame game = new(withDataFolder: true);

    public void Dispose() => game.Dispose();

    void Tap(Component control)
    {
        game.Host.Tap(control.AsRect().WorldRect.center);
        game.Host.StepSeconds(0.5f);
    }

    [Fact]
    public void Started_on_the_page_the_dialog_opens_over_it_and_won_levels_open_it_again_when_it_is_due()
    {
        game.Runtime.Scenes.LoadNow(GalleryScene.Register(game.Runtime.Scenes, "rate-us"));
        Assert.True(game.Host.StepUntil(() => UINavigationController.Instance?.CurrentScreen is RateViewController { State: ViewControllerState.Shown }, 240));
        var dialog = (RateViewController)UINavigationController.Instance!.CurrentScreen!;
        var page = (RateUsGalleryViewController)UINavigationController.Instance.History[^2];

        Tap(dialog.rateUsView!.starsImages[4]);
        game.Host.StepSeconds(2f);
        Tap(dialog.rateUsView.closeButton!);
        Assert.Same(page, UINavigationController.Instance.CurrentScreen);
        Assert.Equal("Closed 1× · last: closed at the store page offer", page.dialogLabel!.Value);
        Assert.StartsWith("Won levels counted: 0 of 50", page.countLabel!.Value);

        for (int win = 1; win < 50; win++)
            Tap(page.countButton!);
        Assert.Same(page, UINavigationController.Instance.CurrentScreen);
        Assert.Equal("Not due yet.", page.answerLabel!.Value);
        Tap(page.countButton!);
        Assert.Same(dialog, UINavigationController.Instance.CurrentScreen);
        Assert.Equal("Due: the dialog opens.", page.answerLabel.Value);
    }
}
