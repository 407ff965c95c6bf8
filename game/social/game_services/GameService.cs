using Zelvaro.Engine;

namespace Zelvaro.Platform.GameServices;

/// <summary>
/// Mirrors highscores and achievement progress to the game service: signs in silently at start,
/// maps the game's ids to the service's ids from the "GameService" asset, and reports every
/// improvement of a mapped id.
/// </summary>
public sealed class GameService
{
    static readonly RuntimeLocal<GameService> instance = new(() => new GameService());

    GameServiceConfig config = new();
    readonly Dictionary<string, string> leaderboards = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> achievements = new(StringComparer.Ordinal);

    GameService()
    {
    }

    public static bool IsAvailable => GameServicesNetwork.IsAvailable;

    /// <summary>Starts the service once per run; later calls do nothing.</summary>
    public static void Init()
    {
        if (instance.HasValue)
            return;
        instance.Value.Start();
    }

    /// <summary>Stops reporting; the maps stay.</summary>
    public static void Terminate()
    {
        if (!instance.HasValue)
            return;
        var service = instance.Value;
        Highscores.UnsubscribeFromHighscoreUpdated(service.OnHighscoreUpdated);
        Achievements.UnsubscribeFromAchievementProgressUpdated(service.OnAchievementProgressUpdated);
    }

    public static void ShowLeaderboardsUI() => GameServicesNetwork.ShowLeaderboardsUI();

    public static void ShowAchievementsUI() => GameServicesNetwork.ShowAchievementsUI();

    void Start()
    {
        GameServicesNetwork.Authenticate();
        const string name = GameServiceConfigAsset.DEFAULT_ASSET_NAME;
        if (Runtime.Current.Assets.Exists<GameServiceConfigAsset>(name) && Assets.Load<GameServiceConfigAsset>(name) is { } asset)
            config = asset.JsonObject;
        foreach (var leaderboard in config.leaderboards)
            leaderboards[leaderboard.highscoreId] = leaderboard.NetworkId;
        foreach (var achievement in config.achievements)
            achievements[achievement.achievementId] = achievement.NetworkId;
        Highscores.SubscribeForHighscoreUpdated(OnHighscoreUpdated);
        Achievements.SubscribeForAchievementProgressUpdated(OnAchievementProgressUpdated);
    }

    void OnHighscoreUpdated(Highscores.Highscore highscore)
    {
        if (leaderboards.TryGetValue(highscore.id, out var leaderboardId))
            GameServicesNetwork.ReportScore(leaderboardId, highscore.score);
    }

    void OnAchievementProgressUpdated(Achievements.Achievement achievement)
    {
        Log.Info($"Achievement with id {achievement.id} updated, steps: {achievement.steps}, targetcount: {achievement.TargetSteps}");
        if (achievements.TryGetValue(achievement.id, out var achievementId))
            GameServicesNetwork.ReportAchievementProgress(achievementId, achievement.Progress100);
    }
}
