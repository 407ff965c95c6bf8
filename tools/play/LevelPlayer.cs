using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Platform.Settings;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tools.Play;

/// <summary>One play of a level: the configuration as played and the seed of the game's and the bot's random sources.</summary>
public sealed class PlayJob
{
    public GameConfig config = new();
    public int seed;

    /// <summary>Plays with the player's reduced motion on, which must not change the play (the certificate's plays leave it off).</summary>
    public bool reducedMotion;

    public PlayJob()
    {
    }

    public PlayJob(GameConfig config, int seed)
    {
        this.config = config;
        this.seed = seed;
    }
}

/// <summary>How a play ended: won or not, steps left, taps made, and frames from the start to the end.</summary>
public record struct PlayOutcome
{
    public bool won;
    public int stepsLeft;
    public int taps;
    public int frames;
}

/// <summary>
/// Plays a level on a fresh headless host, the way a player would: the game template in a
/// portrait screen, taps as pointer presses at the chosen ball's screen position going through
/// the real input, one tap once the last chain has ended, the cup is full and the pile has
/// settled (at rest, with no hole under a ball). A play-on offer is declined, so a play shows
/// what the steps alone allow.
/// </summary>
public static class LevelPlayer
{
    public const int SCREEN_WIDTH = 540;
    public const int SCREEN_HEIGHT = 960;

    /// <summary>Frames the bot waits at most for the pile to settle before it taps anyway.</summary>
    const int MAX_SETTLE_FRAMES = 900;

    /// <summary>Frames a play may take before it is given up as lost (about two hours of play).</summary>
    const int MAX_FRAMES = 400_000;

    public static PlayOutcome Play(PlayJob job, string? assetsRoot = null)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ScreenWidth = SCREEN_WIDTH,
            ScreenHeight = SCREEN_HEIGHT,
            AssetsRoot = assetsRoot,
            Seed = job.seed,
            RethrowExceptions = true,
        });
        if (job.reducedMotion)
            PlayerSettings.IsReducedMotionOn = true;
        var template = Assets.Load<GameController>(GameplayAssets.GAME_TEMPLATE_PATH)
                       ?? throw new InvalidOperationException($"The game template {GameplayAssets.GAME_TEMPLATE_PATH} is missing.");
        var game = EngineObject.Instantiate(template);
        game.Init(job.config);
        var screen = new Vector2(SCREEN_WIDTH, SCREEN_HEIGHT);
        game.cupController!.RefreshCupCamera(CupScreenLayout.Compute(screen.X, screen.Y), screen);
        game.StartGame();
        if (game.State != GameState.Playing)
            throw new InvalidOperationException("The level cannot start (no ball template or no cup).");

        var bot = new LevelBot(unchecked(job.seed * 31 + 7));
        int frames = 0, taps = 0, settling = 0;
        while (frames < MAX_FRAMES)
        {
            if (game.State == GameState.PlayOnOffer)
                game.FinishGame();
            if (game.State is GameState.Finished or GameState.ReadyToDestroy)
                break;
            bool ready = game.State == GameState.Playing && !game.IsComboActive && !game.IsPlayOnOfferPending &&
                         game.cupController.BallsQueue.Count == 0;
            settling = ready ? settling + 1 : 0;
            if (ready && (settling >= MAX_SETTLE_FRAMES || game.cupController.IsPileSettled) &&
                bot.ChooseBall(game.cupController.Balls, game.Progress, game.Config) is { } ball)
            {
                host.PointerDown(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
                host.Step();
                host.PointerUp();
                frames++;
                taps++;
                settling = 0;
                continue;
            }
            host.Step();
            frames++;
        }
        return new PlayOutcome { won = game.Progress.Successful, stepsLeft = game.Progress.Steps, taps = taps, frames = frames };
    }
}
