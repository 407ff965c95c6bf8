using Zelvaro.Engine;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Platform.GameServices;

/// <summary>A game-service network served by a platform game service (<see cref="ISocialPlatform"/>).</summary>
public abstract class SocialPlatformNetwork : IGameServicesNetwork
{
    /// <summary>The platform's game service, made the active one first if it is not.</summary>
    protected abstract ISocialPlatform SocialPlatform { get; }

    public abstract bool IsAvailable { get; }

    public bool IsAuthenticated => IsAvailable && SocialPlatform.LocalUser.Authenticated;

    /// <summary>Whether start-up signs in silently: on for any stored value above 0, and when nothing is stored.</summary>
    public bool IsSilentLoginEnable
    {
        get => Runtime.Current.Preferences.GetInt(StorageKeys.GAME_SERVICES_SILENT_LOGIN, 1) > 0;
        set => Runtime.Current.Preferences.SetInt(StorageKeys.GAME_SERVICES_SILENT_LOGIN, value ? 1 : 0);
    }

    public void Authenticate(Action<bool>? callback)
    {
        if (IsAuthenticated)
        {
            callback?.Invoke(true);
            return;
        }
        if (!IsAvailable)
        {
            callback?.Invoke(false);
            return;
        }
        SocialPlatform.AuthenticateLocalUser((success, errorMessage) =>
        {
            Log.Info($"GameService.Authenticate completed: {success}, errorMessage: {errorMessage}");
            IsSilentLoginEnable = success;
            callback?.Invoke(success);
        });
    }

    public void ShowLeaderboardsUI() => Authenticate(success =>
    {
        if (success)
            SocialPlatform.ShowLeaderboardUI();
    });

    public void ShowAchievementsUI() => Authenticate(success =>
    {
        if (success)
            SocialPlatform.ShowAchievementsUI();
    });

    public void ReportScore(string leaderboardId, long score)
    {
        if (IsAuthenticated)
            SocialPlatform.ReportScore(score, leaderboardId, success => Log.Info("GameCenter.ReportScore completed: " + success));
    }

    public void ReportAchievementProgress(string achievementId, double progress)
    {
        if (IsAuthenticated)
            SocialPlatform.ReportProgress(achievementId, progress, success => Log.Info("GameCenter.ReportProgress completed: " + success));
    }
}
