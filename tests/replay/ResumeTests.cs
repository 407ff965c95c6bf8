using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Main.Replay;
using Zelvaro.Platform.Storage;
using Zelvaro.Tests.Analytics;
using Zelvaro.Tests.GameScreens;
using Zelvaro.Tests.Gameplay;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.Replay;

/// <summary>A run stopped at any moment (a kill, a power cut) never loses an attempt nor counts one twice.</summary>
public sealed class ResumeTests : IDisposable
{
    static readonly string level = GameScreenRig.ServedLevel("Level0001", Levels.Config(3, 20, [Levels.ColorTask(BallColor.Rhomb, 1000)]));

    readonly RigPool pool = new();

    ReplayRig Rig(string? data = null, float frameTime = 1 / 60f) => pool.Rig(data, frameTime);

    public void Dispose() => pool.Dispose();

    /// <summary>The level's attempts in a data folder's preferences, read without an engine.</summary>
    static int StoredAttempts(string data)
    {
        string prefs = Path.Combine(data, "preferences.json");
        if (!File.Exists(prefs))
            return 0;
        string text = PreferenceStore.ReadCopy(prefs).GetString(StorageKeys.LEVELS);
        return text.Length == 0 ? 0 : Json.FromJson<LevelsData>(text).levels.FirstOrDefault(l => l.id == "Level0001")?.attempts.Count ?? 0;
    }

    static string? Text(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    /// <summary>
    /// Plays level 1 to its end (three taps, lost) and keeps a copy of the data folder after every
    /// change to it, as a run killed at that moment leaves it; and the one moment no frame ends in:
    /// the attempt recorded, the replay not yet removed.
    /// </summary>
    List<string> FoldersAtEveryWrite()
    {
        var rig = Rig();
        rig.Game.Start(level);
        var copies = new List<string>();
        (string?, int) last = (null, -1);
        string? lastReplay = null;
        void Snapshot()
        {
            // The replay goes only once its attempt is on disk: a stop between them would lose the attempt.
            if (lastReplay is not null && !File.Exists(rig.ReplayPath))
                Assert.Equal(1, StoredAttempts(rig.Data));
            var now = (Text(rig.ReplayPath), StoredAttempts(rig.Data));
            if (now == last)
                return;
            last = now;
            copies.Add(rig.CopyData());
        }
        var game = rig.Game.Level;
        Snapshot();
        for (int frames = 0; game.State == GameState.Playing && frames < 3000; frames++)
        {
            if (!game.IsComboActive && rig.Game.Cup.BallsQueue.Count == 0 && rig.Game.Cup.IsPileSettled)
            {
                var ball = rig.Game.Cup.Balls.First(b => b.touchable);
                rig.Host.Tap(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
            }
            else
            {
                rig.Host.Step();
            }
            if (game.State == GameState.Playing)
                lastReplay = Text(rig.ReplayPath) ?? lastReplay;
            Snapshot();
        }
        Assert.Equal(1, rig.Attempts("Level0001"));
        Assert.False(File.Exists(rig.ReplayPath));
        string between = rig.CopyData();
        File.WriteAllText(Path.Combine(between, ReplayFile.RUNNING_FILE_NAME), lastReplay!);
        copies.Add(between);
        foreach (var copy in copies)
            pool.Keep(copy);
        return copies;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_stopped_after_any_write_offers_the_level_exactly_while_its_attempt_is_unrecorded_and_ends_with_one_attempt(bool resume)
    {
        var copies = FoldersAtEveryWrite();
        // The empty folder, the start, three taps, the end, and the moment between the attempt and the replay's removal.
        Assert.True(copies.Count >= 6, $"only {copies.Count} states");
        foreach (var folder in copies)
        {
            string data = pool.Folder(folder);
            int before = StoredAttempts(data);
            bool unfinished = File.Exists(Path.Combine(data, ReplayFile.RUNNING_FILE_NAME)) && before == 0;

            // An unfinished level is offered at the plain start, over the menu; a finished one plays on.
            var rig = Rig(data);
            rig.Game.Launch(unfinished ? [] : null);
            Assert.True(rig.Host.StepUntil(() => rig.IsOffering || rig.Game.Model.Game is { State: GameState.Playing }, 300));
            Assert.Equal(unfinished, rig.IsOffering);
            if (unfinished)
                Assert.Equal([rig.Game.Screen, rig.Game.Menu], rig.Game.Navigation.History.Reverse().Skip(1)); // under the offer
            if (!unfinished)
            {
                Assert.Equal(before, rig.Attempts("Level0001"));
                continue;
            }
            rig.Answer(resume);
            var game = rig.Game.Level;
            if (resume)
            {
                Assert.Equal("Level0001", rig.Game.Model.LevelId);
                Assert.Equal(0, rig.Attempts("Level0001"));
                while (game.State == GameState.Playing)
                    rig.Game.TapSomeBall();
                Assert.True(rig.Host.StepUntil(() => game.State == GameState.ReadyToDestroy, 900));
            }
            Assert.Equal(new LevelData.Attempt(resume, false), LevelDataService.Instance.GetLevelData("Level0001").attempts.Single());
            var ended = Recorded.Lines(Recorded.Engine).Where(l => l.StartsWith("level_", StringComparison.Ordinal) && !l.StartsWith("level_start", StringComparison.Ordinal));
            // The attempt was started once: played again, it is not reported as started again (given up, the next one starts).
            Assert.Equal(resume ? 0 : 1, Recorded.Lines(Recorded.Engine).Count(l => l.StartsWith("level_start", StringComparison.Ordinal)));
            Assert.Equal((resume ? "level_fail" : "level_quit") + """ {"level_name":"Level0001","level_index":1,"attempts":1}""", Assert.Single(ended));
            pool.End(rig);

            // Whatever the folder holds now is of the next attempt (the level may have started again before the stop).
            Assert.Equal(1, StoredAttempts(data));
            if (ReplayFile.Read(Path.Combine(data, ReplayFile.RUNNING_FILE_NAME), out _) is { } running)
                Assert.Equal(1, running.attempt);
        }
    }

    [Theory]
    [InlineData("{\"format\":1,\"levelId\":\"Level00", "kept as")]
    [InlineData("{\"format\":1,\"levelId\":\"../../outside\"}", "kept as")]
    [InlineData("stale", "it was finished already")]
    public void A_damaged_or_stale_replay_at_the_start_is_put_aside_with_a_warning_and_the_level_starts_afresh(string text, string logged)
    {
        var rig = Rig();
        if (text == "stale")
            text = Json.ToJson(new LevelReplay { levelId = "Level0001", attempt = 4, config = Levels.Config(3, 20) });
        File.WriteAllText(rig.ReplayPath, text);
        using var log = new LogCapture();
        rig.Game.Start(level);
        Assert.False(rig.IsOffering);
        Assert.Equal(GameState.Playing, rig.Game.Level.State);
        Assert.Contains(log.Lines, l => l.Message.Contains(logged, StringComparison.Ordinal) && l.Message.Contains("replay", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // The new attempt's replay took its place; a damaged file was kept beside it, nothing written elsewhere.
        Assert.Equal(0, ReplayFile.Read(rig.ReplayPath, out _)!.attempt);
        Assert.Equal(logged == "kept as" ? 1 : 0, DataFile.DamagedCopies(rig.ReplayPath).Count);
    }

    [Fact]
    public void Error_lines_name_the_running_replay_and_a_level_that_logged_errors_keeps_its_replay()
    {
        var rig = Rig();
        rig.Game.Start(GameScreenRig.ServedLevel("Level0001", GameScreenRig.OneTap));
        using var log = new LogCapture();
        Log.Error("Something went wrong in the cup");
        Assert.Contains(log.Lines, l => l.Message == $"Something went wrong in the cup (replay {rig.ReplayPath})");
        var game = rig.Game.Level;
        rig.Game.TapSomeBall();
        Assert.True(rig.Host.StepUntil(() => game.State == GameState.ReadyToDestroy, 600));

        var kept = Directory.GetFiles(Path.Combine(rig.Data, ReplayFile.KEPT_FOLDER_NAME));
        var replay = ReplayFile.Read(Assert.Single(kept), out string? problem);
        Assert.True(replay is not null, problem);
        Assert.Equal(ReplayEvent.TAP, Assert.Single(replay!.events).kind);
        Assert.Contains(log.Lines, l => l.Message.Contains($"its replay is kept as {kept[0]}", StringComparison.Ordinal));
    }
}
