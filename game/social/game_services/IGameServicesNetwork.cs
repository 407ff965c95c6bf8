namespace Zelvaro.Platform.GameServices;

/// <summary>The platform's game service: sign-in, its own screens, and reports of scores and progress.</summary>
public interface IGameServicesNetwork
{
    bool IsSilentLoginEnable { get; }
    bool IsAvailable { get; }
    bool IsAuthenticated { get; }
    void Authenticate(Action<bool>? callback);
    void ShowLeaderboardsUI();
    void ShowAchievementsUI();
    void ReportScore(string leaderboardId, long score);

    /// <param name="progress">0 to 100.</param>
    void ReportAchievementProgress(string achievementId, double progress);
}
