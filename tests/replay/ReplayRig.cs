using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Main.Replay;
using Zelvaro.Main.UI;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.GameScreens;
using Zelvaro.Tests.Gameplay;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.Replay;

/// <summary>
/// The game's screens on the headless host over a data folder of their own, so the running level's
/// replay is written as in the window; a run is "killed" by copying its folder away mid-level and
/// the next start opens a rig on the copy.
/// </summary>
sealed class ReplayRig : IDisposable
{
    /// <summary>Frame times of a window whose frames come unevenly.</summary>
    static readonly float[] unevenFrames = [1 / 60f, 1 / 58f, 1 / 63f, 1 / 45f, 1 / 60f, 1 / 75f, 1 / 31f, 1 / 61f];

    public static GameConfig ManyTaps => Levels.Config(6, 40, [Levels.ColorTask(BallColor.Rhomb, 1000)]);

    public static readonly string[] TwoLevels =
    [
        GameScreenRig.ServedLevel("Level0001", GameScreenRig.OneTap),
        GameScreenRig.ServedLevel("Level0002", ManyTaps),
    ];

    public readonly string Data;
    public readonly GameScreenRig Game;
    readonly bool ownsData;
    int frame;

    /// <summary>A rig on <paramref name="data"/> (left in place), or on a new folder of its own (removed with it).</summary>
    public ReplayRig(string? data = null, float frameTime = 1 / 60f)
    {
        ownsData = data is null;
        Data = data ?? Directory.CreateTempSubdirectory("zv-replay-").FullName;
        Game = new GameScreenRig(new HeadlessOptions { Paths = new AppPaths(Data, Path.Combine(Data, "cache")), FrameTime = frameTime });
    }

    public HeadlessHost Host => Game.Host;

    public string ReplayPath => Path.Combine(Data, ReplayFile.RUNNING_FILE_NAME);

    public LevelReplayDriver? Driver => Game.Model.Replay;

    /// <summary>One frame of the uneven window.</summary>
    public void StepUneven()
    {
        Host.FrameTime = unevenFrames[frame++ % unevenFrames.Length];
        Host.Step();
    }

    /// <summary>Taps a touchable ball after <paramref name="waitFrames"/> uneven frames, while the pile may still move.</summary>
    public void TapEarly(int waitFrames)
    {
        for (int i = 0; i < waitFrames; i++)
            StepUneven();
        var ball = Game.Cup.Balls.First(b => b.touchable && !b.IsActivated);
        // The press is taken in the frame it comes, and the replay written in it: the state at its end is the replay's last.
        Host.PointerDown(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
        StepUneven();
        Host.PointerUp();
    }

    /// <summary>Every ball of the running level: colour and exact position.</summary>
    public List<(BallColor Color, float X, float Y)> Pile() =>
        Game.Cup.Balls.Select(b => (b.ballColor, b.GoTransform.Position.X, b.GoTransform.Position.Y)).ToList();

    public ResumeOfferViewController Offer => Game.Screen.resumeOffer!;

    public bool IsOffering => Offer.State == ViewControllerState.Shown;

    /// <summary>
    /// Answers the offer and, to continue, steps until the level has been played again to where it
    /// was; whether the sound was off at a frame's end while it was.
    /// </summary>
    public bool Answer(bool resume)
    {
        Assert.True(Host.StepUntil(() => IsOffering, 120), "no offer to continue was made");
        if (resume)
            Offer.Continue();
        else
            Offer.GiveUp();
        bool quiet = false;
        Assert.True(Host.StepUntil(() =>
        {
            quiet |= Game.Model.IsPlayingReplay && AudioListener.Volume == 0f;
            return Game.Model.Game is { State: not GameState.Preparing } && !Game.Model.IsPlayingReplay;
        }, 2000), "the level was not played again to its end");
        Assert.Equal(1f, AudioListener.Volume);
        return quiet;
    }

    /// <summary>A copy of the data folder as a killed run leaves it.</summary>
    public string CopyData()
    {
        // The preferences are written off the main thread: the copy is taken once the saves asked for are on disk.
        Host.Runtime.Preferences.WaitForWrites();
        return CopyFolder(Data);
    }

    /// <summary>A new folder with the files of <paramref name="from"/> (the folder's own level: a data folder's records and replay).</summary>
    public static string CopyFolder(string? from)
    {
        string copy = Directory.CreateTempSubdirectory("zv-replay-copy-").FullName;
        if (from is not null)
            foreach (var file in Directory.GetFiles(from))
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }

    public int Attempts(string levelId) => LevelDataService.GetLevelAttemptsCount(levelId);

    public void Dispose()
    {
        Game.Dispose();
        if (!ownsData)
            return;
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The rigs and copied data folders of one test, removed with it.</summary>
sealed class RigPool : IDisposable
{
    readonly List<ReplayRig> rigs = new();
    readonly List<string> folders = new();

    public ReplayRig Rig(string? data = null, float frameTime = 1 / 60f)
    {
        var rig = new ReplayRig(data, frameTime);
        rigs.Add(rig);
        return rig;
    }

    /// <summary>Ends a rig before the test does (its folder stays for the next start).</summary>
    public void End(ReplayRig rig)
    {
        rig.Dispose();
        rigs.Remove(rig);
    }

    /// <summary>A new folder, or a copy of <paramref name="from"/>, removed with the pool.</summary>
    public string Folder(string? from = null)
    {
        string folder = ReplayRig.CopyFolder(from);
        folders.Add(folder);
        return folder;
    }

    public void Keep(string folder) => folders.Add(folder);

    public void Dispose()
    {
        foreach (var rig in rigs)
            rig.Dispose();
        foreach (var folder in folders)
            Directory.Delete(folder, recursive: true);
    }
}
