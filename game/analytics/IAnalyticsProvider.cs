/*
 * Defines what an analytics service must be able to report, split by subject into small interfaces
 * that IAnalyticsProvider joins into one. GameAnalytics keeps its providers under that joined type
 * and calls them all with the same arguments, so a new member needs an implementation in every
 * provider and a forwarding method there. Members return nothing: a failure can show only as an
 * exception, which GameAnalytics logs before going on. Callers through these interfaces get the
 * null default of eventData declared here, since C# takes a default from the type the call is made
 * through.
 */
namespace Zelvaro.Platform.Analytics;

// Event data: extra parameters of an event, in their own order (values: integers, floats, doubles,
// bools, strings or anything else, which is sent as its text). None and empty both mean no extras.

public interface IApplicationEventsProvider
{
    /// <summary>
    /// Comes more than once in a run: GameAnalytics calls it at the start and at every return from
    /// the background. An implementation must not use it as a one-time set-up.
    /// </summary>
    void AppOpen(int appVersion, IReadOnlyDictionary<string, object?>? eventData = null);
    void ScreenVisit(string? screenName, IReadOnlyDictionary<string, object?>? eventData = null);
    void CutsceneStart(string? cutsceneName, IReadOnlyDictionary<string, object?>? eventData = null);
    void CutsceneSkip(string? cutsceneName, IReadOnlyDictionary<string, object?>? eventData = null);
}

/// <summary>
/// Events of a player's first steps. The tutorial's id is given again with each call, so an
/// implementation needn't remember which tutorial was started.
/// </summary>
public interface IOnboardingEventsProvider
{
    void FirstInteraction(string? actionId, IReadOnlyDictionary<string, object?>? eventData = null);
    void TutorialStart(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null);
    void TutorialStep(int stepIndex, string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null);
    void TutorialComplete(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null);
    void TutorialSkip(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null);
}

/// <summary>
/// Events of the player's dealings with the game and with other players. The ids and networks may
/// be null, so an implementation has to accept an event with such a part missing.
/// </summary>
public interface IEngagementEventsProvider
{
    void PushNotificationClick(string? messageId, IReadOnlyDictionary<string, object?>? eventData = null);
    void PushNotificationEnable(IReadOnlyDictionary<string, object?>? eventData = null);
    void ChatMessageSent(IReadOnlyDictionary<string, object?>? eventData = null);
    void AchievementStep(int stepIndex, string? achievementId, IReadOnlyDictionary<string, object?>? eventData = null);
    /// <summary>
    /// Not implied by a last AchievementStep: the caller reports the unlock itself.
    /// </summary>
    void AchievementUnlocked(string? achievementId, IReadOnlyDictionary<string, object?>? eventData = null);
    void UserSignup(string? authorizationNetwork, IReadOnlyDictionary<string, object?>? eventData = null);
    void SocialShare(string? shareType, string? itemId, string? socialNetwork, string? senderId, string? recipientId,
        IReadOnlyDictionary<string, object?>? eventData = null);
    void SocialShareAccept(string? shareType, string? socialNetwork, string? senderId, string? recipientId,
        IReadOnlyDictionary<string, object?>? eventData = null);
    void JoinToCommunity(string? groupId, string? socialNetwork, IReadOnlyDictionary<string, object?>? eventData = null);
    void LogAppRate(int rating, IReadOnlyDictionary<string, object?>? eventData = null);
    void AcceptToSendFeedback(IReadOnlyDictionary<string, object?>? eventData = null);
    void MoreGamesClick(string? gameId, IReadOnlyDictionary<string, object?>? eventData = null);
}

/// <summary>
/// Events of a player's progress. Index and name of the level come with each level call, so an
/// implementation can report an end without having kept the start; calling start and end in order
/// is the caller's task.
/// </summary>
public interface IProgressionEventsProvider
{
    void GameStart(IReadOnlyDictionary<string, object?>? eventData = null);
    void GameOver(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null);
    void LevelStart(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null);
    void LevelComplete(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null);
    void LevelFail(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null);
    void LevelQuit(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null);
    void LevelSkip(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null);
    /// <summary>
    /// Reports a new level reached, separately from the start or end of an attempt at a level.
    /// </summary>
    void LevelUp(int newLevelIndex, string? newLevelName, IReadOnlyDictionary<string, object?>? eventData = null);
    void PostScore(int score, string? leaderboardId, string? leaderboardName, IReadOnlyDictionary<string, object?>? eventData = null);
}

/// <summary>
/// Keeps three kinds of trade apart: purchases with a price (Purchased), items gained or spent, and
/// virtual currency gained or spent. The ad calls follow one ad from offer to start and then to
/// completion, skip or click.
/// </summary>
public interface IMonetizationEventsProvider
{
    void StoreOpened(string? storeId, bool isPremiumStore, IReadOnlyDictionary<string, object?>? eventData = null);
    void StoreItemClick(bool isPremiumStore, string? itemId, string? itemName, IReadOnlyDictionary<string, object?>? eventData = null);
    void Purchased(string? transactionContext, string? currency, float price, string? itemId, string? itemType, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null);
    void ItemAcquired(bool purchasedWithRealMoney, string? transactionContext, float amount, string? itemId, string? itemType,
        string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null);
    /// <summary>
    /// amount is a whole number here, while EarnVirtualCurrency takes a float.
    /// </summary>
    void SpendVirtualCurrency(string? acquiredItemId, string? transactionContext, string? currency, int amount, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null);
    void EarnVirtualCurrency(bool purchasedWithRealMoney, string? transactionContext, string? currency, float amount, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null);
    void ItemSpent(bool purchasedWithRealMoney, string? transactionContext, float amount, string? itemId, string? itemType,
        string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null);
    void AdOffer(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null);
    void AdStart(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null);
    /// <summary>
    /// Called whatever the type of ad; an implementation that cares only for some types filters by
    /// adsType itself.
    /// </summary>
    void AdComplete(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null);
    void AdSkip(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null);
    void AdClick(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null);
}

/// <summary>
/// The way out for events that no other interface covers. Unlike the ids elsewhere, the event name
/// may not be null.
/// </summary>
public interface ICustomEventsProvider
{
    void CustomEvent(string eventName, IReadOnlyDictionary<string, object?>? eventData = null);
}

/// <summary>
/// Facts about the user that outlast a single event, hence no event data. The texts may be null,
/// and an implementation has to handle that.
/// </summary>
public interface IUserPropertiesProvider
{
    void SetUserBirthYear(int birthYear);
    void SetUserAgeRange(string? ageRange);
    void SetUserGender(Gender gender);
    void SetUserId(string? userId);
    void SetUserLanguage(string? language);
    void SetUserSignUpMethod(string? method);
}

/// <summary>One analytics service behind the facade: it turns every call into the events and properties of its service.</summary>
public interface IAnalyticsProvider : IApplicationEventsProvider, IOnboardingEventsProvider, IEngagementEventsProvider,
    IProgressionEventsProvider, IMonetizationEventsProvider, ICustomEventsProvider, IUserPropertiesProvider
{
}
