using System.Globalization;
using Zelvaro.Engine;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.Legacy;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Main.Model;

/// <summary>The game's migration of data stored by its earlier builds.</summary>
public static class Legacy
{
    /// <summary>The game's steps, in the order they run.</summary>
    public static List<LegacyModel> Legacies => [new ZelvaroPrefsKeysLegacy(), new OmbrixLegacyModel()];

    /// <summary>
    /// Migrates stored data to the running build (<see cref="Platform.GameVersion.Version.Build"/>); each
    /// step runs at most once per installation. The start-up calls it before any stored record is read.
    /// </summary>
    public static void Init() => LegacyService.Initialize(Platform.GameVersion.Version.Build, Legacies);
}

/// <summary>
/// The game's first builds counted the wins of each level under its own key: the levels won in an
/// unbroken run from level 1 become the completed-levels highscore, and the old store is cleared.
/// </summary>
public sealed class OmbrixLegacyModel : LegacyModel
{
    static readonly int actualBuild = 96;

    /// <summary>The old integer key of a level's wins; {0} is the level id.</summary>
    static readonly string levelWinsKeyFormat = StorageKeys.LEGACY_LEVEL_WINS_FORMAT;

    public override int ActualBuild => actualBuild;

    public override void Apply()
    {
        string completed = LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID;
        if (Highscores.GetHighscore(completed) > 0)
            return;
        var prefs = Runtime.Current.Preferences;
        int count = 0;
        int levels = LevelScenario.LevelsCount;
        while (count < levels && prefs.GetInt(LevelWinsKey(count + 1)) > 0)
            count++;

        // What a damaged record left behind is the only copy of it: it stays.
        var cleared = prefs.Keys.Where(key => !StorageKeys.IsDamagedCopy(key)).ToList();
        foreach (string key in cleared)
            prefs.DeleteKey(key);
        prefs.Save();
        Log.Info($"Old level wins: {count} level(s) won in a row from level 1; {cleared.Count} old key(s) cleared.");

        Highscores.Refresh(completed, count);
    }

    static string LevelWinsKey(int index) =>
        string.Format(CultureInfo.InvariantCulture, levelWinsKeyFormat, LevelScenario.GetLevelId(index));
}
