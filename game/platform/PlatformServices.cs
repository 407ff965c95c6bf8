using Zelvaro.Engine;
using Zelvaro.Platform.Ads;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Web;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.LocalNotifications;
using Zelvaro.Platform.OSGameHelpers;
using Zelvaro.Platform.RealTime;
using Zelvaro.Platform.RemoteConfig;
using Zelvaro.Platform.Settings;
using Zelvaro.Platform.Social;
using Zelvaro.VKontakte;

namespace Zelvaro.Platform;

/// <summary>
/// The composition root of a run: every part of the game that reaches outside it, chosen in one
/// place. The window host installs the desktop set before the first scene loads; a run that
/// installs nothing (tests, bots, benchmarks) gets <see cref="Headless"/>, whose parts record what
/// they were asked and reach nothing outside the data folder and 127.0.0.1. Services keep their
/// static <c>Instance</c> and reach their part through <see cref="Current"/> on every call.
/// A test swaps one part by installing <c>PlatformServices.Headless() with { UrlOpener = … }</c>
/// before anything used the set.
/// </summary>
public sealed record PlatformServices
{
    sealed class Slot
    {
        public PlatformServices? installed;
        public bool inUse;
    }

    static readonly RuntimeLocal<Slot> slot = new(() => new Slot());

    /// <summary>Opens web and mail addresses (store pages, links of ads and more games).</summary>
    public required IUrlOpener UrlOpener { get; init; }

    /// <summary>The store page and the settings page of the game.</summary>
    public required GameHelperPlatform GameHelper { get; init; }

    /// <summary>The remote-configuration client behind <c>RemoteConfigService</c>.</summary>
    public required RemoteConfigClient RemoteConfig { get; init; }

    /// <summary>The game service's leaderboards and achievements; its screens read them here.</summary>
    public required LocalGameService LocalGameService { get; init; }

    /// <summary>The network behind <c>GameServicesNetwork</c> (on the desktop, over <see cref="LocalGameService"/>).</summary>
    public required IGameServicesNetwork GameServicesNetwork { get; init; }

    /// <summary>The system's local notifications: posting and withdrawing reminders, and whether the game may.</summary>
    public required LocalNotificationsImplementation Notifications { get; init; }

    /// <summary>The device's clocks that trusted time compares: the time since boot, and the wall clock.</summary>
    public required SystemUptimePlatform Uptime { get; init; }

    /// <summary>The device's model and operating system, as the feedback mail names them.</summary>
    public required DeviceInfo Device { get; init; }

    /// <summary>The ad network the ad providers load and show banners, interstitials and rewarded videos from.</summary>
    public required IMobileAdsSdk Ads { get; init; }

    /// <summary>The three analytics services every event of <c>GameAnalytics</c> fans out to.</summary>
    public required AnalyticsSinks AnalyticsSinks { get; init; }

    /// <summary>The Facebook platform client behind <c>FacebookSocialNetwork</c>.</summary>
    public required IFacebookClient Facebook { get; init; }

    /// <summary>The VK bridge behind the <c>VK</c> wrapper.</summary>
    public required IVkBridge VkBridge { get; init; }

    /// <summary>The social networks' servers and limits (for whatever else fetches from them, such as profile pictures).</summary>
    public required SocialSettings SocialSettings { get; init; }

    /// <summary>The maker's content server, and the limits of every download.</summary>
    public required IContentServer ContentServer { get; init; }

    /// <summary>The desktop's reduce-animations preference, read once at start (headless: nothing known).</summary>
    public required ISystemMotionPreference SystemMotion { get; init; }

    /// <summary>The set of this run: the one installed, or the headless set made on first use.</summary>
    public static PlatformServices Current
    {
        get
        {
            var run = slot.Value;
            run.inUse = true;
            return run.installed ??= Headless();
        }
    }

    /// <summary>
    /// Makes <paramref name="services"/> the set of this run. It must come before any service has
    /// reached a part: a part already handed out would otherwise live on beside its replacement.
    /// </summary>
    /// <exception cref="InvalidOperationException">The run's set has been used already.</exception>
    public static void Install(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var run = slot.Value;
        if (run.inUse)
            throw InUse();
        run.installed = services;
    }

    /// <summary>
    /// Changes the set this run will use: <paramref name="change"/> gets the set installed so far (the
    /// headless one when none is) and gives the one to install, so that several fixtures of a test can
    /// each swap their own part.
    /// </summary>
    /// <exception cref="InvalidOperationException">The run's set has been used already.</exception>
    public static void Adjust(Func<PlatformServices, PlatformServices> change)
    {
        var run = slot.Value;
        if (run.inUse)
            throw InUse();
        run.installed = change(run.installed ?? Headless());
    }

    static InvalidOperationException InUse() =>
        new("The platform services of this run are in use already; install them before the first scene.");

    /// <summary>
    /// The set for runs without a window: addresses are recorded, not opened; remote
    /// configuration has no address (a test gives one); the game service keeps its file in the
    /// run's data folder, or in memory; the analytics services keep what they are given in memory.
    /// </summary>
    public static PlatformServices Headless()
    {
        var localGameService = LocalGameService.ForRun(Runtime.Current);
        return new PlatformServices
        {
            UrlOpener = new RecordingUrlOpener(),
            GameHelper = new GameHelperDesktop(),
            RemoteConfig = RemoteConfigClient.At(null),
            LocalGameService = localGameService,
            GameServicesNetwork = new LocalGameServicesNetwork(),
            Facebook = new RecordingFacebookClient(),
            VkBridge = new RecordingVkBridge(),
            SocialSettings = SocialSettings.Load(null),
            ContentServer = ConfiguredContentServer.FromSettings(),
            Ads = new RecordingAdNetwork(),
            Notifications = new RecordingLocalNotifications(),
            Uptime = new ScriptableSystemUptime(),
            Device = DeviceInfo.Fixed("Headless host", "Headless"),
            AnalyticsSinks = AnalyticsSinks.Recording(),
            SystemMotion = new FixedMotionPreference(null),
        };
    }
}
