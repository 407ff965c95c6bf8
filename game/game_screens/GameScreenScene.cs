using System.Collections;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI;

/// <summary>
/// The scene "Main" with the game's screens on one navigation stack: the game screen, the play-on
/// offer, the rate-us dialog and the game-over screen. Once the services are up it does what the main menu's play
/// button does: the game screen on the next level, or the game-over screen when every level is won.
/// </summary>
public static class GameScreenScene
{
    public const string SCENE_NAME = "Main";

    /// <summary>Overlay units kept for the counters above the cup and under it (in the 1080×1920 reference).</summary>
    public const float TOP_BAR_HEIGHT = 250f;
    public const float BOTTOM_MARGIN = 30f;

    /// <summary>The cup with its rims is 6 by 10.3 units: a rectangle of at most this aspect holds all of it.</summary>
    public const float MAX_CUP_ASPECT = 0.58f;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(SCENE_NAME, _ => Build());

    /// <summary>Builds the screens in the active scene and returns the object that starts them.</summary>
    public static GameScreensDirector Build()
    {
        new GameObject("SafeArea").AddComponent<DeviceSafeArea>();

        var canvas = UIFactory.RootCanvas();

        var loading = UIFactory.Label(canvas, "Loading", LocalizationManager.GetTranslation(GameScreenTerms.GameScreen_Loading_Label), 48,
            UIPalette.AsDrawn).InSchemeColor();
        loading.RectTransform.Stretch();

        var game = CreateGameScreen(canvas);
        game.playOnController = PlayOnViewController.Create(canvas);
        game.gameOverViewController = GameOverViewController.Create(canvas);
        game.rateViewController = RateViewController.Create(canvas);
        game.resumeOffer = ResumeOfferViewController.Create(canvas);

        var navigation = new GameObject("Navigation");
        navigation.SetActive(false);
        navigation.AddComponent<UINavigationController>();
        var director = navigation.AddComponent<GameScreensDirector>();
        director.gameScreen = game;
        director.loadingLabel = loading.gameObject;
        director.colorSchemes = Assets.Load<GameObject>(GameScreenAssets.COLOR_SCHEMES_PATH);
        navigation.SetActive(true);
        return director;
    }

    /// <summary>
    /// The game screen: over the cup's camera, inside the safe area (so above a banner), a strip
    /// with the step counter at the left, the level's name in the middle and the tasks at the
    /// right; below it the cup's rectangle with the level banner and the tutorial over it. A wide
    /// window puts the counters beside the cup instead (<see cref="GameScreenLayout"/>).
    /// </summary>
    public static GameViewController CreateGameScreen(Transform canvas)
    {
        var screen = UIFactory.Screen<GameViewController>(canvas, ScreenNames.GAME);
        var root = screen.RectTransform;
        screen.audioSource = root.gameObject.AddComponent<AudioSource>();
        screen.completeSFX = Assets.Load<AudioClip>(GameScreenAssets.LEVEL_COMPLETE_SOUND_PATH);
        screen.failSFX = Assets.Load<AudioClip>(GameScreenAssets.LEVEL_FAILED_SOUND_PATH);
        screen.gameTemplate = Assets.Load<GameController>(GameplayAssets.GAME_TEMPLATE_PATH);

        var safe = UIBuilder.SafeArea(root);

        var top = UIFactory.Rect("TopBar", safe).Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, TOP_BAR_HEIGHT));
        screen.levelCaption = UIFactory.Label(top, "Level", "", 46, UIPalette.AsDrawn, bold: true).InSchemeColor(accent: true);
        screen.levelCaption.Wrap = false;
        screen.levelCaption.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(420, 60));
        screen.gameProgressView = CreateProgressView(top);

        var cupArea = UIFactory.Rect("CupArea", safe);
        cupArea.Stretch(bottom: BOTTOM_MARGIN, top: TOP_BAR_HEIGHT);
        var border = UIFactory.Rect("CupBorder", cupArea).At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        border.gameObject.SetActive(false);
        var cupBorder = border.gameObject.AddComponent<CupBorderController>();
        cupBorder.maxCupAspect = MAX_CUP_ASPECT;
        cupBorder.horizontalOffset = 30f;
        cupBorder.verticalOffset = 10f;
        cupBorder.Enabled = false;
        border.gameObject.SetActive(true);
        screen.cupBorderController = cupBorder;

        screen.levelNumLabelRoot = UIFactory.Rect("LevelBanners", cupArea);
        screen.levelNumLabelRoot.Stretch();
        screen.levelNumLabelTemplate = LevelNumLabelView.CreateTemplate();

        var layout = safe.gameObject.AddComponent<GameScreenLayout>();
        layout.cupArea = cupArea;
        layout.tasksRoot = screen.gameProgressView.tasksRoot;
        layout.levelCaption = screen.levelCaption.RectTransform;
        layout.progressView = screen.gameProgressView;

        var tutorial = UIFactory.Rect("Tutorial", safe);
        tutorial.Stretch();
        tutorial.gameObject.SetActive(false);
        screen.tutorialController = tutorial.gameObject.AddComponent<TutorialController>();
        screen.tutorialController.tutorialSteps.Add(new TutorialStepByLevel(LevelScenario.GetLevelId(1), TutorialLevel0001StepController.CreateTemplate()));

        var banner = new GameObject("Banner", root);
        banner.SetActive(false);
        banner.AddComponent<BannerAdsController>();
        screen.bannerObject = banner;
        return screen;
    }

    /// <summary>The counters: the steps left (a big number, its word under it) at the left, the tasks from the right edge.</summary>
    static GameProgressView CreateProgressView(RectTransform top)
    {
        var view = UIBuilder.View<GameProgressView>(top, "Progress", Vector2.Zero, (rect, progress) =>
        {
            rect.Stretch();
            var steps = UIFactory.Rect("Steps", rect).At(new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -14), new Vector2(300, 220));
            progress.stepsCountLabel = UIFactory.Label(steps, "Count", "", 140, UIPalette.AsDrawn, bold: true).InSchemeColor();
            progress.stepsCountLabel.Wrap = false;
            progress.stepsCountLabel.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -75), new Vector2(300, 150));
            progress.stepsLabel = UIFactory.Label(steps, "Word", "", 46, UIPalette.AsDrawn).InSchemeColor();
            progress.stepsLabel.Wrap = false;
            progress.stepsLabel.RectTransform.At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(300, 60));

            progress.tasksRoot = UIFactory.Rect("Tasks", rect).At(Vector2.One, Vector2.One, new Vector2(-30, -84), new Vector2(700, 130));
            // Room for four digits beside the icon (a task asks for at most 9999).
            progress.taskStateViewTemplate = TaskStateView.CreateTemplate(new Vector2(210, 100));
            progress.taskSpacing = 12f;
            progress.iconConfig = Assets.Load<BallsSpritesConfig>(GameplayAssets.BALLS_SPRITES_PATH);
        });
        return view;
    }
}

/// <summary>
/// Starts the game's screens: the services first (the remote configuration is in before the
/// first level is looked up), then the colour schemes, then what the play button does.
/// </summary>
public sealed class GameScreensDirector : Behaviour
{
    public GameViewController? gameScreen;
    public GameObject? loadingLabel;
    public GameObject? colorSchemes;

    /// <summary>A replay to watch instead of playing (the command line's --replay).</summary>
    public Replay.LevelReplay? replayToWatch;

    public bool IsStarted { get; private set; }

    protected override void Start() => StartRoutine(StartScreens());

    IEnumerator StartScreens()
    {
        yield return StartupServices.Start();
        // The palettes are read once, when the controller wakes: after the remote values are in.
        if (colorSchemes is not null)
            Instantiate(colorSchemes);
        loadingLabel?.SetActive(false);
        if (replayToWatch is not null && gameScreen is not null)
            gameScreen.Watch(replayToWatch);
        else
            Play();
        IsStarted = true;
    }

    /// <summary>The main menu's play button: the game screen on the next level, or over it the game-over screen once every level is won.</summary>
    public void Play()
    {
        if (gameScreen is null || UINavigationController.Instance is not { } navigation)
            return;
        gameScreen.Init(GameViewController.NextLevelId);
        if (LevelScenario.IsGameOver && gameScreen.gameOverViewController is { } gameOver)
            navigation.Push(gameOver);
    }
}
