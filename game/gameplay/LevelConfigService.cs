using Zelvaro.Engine;
using Zelvaro.Platform.RemoteConfig;

namespace Zelvaro.Main.Model;

/// <summary>
/// Finds a level's configuration: the level asset shipped under "Levels", which a remote value
/// under the level id may replace. The first answer for a level is kept, so a level looked up
/// before the remote configuration was ready keeps its shipped rules. Only the levels looked up
/// last are kept: the player only ever goes on to later levels, so an earlier one is not asked
/// for again, and a long run would otherwise keep the rules of every level it played.
/// </summary>
public static class LevelConfigService
{
    /// <summary>The highscore that holds the index of the highest level won.</summary>
    public const string COMPLETED_LEVELS_LEADERBOARD_ID = "completedlevels";

    public const string PLAY_ON_COOLDOWN_SECONDS_KEY = "PlayOnCooldownSeconds";

    public const int PLAY_ON_COOLDOWN_SECONDS = 5;

    /// <summary>How many of the levels looked up last keep their answer.</summary>
    public const int KEPT_LEVELS = 8;

    static readonly RuntimeLocal<Dictionary<string, LevelConfig>> levelsConfigs = new(() => new(StringComparer.Ordinal));

    /// <summary>The ids in <see cref="levelsConfigs"/>, oldest first.</summary>
    static readonly RuntimeLocal<Queue<string>> keptOrder = new(() => new());

    /// <summary>How many levels' answers are kept now.</summary>
    internal static int KeptLevelsCount => levelsConfigs.Value.Count;

    public static int PlayOnCooldownSeconds => RemoteConfigService.GetIntValue(PLAY_ON_COOLDOWN_SECONDS_KEY, PLAY_ON_COOLDOWN_SECONDS);

    public static string GetCompletedLevelsLeaderboardId => COMPLETED_LEVELS_LEADERBOARD_ID;

    /// <summary>The asset path of a level: "Levels/" and the id.</summary>
    public static string GetAssetPath(string levelId) => LevelConfigAsset.LEVEL_CONFIGS_ASSET_PATH + "/" + levelId;

    /// <summary>Whether the level has been looked up or is shipped with the game.</summary>
    public static bool HasConfig(string levelId) =>
        levelsConfigs.Value.ContainsKey(levelId) || Runtime.Current.Assets.Exists<LevelConfigAsset>(GetAssetPath(levelId));

    /// <summary>The level's configuration, or null when the game ships no such level (nothing is kept then).</summary>
    public static LevelConfig? GetConfig(string levelId)
    {
        var cache = levelsConfigs.Value;
        if (cache.TryGetValue(levelId, out var cached))
            return cached;
        if (!HasConfig(levelId) || Assets.LoadUncached<LevelConfigAsset>(GetAssetPath(levelId)) is not { } asset)
            return null;
        var config = RemoteConfigService.GetJsonObject(levelId, asset.config);
        if (!ReferenceEquals(config, asset.config) && !AcceptServed(levelId, config))
            config = asset.config;
        var order = keptOrder.Value;
        if (order.Count >= KEPT_LEVELS)
            cache.Remove(order.Dequeue());
        cache[levelId] = config;
        order.Enqueue(levelId);
        return config;
    }

    /// <summary>Whether a served level keeps the bounds of <see cref="LevelConfigBounds"/>; a rejected one is logged, naming the fields.</summary>
    static bool AcceptServed(string levelId, LevelConfig served)
    {
        var violations = LevelConfigBounds.FindViolations(served.gameConfig);
        if (violations.Count > 0)
        {
            Log.Error($"Level {levelId} from the remote configuration is rejected: {string.Join("; ", violations)}. The shipped level is played instead.");
            return false;
        }
        served.Validate();
        return true;
    }

    /// <summary>
    /// The level's rules (a copy). For a level that does not exist the fault is logged and the
    /// rules of a new record come back, so a caller's mistake never stops the game.
    /// </summary>
    public static GameConfig GetGameConfig(string levelId) => Existing(levelId)?.gameConfig ?? new GameConfig();

    /// <summary>The rewarded-video placement of the level's play-on offer ("default" for a level that does not exist).</summary>
    public static string GetPlayOnVideoPlacementId(string levelId) =>
        Existing(levelId)?.playOnVideoPlacementId ?? new LevelConfig().playOnVideoPlacementId;

    static LevelConfig? Existing(string levelId)
    {
        var config = GetConfig(levelId);
        if (config is null)
            Log.Error($"Level {levelId} does not exist; only levels that exist may be asked for.");
        return config;
    }
}
