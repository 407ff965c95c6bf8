/*
 * Fans the game's analytics calls out to an array of providers. The event and property methods
 * only wrap their arguments in a lambda and give it to Each, which runs it on one provider after
 * another on the caller's thread. The first read of providers runs CreateProviders, which builds
 * the array and registers the pause callback, so the platform's services must be in place before
 * the first call. Init and the pause callback both end in AppOpen. Event names, parameters and the
 * choice to send nothing are left to the providers.
 */
using Zelvaro.Engine;
using Version = Zelvaro.Platform.GameVersion.Version;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.Analytics;

/// <summary>
/// The one door to analytics: every call goes to the three providers, in order (the engine's
/// service, Firebase, Facebook), with the same arguments; each turns it into its own service's
/// events. The providers are made on first use, with the services of the run's platform set, and
/// from then on every return of the app from the background reports an app open. A provider that
/// fails is logged and the others still hear the call; nothing is returned.
/// </summary>
public static class GameAnalytics
{
    /// <summary>
    /// Holds the factory until Value is read. Providers and Each are its two readers, so whichever
    /// runs first sets off the creation; Init is the usual way but not the only one.
    /// </summary>
    static readonly RuntimeLocal<IAnalyticsProvider[]> providers = new(CreateProviders);

    /// <summary>The providers, in the order every call reaches them.</summary>
    public static IReadOnlyList<IAnalyticsProvider> Providers => providers.Value;

    /// <summary>
    /// Takes the sinks from PlatformServices.Current at the moment it runs, so a platform set put
    /// in place later doesn't reach providers already made.
    /// </summary>
    static IAnalyticsProvider[] CreateProviders()
    {
        var services = PlatformServices.Current.AnalyticsSinks;
        // The order here is the calling order in Each. A further service is added as one more
        // element, and the public methods stay as they are.
        IAnalyticsProvider[] created =
        [
            new EngineAnalyticsProvider(services.Engine),
            new FirebaseAnalyticsProvider(services.Firebase),
            new FacebookAnalyticsProvider(services.Facebook),
        ];
        // Registered here and not in Init, so that returns from the background are reported even
        // if some other call made the providers. It comes after the array is built, so a
        // constructor that throws leaves no callback behind. The callback reads the providers
        // through AppOpen, so it must not run before this factory has returned.
        ApplicationStateHandler.RegisterForApplicationPause(OnApplicationPause);
        return created;
    }

    /// <summary>
    /// Going to the background arrives as true and sends nothing; coming back arrives as false and
    /// reports one app open. A run with Init and two such returns therefore reports three.
    /// </summary>
    static void OnApplicationPause(bool paused)
    {
        if (!paused)
            AppOpen(Version.Build);
    }

    /// <summary>Reports the app open of the start (with the build number), making the providers.</summary>
    public static void Init() => AppOpen(Version.Build);

    /// <summary>
    /// The common path of the event and property methods. The providers are read outside the try,
    /// so a failure while making them reaches the caller, whereas an exception from a provider's
    /// own method does not.
    /// </summary>
    static void Each(Action<IAnalyticsProvider> call)
    {
        foreach (var provider in providers.Value)
        {
            // The try sits inside the loop so that an exception ends only that provider's call: if
            // Firebase throws, Facebook, which comes after it, is still called. Only what is
            // thrown during the call is caught here; work a provider holds for later, as
            // Firebase's does, runs outside this try.
            try
            {
                call(provider);
            }
            catch (Exception e)
            {
                // All providers run the same lambda, so the type name is what tells in the log
                // which service failed.
                Log.Exception(e, $"Analytics: {provider.GetType().Name} failed:");
            }
        }
    }

    /// <summary>
    /// Init and the pause callback come through here too, so a direct call adds one more app open.
    /// The same eventData object is handed to every provider, here and in the methods below, so it
    /// must not be changed while the call runs.
    /// </summary>
    public static void AppOpen(int appVersion, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.AppOpen(appVersion, eventData));

    public static void ScreenVisit(string? screenName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.ScreenVisit(screenName, eventData));

    public static void CutsceneStart(string? cutsceneName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.CutsceneStart(cutsceneName, eventData));

    public static void CutsceneSkip(string? cutsceneName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.CutsceneSkip(cutsceneName, eventData));

    public static void FirstInteraction(string? actionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.FirstInteraction(actionId, eventData));

    public static void TutorialStart(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.TutorialStart(tutorialId, eventData));

    /// <summary>
    /// The step comes before the id, as in AchievementStep. It is passed on as given, so the
    /// caller's way of counting is what ends up in the reports.
    /// </summary>
    public static void TutorialStep(int stepIndex, string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.TutorialStep(stepIndex, tutorialId, eventData));

    public static void TutorialComplete(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.TutorialComplete(tutorialId, eventData));

    public static void TutorialSkip(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.TutorialSkip(tutorialId, eventData));

    public static void PushNotificationClick(string? messageId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.PushNotificationClick(messageId, eventData));

    public static void PushNotificationEnable(IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.PushNotificationEnable(eventData));

    public static void ChatMessageSent(IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.ChatMessageSent(eventData));

    public static void AchievementStep(int stepIndex, string? achievementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.AchievementStep(stepIndex, achievementId, eventData));

    public static void AchievementUnlocked(string? achievementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.AchievementUnlocked(achievementId, eventData));

    /// <summary>
    /// Reports the act of signing up. SetUserSignUpMethod sets the lasting property, and neither
    /// calls the other, so a sign-up that should show as both needs both calls.
    /// </summary>
    public static void UserSignup(string? authorizationNetwork, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.UserSignup(authorizationNetwork, eventData));

    /// <summary>
    /// The five leading parameters are all strings, so the compiler won't notice two of them
    /// swapped. Keep the order kind, item, network, sender, recipient the same here and in the
    /// providers.
    /// </summary>
    public static void SocialShare(string? shareType, string? itemId, string? socialNetwork, string? senderId, string? recipientId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.SocialShare(shareType, itemId, socialNetwork, senderId, recipientId, eventData));

    /// <summary>
    /// Takes the same strings as SocialShare without the item, so a call copied from there must
    /// drop its second argument.
    /// </summary>
    public static void SocialShareAccept(string? shareType, string? socialNetwork, string? senderId, string? recipientId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.SocialShareAccept(shareType, socialNetwork, senderId, recipientId, eventData));

    public static void JoinToCommunity(string? groupId, string? socialNetwork, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.JoinToCommunity(groupId, socialNetwork, eventData));

    /// <summary>
    /// The one method whose provider counterpart has another name, LogAppRate; a search for callers
    /// has to follow both.
    /// </summary>
    public static void AppRated(int rating, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.LogAppRate(rating, eventData));

    public static void AcceptToSendFeedback(IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.AcceptToSendFeedback(eventData));

    public static void MoreGamesClick(string? gameId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.MoreGamesClick(gameId, eventData));

    public static void GameStart(IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.GameStart(eventData));

    public static void GameOver(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.GameOver(levelIndex, levelName, eventData));

    public static void LevelStart(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.LevelStart(levelIndex, levelName, eventData));

    /// <summary>
    /// Completing, failing and quitting are separate calls here, but a provider may join them:
    /// Firebase's sends all three as level_end with a different success text.
    /// </summary>
    public static void LevelComplete(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.LevelComplete(levelIndex, levelName, eventData));

    public static void LevelFail(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.LevelFail(levelIndex, levelName, eventData));

    public static void LevelQuit(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.LevelQuit(levelIndex, levelName, eventData));

    public static void LevelSkip(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.LevelSkip(levelIndex, levelName, eventData));

    /// <summary>
    /// Takes the level reached, not the one left behind, and is independent of LevelComplete:
    /// neither sets off the other.
    /// </summary>
    public static void LevelUp(int newLevelIndex, string? newLevelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.LevelUp(newLevelIndex, newLevelName, eventData));

    public static void PostScore(int score, string? leaderboardId, string? leaderboardName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.PostScore(score, leaderboardId, leaderboardName, eventData));

    public static void StoreOpened(string? storeId, bool isPremiumStore, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.StoreOpened(storeId, isPremiumStore, eventData));

    /// <summary>
    /// The premium flag comes first here but second in StoreOpened.
    /// </summary>
    public static void StoreItemClick(bool isPremiumStore, string? itemId, string? itemName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.StoreItemClick(isPremiumStore, itemId, itemName, eventData));

    /// <summary>
    /// Goes to all providers like any other call, although Firebase's sends nothing for it. That
    /// decision lies in the provider, so callers need no special case.
    /// </summary>
    public static void Purchased(string? transactionContext, string? currency, float price, string? itemId, string? itemType, string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.Purchased(transactionContext, currency, price, itemId, itemType, level, transactionId, eventData));

    public static void ItemAcquired(bool purchasedWithRealMoney, string? transactionContext, float amount, string? itemId, string? itemType, string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.ItemAcquired(purchasedWithRealMoney, transactionContext, amount, itemId, itemType, level, transactionId, eventData));

    /// <summary>
    /// amount is an int here and a float in EarnVirtualCurrency, so a fractional sum can be
    /// reported as earned but needs a conversion to be reported as spent.
    /// </summary>
    public static void SpendVirtualCurrency(string? acquiredItemId, string? transactionContext, string? currency, int amount, string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.SpendVirtualCurrency(acquiredItemId, transactionContext, currency, amount, level, transactionId, eventData));

    public static void EarnVirtualCurrency(bool purchasedWithRealMoney, string? transactionContext, string? currency, float amount, string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.EarnVirtualCurrency(purchasedWithRealMoney, transactionContext, currency, amount, level, transactionId, eventData));

    public static void ItemSpent(bool purchasedWithRealMoney, string? transactionContext, float amount, string? itemId, string? itemType, string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.ItemSpent(purchasedWithRealMoney, transactionContext, amount, itemId, itemType, level, transactionId, eventData));

    public static void AdOffer(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.AdOffer(adsType, advertisingNetwork, placementId, eventData));

    public static void AdStart(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.AdStart(adsType, advertisingNetwork, placementId, eventData));

    /// <summary>
    /// To be called for any type of ad. The filter is in the provider: Firebase's sends an event
    /// for AdsType.RewardedVideo and nothing for other types.
    /// </summary>
    public static void AdComplete(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.AdComplete(adsType, advertisingNetwork, placementId, eventData));

    public static void AdSkip(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.AdSkip(adsType, advertisingNetwork, placementId, eventData));

    public static void AdClick(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.AdClick(adsType, advertisingNetwork, placementId, eventData));

    /// <summary>
    /// For events without a method of their own. The name is handed to each provider unchanged, so
    /// it should suit all three services.
    /// </summary>
    public static void CustomEvent(string eventName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Each(provider => provider.CustomEvent(eventName, eventData));

    /// <summary>
    /// User properties describe the user and not a moment, so these methods take no event data.
    /// They run through Each as well, so a failing provider doesn't stop the others.
    /// </summary>
    public static void SetUserBirthYear(int birthYear) => Each(provider => provider.SetUserBirthYear(birthYear));

    public static void SetUserAgeRange(string? ageRange) => Each(provider => provider.SetUserAgeRange(ageRange));

    public static void SetUserGender(Gender gender) => Each(provider => provider.SetUserGender(gender));

    /// <summary>
    /// Null is passed on as it is; what it means for a service is up to its provider.
    /// </summary>
    public static void SetUserId(string? userId) => Each(provider => provider.SetUserId(userId));

    public static void SetUserLanguage(string? language) => Each(provider => provider.SetUserLanguage(language));

    /// <summary>
    /// One call can set more than one property: for "email" Firebase's provider sets both the
    /// method and a flag named after it.
    /// </summary>
    public static void SetUserSignUpMethod(string? method) => Each(provider => provider.SetUserSignUpMethod(method));
}
