using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Platform.Ads;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.LocalNotifications;
using Zelvaro.Platform.OSGameHelpers;
using Zelvaro.Platform.RealTime;
using Zelvaro.Platform.RemoteConfig;
using Zelvaro.Platform.Settings;
using Zelvaro.Platform.Social;
using Zelvaro.Platform.Web;
using Zelvaro.VKontakte;

namespace Zelvaro.Desktop;

/// <summary>The desktop's set of platform parts: what the game reaches outside itself when it runs in the window.</summary>
static class DesktopPlatformServices
{
    /// <summary>Installs the desktop set for the run; call it before the first scene loads.</summary>
    public static void Install(Runtime runtime, LaunchArguments args)
    {
        PlatformServices.Install(Build(runtime, args));
        // "--reduced-motion" and "--chain-preview" flip the player's switches, as the settings screen does.
        if (CommandLine.GetSwitch(args, "reduced-motion") is { } reduced)
            PlayerSettings.IsReducedMotionOn = reduced;
        if (CommandLine.GetSwitch(args, "chain-preview") is { } preview)
            PlayerSettings.IsChainPreviewOn = preview;
    }

    internal static PlatformServices Build(Runtime runtime, LaunchArguments args)
    {
        var social = SocialSettings.Load(args.Get("social-base"));
        var tokens = SocialTokenStore.ForDataFolder();
        var prompt = new OverlayBrowserPrompt();
        return new PlatformServices
        {
            UrlOpener = new DesktopUrlOpener(),
            GameHelper = new GameHelperDesktop(),
            RemoteConfig = RemoteConfigClient.FromSettings(args.Get("remote-config")),
            LocalGameService = LocalGameService.ForRun(runtime),
            GameServicesNetwork = new LocalGameServicesNetwork(),
            Facebook = new FacebookDesktopClient(social, tokens, prompt),
            VkBridge = new VkDesktopBridge(social, tokens, prompt),
            SocialSettings = social,
            ContentServer = ConfiguredContentServer.FromSettings(args.Get("content-root")),
            Ads = AdsPlatform.CreateHouseNetwork(CommandLine.GetFloat(args, "ads-latency"), CommandLine.GetFloat(args, "ads-fill")),
            Notifications = new LocalNotificationsDesktop(),
            Uptime = new SystemUptimeDesktop(),
            Device = DeviceInfo.Desktop(),
            SystemMotion = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? FreedesktopMotionPreference.StartReading() : new FixedMotionPreference(null),
            // The window always has a data folder; an engine made without one keeps nothing on disk.
            AnalyticsSinks = runtime.Options.Paths is { } paths
                ? AnalyticsOutboxClient.ForDataFolder(paths.DataDirectory, AnalyticsSettings.Load(args.Get("analytics-upload")),
                    args.Has("analytics-stdout") ? Console.Out : null)
                : AnalyticsSinks.Recording(),
        };
    }
}
