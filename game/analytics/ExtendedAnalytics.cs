using Zelvaro.Engine;
using Zelvaro.Platform.Ads;
using Zelvaro.Platform.Shop;
using Zelvaro.Platform.Social;
using ProfileGender = Zelvaro.Platform.Social.Gender;

namespace Zelvaro.Platform.Analytics;

/// <summary>The game's own objects (ad activity, ad states, social profiles, purchases) reported through <see cref="GameAnalytics"/>.</summary>
public static class ExtendedAnalytics
{
    public static void LogAdImpression(AdActivity activity) =>
        GameAnalytics.AdStart(ConvertAdType(activity.adType), ConvertAdsProviderId(activity.providerId), activity.placementId);

    public static void LogAdClick(AdActivity activity) =>
        GameAnalytics.AdClick(ConvertAdType(activity.adType), ConvertAdsProviderId(activity.providerId), activity.placementId);

    public static void LogAdSkip(AdActivity activity) =>
        GameAnalytics.AdSkip(ConvertAdType(activity.adType), ConvertAdsProviderId(activity.providerId), activity.placementId);

    public static void LogAdComplete(AdActivity activity) =>
        GameAnalytics.AdComplete(ConvertAdType(activity.adType), ConvertAdsProviderId(activity.providerId), activity.placementId);

    /// <summary>An ad offered to the player: type and network of the provider that has it, at the state's placement.</summary>
    public static void LogAdOffer(AdState state) =>
        GameAnalytics.AdOffer(ConvertAdType(state.adType), ConvertAdsProviderId(state.providerId), state.placementId);

    /// <summary>
    /// A profile that arrived from a network: the sign-up method (the network's name), the user id,
    /// the age range, the gender (only a known one), the birth year (only when known), then the sign-up event.
    /// </summary>
    public static void LogGotUserProfile(ISocialNetwork? network, SocialUserProfile? userProfile)
    {
        string method = ConvertSocialNetwork(network).ToString();
        GameAnalytics.SetUserSignUpMethod(method);
        if (userProfile is not null)
        {
            GameAnalytics.SetUserId(userProfile.Id);
            GameAnalytics.SetUserAgeRange(userProfile.AgeRange.AgeRangeString);
            if (ConvertGender(userProfile.Gender) is { } gender)
                GameAnalytics.SetUserGender(gender);
            if (userProfile.BirthYear > 0)
                GameAnalytics.SetUserBirthYear(userProfile.BirthYear);
        }
        GameAnalytics.UserSignup(method);
    }

    /// <summary>A shop item's button was pressed: a click on an item of the soft store.</summary>
    public static void LogPurchaseInitiated(ShopItem shopItem) => GameAnalytics.StoreItemClick(false, shopItem.Product?.Id, null);

    /// <summary>
    /// A completed purchase: the virtual currency spent on it (for a rewarded video, the currency
    /// "RewardedVideo", amount 1), then the item acquired. Purchases that did not complete report nothing.
    /// </summary>
    public static void LogPurchaseFinished(string? context, Receipt receipt)
    {
        if (receipt.State != PurchaseState.Completed)
            return;
        GameAnalytics.SpendVirtualCurrency(receipt.ItemId, context, receipt.Price?.currencyId, WholeAmount(receipt.Price?.amount ?? 0), null, null);
        GameAnalytics.ItemAcquired(false, context, receipt.Amount, receipt.ItemId, receipt.ItemType, null, null);
    }

    static int WholeAmount(double amount) =>
        double.IsFinite(amount) ? (int)Math.Clamp(Math.Round(amount, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue) : 0;

    /// <summary>Banners, interstitials and rewarded videos as themselves; any other type counts as an interstitial.</summary>
    public static AdsType ConvertAdType(AdType adType) => adType switch
    {
        AdType.Banner => AdsType.Banner,
        AdType.RewardedVideo => AdsType.RewardedVideo,
        _ => AdsType.Interstitial,
    };

    /// <summary>The provider's member name ("AdMob", "AudienceNetwork", "EngineAds"); "Unknown" for any other value.</summary>
    public static string ConvertAdsProviderId(AdsProviderId providerId) =>
        Enum.IsDefined(providerId) ? providerId.ToString() : nameof(AdsProviderId.Unknown);

    public static SocialNetwork ConvertSocialNetwork(ISocialNetwork? network) => network switch
    {
        FacebookSocialNetwork => SocialNetwork.Facebook,
        VKSocialNetwork => SocialNetwork.VK,
        _ => SocialNetwork.Unknown,
    };

    /// <summary>A profile's gender when it is known; null for any other value (which sets no gender).</summary>
    public static Gender? ConvertGender(ProfileGender gender) => gender switch
    {
        ProfileGender.Female => Gender.Female,
        ProfileGender.Male => Gender.Male,
        _ => null,
    };

    /// <summary>The name of a network by its id as the social screens send it: "Facebook" for 0, "VK" for 1, empty for any other.</summary>
    public static string NetworkName(SocialNetworkType networkId) => networkId switch
    {
        SocialNetworkType.Facebook => nameof(SocialNetwork.Facebook),
        SocialNetworkType.VKontakte => nameof(SocialNetwork.VK),
        _ => "",
    };
}

/// <summary>The ad facade's listener that reports impressions, clicks, skips and completions, writing one log line for every ad event.</summary>
public sealed class AdvertismentAnalyticsDelegate : IAdsActivityDelegate
{
    public void OnAdImpression(AdActivity activity)
    {
        Write("OnAdImpression", activity);
        ExtendedAnalytics.LogAdImpression(activity);
    }

    public void OnAdClick(AdActivity activity)
    {
        Write("OnAdClick", activity);
        ExtendedAnalytics.LogAdClick(activity);
    }

    public void OnAdLoadFailed(AdActivity activity) => Write("OnAdLoadFailed", activity);

    public void OnAdSkip(AdActivity activity)
    {
        Write("OnAdSkip", activity);
        ExtendedAnalytics.LogAdSkip(activity);
    }

    public void OnAdComplete(AdActivity activity)
    {
        Write("OnAdComplete", activity);
        ExtendedAnalytics.LogAdComplete(activity);
    }

    public void OnAdClose(AdActivity activity) => Write("OnAdClose", activity);

    /// <summary>"OnAdImpression Interstitial, AdMob, default".</summary>
    static void Write(string eventName, AdActivity activity) =>
        Log.Info($"{eventName} {activity.adType}, {activity.providerId}, {activity.placementId}");
}

/// <summary>A login listener of a social network that reports every profile that arrives.</summary>
public sealed class SocialAnalyticsDelegate : IAuthDelegate
{
    public void OnGotUserProfile(ISocialNetwork network, SocialUserProfile? userProfile) =>
        ExtendedAnalytics.LogGotUserProfile(network, userProfile);

    public void OnLogout(ISocialNetwork network)
    {
    }
}
