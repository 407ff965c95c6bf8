using System.Collections;
using Zelvaro.Engine;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Audio;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.Social;

namespace Zelvaro.Main;

/// <summary>
/// The services a run of the game starts before its first level, in the order the game needs
/// them: analytics (the app open of the start, and a login listener on VK and on Facebook that
/// reports every profile), the first remote-configuration fetch and activation, then the game
/// service (silent sign-in; highscores and achievements reported from now on, to the game service
/// and to analytics), then the audio manager (the stored music and sound switches applied; audio
/// paused while the window is out of focus).
/// </summary>
public static class StartupServices
{
    sealed class Started;

    static readonly RuntimeLocal<Started> started = new();

    /// <summary>A routine to yield to; it ends once every service is up. The analytics are wired once per run.</summary>
    public static IEnumerator Start()
    {
        bool first = !started.HasValue;
        started.Set(new Started());
        if (first)
            StartAnalytics();
        yield return RemoteConfigStartup.FetchAndActivate();
        GameService.Init();
        if (first)
            ReportScoresAndAchievements();
        AudioManager.Init(null);
    }

    static void StartAnalytics()
    {
        GameAnalytics.Init();
        SocialNetworks.GetSocialNetworkByType(SocialNetworkType.VKontakte).RegisterAuthDelegate(new SocialAnalyticsDelegate());
        SocialNetworks.GetSocialNetworkByType(SocialNetworkType.Facebook).RegisterAuthDelegate(new SocialAnalyticsDelegate());
    }

    static void ReportScoresAndAchievements()
    {
        Highscores.SubscribeForHighscoreUpdated(highscore => GameAnalytics.PostScore(highscore.score, highscore.id, null));
        Achievements.SubscribeForAchievementProgressUpdated(achievement => GameAnalytics.AchievementStep(achievement.steps, achievement.id));
    }
}
