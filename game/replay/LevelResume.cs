using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform.Analytics;

namespace Zelvaro.Main.Replay;

/// <summary>
/// The level a run ended in the middle of (closed, killed, power cut): its replay in the data
/// folder whose attempt the level's record does not hold yet. An attempt is recorded before its
/// replay is removed, so a replay whose attempt is already recorded is left over from a run that
/// stopped between the two, and goes without an offer: no attempt is ever counted twice or lost.
/// </summary>
public static class LevelResume
{
    /// <summary>The unfinished level's replay, or null (a stale, damaged or hostile file is dealt with and logged).</summary>
    public static LevelReplay? FindUnfinished()
    {
        if (ReplayFile.RunningPath is not { } path || !File.Exists(path))
            return null;
        DataFile.RemoveStaleTemporaries(path);
        var replay = ReplayFile.Read(path, out string? problem);
        if (replay is null)
        {
            string? aside = DataFile.MoveAside(path);
            Log.Warning($"The stored replay of an unfinished level cannot be resumed ({problem}); it is kept as {aside ?? "nothing"} and the level starts afresh.");
            return null;
        }
        int recorded = LevelDataService.GetLevelAttemptsCount(replay.levelId);
        if (recorded != replay.attempt)
        {
            Log.Info($"The stored replay of {replay.levelId} is of attempt {replay.attempt + 1}, but the level has {recorded} attempts recorded; it was finished already and is removed.");
            ReplayFile.Delete(path);
            return null;
        }
        return replay;
    }

    /// <summary>The player gives the unfinished level up: it counts as an attempt left before its end, and its replay goes.</summary>
    public static void GiveUp(LevelReplay replay)
    {
        if (LevelDataService.GetLevelAttemptsCount(replay.levelId) == replay.attempt)
        {
            LevelDataService.AddLevelAttempt(replay.levelId, completed: false, successful: false);
            LevelAnalytics.LevelEnded(replay.levelId, new GameProgress(replay.config.progress));
        }
        if (ReplayFile.RunningPath is { } path)
        {
            // The attempt reaches the disk before its replay goes: a stop in between would lose both.
            Runtime.Current.Preferences.Flush();
            ReplayFile.Delete(path);
        }
        Log.Info($"{replay.levelId}: the unfinished attempt {replay.attempt + 1} is given up.");
    }
}
