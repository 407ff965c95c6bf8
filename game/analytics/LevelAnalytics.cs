using Zelvaro.Platform.Analytics;

namespace Zelvaro.Main.Model;

/// <summary>
/// The level moments of the game screen: a level starts, and a level ends (after its attempt is
/// recorded) as quit, failed or completed, with the level's attempt count. The game screen's model
/// reports through here; until it exists, the gameplay sandbox does.
/// </summary>
public static class LevelAnalytics
{
    public const string ATTEMPTS = "attempts";

    public static void LevelStarted(string levelId) => GameAnalytics.LevelStart(LevelScenario.GetLevelIndex(levelId), levelId);

    /// <summary>
    /// Call once the attempt is in the level's record (and, for a win, the completed-levels highscore
    /// raised): the event data carries the attempt count, this attempt included.
    /// </summary>
    public static void LevelEnded(string levelId, GameProgress progress)
    {
        int index = LevelScenario.GetLevelIndex(levelId);
        var data = new Dictionary<string, object?> { [ATTEMPTS] = LevelDataService.GetLevelAttemptsCount(levelId) };
        switch (ResultOf(levelId, progress).state)
        {
            case LevelResult.ResultState.Completed: GameAnalytics.LevelComplete(index, levelId, data); break;
            case LevelResult.ResultState.Failed: GameAnalytics.LevelFail(index, levelId, data); break;
            default: GameAnalytics.LevelQuit(index, levelId, data); break;
        }
    }

    /// <summary>Completed when the level is over and won, failed when over and lost, quit when it was left before its end.</summary>
    public static LevelResult ResultOf(string levelId, GameProgress progress) => new(levelId,
        !progress.Completed ? LevelResult.ResultState.Quit
        : progress.Successful ? LevelResult.ResultState.Completed
        : LevelResult.ResultState.Failed);
}
