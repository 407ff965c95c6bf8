using System.Collections;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Main.Replay;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Social;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI;

/// <summary>
/// How the main scene opens: on the main menu (a player's start), on the game screen of the next
/// level over the menu ("--play"), or with one screen over the menu ("--screen NAME").
/// <paramref name="Developer"/> adds the development build's button to the menu.
/// </summary>
public sealed record MainSceneStart(bool Play = false, string? Screen = null, bool Developer = false)
{
    public static readonly MainSceneStart Menu = new();
}

/// <summary>
/// The scene "Main": every screen of the game on one navigation stack, with the main menu at its
/// bottom (the navigation's default screen). The services are started before it by the bootstrap
/// scene; here the colour schemes wait for the first remote values.
/// </summary>
public static class MainScene
{
    public const string SCENE_NAME = Initialization.MAIN_SCENE_NAME;

    /// <summary>The screens "--screen NAME" opens over the main menu.</summary>
    public static readonly string[] ScreenNames =
    [
        "settings", "info", "quit", "rate-us", "play-on", "game-over", "invite-friends", "join-community",
        "register-for-notifications", "leaderboards", "achievements",
    ];

    public static void Register(Runtime runtime, MainSceneStart start) => runtime.Scenes.Register(SCENE_NAME, _ => Build(start));

    /// <summary>Builds the screens in the active scene and returns the object that opens the first ones.</summary>
    public static MainSceneDirector Build(MainSceneStart start)
    {
        new GameObject("SafeArea").AddComponent<DeviceSafeArea>();
        var canvas = UIFactory.RootCanvas();

        var menu = MainMenuViewController.Create(canvas, start.Developer);
        var game = GameScreenScene.CreateGameScreen(canvas);
        game.playOnController = PlayOnViewController.Create(canvas);
        game.gameOverViewController = GameOverViewController.Create(canvas);
        game.rateViewController = RateViewController.Create(canvas);
        game.resumeOffer = ResumeOfferViewController.Create(canvas);
        game.mainMenuViewController = menu;

        var settings = SettingsViewController.Create(canvas);
        var joinCommunity = JoinCommunityViewController.Create(canvas);
        var info = InfoScreenViewController.Create(canvas, joinCommunity);
        var inviteFriends = InviteFriendsViewController.Create(canvas);
        settings.facebookView!.inviteFriendsController = inviteFriends;
        settings.vkontakteView!.inviteFriendsController = inviteFriends;
        var register = RegisterForNotificationsViewController.Create(canvas);
        settings.registerForNotificationsController = register;
        var quit = QuitAppDialogViewController.Create(canvas);
        var gameServices = GameServiceScreens.Build(canvas);
        var loading = LoadingViewController.Create(canvas);

        menu.gameController = game;
        menu.gameOverController = game.gameOverViewController;
        menu.rateController = game.rateViewController;
        menu.settingsController = settings;
        menu.infoController = info;
        menu.quitDialog = quit;
        menu.loadingController = loading;

        var navigation = new GameObject("Navigation");
        navigation.SetActive(false);
        navigation.AddComponent<UINavigationController>().defaultViewController = menu;
        var director = navigation.AddComponent<MainSceneDirector>();
        director.start = start;
        director.mainMenu = menu;
        director.inviteFriends = inviteFriends;
        director.joinCommunity = joinCommunity;
        director.registerForNotifications = register;
        director.gameServices = gameServices;
        director.colorSchemes = Assets.Load<GameObject>(GameScreenAssets.COLOR_SCHEMES_PATH);
        navigation.SetActive(true);
        return director;
    }
}

/// <summary>
/// Opens the main scene's first screens: the menu at once; once the first remote values are in
/// (or given up on), the colour schemes, then a replay to watch ("--replay"), the game screen for
/// "--play" (the offer to resume an unfinished level first, when there is one) or the screen
/// "--screen" names.
/// </summary>
public sealed class MainSceneDirector : Behaviour
{
    public MainSceneStart start = MainSceneStart.Menu;
    public MainMenuViewController? mainMenu;
    public InviteFriendsViewController? inviteFriends;
    public JoinCommunityViewController? joinCommunity;
    public RegisterForNotificationsViewController? registerForNotifications;
    public GameServiceScreens? gameServices;
    public GameObject? colorSchemes;

    /// <summary>A replay to watch over the menu instead of playing (the command line's --replay).</summary>
    public Replay.LevelReplay? replayToWatch;

    public bool IsStarted { get; private set; }

    public GameViewController? GameScreen => mainMenu?.gameController;

    protected override void Start() => StartRoutine(StartScreens());

    IEnumerator StartScreens()
    {
        yield return RemoteConfigStartup.WaitUntilSettled();
        // The palettes are read once, when the controller wakes: after the remote values are in.
        if (colorSchemes is not null)
            Instantiate(colorSchemes);
        // The menu must be on screen before anything is pushed over it.
        while (mainMenu is { State: not ViewControllerState.Shown })
            yield return null;
        if (replayToWatch is not null && GameScreen is { } game)
            game.Watch(replayToWatch);
        else if (start.Play || (start.Screen is null && LevelResume.FindUnfinished() is not null))
            // A level left in the middle by the last run is offered again at once, over the menu.
            mainMenu?.OnPlayButton();
        else if (start.Screen is { } name)
            OpenScreen(name);
        IsStarted = true;
    }

    /// <summary>One of <see cref="MainScene.ScreenNames"/> over the menu; an unknown name is logged and opens nothing.</summary>
    public void OpenScreen(string name)
    {
        if (mainMenu is not { } menu || UINavigationController.Instance is not { } navigation)
            return;
        var game = menu.gameController;
        switch (name)
        {
            case "settings": menu.OnSettingsButton(); break;
            case "info": menu.OnInfoButton(); break;
            case "quit": menu.Back(); break;
            case "rate-us": menu.OnRateButton(); break;
            case "game-over" when menu.gameOverController is { } gameOver: navigation.Push(gameOver); break;
            case "play-on" when game?.playOnController is { } playOn:
                playOn.Init(GameViewController.NextLevelId, bought => Log.Info($"The play-on offer closed; bought: {bought}."));
                break;
            case "invite-friends": inviteFriends?.Init(SocialNetworkType.VKontakte); break;
            case "join-community":
                joinCommunity?.Init(new InfoScreenCommunitiesViewModel().VKGames.title, Platform.Community.Community.SocialCommunities.vkGames.webUrl);
                break;
            case "register-for-notifications":
                // The dialog opens only while reminders are off; here it is shown whatever the switch says.
                if (registerForNotifications is not null)
                    navigation.Push(registerForNotifications);
                break;
            case "leaderboards": gameServices?.OpenLeaderboards(); break;
            case "achievements": gameServices?.OpenAchievements(); break;
            default: Log.Error($"There is no screen \"{name}\" to open; the screens are {string.Join(", ", MainScene.ScreenNames)}."); break;
        }
    }
}
