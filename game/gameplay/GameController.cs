using System.Collections;
using Zelvaro.Engine;
using Zelvaro.Platform.Settings;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Main.Model;

/// <summary>
/// Runs one level from its first ball to its end: fills the cup, turns accepted taps into combos
/// and steps, counts activated balls towards the tasks, refills the cup after every combo, decides
/// the end and plays the end scene. It reports everything through <see cref="onStateUpdated"/>
/// and the events of its <see cref="Progress"/>.
/// </summary>
public sealed class GameController : Behaviour
{
    /// <summary>Seconds of game time between the start of the end scene and <see cref="GameState.ReadyToDestroy"/>.</summary>
    public const float END_SCENE_TIME = 2.5f;

    /// <summary>The same with reduced motion, where the end scene is a short fade.</summary>
    public const float REDUCED_END_SCENE_TIME = 1.2f;

    /// <summary>Seconds of game time the play-on offer waits at most for the refill to drop and the pile to settle.</summary>
    public const float OFFER_SETTLE_TIMEOUT = 12f;

    public enum GameState
    {
        Preparing = 0,
        Playing = 1,
        PlayOnOffer = 2,
        Finished = 3,
        ReadyToDestroy = 4,
    }

    public InputController? inputController;
    public CupController? cupController;
    public BallTemplatesConfig? ballTemplates;

    public event Action<GameState, GameController>? onStateUpdated;

    GameConfig config = new();
    GameState state = GameState.Preparing;
    GameProgress progress = new(new GameConfig.GameProgressConfig());
    int pauseRequests;
    Combo combo = new();
    Ball? ballTemplate;
    bool initialized;
    bool playOnOffered;
    bool offerPending;
    Random? random;

    /// <summary>The level's configuration; reading gives a copy.</summary>
    public GameConfig Config
    {
        get => config;
        set => config = value;
    }

    public GameState State
    {
        get => state;
        private set
        {
            if (state == value)
                return;
            state = value;
            onStateUpdated?.Invoke(state, this);
        }
    }

    public GameProgress Progress => progress;

    public bool IsPaused => pauseRequests > 0;

    /// <summary>Whether a chain reaction is playing out.</summary>
    public bool IsComboActive => combo.IsActive;

    /// <summary>Whether the level already offered a play-on (it offers one at most).</summary>
    public bool PlayOnOffered => playOnOffered;

    /// <summary>Out of steps, the level waits for the pile to settle before it offers a play-on; taps are not taken meanwhile.</summary>
    public bool IsPlayOnOfferPending => offerPending;

    /// <summary>
    /// The level's own random source: every ball's colour and drop point and the first pile's
    /// order come from it. Without a seed it is the engine's generator.
    /// </summary>
    public Random Random => random ?? Rng.Source;

    /// <summary>Prepares the level; called once, before <see cref="StartGame"/>. With a seed the level draws from a generator of its own, so the same seed and taps give the same pile.</summary>
    public void Init(GameConfig gameConfig, int? seed = null)
    {
        config = gameConfig;
        random = seed is int s ? new Random(s) : null;
        if (cupController is not null)
            cupController.random = random;
        progress = new GameProgress(config.progress);
        if (inputController is not null)
        {
            inputController.onBallTouched -= OnBallTouched;
            inputController.onBallTouched += OnBallTouched;
        }
        combo = new Combo();
        combo.onComboActiveStateChanged += OnComboActiveStateChanged;
        combo.onComboItemActivated += OnBallActivated;
        ballTemplate = FindBallTemplate();
        initialized = true;
    }

    /// <summary>
    /// The template of <see cref="GameConfig.defaultBallType"/>. A level naming a type without one
    /// plays with the first template there is, so a bad configuration never stops the game.
    /// </summary>
    Ball? FindBallTemplate()
    {
        var template = ballTemplates?.GetTemplate(config.defaultBallType);
        if (template is not null)
            return template;
        var fallback = ballTemplates?.templates?.FirstOrDefault(t => t?.template is not null);
        Log.Error(fallback is null
            ? $"GameController: defaultBallType {config.defaultBallType} has no ball template and there is no other; the cup stays empty."
            : $"GameController: defaultBallType {config.defaultBallType} has no ball template; the level plays with the template of {fallback.ballType}.");
        return fallback?.template;
    }

    /// <summary>Queues <see cref="GameConfig.ballsInCup"/> balls and starts play.</summary>
    public void StartGame()
    {
        if (!initialized || state != GameState.Preparing)
        {
            Log.Error($"GameController.StartGame: the level cannot start in state {state}{(initialized ? "" : " before Init")}.");
            return;
        }
        if (ballTemplate is null || cupController is null)
        {
            Log.Error("GameController.StartGame: the level has no ball template or no cup and cannot be played.");
            return;
        }
        var templates = Enumerable.Repeat(ballTemplate, Math.Max(0, config.ballsInCup)).ToList();
        if (config.randomizePrewarmBalls)
            templates = templates.OrderBy(_ => (float)Random.NextDouble()).ToList();
        foreach (var template in templates)
            cupController.AddBall(template, config.PickColor(Random));
        State = GameState.Playing;
    }

    /// <summary>Ends the level now. With steps left and tasks unmet it is abandoned: no end scene.</summary>
    public void FinishGame()
    {
        // A level ends once; a second request must not replay the end scene or undo ReadyToDestroy.
        if (state is GameState.Finished or GameState.ReadyToDestroy)
            return;
        State = GameState.Finished;
        if (!progress.Completed)
        {
            State = GameState.ReadyToDestroy;
            return;
        }
        cupController?.OpenCup(progress.Successful);
        Invoke(nameof(ReadyToDestroy), PlayerSettings.IsReducedMotionOn ? REDUCED_END_SCENE_TIME : END_SCENE_TIME);
    }

    /// <summary>The end scene has played; the owner may destroy the level.</summary>
    public void ReadyToDestroy() => State = GameState.ReadyToDestroy;

    /// <summary>Accepts a play-on: adds <see cref="GameConfig.playOnSteps"/> and plays on.</summary>
    public void PlayOn()
    {
        if (state != GameState.PlayOnOffer)
            return;
        if (config.playOnSteps > 0)
            progress.Steps = (int)Math.Min((long)progress.Steps + config.playOnSteps, int.MaxValue);
        State = GameState.Playing;
    }

    /// <summary>
    /// Adds (true) or withdraws (false) one pause request; game time stands still while any is
    /// outstanding (the level's one hold on the time scale, beside a suspension's).
    /// </summary>
    public void Pause(bool pause)
    {
        pauseRequests = pause ? pauseRequests + 1 : Math.Max(0, pauseRequests - 1);
        TimeScaleArbiter.Set(this, pauseRequests > 0);
    }

    /// <summary>Ends the level unless a chain is playing out.</summary>
    public void FinishThisGame()
    {
        if (!combo.IsActive)
            FinishGame();
    }

    protected override void OnDestroy()
    {
        // A level torn down while paused must not leave the whole game frozen.
        if (pauseRequests > 0)
        {
            pauseRequests = 0;
            TimeScaleArbiter.Release(this);
        }
        if (inputController is not null)
            inputController.onBallTouched -= OnBallTouched;
    }

    internal void OnBallTouched(Ball ball) => TryTouch(ball);

    /// <summary>A tap on the ball: it starts a chain and takes a step when the level takes taps now; whether it did.</summary>
    public bool TryTouch(Ball ball)
    {
        if (ball.IsActivated || combo.IsActive || IsPaused || offerPending || state != GameState.Playing)
            return false;
        StartCombo(ball);
        progress.NextStep();
        return true;
    }

    internal void StartCombo(Ball ball) => combo.NewCombo(ball);

    internal void OnBallActivated(ComboItem item)
    {
        if (item.ball.IsActivated)
            progress.UpdateTasks(item.ball.ballType, item.ball.ballColor);
    }

    internal void OnComboActiveStateChanged(bool isActive)
    {
        if (isActive)
        {
            // The last chain's routine may still be waiting for its final frame; one routine drives a chain.
            StopRoutine(nameof(UpdateCombo));
            StartRoutine(nameof(UpdateCombo));
            return;
        }
        RefillCup();
        if (state != GameState.Playing)
            return;
        if (progress.Successful)
            FinishGame();
        else if (progress.Steps == 0)
            OfferPlayOnOrFinish();
    }

    /// <summary>Takes the chain's balls out and tops the cup up to <see cref="GameConfig.ballsInCup"/>, with at least one touchable ball.</summary>
    void RefillCup()
    {
        if (cupController is null)
            return;
        cupController.RemoveBalls(combo.ActivatedBalls);
        if (ballTemplate is null)
            return;
        int missing = config.ballsInCup - cupController.BallsCount;
        for (int i = 0; i < missing; i++)
            cupController.AddBall(ballTemplate, config.PickColor(Random));
        if (!cupController.IsAnyTouchableBall)
            cupController.AddBall(ballTemplate, config.PickColor(Random));
    }

    /// <summary>
    /// Out of steps with the tasks unmet: the first time, when a play-on gives steps, the level
    /// offers a play-on once the refill has dropped and the pile has settled, so the cup behind
    /// the offer is whole; otherwise it ends.
    /// </summary>
    void OfferPlayOnOrFinish()
    {
        if (config.playOnSteps > 0 && !playOnOffered)
        {
            offerPending = true;
            StartRoutine(nameof(OfferPlayOnWhenSettled));
            return;
        }
        FinishGame();
    }

    IEnumerator OfferPlayOnWhenSettled()
    {
        float waited = 0f;
        while (state == GameState.Playing && cupController is { IsPileSettled: false } && waited < OFFER_SETTLE_TIMEOUT)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        offerPending = false;
        if (state != GameState.Playing)
            yield break;
        playOnOffered = true;
        State = GameState.PlayOnOffer;
    }

    IEnumerator UpdateCombo()
    {
        yield return null;
        while (combo.IsActive)
        {
            combo.UpdateCombo(Time.DeltaTime);
            yield return null;
        }
    }
}
