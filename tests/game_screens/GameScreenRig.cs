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
    GameScreensDirector? director;

    readonly bool withHints;

    public GameScreenRig(HeadlessOptions? options = null, bool withHints = false)
    {
        Host = new HeadlessHost(options);
        this.withHints = withHints;
    }

    /// <summary>Takes the first level's tutorial off the loaded game screen, so level 1 starts without its hints.</summary>
    public static void WithoutHints()
    {
        foreach (var tutorial in SceneManager.FindObjectsOfType<TutorialController>(includeInactive: true))
            tutorial.tutorialSteps.Clear();
    }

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
        if (served.Length > 0)
        {
            remote = new RemoteDocument(Host);
            remote.Serve("{" + string.Join(",", served) + "}");
        }
        Launch();
        Host.StepUntil(() => Navigation.CurrentScreen?.State == ViewControllerState.Shown && (LevelScenario.IsGameOver || Model.Game is { State: GameState.Playing }));
        return this;
    }

    /// <summary>Starts the screens as "--play" does and waits until they have started (the first screen may still be on its way).</summary>
    public GameScreenRig Launch()
    {
        string? first = GameStartup.RegisterScenes(Host.Runtime, LaunchArguments.Parse(["--play"]));
        Assert.Equal(GameScreenScene.SCENE_NAME, first);
        Host.Runtime.Scenes.LoadNow(first!);
        if (!withHints)
            WithoutHints();
        director = SceneManager.FindObjectOfType<GameScreensDirector>()!;
        Assert.True(Host.StepUntilWorkDone(() => director.IsStarted), "the screens never started");
        return this;
    }

    public GameScreensDirector Director => director!;
    public GameViewController Screen => Director.gameScreen!;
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
        if (Ads.Interstitials.Any(ad => ad.IsShowing))
        {
            Ads.CloseFullScreenAd();
            Host.Step();
        }
        var level = Level;
        Assert.True(Host.StepUntil(() => level.State != GameState.Playing ||
                                          (!level.IsComboActive && Cup.BallsQueue.Count == 0 && Cup.IsPileSettled), 1200), "the cup never settled");
        if (level.State != GameState.Playing)
            return;
        var ball = Cup.Balls.First(b => b.touchable && (which is null || which(b)));
        Host.Tap(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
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
