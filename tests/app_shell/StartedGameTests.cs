using Zelvaro.Engine;
using Zelvaro.Main;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform;
using Zelvaro.Platform.Audio;
using Zelvaro.Platform.Storage;
using Zelvaro.Tests.Gameplay;
using Zelvaro.Tests.Services;
using Zelvaro.Tests.Services.RemoteConfig;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.AppShell;

/// <summary>A game started as the executable starts it ("--play"): what its start leaves in place for the first level and the next run.</summary>
public sealed class StartedGameTests : IDisposable
{
    readonly TestGame game = new(withDataFolder: true);

    public void Dispose() => game.Dispose();

    GameViewModel StartGame(Action? beforeStart = null) => StartGame(game, beforeStart);

    /// <summary>Starts the game as the executable does and waits for its first level, one that any tap wins.</summary>
    internal static GameViewModel StartGame(TestGame game, Action? beforeStart = null)
    {
        using var remote = new RemoteDocument(game.Host);
        // A first level that any tap wins.
        var level = Levels.Config(3, 20, [Levels.AnyTask(1)]);
        remote.Serve("{\"Level0001\":" + Json.ToJson(new LevelConfig { id = "Level0001", gameConfig = level }) + "}");
        GameScreens.GameScreenRig.MarkMigrated(game.Prefs);
        beforeStart?.Invoke();
        string? first = GameStartup.RegisterScenes(game.Runtime, LaunchArguments.Parse(["--play"]));
        game.Runtime.Scenes.LoadNow(first!);
        GameScreens.GameScreenRig.AwaitMainScene(game.Host);
        GameScreens.GameScreenRig.WithoutHints();
        game.StepUntilDone(() => SceneManager.FindObjectOfType<GameViewController>()?.ViewModel.Game is { State: GameState.Playing });
        return SceneManager.FindObjectOfType<GameViewController>()!.ViewModel;
    }

    [Fact]
    public void A_level_won_in_a_fresh_run_reaches_the_local_leaderboard_which_the_next_run_reads()
    {
        var sandbox = StartGame();
        var level = sandbox.Game!;
        game.Host.StepUntil(() => !level.IsComboActive && level.cupController!.BallsQueue.Count == 0, 600);
        var ball = level.cupController!.Balls.First(b => b.touchable);
        game.Host.Tap(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
        game.Host.StepUntil(() => level.State == GameState.Finished, 600);

        var row = Assert.Single(PlatformServices.Current.LocalGameService.GetLeaderboard("completed_levels"));
        Assert.Equal(1, row.Score);

        game.Host.Dispose();
        using var next = new TestGame(dataFolder: game.DataFolder);
        Assert.Equal(row, Assert.Single(PlatformServices.Current.LocalGameService.GetLeaderboard("completed_levels")));
    }

    [Theory]
    [InlineData("{\"musicOn\":0,\"soundsOn\":1}", false, true)]
    [InlineData("{\"musicOn\":1,\"soundsOn\":0}", true, false)]
    public void The_stored_music_and_sound_switches_are_applied_at_start(string stored, bool music, bool sound)
    {
        StartGame(() => game.Prefs.SetString(StorageKeys.AUDIO, stored));
        var manager = AudioManager.Instance!;
        Assert.Equal(!music, manager.musicSource!.Mute);
        Assert.Equal(sound ? manager.soundVolume : 0f, AudioListener.Volume);
    }
}
