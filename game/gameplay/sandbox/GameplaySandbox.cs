using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Main.UI;

/// <summary>
/// A scene that plays one built-in level again and again: each attempt copies the game template,
/// eases the level by the attempts so far, fits the cup under the labels and starts it; when the
/// level is over the next attempt begins. Out of steps, it offers a play-on (Y takes it, N or a few
/// seconds decline it). P pauses, R restarts the attempt.
/// </summary>
public sealed class GameplaySandbox : Behaviour
{
    public const string SCENE_NAME = "GameplaySandbox";

    /// <summary>Real seconds the play-on offer waits for an answer.</summary>
    public const float OFFER_SECONDS = 5f;

    public SandboxHudView? hud;
    public GameController? gameTemplate;
    public LevelConfigAsset? level;

    GameController? game;
    int attempts;
    bool userPaused;
    bool offerOpen;
    float offerTimeLeft;
    bool nextAttemptDue;
    Vector2 fittedScreen;

    public static readonly List<string> CompletedWords = ["WELL", "DONE!"];
    public static readonly List<string> FailedWords = ["OUT", "OF", "STEPS"];

    public static void Register(Runtime runtime) => runtime.Scenes.Register(SCENE_NAME, Build);

    static void Build(Scene scene)
    {
        var hud = SandboxHudView.Create();
        var sandbox = new GameObject("GameplaySandbox").AddComponent<GameplaySandbox>();
        sandbox.hud = hud;
        sandbox.gameTemplate = Assets.Load<GameController>(GameplayAssets.GAME_TEMPLATE_PATH);
        sandbox.level = Assets.Load<LevelConfigAsset>(GameplayAssets.SANDBOX_LEVEL_PATH);
    }

    /// <summary>The level being played (none before the first attempt or when the data is missing).</summary>
    public GameController? Game => game;

    /// <summary>Levels played to their end so far; the next attempt is eased by this count.</summary>
    public int Attempts => attempts;

    protected override void Start()
    {
        if (gameTemplate is null || level is null)
        {
            Log.Error($"The gameplay sandbox needs {GameplayAssets.GAME_TEMPLATE_PATH} and {GameplayAssets.SANDBOX_LEVEL_PATH}.");
            return;
        }
        level.config.Validate(gameTemplate.ballTemplates);
        StartAttempt();
    }

    /// <summary>Throws the current level away and starts a fresh attempt.</summary>
    public void StartAttempt()
    {
        if (gameTemplate is null || level is null)
            return;
        nextAttemptDue = false;
        offerOpen = false;
        userPaused = false;
        if (game is not null)
        {
            game.onStateUpdated -= OnStateUpdated;
            Destroy(game.gameObject);
        }
        game = Instantiate(gameTemplate);
        game.Init(level.config.gameConfig.Simplify(attempts));
        FitCup();
        game.cupController?.SetFinishEffectsStrings(CompletedWords, FailedWords);
        game.onStateUpdated += OnStateUpdated;
        hud?.Show(game.Progress);
        ShowStatus();
        game.StartGame();
    }

    protected override void Update()
    {
        if (nextAttemptDue)
        {
            StartAttempt();
            return;
        }
        if (game is null)
            return;
        if (Input.GetKeyDown(Key.R))
        {
            StartAttempt();
            return;
        }
        if (Input.GetKeyDown(Key.P))
            TogglePause();
        if (offerOpen)
            UpdateOffer();
        if (fittedScreen != new Vector2(Screen.Width, Screen.Height))
            FitCup();
    }

    void TogglePause()
    {
        if (game is null)
            return;
        userPaused = !userPaused;
        game.Pause(userPaused);
        ShowStatus();
    }

    void UpdateOffer()
    {
        offerTimeLeft -= Time.UnscaledDeltaTime;
        if (Input.GetKeyDown(Key.Y))
            AnswerOffer(true);
        else if (Input.GetKeyDown(Key.N) || offerTimeLeft <= 0f)
            AnswerOffer(false);
        else
            ShowStatus();
    }

    void AnswerOffer(bool playOn)
    {
        if (game is null)
            return;
        offerOpen = false;
        game.Pause(false);
        if (playOn)
            game.PlayOn();
        else
            game.FinishGame();
        ShowStatus();
    }

    void FitCup()
    {
        fittedScreen = new Vector2(Screen.Width, Screen.Height);
        game?.cupController?.RefreshCupCamera(CupScreenLayout.Compute(Screen.Width, Screen.Height), fittedScreen);
    }

    void OnStateUpdated(GameState state, GameController controller)
    {
        switch (state)
        {
            case GameState.PlayOnOffer:
                offerOpen = true;
                offerTimeLeft = OFFER_SECONDS;
                controller.Pause(true);
                break;
            case GameState.Finished:
                attempts++;
                break;
            case GameState.ReadyToDestroy:
                nextAttemptDue = true;
                break;
        }
        ShowStatus();
    }

    void ShowStatus()
    {
        if (hud is null || game is null)
            return;
        var progress = game.Progress;
        hud.Status = game.State switch
        {
            GameState.PlayOnOffer => string.Create(CultureInfo.InvariantCulture,
                $"Out of steps! Y: play on (+{game.Config.playOnSteps})   N: give up ({MathF.Ceiling(MathF.Max(offerTimeLeft, 0f)):0})"),
            GameState.Finished or GameState.ReadyToDestroy => progress.Successful ? "Level complete!"
                : progress.Completed ? "Out of steps" : "Level abandoned",
            _ when userPaused => "Paused",
            _ => string.Create(CultureInfo.InvariantCulture, $"Attempt {attempts + 1}"),
        };
    }
}
