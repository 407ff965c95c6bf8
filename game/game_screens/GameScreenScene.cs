using System.Collections;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI;

/// <summary>
/// The game screen as the scene "Main" holds it (<see cref="MainScene"/>), with the sizes its
/// counters and its cup keep.
/// </summary>
public static class GameScreenScene
{
    /// <summary>Overlay units kept for the counters above the cup and under it (in the 1080×1920 reference).</summary>
    public const float TOP_BAR_HEIGHT = 250f;
    public const float BOTTOM_MARGIN = 30f;

    /// <summary>The cup with its rims is 6 by 10.3 units: a rectangle of at most this aspect holds all of it.</summary>
    public const float MAX_CUP_ASPECT = 0.58f;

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
