using Zelvaro.Engine;
using Zelvaro.Main;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.Gameplay;

public sealed class GameplaySandboxTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly GameplaySandbox sandbox;

    public GameplaySandboxTests()
    {
        string? first = GameStartup.RegisterScenes(host.Runtime, LaunchArguments.Parse(["--sandbox"]));
        Assert.Equal(GameplaySandbox.SCENE_NAME, first);
        Assert.Equal(first, GameStartup.RegisterScenes(host.Runtime, LaunchArguments.Parse([])));
        host.Runtime.Scenes.LoadNow(first!);
        sandbox = SceneManager.FindObjectOfType<GameplaySandbox>()!;
    }

    /// <summary>Runs the first frame, with another level than the built-in one when given.</summary>
    void Begin(GameConfig? config = null)
    {
        if (config is { } c)
            sandbox.level = new LevelConfigAsset { config = new LevelConfig { id = "Test", gameConfig = c } };
        host.Step();
    }

    /// <summary>A level that cannot be won: one step, a task no cup can meet, a play-on of two steps.</summary>
    static GameConfig Hopeless => Levels.Config(1, 20, [Levels.AnyTask(1000)], playOnSteps: 2);

    public void Dispose() => host.Dispose();

    SandboxHudView Hud => sandbox.hud!;

    GameController Game => sandbox.Game!;

    /// <summary>Taps the first touchable ball once the cup is full and the last chain is over.</summary>
    void TapSomeBall()
    {
        Assert.True(host.StepUntil(() => Game.State != GameState.Playing ||
                                          (!Game.IsComboActive && Game.cupController!.BallsQueue.Count == 0), 600));
        if (Game.State != GameState.Playing)
            return;
        var ball = Game.cupController!.Balls.First(b => b.touchable);
        host.Tap(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
    }

    [Fact]
    public void The_sandbox_plays_its_level_to_the_end_and_starts_the_next_attempt()
    {
        Begin();
        var first = Game;
        Assert.Equal(GameState.Playing, first.State);
        Assert.Equal("Steps 10", Hud.StepsText);
        Assert.Equal(["15", "8"], Hud.TaskTexts);

        for (int tap = 0; tap < 40 && first.State == GameState.Playing; tap++)
            TapSomeBall();
        if (first.State == GameState.PlayOnOffer)
        {
            Assert.Contains("play on", Hud.Status);
            Assert.True(first.IsPaused);
            host.TapKey(Key.N);
        }

        Assert.Equal(GameState.Finished, first.State);
        Assert.Equal(1, sandbox.Attempts);
        Assert.True(host.StepUntil(() => Game != first, 400));
        Assert.True(first.IsDestroyed);
        Assert.Equal(GameState.Playing, Game.State);
        Assert.Equal("Attempt 2", Hud.Status);
    }

    [Fact]
    public void P_pauses_and_resumes_and_R_starts_the_attempt_afresh()
    {
        Begin();
        var first = Game;
        host.TapKey(Key.P);
        Assert.True(first.IsPaused);
        Assert.Equal("Paused", Hud.Status);
        host.TapKey(Key.P);
        Assert.False(first.IsPaused);

        host.TapKey(Key.P);
        host.TapKey(Key.R);

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, Game);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, sandbox.Attempts);
        Assert.Equal(GameState.Playing, Game.State);
    }

    [Fact]
    public void The_play_on_offer_takes_Y_for_more_steps_and_declines_by_itself_after_a_few_seconds()
    {
        Begin(Hopeless);
        TapSomeBall();
        Assert.True(host.StepUntil(() => Game.State != GameState.Playing, 600));
        Assert.Equal(GameState.PlayOnOffer, Game.State);
        Assert.True(Game.IsPaused);
        host.TapKey(Key.Y);
        Assert.Equal((GameState.Playing, 2, false), (Game.State, Game.Progress.Steps, Game.IsPaused));

        TapSomeBall();
        TapSomeBall();
        Assert.True(host.StepUntil(() => Game.State != GameState.Playing, 600));
        Assert.Equal(GameState.Finished, Game.State);
        Assert.Equal("Out of steps", Hud.Status);

        var second = Game;
        Assert.True(host.StepUntil(() => Game != second, 400));
        TapSomeBall();
        Assert.True(host.StepUntil(() => Game.State == GameState.PlayOnOffer, 600));
        host.StepSeconds(GameplaySandbox.OFFER_SECONDS - 0.5f);
        Assert.Equal(GameState.PlayOnOffer, Game.State);
        Assert.Contains("give up (1)", Hud.Status);
        host.StepSeconds(0.6f);
        Assert.Equal(GameState.Finished, Game.State);
        Assert.Equal(2, sandbox.Attempts);
    }
}
