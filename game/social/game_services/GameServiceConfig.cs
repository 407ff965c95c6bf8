using Zelvaro.Platform.RemoteConfig.Utils;

namespace Zelvaro.Platform.GameServices;

/// <summary>One leaderboard or achievement of the platform's game service.</summary>
public class GameServiceItemConfig
{
    /// <summary>Not used on this platform.</summary>
    public string gameCenterId = "";

    /// <summary>The id in the game service.</summary>
    public string googlePlayGamesId = "";

    public string NetworkId => googlePlayGamesId;
}

/// <summary>The leaderboard a highscore is reported to.</summary>
public class LeaderboardConfig : GameServiceItemConfig
{
    public string highscoreId = "";
}

/// <summary>Which of the game service's leaderboards and achievements the game's ids stand for.</summary>
public class GameServiceConfig
{
    /// <summary>The game service's achievement an achievement of the game is reported to.</summary>
    public class AchievementConfig : GameServiceItemConfig
    {
        public string achievementId = "";
    }

    public List<LeaderboardConfig> leaderboards = new();
    public List<AchievementConfig> achievements = new();
}

/// <summary>The configuration asset "GameService".</summary>
public sealed class GameServiceConfigAsset : JsonExportingConfig<GameServiceConfig>
{
    public const string DEFAULT_ASSET_NAME = "GameService";
}
