using System.Collections;
using Zelvaro.Engine;
using Zelvaro.Main.UI;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Audio;
using Zelvaro.Platform.Community;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.LocalNotifications;
using Zelvaro.Platform.RealTime;
using Zelvaro.Platform.Social;

namespace Zelvaro.Main.Model;

/// <summary>
/// The start-up object of the bootstrap scene; it lives for the whole run. Once the splash has
/// finished it prepares the process (the frame rate, the migration of old stored data, the clocks
/// and reminders, the first remote-configuration fetch); a second of game time later it starts the
/// services in their order and loads the main scene, and once that is active it starts the audio.
/// Nothing waits for a network answer: each service handles its late result itself.
/// </summary>
public sealed class Initialization : Behaviour
{
    public const string MAIN_SCENE_NAME = "Main";

    /// <summary>Seconds of game time between the preparation and the start of the services.</summary>
    public const float SERVICES_DELAY = 1f;

    public const int TARGET_FRAME_RATE = 60;

    /// <summary>The scene loaded when start-up ends.</summary>
    public string nextSceneName = MAIN_SCENE_NAME;

    /// <summary>The frame in which each step ran (-1 before it ran), for the log and for tests.</summary>
    public int PreparedFrame { get; private set; } = -1;
    public int ServicesStartedFrame { get; private set; } = -1;
    public int AudioStartedFrame { get; private set; } = -1;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Start() => StartRoutine(WaitForEndSplash());

    IEnumerator WaitForEndSplash()
    {
        yield return null;
        while (!SplashScreen.IsFinished)
            yield return null;
        PreloadInitialization();
        Invoke(nameof(LoadMainMenu), SERVICES_DELAY);
    }

    /// <summary>The frame rate, the migration (before any stored record is read), the trusted clock and the reminders, the remote-configuration fetch.</summary>
    public void PreloadInitialization()
    {
        Application.TargetFrameRate = TARGET_FRAME_RATE;
        Legacy.Init();
        // Made now, so the run's clock is anchored at its start and focus changes reach the reminders from the first one.
        _ = RealDateTime.Instance;
        _ = LocalNotificationManager.Instance;
        RemoteConfigStartup.Fetch();
        PreparedFrame = Time.FrameCount;
        Log.Info($"Start-up: prepared in frame {PreparedFrame} (build {Platform.GameVersion.Version.Build}).");
    }

    /// <summary>
    /// Analytics, the VK and Facebook networks with their login listeners and silent logins, the
    /// activation of the fetched remote values, the game service with the reports of its scores and
    /// achievements, the community content.
    /// </summary>
    public void PostloadInitialization()
    {
        GameAnalytics.Init();
        var vk = SocialNetworks.GetSocialNetworkByType(SocialNetworkType.VKontakte);
        var facebook = SocialNetworks.GetSocialNetworkByType(SocialNetworkType.Facebook);
        vk.RegisterAuthDelegate(new SocialAnalyticsDelegate());
        facebook.RegisterAuthDelegate(new SocialAnalyticsDelegate());
        vk.SilentLogin(null);
        facebook.SilentLogin(null);
        RemoteConfigStartup.ActivateFetched();
        GameService.Init();
        Highscores.SubscribeForHighscoreUpdated(highscore => GameAnalytics.PostScore(highscore.score, highscore.id, null));
        Achievements.SubscribeForAchievementProgressUpdated(achievement => GameAnalytics.AchievementStep(achievement.steps, achievement.id));
        Community.FetchVersion();
        ServicesStartedFrame = Time.FrameCount;
        Log.Info($"Start-up: services started in frame {ServicesStartedFrame}; loading the scene \"{nextSceneName}\".");
    }

    public void LoadMainMenu()
    {
        PostloadInitialization();
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        SceneManager.LoadScene(nextSceneName);
    }

    void OnActiveSceneChanged(Scene previous, Scene next)
    {
        if (next.Name != nextSceneName)
            return;
        SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        AudioManager.Init(null);
        AudioStartedFrame = Time.FrameCount;
    }

    /// <summary>A fetch still under way when its values were to be activated is activated the frame it ends.</summary>
    protected override void Update() => RemoteConfigStartup.Settle();

    protected override void OnDestroy() => SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
}
