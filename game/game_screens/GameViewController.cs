using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Main.Replay;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.UI;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Main.UI;

/// <summary>
/// The screen levels are played on, one after another. For each level it copies the game
/// template into the model, shows the step counter and the tasks, the level banner and the cup in
/// its rectangle, and starts play (with the level's tutorial, if it has one). A level out of steps
/// opens the play-on offer over the paused level. When a level ends it plays its sound; once the
/// end scene has played it starts the next level (or the same again after a loss, offering an
/// interstitial first), opens the rate-us dialog first when that is due, opens the game-over
/// screen once every level is won, or leaves when the player asked to (the back key).
/// </summary>
public sealed class GameViewController : AdsShowingUIViewController<GameViewModel>
{
    public GameProgressView? gameProgressView;
    public GameController? gameTemplate;
    public LevelNumLabelView? levelNumLabelTemplate;
    public RectTransform? levelNumLabelRoot;

    /// <summary>Kept for the scene; the screen's logic does not use them.</summary>
    public AudioClip? inMenuMusic;
    public AudioClip? inGameMusic;

    public AudioClip? completeSFX;
    public AudioClip? failSFX;
    public CupBorderController? cupBorderController;
    public PlayOnViewController? playOnController;
    public GameOverViewController? gameOverViewController;

    /// <summary>The main menu, when the scene has one: the game-over screen goes over it, and leaving a level returns to it.</summary>
    public UIViewController? mainMenuViewController;

    public RateViewController? rateViewController;
    public TutorialController? tutorialController;

    /// <summary>Asks, as the screen opens, whether to continue a level the last run ended in the middle of.</summary>
    public ResumeOfferViewController? resumeOffer;

    /// <summary>The object of the screen's banner, active while the screen is shown.</summary>
    public GameObject? bannerObject;

    /// <summary>"Level 12" in the counters' strip, for the whole level.</summary>
    public Text? levelCaption;

    bool backEnabled;
    bool showAds = true;
    LevelResult lastResult;
    BallCursor? cursor;
    LevelReplay? unanswered;

    public bool IsLeaving => backEnabled;

    /// <summary>Whether the screen waits for the answer to the offer to continue an unfinished level.</summary>
    public bool IsOfferingResume => unanswered is not null;

    /// <summary>
    /// Opens the screen on a level: the model is pointed at it (made the first time) and the screen
    /// pushed. When the last run ended in the middle of a level, the screen first offers to
    /// continue that one (see <see cref="LevelResume"/>).
    /// </summary>
    public void Init(string levelId)
    {
        unanswered = resumeOffer is null ? null : LevelResume.FindUnfinished();
        ViewModel.Refresh(unanswered?.levelId ?? levelId);
        NavigationController?.Push(this);
    }

    /// <summary>Opens the screen on a replay to watch at normal speed (Space pauses, the right arrow then steps a frame); nothing is recorded.</summary>
    public void Watch(LevelReplay replay)
    {
        unanswered = null;
        ViewModel.PlayReplayNext(replay, resume: false);
        NavigationController?.Push(this);
    }

    void OfferResume(LevelReplay replay) => resumeOffer!.Init(replay, keep =>
    {
        unanswered = null;
        if (keep)
        {
            // The overlay comes at once, so the cup never shows before it has caught up.
            resumeOffer.ShowLoading(true);
            ViewModel.PlayReplayNext(replay, resume: true);
        }
        else
        {
            LevelResume.GiveUp(replay);
            ViewModel.Refresh(NextLevelId);
        }
        PrepareGame();
        StartGame();
    });

    protected override void ViewModelCreated(GameViewModel model)
    {
        model.onGamePlayOnOffer += OnGamePlayOnOfferHandler;
        model.onGameFinished += OnGameFinishedHandler;
        model.onGameReadyToDestroy += OnGameReadyToDestroyHandler;
        model.onGameStarted += OnGameStartedHandler;
        if (cupBorderController is null)
            return;
        model.SetCupScreenRect(cupBorderController.ScreenRect);
        cupBorderController.onScreenRectUpdated += model.SetCupScreenRect;
    }

    public override void ViewWillAppear()
    {
        if (cupBorderController is not null)
            cupBorderController.Enabled = true;
        bannerObject?.SetActive(true);
        if (unanswered is null)
            PrepareGame();
        base.ViewWillAppear();
    }

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        // Enter and Space are the cup's (and the hints') until Tab reaches a control: no control takes the focus by itself.
        if (NavigationController?.CurrentScreen == this)
            Runtime.Current.Overlay.Focus(null, fromKeyboard: false);
        if (unanswered is { } replay)
            OfferResume(replay);
        else
            StartGame();
    }

    /// <summary>A new copy of the game template becomes the model's level (the last one goes), with its counters and its banner.</summary>
    public void PrepareGame()
    {
        backEnabled = false;
        if (gameTemplate is null)
        {
            Log.Error("The game screen has no game template; no level can be played.");
            return;
        }
        // The last level's hints go with it; the new level's come once it has started.
        if (tutorialController?.Running is not null)
            tutorialController.Terminate();
        ViewModel.Game = Instantiate(gameTemplate);
        cursor = ViewModel.Game.GetComponent<BallCursor>();
        gameProgressView?.Show(ViewModel.Progress);
        if (levelCaption is not null)
            levelCaption.Value = string.Create(CultureInfo.InvariantCulture, $"{ViewModel.LevelLabel} {ViewModel.LevelIndex}");
        if (levelNumLabelTemplate is not null && levelNumLabelRoot is not null)
        {
            var banner = Instantiate(levelNumLabelTemplate, levelNumLabelRoot);
            banner.RectTransform.AnchoredPosition = Vector2.Zero;
            banner.RectTransform.LocalScale = Vector3.One;
            banner.SetLevelNum(ViewModel.LevelIndex, ViewModel.LevelLabel);
        }
    }

    /// <summary>
    /// The cup fills and play begins, then the level's tutorial, if any. A resumed level is played
    /// again to where it was behind the loading overlay first (its tutorial then), a watched one
    /// has none.
    /// </summary>
    public void StartGame() => ViewModel.StartGame();

    void OnGameStartedHandler(bool live)
    {
        if (live)
        {
            tutorialController?.InitWithGameViewController(this);
            return;
        }
        if (ViewModel.IsWatchingReplay)
            return;
        resumeOffer?.ShowLoading(true);
        ViewModel.onReplayEnded -= OnResumedLevelCaughtUp;
        ViewModel.onReplayEnded += OnResumedLevelCaughtUp;
    }

    void OnResumedLevelCaughtUp()
    {
        ViewModel.onReplayEnded -= OnResumedLevelCaughtUp;
        resumeOffer?.ShowLoading(false);
        tutorialController?.InitWithGameViewController(this);
    }

    protected override void Update()
    {
        // The cup takes the arrow keys, Enter and Space only while this screen is the one on top and
        // the level is not being played from its replay (the keys pause and step a watched one).
        if (cursor is not null && Exists(cursor))
            cursor.keysAccepted = State == ViewControllerState.Shown && NavigationController?.CurrentScreen == this && !ViewModel.IsPlayingReplay;
    }

    public void OnGameFinishedHandler(LevelResult levelResult)
    {
        lastResult = levelResult;
        var clip = levelResult.state switch
        {
            LevelResult.ResultState.Completed => completeSFX,
            LevelResult.ResultState.Failed => failSFX,
            _ => null,
        };
        if (clip is not null && audioSource is not null)
            audioSource.PlayOneShot(clip);
    }

    public void OnGameReadyToDestroyHandler()
    {
        // A watched replay keeps its last picture.
        if (ViewModel.IsWatchingReplay)
            return;
        bool leaving = backEnabled;
        showAds = true;
        if (leaving)
        {
            // With no screen beneath to go back to, leaving gives the attempt up and plays the level again.
            if (CanLeave)
                base.Back();
            else
                RefreshGame();
            return;
        }
        if (LevelScenario.IsGameOver && gameOverViewController is not null)
        {
            NavigationController?.Push(gameOverViewController, mainMenuViewController);
            return;
        }
        // Only won levels count towards the rate-us dialog; no interstitial follows it.
        if (lastResult.state == LevelResult.ResultState.Completed && rateViewController is not null && RateMeScenario.ShouldRateMePresented())
        {
            showAds = false;
            rateViewController.Init(RefreshGame);
            return;
        }
        RefreshGame();
    }

    /// <summary>Whether this screen is on top of another one to go back to.</summary>
    bool CanLeave => NavigationController is { History.Count: > 1 } navigation && navigation.CurrentScreen == this;

    /// <summary>The next level (or the same one again after a loss), after an interstitial is offered unless the rate-us dialog was just shown.</summary>
    public void RefreshGame()
    {
        if (showAds)
            ShowInterstitial();
        ViewModel.Refresh(NextLevelId);
        PrepareGame();
        StartGame();
    }

    /// <summary>The level the progress asks for: the one after the highest won, or the last shipped one when that is not there.</summary>
    public static string NextLevelId => LevelScenario.PlayableLevelId ?? LevelScenario.ActualLevelId;

    /// <summary>The back key: while shown, the level ends (abandoned, or its end scene plays out) and the screen leaves once it is over.</summary>
    public override void Back()
    {
        if (State != ViewControllerState.Shown || ViewModel.Game is not { } game || ViewModel.IsPlayingReplay)
            return;
        if (game.State == GameState.ReadyToDestroy)
            return;
        backEnabled = true;
        ViewModel.FinishGame();
    }

    /// <summary>Out of steps: the level pauses under the play-on offer, and plays on or ends with its answer.</summary>
    public void OnGamePlayOnOfferHandler(GameViewModel viewModel)
    {
        if (playOnController is null)
        {
            viewModel.FinishGame();
            return;
        }
        viewModel.Pause(true);
        var game = viewModel.Game;
        playOnController.Init(viewModel.LevelId, playedOn =>
        {
            // A level torn down meanwhile has let its pause go with it.
            if (game is null || !Exists(game) || !ReferenceEquals(viewModel.Game, game))
                return;
            viewModel.AnswerPlayOn(playedOn);
        });
    }

    public override void ViewDidDisappear()
    {
        gameProgressView?.Dispose();
        ViewModel.Dispose();
        cursor = null;
        if (cupBorderController is not null)
            cupBorderController.Enabled = false;
        tutorialController?.Terminate();
        resumeOffer?.ShowLoading(false);
        ViewModel.onReplayEnded -= OnResumedLevelCaughtUp;
        bannerObject?.SetActive(false);
        base.ViewDidDisappear();
    }
}
