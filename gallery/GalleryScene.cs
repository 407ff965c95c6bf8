using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI.Gallery;

/// <summary>
/// The control gallery ("--gallery", or "--gallery PAGE" to open a page at once): every control of
/// the game's screens on pages of a navigation stack. A new control is shown here first.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>Names of the pages that "--gallery PAGE" opens.</summary>
    public static readonly string[] PageNames = ["buttons", "toggles", "layouts", "scroll", "dialog", "navigation", "controls", "gameservice", "community", "shapes", "social", "ads", "rate-us", "play-on", "game-over"];

    /// <summary>Registers the gallery, opening <paramref name="startPage"/> when one is named; returns the scene's name.</summary>
    public static string Register(SceneDirector scenes, string? startPage)
    {
        scenes.Register(Name, _ => Build(startPage));
        return Name;
    }

    /// <summary>Builds the gallery in the active scene.</summary>
    public static GalleryDirector Build(string? startPage = null)
    {
        new GameObject("SafeArea").AddComponent<DeviceSafeArea>();

        var canvas = UIFactory.RootCanvas();

        var home = UIFactory.Screen<GalleryHomeViewController>(canvas, "Home");
        var buttons = Page<ButtonsGalleryViewController>(canvas, "Buttons");
        var toggles = Page<TogglesGalleryViewController>(canvas, "Toggles");
        var layouts = Page<LayoutsGalleryViewController>(canvas, "Layouts");
        var scroll = Page<ScrollGalleryViewController>(canvas, "Scroll");
        var dialogPage = Page<DialogGalleryViewController>(canvas, "Dialog");
        var navigation = NavigationWalk.Build(canvas, home);
        var more = Page<MoreControlsGalleryViewController>(canvas, "MoreControls");
        var gameService = Page<GameServiceGalleryViewController>(canvas, "GameService");
        var community = Page<CommunityGalleryViewController>(canvas, "Community");
        var shapes = Page<ShapesGalleryViewController>(canvas, "Shapes");
        var social = Page<SocialGalleryViewController>(canvas, "Social");
        var ads = Page<AdsGalleryViewController>(canvas, "Ads");
        var rateUs = Page<RateUsGalleryViewController>(canvas, "RateUs");

        var dialog = UIFactory.Dialog<GalleryDialogViewController>(canvas, "GalleryDialog", d => d.Build());
        dialogPage.dialog = dialog;
        gameService.screens = GameServiceScreens.Build(canvas);
        rateUs.dialog = RateViewController.Create(canvas);
        rateUs.openDialogOnArrival = startPage?.ToLowerInvariant() == "rate-us";
        var playOn = Page<PlayOnGalleryViewController>(canvas, "PlayOn");
        playOn.offer = PlayOnViewController.Create(canvas);
        playOn.openOfferOnArrival = startPage?.ToLowerInvariant() == "play-on";
        var gameOver = Page<GameOverGalleryViewController>(canvas, "GameOver");
        gameOver.gameOver = GameOverViewController.Create(canvas);
        gameOver.openOnArrival = startPage?.ToLowerInvariant() == "game-over";

        home.pages =
        [
            (buttons, "Four states, styles, icons that follow"),
            (toggles, "Switches and check boxes on a view model"),
            (layouts, "Vertical, horizontal, labels that fit"),
            (scroll, "10,000 rows, views only for those in sight"),
            (dialogPage, "Modal, over the page, closed with Escape"),
            (navigation, "Replace screens, unwinding to a target"),
            (more, "Progress, remote pictures, the safe area"),
            (gameService, "Leaderboards and achievements"),
            (community, "More games and the maker's communities"),
            (shapes, "The six balls in every palette and vision"),
            (social, "Facebook and VK: log in, friends, invite, share"),
            (ads, "Banners, interstitials, rewarded videos, the wallet"),
            (rateUs, "The rate dialog, the star row, when it is due"),
            (playOn, "A rewarded video for more moves, its countdown"),
            (gameOver, "Every level won: stars and the maker's games"),
        ];
        home.Build();

        var navigationObject = new GameObject("Navigation");
        navigationObject.SetActive(false);
        var controller = navigationObject.AddComponent<UINavigationController>();
        controller.defaultViewController = home;
        var director = navigationObject.AddComponent<GalleryDirector>();
        director.home = home;
        director.pages = [buttons, toggles, layouts, scroll, dialogPage, navigation, more, gameService, community, shapes, social, ads, rateUs, playOn, gameOver];
        director.startPage = startPage;
        navigationObject.SetActive(true);
        return director;
    }

    static T Page<T>(Transform canvas, string name) where T : UIViewController, IGalleryPage, new()
    {
        var page = UIFactory.Screen<T>(canvas, name);
        page.Build();
        return page;
    }
}

/// <summary>Opens the page asked for on the command line once the home page is on the stack.</summary>
public sealed class GalleryDirector : Behaviour
{
    public GalleryHomeViewController? home;
    public List<UIViewController> pages = new();
    public string? startPage;

    public UIViewController? PageNamed(string name)
    {
        int index = Array.IndexOf(GalleryScene.PageNames, name.ToLowerInvariant());
        return index >= 0 && index < pages.Count ? pages[index] : null;
    }

    protected override void Start()
    {
        if (startPage is null || UINavigationController.Instance is not { } navigation)
            return;
        if (PageNamed(startPage) is { } page)
            navigation.Push(page);
        else
            Log.Warning($"The gallery has no page \"{startPage}\"; pages: {string.Join(", ", GalleryScene.PageNames)}.");
    }
}
