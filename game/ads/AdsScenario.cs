using Zelvaro.Engine;
using Zelvaro.Platform.Ads;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.AppTerminate;
using Zelvaro.Platform.RemoteConfig.Utils;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Main.Model;

/// <summary>The game's placement ids.</summary>
public static class AdsPlacementId
{
    /// <summary>The placement of every banner and interstitial (and of play-on videos unless a level names another).</summary>
    public const string DEFAULT = "default";
}

/// <summary>The pacing of interstitials: the record of the asset (and remote value) "AdsScenario".</summary>
public class AdsScenarioConfig
{
    /// <summary>Seconds of real time from the close of the last full-screen ad to the next interstitial.</summary>
    public int interstitialAdsIntervalSeconds = 30;
}

public sealed class AdsScenarioConfigAsset : RemoteConfigAsset<AdsScenarioConfig>
{
    public const string DEFAULT_ASSET_NAME = "AdsScenario";

    public override string RemoteKey => string.IsNullOrEmpty(Name) ? DEFAULT_ASSET_NAME : Path.GetFileName(Name);

    public override AdsScenarioConfig AssetConfig => config;

    /// <summary>The remote record when there is a readable one, else the asset's; the built-in defaults without the asset.</summary>
    public static AdsScenarioConfig Load()
    {
        if (Assets.Load<AdsScenarioConfigAsset>(DEFAULT_ASSET_NAME) is { } asset)
            return asset.Config ?? new AdsScenarioConfig();
        Log.Error($"The ads scenario asset \"{DEFAULT_ASSET_NAME}\" is missing; interstitials are held back {new AdsScenarioConfig().interstitialAdsIntervalSeconds} s.");
        return new AdsScenarioConfig();
    }
}

/// <summary>The stored switch that turns ads off.</summary>
public class AdsScenarioData
{
    public bool disabled;
}

/// <summary>
/// The game's ad policy over the ad facade, and the only way the rest of the game asks for ads.
/// It starts the facade, holds interstitials back for a pause in real time after the last
/// full-screen ad closed, keeps the list of banners on screen, keeps the stored switch that turns
/// banners and interstitials off (rewarded videos stay), and suspends the game from the
/// impression of a full-screen ad to its close.
/// </summary>
public sealed class AdsScenario : StoredRecordOwner<AdsScenario, AdsScenarioData>, IAdsActivityDelegate
{
    float interstitialShowTime;
    readonly List<string> shownBanners = new();
    readonly Observable<bool> adsDisabled;

    AdsScenario()
    {
        adsDisabled = StoredValue(d => d.disabled, (d, disabled) => d.disabled = disabled);
        adsDisabled.Subscribe(disabled =>
        {
            if (disabled)
                HideAllBanners();
        });
        InitAdvertisment();
        RegisterAdListeners();
        Config = AdsScenarioConfigAsset.Load();
    }

    protected override string Key => StorageKeys.ADS_SCENARIO;

    public AdsScenarioConfig Config { get; }

    /// <summary>Placements whose banner is on screen, in the order they were shown.</summary>
    public IReadOnlyList<string> ShownBanners => shownBanners;

    /// <summary>Real time (seconds since start) at which the last full-screen ad closed; 0 before the first.</summary>
    public float InterstitialShowTime => interstitialShowTime;

    /// <summary>
    /// Starts the facade with the remote "Advertisment" record, or the asset's. A remote record that
    /// names a provider without an implementation is reported and the asset's used instead, so a bad
    /// served value never leaves the game without ads or stops it.
    /// </summary>
    static void InitAdvertisment()
    {
        var asset = Assets.Load<AdsProvidersConfigAsset>(AdsProvidersConfigAsset.DEFAULT_ASSET_NAME);
        var config = AdsProvidersConfigAsset.Load();
        try
        {
            Advertisment.Init(config);
        }
        catch (InvalidOperationException e)
        {
            bool remote = asset is not null && !ReferenceEquals(config, asset.AssetConfig);
            if (!remote)
            {
                Log.Error($"Advertisment: {e.Message}; no ads are shown in this run.");
                return;
            }
            Log.Error($"Advertisment: {e.Message} in the remote value \"{AdsProvidersConfigAsset.DEFAULT_ASSET_NAME}\"; the built-in configuration is used.");
            try
            {
                Advertisment.Init(asset!.AssetConfig);
            }
            catch (InvalidOperationException again)
            {
                Log.Error($"Advertisment: {again.Message}; no ads are shown in this run.");
            }
        }
    }

    /// <summary>The listeners of every ad event that the scenario brings: itself (pacing, banners, suspension), then the ad analytics.</summary>
    void RegisterAdListeners()
    {
        RegisterActivityDelegate(this);
        RegisterActivityDelegate(new AdvertismentAnalyticsDelegate());
    }

    public static bool IsAdsEnabled
    {
        get => !Instance.IsAdsDisabled;
        set => Instance.IsAdsDisabled = !value;
    }

    /// <summary>The stored switch; turning ads off hides every banner. Rewarded videos are not affected.</summary>
    public bool IsAdsDisabled
    {
        get => adsDisabled.Value;
        set => adsDisabled.Value = value;
    }

    /// <summary>Whether the pause after the last full-screen ad (or after the start) is over, in real time.</summary>
    public bool IsInterstitialReady => Time.RealtimeSinceStartup - interstitialShowTime >= Config.interstitialAdsIntervalSeconds;

    /// <summary>Seconds of real time until an interstitial may show; 0 when it may.</summary>
    public float InterstitialWaitSeconds =>
        (float)Math.Max(0, Config.interstitialAdsIntervalSeconds - (Time.RealtimeSinceStartup - interstitialShowTime));

    public bool IsBannerShown(string placementId) => shownBanners.Contains(placementId);

    public static void ShowBanner(string placementId) => Instance.ShowBannerAd(placementId);

    public static void HideBanner(string placementId) => Instance.HideBannerAd(placementId);

    public static void ShowInterstitial(string placementId) => Instance.ShowInterstitialAd(placementId);

    /// <summary>Plays the placement's video when one is loaded; otherwise starts a load and the callback hears false at once. Ads off or not.</summary>
    public static void ShowRewardedVideo(string placementId, Action<bool>? callback)
    {
        _ = Instance;
        if (Advertisment.GetRewardedVideoAvailableState(placementId).isAvailable)
        {
            Advertisment.ShowRewardedVideo(placementId, callback);
            return;
        }
        Advertisment.CacheRewardedVideo(placementId);
        callback?.Invoke(false);
    }

    /// <summary>Whether the placement has a video ready; when it has none, a load is started.</summary>
    public static AdState PrepareRewardedVideo(string placementId)
    {
        _ = Instance;
        var state = Advertisment.GetRewardedVideoAvailableState(placementId);
        if (!state.isAvailable)
            Advertisment.CacheRewardedVideo(placementId);
        return state;
    }

    public static void RegisterAdsActivityDelegate(IAdsActivityDelegate activityDelegate) => Instance.RegisterActivityDelegate(activityDelegate);

    public static void UnregisterAdsActivityDelegate(IAdsActivityDelegate activityDelegate) => Instance.UnregisterActivityDelegate(activityDelegate);

    public void RegisterActivityDelegate(IAdsActivityDelegate activityDelegate) => Advertisment.RegisterActivityDelegate(activityDelegate);

    public void UnregisterActivityDelegate(IAdsActivityDelegate activityDelegate) => Advertisment.UnregisterActivityDelegate(activityDelegate);

    /// <summary>Ads off: nothing. No banner ready: a load. Ready and not on screen: shown. On screen: left alone (it refreshes itself).</summary>
    public void ShowBannerAd(string placementId)
    {
        if (IsAdsDisabled)
            return;
        if (!Advertisment.GetIsBannerAvailable(placementId))
        {
            Advertisment.CacheBanner(placementId);
            return;
        }
        if (!shownBanners.Contains(placementId))
            Advertisment.ShowBanner(placementId);
    }

    public void HideBannerAd(string placementId) => Advertisment.HideBanner(placementId);

    /// <summary>Ads off: nothing. None loaded: a load (a later request shows it). Loaded: shown once the pause is over, else kept.</summary>
    public void ShowInterstitialAd(string placementId)
    {
        if (IsAdsDisabled)
            return;
        if (!Advertisment.GetIsInterstitialAvailable(placementId))
        {
            Advertisment.CacheInterstitial(placementId);
            return;
        }
        if (IsInterstitialReady)
            Advertisment.ShowAds(placementId);
    }

    /// <summary>Hides every banner on screen when the call began (each hide removes its placement from the list).</summary>
    public void HideAllBanners()
    {
        foreach (string placementId in shownBanners.ToArray())
            Advertisment.HideBanner(placementId);
    }

    public void RegisterBannerHiding(string placementId) => shownBanners.RemoveAll(id => id == placementId);

    public void OnAdImpression(AdActivity activity)
    {
        if (activity.adType == AdType.Banner)
        {
            if (!shownBanners.Contains(activity.placementId))
                shownBanners.Add(activity.placementId);
            return;
        }
        AppTerminateService.Terminate();
    }

    public void OnAdClose(AdActivity activity)
    {
        if (activity.adType == AdType.Banner)
        {
            RegisterBannerHiding(activity.placementId);
            return;
        }
        AppTerminateService.Activate();
        interstitialShowTime = (float)Time.RealtimeSinceStartup;
    }

    public void OnAdClick(AdActivity activity)
    {
    }

    public void OnAdLoadFailed(AdActivity activity)
    {
    }

    public void OnAdSkip(AdActivity activity)
    {
    }

    public void OnAdComplete(AdActivity activity)
    {
    }
}
