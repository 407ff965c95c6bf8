namespace Zelvaro.Platform.GameServices;

/// <summary>A network without a service: available, never signed in, and every operation does nothing.</summary>
public sealed class StubNetwork : IGameServicesNetwork
{
    public bool IsSilentLoginEnable => true;
    public bool IsAvailable => true;
    public bool IsAuthenticated => false;

    public void Authenticate(Action<bool>? callback) => callback?.Invoke(false);

    public void ShowLeaderboardsUI()
    {
    }

    public void ShowAchievementsUI()
    {
    }

    public void ReportScore(string leaderboardId, long score)
    {
    }

    public void ReportAchievementProgress(string achievementId, double progress)
    {
    }
}
