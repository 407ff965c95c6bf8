using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Main.Replay;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.Replay;

public sealed class ReplayTests : IDisposable
{
    readonly RigPool pool = new();

    ReplayRig Rig(string? data = null, float frameTime = 1 / 60f) => pool.Rig(data, frameTime);

    public void Dispose() => pool.Dispose();

    /// <summary>
    /// Plays level 1, then level 2 with taps while the pile still moves, frames of uneven length
    /// and the window resized; stops (as a kill would) right after the fourth tap's replay is written.
    /// </summary>
    (ReplayRig Rig, List<(BallColor, float, float)> Pile, string Killed) PlayAndKill()
    {
        var rig = Rig();
        rig.Game.Start(ReplayRig.TwoLevels);
        var first = rig.Game.Level;
        rig.Game.TapSomeBall();
        rig.Game.AwaitNextLevel(first);
        // An interstitial may come between the levels (the ads load from the start).
        rig.Game.CloseInterstitial();
        Assert.Equal("Level0002", rig.Game.Model.LevelId);
        rig.TapEarly(90);
        rig.Host.Resize(600, 900);
        rig.TapEarly(40);
        rig.TapEarly(25);
        rig.TapEarly(70);
        Assert.Equal(4, rig.Driver!.Replay.events.Count(e => e.kind == ReplayEvent.TAP));
        string killed = rig.CopyData();
        pool.Keep(killed);
        return (rig, rig.Pile(), killed);
    }

    [Fact]
    public void A_level_played_again_from_its_replay_twice_ends_with_every_ball_where_it_was()
    {
        var (played, pile, killed) = PlayAndKill();
        var written = ReplayFile.Read(Path.Combine(killed, ReplayFile.RUNNING_FILE_NAME), out string? problem);
        Assert.True(written is not null, problem);
        Assert.Equal(played.Driver!.Frame, written!.LastFrame);
        Assert.True(pile.Count > 30);

        // Each start is a fresh engine on a copy of the folder, in a window of another size and frame time.
        foreach (var frameTime in new[] { 1 / 30f, 1 / 144f })
        {
            string copy = pool.Folder(killed);
            var again = Rig(copy, frameTime);
            again.Host.Resize(480, 1000);
            again.Game.Launch();
            // Played again at full speed the chains make no sound; then the sound is as it was.
            Assert.True(again.Answer(resume: true));
            Assert.Equal("Level0002", again.Game.Model.LevelId);
            Assert.Equal(written.LastFrame, again.Driver!.Frame);
            Assert.Equal(pile, again.Pile());
            Assert.Equal(played.Game.Level.Progress.Steps, again.Game.Level.Progress.Steps);
        }
    }
}
