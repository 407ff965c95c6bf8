using Zelvaro.Engine;
using Zelvaro.Main;
using Zelvaro.Main.Model;
using Zelvaro.Main.Replay;
using Zelvaro.Main.UI;
using Zelvaro.Tests.GameScreens;

namespace Zelvaro.Tests.Replay;

/// <summary>A replay file watched as "--replay FILE" shows it: one recorded frame per frame, Space pausing, the right arrow stepping.</summary>
public sealed class WatchTests : IDisposable
{
    readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        foreach (var item in owned)
            item.Dispose();
    }

    [Fact]
    public void A_watched_replay_runs_a_recorded_frame_a_frame_pauses_steps_and_ends_on_the_pile_it_recorded_writing_nothing()
    {
        var played = new ReplayRig();
        owned.Add(played);
        played.Game.Start(GameScreenRig.ServedLevel("Level0001", ReplayRig.ManyTaps));
        played.TapEarly(60);
        played.TapEarly(30);
        var pile = played.Pile();
        string file = Path.Combine(Path.GetTempPath(), $"zv-watched-{Guid.NewGuid():N}.json");
        File.Copy(played.ReplayPath, file);
        var recorded = ReplayFile.Read(file, out _)!;

        var watcher = new ReplayRig();
        owned.Add(watcher);
        var host = watcher.Host;
        GameStartup.RegisterScenes(host.Runtime, LaunchArguments.Parse([]));
        host.Runtime.Scenes.LoadNow(ReplayWatching.Register(host.Runtime, file));
        GameScreenRig.AwaitMainScene(host);
        var director = SceneManager.FindObjectOfType<MainSceneDirector>()!;
        Assert.True(host.StepUntilWorkDone(() => director.GameScreen!.ViewModel.Replay is { Frame: >= 1 }));
        var model = director.GameScreen!.ViewModel;
        var driver = model.Replay!;
        Assert.True(model.IsWatchingReplay);

        int frame = driver.Frame;
        host.Step(10);
        Assert.Equal(frame + 10, driver.Frame);
        host.Input.PressKey(Key.Space);
        host.Step();
        host.Input.ReleaseKey(Key.Space);
        frame = driver.Frame;
        host.Step(20);
        Assert.Equal(frame, driver.Frame);
        host.TapKey(Key.Right);
        Assert.Equal(frame + 1, driver.Frame);
        // The keys are the player's, not the cup's: its cursor rests.
        Assert.False(model.Game!.GetComponent<BallCursor>()!.keysAccepted);
        host.TapKey(Key.Space);
        Assert.True(host.StepUntil(() => driver.Frame == recorded.LastFrame, recorded.LastFrame + 10));
        host.Step(30);
        Assert.Equal(recorded.LastFrame, driver.Frame);
        Assert.Equal(pile, model.Game!.cupController!.Balls.Select(b => (b.ballColor, b.GoTransform.Position.X, b.GoTransform.Position.Y)).ToList());

        // Watching records nothing: no replay of its own, no attempt.
        Assert.False(File.Exists(watcher.ReplayPath));
        Assert.Equal(0, LevelDataService.GetLevelAttemptsCount("Level0001"));
        File.Delete(file);
    }
}
