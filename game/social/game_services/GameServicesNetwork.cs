using Zelvaro.Engine;

namespace Zelvaro.Platform.GameServices;

/// <summary>Static access to the one game-service network, created on first use as the desktop's local service.</summary>
public static class GameServicesNetwork
{
    static readonly RuntimeLocal<IGameServicesNetwork> network = new(() => new LocalGameServicesNetwork());

    /// <summary>The network in use; tests and other hosts may replace it.</summary>
    public static IGameServicesNetwork Network
    {
        get => network.Value;
        set => network.Set(value);
    }

    public static bool IsAvailable => Network.IsAvailable;

    /// <summary>The silent sign-in: only when the network's switch allows it, and without a callback.</summary>
    public static void Authenticate()
    {
        if (Network.IsSilentLoginEnable)
            Network.Authenticate(null);
    }

    public static void ShowLeaderboardsUI() => Network.ShowLeaderboardsUI();

    public static void ShowAchievementsUI() => Network.ShowAchievementsUI();

    public static void ReportScore(string leaderboardId, long score) => Network.ReportScore(leaderboardId, score);

    public static void ReportAchievementProgress(string achievementId, double progress) =>
        Network.ReportAchievementProgress(achievementId, progress);
}
