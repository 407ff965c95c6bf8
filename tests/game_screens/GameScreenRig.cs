using Zelvaro.Engine;
using Zelvaro.Main;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform;
using Zelvaro.Platform.Ads;
using Zelvaro.Platform.Storage;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.Gameplay;
using Zelvaro.Tests.Services.RemoteConfig;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.GameScreens;

/// <summary>
/// The game's screens started as the executable starts them ("--play"), on the headless host, with
/// levels and other remote values served from 127.0.0.1 when a test gives them.
/// </summary>
sealed class GameScreenRig : IDisposable
{
    public readonly HeadlessHost Host;
    RemoteDocument? remote;
    MainSceneDirector? director;

    readonly bool withHints;

    public GameScreenRig(HeadlessOptions? options = null, bool withHints = false)
    {
        Host = new HeadlessHost(options);
        MarkMigrated(Host.Runtime.Preferences);
        this.withHints = withHints;
    }

    /// <summary>
    /// Stores the migration of old data as done for the running build, as an install of this build
    /// has it; otherwise the start's migration clears the store as on a fresh install.
    /// </summary>
    public static void MarkMigrated(PreferenceStore prefs) =>
        prefs.SetString(StorageKeys.LEGACY, $"{{\"buildApplied\":{Zelvaro.Platform.GameVersion.Version.Build}}}");

    /// <summary>Takes the first level's tutorial off the loaded game screen, so level 1 starts without its hints.</summary>
    public static void WithoutHints()
    {
        foreach (var tutorial in SceneManager.FindObjectsOfType<TutorialController>(includeInactive: true))
            tutorial.tutorialSteps.Clear();
    }

    /// <summary>Steps until the bootstrap scene has handed over to the main scene, whose screens have not started yet.</summary>
    public static void AwaitMainScene(HeadlessHost host) =>
        Assert.True(host.StepUntilWorkDone(() => SceneManager.FindObjectOfType<MainSceneDirector>() is not null), "the main scene never loaded");

    /// <summary>A level that any tap wins: one ball of any colour to collect.</summary>
    public static GameConfig OneTap => Levels.Config(3, 20, [Levels.AnyTask(1)]) with { attemptsIntervalToSimplifyBalance = 1 };

    /// <summary>A level that cannot be won: one step, a task no cup can meet, a play-on of two steps; each attempt eases it by half.</summary>
    public static GameConfig Hopeless => Levels.Config(1, 20, [Levels.ColorTask(BallColor.Rhomb, 1000)], playOnSteps: 2) with
    {
        attemptsIntervalToSimplifyBalance = 1, simplifyWeightRatio = 0.5f, maxSimplifyWeightRatio = 1f,
    };

    /// <summary>A member of a served document that replaces a level.</summary>
    public static string ServedLevel(string id, GameConfig config) => $"\"{id}\":" + Json.ToJson(new LevelConfig { id = id, gameConfig = config });

    /// <summary>Serves the members (levels and other remote values), then starts the screens and waits for the first screen.</summary>
    public GameScreenRig Start(params string[] served)
    {
        StartScenes(["--play"], served);
        Host.StepUntil(() => Navigation.CurrentScreen?.State == ViewControllerState.Shown && (LevelScenario.IsGameOver || Model.Game is { State: GameState.Playing }));
        return this;
    }

    /// <summary>Serves the members, then starts as the executable does with <paramref name="args"/> and waits until the first screens are open.</summary>
    public GameScreenRig StartMenu(string[] args, params string[] served)
    {
        StartScenes(args, served);
        Host.StepUntil(() => Navigation.CurrentScreen?.State == ViewControllerState.Shown);
        return this;
    }

    void StartScenes(string[] args, string[] served)
    {
        if (served.Length > 0)
        {
            remote = new RemoteDocument(Host);
            remote.Serve("{" + string.Join(",", served) + "}");
        }
        Launch(args);
    }

    /// <summary>Starts the screens as the executable does with <paramref name="args"/> ("--play" by default) and waits until they have started (the first screen may still be on its way).</summary>
    public GameScreenRig Launch(string[]? args = null)
    {
        string? first = GameStartup.RegisterScenes(Host.Runtime, LaunchArguments.Parse(args ?? ["--play"]));
        Assert.Equal(BootstrapScene.SCENE_NAME, first);
        Host.Runtime.Scenes.LoadNow(first!);
        AwaitMainScene(Host);
        if (!withHints)
            WithoutHints();
        director = SceneManager.FindObjectOfType<MainSceneDirector>()!;
        Assert.True(Host.StepUntilWorkDone(() => director.IsStarted), "the screens never started");
        return this;
    }

    public MainSceneDirector Director => director!;
    public GameViewController Screen => Director.GameScreen!;
    public MainMenuViewController Menu => Director.mainMenu!;
    public GameViewModel Model => Screen.ViewModel;
    public GameController Level => Model.Game!;
    public CupController Cup => Level.cupController!;
    public PlayOnViewController PlayOn => Screen.playOnController!;
    public GameOverViewController GameOver => Screen.gameOverViewController!;
    public UINavigationController Navigation => UINavigationController.Instance!;
    public RecordingAdNetwork Ads => (RecordingAdNetwork)PlatformServices.Current.Ads;

    /// <summary>
    /// Closes an interstitial that is up (one may come between levels), waits for the cup to be full
    /// and still, then taps a touchable ball (the first one <paramref name="which"/> allows).
    /// </summary>
    public void TapSomeBall(Func<Ball, bool>? which = null)
    {
        CloseInterstitial();
        var level = Level;
        Assert.True(Host.StepUntil(() => level.State != GameState.Playing ||
                                          (!level.IsComboActive && Cup.BallsQueue.Count == 0 && Cup.IsPileSettled), 1200), "the cup never settled");
        if (level.State != GameState.Playing)
            return;
        var ball = Cup.Balls.First(b => b.touchable && (which is null || which(b)));
        Host.Tap(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
    }

    /// <summary>Closes an interstitial that is up (one may come between levels or as the menu goes).</summary>
    public void CloseInterstitial()
    {
        if (!Ads.Interstitials.Any(ad => ad.IsShowing))
            return;
        Ads.CloseFullScreenAd();
        Host.Step();
        // The loading overlay holds the back key until it has faded out.
        Host.StepUntil(() => Navigation.IsBackButtonEnabled, 120);
    }

    /// <summary>The back key gives the level up and leads to the main menu, whose play button then starts the next level.</summary>
    public void LeaveAndPlayAgain()
    {
        Host.TapKey(Key.Escape);
        AwaitMenu();
        Menu.OnPlayButton();
    }

    /// <summary>Steps until the main menu is the screen on top and shown, with no interstitial over it.</summary>
    public void AwaitMenu()
    {
        Assert.True(Host.StepUntil(() => Navigation.CurrentScreen == Menu && Menu.State == ViewControllerState.Shown, 900), "the main menu never came back");
        CloseInterstitial();
    }

    /// <summary>Steps until another level than <paramref name="current"/> is being played.</summary>
    public GameController AwaitNextLevel(GameController current)
    {
        Assert.True(Host.StepUntil(() => Model.Game is { } game && game != current && game.State == GameState.Playing, 900), "no next level started");
        return Level;
    }

    /// <summary>Taps balls until the level offers a play-on (or ends).</summary>
    public void PlayUntilOffer()
    {
        var level = Level;
        while (level.State == GameState.Playing && !level.IsPlayOnOfferPending)
            TapSomeBall();
        Assert.True(Host.StepUntil(() => level.State != GameState.Playing, 1200), "the level never left play");
    }

    public void Dispose()
    {
        remote?.Dispose();
        Host.Dispose();
    }
}
