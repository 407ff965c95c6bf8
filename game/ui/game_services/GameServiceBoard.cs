using System.Globalization;
using Zelvaro.Engine;
using Zelvaro.Platform.GameServices;

namespace Zelvaro.Main.UI;

/// <summary>What the game service's screens show: its leaderboards and the player's achievements, read when a screen opens.</summary>
public sealed class GameServiceBoard
{
    public sealed record Leaderboard(string Id, string Title, IReadOnlyList<LeaderboardEntry> Entries);

    /// <summary>An achievement with the player's progress, 0 to 100.</summary>
    public sealed record Achievement(string Id, string Title, double Progress)
    {
        public bool Completed => Progress >= 100.0;
    }

    public string PlayerId { get; init; } = "";
    public string PlayerName { get; init; } = "";
    public IReadOnlyList<Leaderboard> Leaderboards { get; init; } = [];
    public IReadOnlyList<Achievement> Achievements { get; init; } = [];

    /// <summary>
    /// The local service's boards: the configured leaderboards and achievements first, in their
    /// order, then any others the service holds.
    /// </summary>
    public static GameServiceBoard FromLocalService(LocalGameService service, GameServiceConfig config)
    {
        var leaderboardIds = config.leaderboards.Select(l => l.NetworkId)
            .Concat(service.LeaderboardIds)
            .Where(id => id.Length > 0)
            .Distinct(StringComparer.Ordinal);
        var progress = service.GetAchievements().ToDictionary(a => a.AchievementId, a => a.Progress, StringComparer.Ordinal);
        var achievementIds = config.achievements.Select(a => a.NetworkId)
            .Concat(progress.Keys)
            .Where(id => id.Length > 0)
            .Distinct(StringComparer.Ordinal);
        return new GameServiceBoard
        {
            PlayerId = service.CurrentPlayer?.id ?? "",
            PlayerName = service.CurrentPlayer?.name ?? "",
            Leaderboards = leaderboardIds.Select(id => new Leaderboard(id, TitleOf(id), service.GetLeaderboard(id))).ToList(),
            Achievements = achievementIds.Select(id => new Achievement(id, TitleOf(id), progress.GetValueOrDefault(id))).ToList(),
        };
    }

    /// <summary>The "GameService" configuration asset, or an empty configuration without it.</summary>
    public static GameServiceConfig LoadConfig()
    {
        const string name = GameServiceConfigAsset.DEFAULT_ASSET_NAME;
        return Runtime.Current.Assets.Exists<GameServiceConfigAsset>(name) && Assets.Load<GameServiceConfigAsset>(name) is { } asset
            ? asset.JsonObject
            : new GameServiceConfig();
    }

    /// <summary>A readable title for a service id: "completed_levels" reads "Completed levels".</summary>
    public static string TitleOf(string id)
    {
        var words = id.Replace('-', ' ').Replace('_', ' ').Trim();
        if (words.Length == 0)
            return id;
        return char.ToUpper(words[0], CultureInfo.InvariantCulture) + words[1..];
    }
}
