using System.Globalization;
using Zelvaro.Engine;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.RemoteConfig;

namespace Zelvaro.Main.Model;

/// <summary>
/// Which level the player plays next and whether the game is over, from the completed levels (the
/// highscore "completedlevels": the index of the highest level ever won) and the number of levels.
/// </summary>
public static class LevelScenario
{
    public const string LEVEL_ID_PREFIX = "Level";

    /// <summary>Remote integer: the number of levels.</summary>
    public const string LEVELS_COUNT_KEY = "LevelsCount";

    /// <summary>The built-in number of levels.</summary>
    public const int LEVELS_COUNT = 1000;

    static readonly RuntimeLocal<HashSet<long>> rejectedCounts = new(() => new());

    /// <summary>
    /// The remote "LevelsCount" when it is a whole number from 1 to the largest 32-bit integer;
    /// any other served value (0, negative, too large to keep) is logged once and the built-in
    /// <see cref="LEVELS_COUNT"/> stands, so no served value can end the game for a new player.
    /// </summary>
    public static int LevelsCount
    {
        get
        {
            long served = RemoteConfigService.GetLongValue(LEVELS_COUNT_KEY, LEVELS_COUNT);
            if (served is >= 1 and <= int.MaxValue)
                return (int)served;
            if (rejectedCounts.Value.Add(served))
                Log.Error($"Remote value \"{LEVELS_COUNT_KEY}\" is {served}; it must be from 1 to {int.MaxValue}, so the built-in {LEVELS_COUNT} is used.");
            return LEVELS_COUNT;
        }
    }

    /// <summary>The index of the highest level ever won; 0 for a new player.</summary>
    public static int CompletedLevelsCount => Highscores.GetHighscore(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID);

    /// <summary>
    /// The level after the highest one won; from the last built-in level on, the highest one won is
    /// replayed. The id may name a level that is not shipped (see <see cref="PlayableLevelId"/>).
    /// </summary>
    public static string ActualLevelId
    {
        get
        {
            int completed = CompletedLevelsCount;
            return GetLevelId(GetIsLevelLast(completed) ? completed : completed + 1);
        }
    }

    /// <summary>
    /// The level to start: <see cref="ActualLevelId"/> when it has a configuration, otherwise the last
    /// level below it that has one, so the game never asks for a level that is not there (a remote
    /// <see cref="LevelsCount"/> above the shipped levels, or more levels won than are shipped).
    /// Null only when no level at all can be found.
    /// </summary>
    public static string? PlayableLevelId
    {
        get
        {
            string actual = ActualLevelId;
            if (LevelConfigService.HasConfig(actual))
                return actual;
            for (int index = Math.Min(GetLevelIndex(actual) - 1, LEVELS_COUNT); index >= 1; index--)
            {
                string id = GetLevelId(index);
                if (LevelConfigService.HasConfig(id))
                {
                    Log.Warning($"Level {actual} does not exist; the last level there is, {id}, is played instead.");
                    return id;
                }
            }
            Log.Error($"Level {actual} does not exist and neither does any level before it.");
            return null;
        }
    }

    /// <summary>
    /// Every level has been won: the completed count has reached <see cref="LevelsCount"/> (a served
    /// count may be lowered below what a player has already won; that player has won them all too).
    /// </summary>
    public static bool IsGameOver => CompletedLevelsCount >= LevelsCount;

    /// <summary>Whether the index is that of the last built-in level or beyond (the remote count plays no part).</summary>
    public static bool GetIsLevelLast(int levelIndex) => levelIndex >= LEVELS_COUNT;

    /// <summary>"Level" and the index with at least four digits: 1 → "Level0001", 12345 → "Level12345".</summary>
    public static string GetLevelId(int levelIndex) =>
        LEVEL_ID_PREFIX + levelIndex.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>The integer left when every "Level" is taken out of the id; 0 (logged) when that is no integer.</summary>
    public static int GetLevelIndex(string levelId)
    {
        string digits = (levelId ?? "").Replace(LEVEL_ID_PREFIX, "", StringComparison.Ordinal);
        if (int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
            return index;
        Log.Warning($"\"{levelId}\" is not a level id; its index is taken as 0.");
        return 0;
    }
}
