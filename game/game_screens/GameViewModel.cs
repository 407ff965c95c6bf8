using System.Numerics;
using System.Text.Json;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Main.Replay;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.Localization;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Main.ViewModel;

/// <summary>
/// The model behind the game screen. It turns a level id into a running level: the controller
/// installed with <see cref="Game"/> gets the level's rules eased by its recorded attempts, the
/// cup's rectangle and the end scene's words. It does the bookkeeping of every level's end (the
/// attempt recorded, the completed levels raised on a win, the level's analytics, the colour
/// schemes once the level is torn down) and tells the screen through three events: a play-on to
/// offer, the level's result, and that the level may be torn down.
/// </summary>
public sealed class GameViewModel
{
    static readonly JsonSerializerOptions readable = new(Json.RecordOptions) { WriteIndented = true };

    GameController? game;
    LevelReplay? replayToPlay;
    bool resumeReplay;
    bool offerAfterPlayback;

    /// <summary>The screen should show the play-on offer: the level is out of steps and a video is ready.</summary>
    public event Action<GameViewModel>? onGamePlayOnOffer;

    /// <summary>The level has ended (its attempt recorded) with this result.</summary>
    public event Action<LevelResult>? onGameFinished;

    /// <summary>The level is over and its end scene has played.</summary>
    public event Action? onGameReadyToDestroy;

    /// <summary>A model without a level yet; <see cref="Refresh"/> gives it one.</summary>
    public GameViewModel() => ScreenSize = CurrentScreenSize;

    public GameViewModel(string levelId) : this() => Refresh(levelId);

    public string LevelId { get; private set; } = "";

    public int LevelIndex { get; private set; }

    /// <summary>The screen in pixels the cup's rectangle belongs to.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>The cup's rectangle in screen pixels from the bottom-left corner.</summary>
    public Rect CupScreenRect { get; set; }

    /// <summary>The rewarded-video placement of the level's play-on offer.</summary>
    public string PlayOnVideoPlacementId { get; private set; } = AdsPlacementId.DEFAULT;

    /// <summary>The attempts recorded for the level before the one being played; it was eased by this count.</summary>
    public int Attempts { get; private set; }

    /// <summary>The rules the running level plays by (eased).</summary>
    public GameConfig Config { get; private set; } = new();

    /// <summary>The running level's recorder, or its player while a replay runs.</summary>
    public LevelReplayDriver? Replay { get; private set; }

    /// <summary>Whether the running level is a replay being watched: it records no attempt, no analytics and writes nothing.</summary>
    public bool IsWatchingReplay { get; private set; }

    /// <summary>Whether recorded frames are still being played (a resumed level catching up, or a replay being watched).</summary>
    public bool IsPlayingReplay => Replay is { IsPlaying: true } replay && EngineObject.Exists(replay);

    /// <summary>The level has started: played afresh (true) or played again from its replay (false).</summary>
    public event Action<bool>? onGameStarted;

    /// <summary>The recorded frames have run out: a resumed level goes on from here.</summary>
    public event Action? onReplayEnded;

    /// <summary>
    /// The next level installed plays this replay again: resumed (at full speed, then it goes on
    /// and is recorded further) or watched (at normal speed, nothing written).
    /// </summary>
    public void PlayReplayNext(LevelReplay replay, bool resume)
    {
        replayToPlay = replay;
        resumeReplay = resume;
        Refresh(replay.levelId);
    }

    /// <summary>Switches the model to a level and asks for its play-on video early, so it is loaded when the offer comes.</summary>
    public void Refresh(string levelId)
    {
        LevelId = levelId;
        LevelIndex = LevelScenario.GetLevelIndex(levelId);
        PlayOnVideoPlacementId = LevelConfigService.GetPlayOnVideoPlacementId(levelId);
        AdsScenario.PrepareRewardedVideo(PlayOnVideoPlacementId);
    }

    public string LevelLabel => LocalizationManager.GetTranslation(Terms.GameScreen_LevelNum_Label);

    /// <summary>The words of the end scene of a won level, one per word of the translation (cut at every space).</summary>
    public List<string> LevelCompletedEffectStrings => Words(Terms.GameScreen_FinishEffect_Completed_Labels);

    public List<string> LevelFailedEffectStrings => Words(Terms.GameScreen_FinishEffect_Failed_Labels);

    static List<string> Words(string term) => LocalizationManager.GetTranslation(term).Split(' ').ToList();

    /// <summary>
    /// The running level. Setting another controller removes the current one (its object is
    /// destroyed with the cup and the balls) and installs the new one: configured for this level,
    /// fitted to the cup's rectangle and heard by the model. Setting none removes the level.
    /// </summary>
    public GameController? Game
    {
        get => game;
        set
        {
            if (ReferenceEquals(value, game))
                return;
            if (game is not null)
            {
                game.onStateUpdated -= OnGameStateUpdatedHandler;
                if (EngineObject.Exists(game))
                    EngineObject.Destroy(game.gameObject);
            }
            game = value;
            if (value is not null)
                Install(value);
        }
    }

    public GameProgress? Progress => game?.Progress;

    void Install(GameController controller)
    {
        offerAfterPlayback = false;
        if (replayToPlay is { } replay)
        {
            replayToPlay = null;
            IsWatchingReplay = !resumeReplay;
            Attempts = replay.attempt;
            Config = replay.config;
            Log.Info($"{LevelId}, attempt {Attempts + 1}, {(resumeReplay ? "resumed" : "watched")} from its replay (seed {replay.seed}, {replay.LastFrame} frames)");
            controller.Init(Config, replay.seed);
            Replay = LevelReplayDriver.Play(controller, replay, resumeReplay ? ReplayFile.RunningPath : null, goOnRecording: resumeReplay);
            Replay.onPlaybackEnded += OnReplayEnded;
        }
        else
        {
            IsWatchingReplay = false;
            Attempts = LevelDataService.GetLevelAttemptsCount(LevelId);
            Config = LevelConfigService.GetGameConfig(LevelId).Simplify(Attempts);
            int seed = Rng.Source.Next();
            Log.Info($"{LevelId}, attempt {Attempts + 1}: {JsonSerializer.Serialize(Config, readable)}");
            Log.Info($"{LevelId}: seed {seed}, recorded {(ReplayFile.RunningPath is { } file ? "into " + file : "in memory")}");
            controller.Init(Config, seed);
            var record = new LevelReplay { levelId = LevelId, attempt = Attempts, seed = seed, config = Config };
            Replay = LevelReplayDriver.Record(controller, record, ReplayFile.RunningPath);
        }
        Replay.onStarted += live =>
        {
            if (live)
                LevelAnalytics.LevelStarted(LevelId);
            onGameStarted?.Invoke(live);
        };
        FitCup(controller);
        controller.cupController?.SetFinishEffectsStrings(LevelCompletedEffectStrings, LevelFailedEffectStrings);
        controller.onStateUpdated += OnGameStateUpdatedHandler;
    }

    /// <summary>Starts the installed level (the cup fills at the level's next update) and reports its start.</summary>
    public void StartGame()
    {
        if (game is null)
            return;
        if (Replay is { } replay && EngineObject.Exists(replay))
        {
            replay.RequestStart();
            return;
        }
        game.StartGame();
        if (game.State != GameState.Playing)
            return;
        LevelAnalytics.LevelStarted(LevelId);
        onGameStarted?.Invoke(true);
    }

    /// <summary>The player leaves the level: it ends now (recorded as the replay's last event).</summary>
    public void FinishGame()
    {
        if (game is null)
            return;
        if (Replay is { } replay && EngineObject.Exists(replay) && game.State != GameState.Preparing)
            replay.FinishNow();
        else
            game.FinishGame();
    }

    /// <summary>The level ends because no play-on can be offered: at its next update, where a replay makes it end again.</summary>
    void EndWithoutOffer()
    {
        if (Replay is { } replay && EngineObject.Exists(replay))
            replay.RequestFinish();
        else
            game?.FinishGame();
    }

    /// <summary>The play-on offer's answer: the level's pause goes and it plays on with more steps, or it ends.</summary>
    public void AnswerPlayOn(bool playOn)
    {
        if (game is null)
            return;
        game.Pause(false);
        if (Replay is { } replay && EngineObject.Exists(replay))
            replay.RequestPlayOnAnswer(playOn);
        else if (playOn)
            game.PlayOn();
        else
            game.FinishGame();
    }

    public void Pause(bool pause) => game?.Pause(pause);

    /// <summary>
    /// Keeps the cup's rectangle and fits the running level's cup to it. The screen size is taken
    /// again with it: a window can change size while the model lives.
    /// </summary>
    public void SetCupScreenRect(Rect screenRect)
    {
        CupScreenRect = screenRect;
        ScreenSize = CurrentScreenSize;
        if (game is not null)
            FitCup(game);
    }

    void FitCup(GameController controller)
    {
        // Before the screen has laid the cup's rectangle out there is nothing to fit to yet.
        if (CupScreenRect.width > 0f && CupScreenRect.height > 0f)
            controller.cupController?.RefreshCupCamera(CupScreenRect, ScreenSize);
    }

    /// <summary>Removes the running level.</summary>
    public void Dispose() => Game = null;

    void OnReplayEnded()
    {
        if (offerAfterPlayback && game?.State == GameState.PlayOnOffer && !IsWatchingReplay)
            OfferPlayOn();
        offerAfterPlayback = false;
        onReplayEnded?.Invoke();
    }

    /// <summary>Completed when the level is over and won, failed when over and lost, quit when it was left before its end.</summary>
    public LevelResult GetLevelResult(GameProgress progress) => LevelAnalytics.ResultOf(LevelId, progress);

    void OnGameStateUpdatedHandler(GameState state, GameController controller)
    {
        switch (state)
        {
            case GameState.Finished:
                OnFinished(controller.Progress);
                break;
            case GameState.ReadyToDestroy:
                ColorSchemesScenarioService.UpdateSchemes(LevelScenario.CompletedLevelsCount);
                onGameReadyToDestroy?.Invoke();
                break;
            case GameState.PlayOnOffer:
                // Played again, the record holds the answer; an offer still open when it runs out is made then.
                if (IsPlayingReplay)
                    offerAfterPlayback = true;
                else
                    OfferPlayOn();
                break;
        }
    }

    /// <summary>The attempt goes into the level's record, a win raises the completed levels, then the end is reported.</summary>
    void OnFinished(GameProgress progress)
    {
        if (IsWatchingReplay)
        {
            onGameFinished?.Invoke(GetLevelResult(progress));
            return;
        }
        // The attempt is recorded before the replay goes: a run stopped between the two leaves a replay whose attempt is already counted, which is dropped.
        LevelDataService.AddLevelAttempt(LevelId, progress.Completed, progress.Successful);
        if (Replay is { } replay && EngineObject.Exists(replay))
            replay.Discard();
        var result = GetLevelResult(progress);
        if (result.state == LevelResult.ResultState.Completed && LevelIndex > 0)
            Highscores.Refresh(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID, LevelIndex);
        LevelAnalytics.LevelEnded(LevelId, progress);
        onGameFinished?.Invoke(result);
    }

    /// <summary>A play-on is offered only with a video to pay for it; without one the level ends at once.</summary>
    void OfferPlayOn()
    {
        var video = AdsScenario.PrepareRewardedVideo(PlayOnVideoPlacementId);
        if (!video.isAvailable)
        {
            Log.Info($"{LevelId}: no rewarded video is ready at \"{PlayOnVideoPlacementId}\", so no play-on is offered.");
            EndWithoutOffer();
            return;
        }
        ExtendedAnalytics.LogAdOffer(video);
        onGamePlayOnOffer?.Invoke(this);
    }

    static Vector2 CurrentScreenSize => new(Screen.Width, Screen.Height);
}
