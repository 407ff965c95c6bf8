/*
 * Turns the game's analytics calls into Firebase events and user properties. An event built here
 * fills one reusable parameter list: Begin empties it, the Add calls put in the event's own
 * parameters, and Send appends the caller's extras and passes name and list to the sink. Events
 * with a single text parameter use the inherited Event helper instead. SetProperty is the matching
 * path for user properties and doesn't touch the list. Both paths share one ReadinessQueue, which
 * runs the call at once or holds it. Since the list is shared, one event must be sent before the
 * next is begun.
 */
using System.Globalization;
using Zelvaro.Platform.FirebaseUtils;

namespace Zelvaro.Platform.Analytics;

/// <summary>
/// Firebase Analytics: events with a list of typed parameters, the current screen and user
/// properties (texts). Nothing reaches the service before Firebase is ready: what comes earlier is
/// handed to the Firebase start-up with a snapshot of its parameters and goes out when the start-up
/// ends well (on the start-up's worker thread), or is dropped when it fails.
/// </summary>
public sealed class FirebaseAnalyticsProvider(IAnalyticsSink service) : AnalyticsProviderBase<ParameterList>, IAnalyticsProvider
{
    /// <summary>Firebase Analytics' own names of events, parameters and user properties.</summary>
    public static class Predefined
    {
        /// <summary>
        /// Event names. Firebase keeps events apart by these exact strings, so editing one starts a
        /// new event there and does not rename what is already recorded. Names of the game's own,
        /// such as "tutorial_skip", are written as literals where they are sent.
        /// </summary>
        public const string APP_OPEN = "app_open";
        public const string SCREEN_VIEW = "screen_view";
        public const string TUTORIAL_BEGIN = "tutorial_begin";
        public const string TUTORIAL_COMPLETE = "tutorial_complete";
        public const string UNLOCK_ACHIEVEMENT = "unlock_achievement";
        public const string SIGN_UP = "sign_up";
        public const string SHARE = "share";
        public const string JOIN_GROUP = "join_group";
        public const string LEVEL_START = "level_start";
        public const string LEVEL_END = "level_end";
        public const string LEVEL_UP = "level_up";
        public const string POST_SCORE = "post_score";
        public const string VIEW_ITEM_LIST = "view_item_list";
        public const string SELECT_CONTENT = "select_content";
        public const string SPEND_VIRTUAL_CURRENCY = "spend_virtual_currency";
        public const string EARN_VIRTUAL_CURRENCY = "earn_virtual_currency";

        /// <summary>
        /// Parameter keys. One key can mean different things in different events: INDEX carries the
        /// step in tutorial_step and achievement_step but the new level in level_up, and METHOD
        /// carries the network of a sign-up or of a share.
        /// </summary>
        public const string SCREEN_NAME = "screen_name";
        public const string SCREEN_CLASS = "screen_class";
        public const string INDEX = "index";
        public const string ACHIEVEMENT_ID = "achievement_id";
        public const string METHOD = "method";
        public const string CONTENT_TYPE = "content_type";
        public const string ITEM_ID = "item_id";
        public const string ITEM_NAME = "item_name";
        public const string ITEM_CATEGORY = "item_category";
        public const string ITEM_LOCATION_ID = "item_location_id";
        public const string GROUP_ID = "group_id";
        public const string LOCATION = "location";
        public const string LEVEL = "level";
        public const string LEVEL_NAME = "level_name";
        public const string SUCCESS = "success";
        public const string SCORE = "score";
        public const string VALUE = "value";
        public const string TRANSACTION_ID = "transaction_id";
        public const string VIRTUAL_CURRENCY_NAME = "virtual_currency_name";

        /// <summary>
        /// The key of a user property, not of an event parameter: it goes through SetProperty and
        /// is separate from the METHOD parameter that the sign_up event carries.
        /// </summary>
        public const string USER_PROPERTY_SIGN_UP_METHOD = "sign_up_method";
    }

    /// <summary>
    /// One list is reused for event after event, so its contents belong to an event only from Begin
    /// to Send. No lock guards it, so events must be built one at a time.
    /// </summary>
    readonly ParameterList parameters = new();

    /// <summary>
    /// The readiness check is a lambda so that the flag is read whenever the queue asks, not once
    /// when the provider is made. Events and user properties wait in this same queue.
    /// </summary>
    readonly ReadinessQueue pending = new(() => FirebaseAppInitializer.IsInitialized, FirebaseAppInitializer.Init,
        "Analytics: Firebase could not be initialised; its events and user properties are dropped.");

    /// <summary>
    /// Empties the shared list and hands it out for chained Add calls. Send reads the field and not
    /// the chain's result, so the Adds must land on this very list.
    /// </summary>
    protected override ParameterList Begin() => parameters.Clear();

    /// <summary>
    /// Finishes the event that Begin started. Its own parameters are already in the list, so the
    /// caller's extras follow them: LevelUp(4, "Cave") with the extra mode="hard" gives level_up
    /// with index=4, level_name="Cave", mode="hard".
    /// </summary>
    protected override void Send(string name, IReadOnlyDictionary<string, object?>? eventData)
    {
        // Appending comes before the readiness test so that both the immediate and the held event
        // carry the extras, and so that a held one no longer needs the caller's dictionary.
        parameters.Append(eventData);
        // An event that can go now uses the live list without a copy, because the call is made
        // before the next Begin empties it.
        if (pending.TrySendNow(() => service.LogEvent(name, parameters)))
            return;
        // A held call runs later, when the shared list may already be filled with another event.
        // The lambda therefore captures this snapshot; capturing the field would send another
        // event's values under this name.
        var snapshot = parameters.Snapshot();
        pending.Hold(() => service.LogEvent(name, snapshot));
    }

    /// <summary>
    /// Sets one user property, now or when Firebase is ready, with the same delegate in both cases.
    /// No snapshot is needed as in Send, since name and value are strings and can't change once
    /// captured.
    /// </summary>
    void SetProperty(string name, string? value)
    {
        void send() => service.SetUserProperty(name, value);
        if (!pending.TrySendNow(send))
            pending.Hold(send);
    }

    /// <summary>
    /// The version goes out as a number ahead of the extras. GameAnalytics passes the build number,
    /// both at the start and at each return from the background.
    /// </summary>
    public void AppOpen(int appVersion, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("version", appVersion);
        Send(Predefined.APP_OPEN, eventData);
    }

    /// <summary>Sets the current screen (name and class both the screen's name), which the service records as a screen view.</summary>
    public void ScreenVisit(string? screenName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Predefined.SCREEN_NAME, screenName).Add(Predefined.SCREEN_CLASS, screenName);
        Send(Predefined.SCREEN_VIEW, null);
    }

    /// <summary>
    /// Start and skip put the cutscene under the same key, so the two events can be matched by its
    /// value.
    /// </summary>
    public void CutsceneStart(string? cutsceneName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("cutscene_start", "cutscene_name", cutsceneName, eventData);

    public void CutsceneSkip(string? cutsceneName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("cutscene_skip", "cutscene_name", cutsceneName, eventData);

    public void FirstInteraction(string? actionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("first_interaction", "action_id", actionId, eventData);

    /// <summary>
    /// Start and completion have Firebase's predefined names, while step and skip have names of the
    /// game's own. All four carry the tutorial under tutorial_id, which ties them together.
    /// </summary>
    public void TutorialStart(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Predefined.TUTORIAL_BEGIN, "tutorial_id", tutorialId, eventData);

    /// <summary>
    /// The step goes out as given, with no shift between counting from zero and from one:
    /// TutorialStep(2, "intro") sends tutorial_id="intro", index=2.
    /// </summary>
    public void TutorialStep(int stepIndex, string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("tutorial_id", tutorialId).Add(Predefined.INDEX, stepIndex);
        Send("tutorial_step", eventData);
    }

    public void TutorialComplete(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Predefined.TUTORIAL_COMPLETE, "tutorial_id", tutorialId, eventData);

    public void TutorialSkip(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("tutorial_skip", "tutorial_id", tutorialId, eventData);

    public void PushNotificationClick(string? messageId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("push_notification_click", "message_id", messageId, eventData);

    public void PushNotificationEnable(IReadOnlyDictionary<string, object?>? eventData = null) => Event("push_notification_enable", eventData);

    public void ChatMessageSent(IReadOnlyDictionary<string, object?>? eventData = null) => Event("chat_message_sent", eventData);

    /// <summary>
    /// Uses the same achievement_id key as AchievementUnlocked, so the steps can be matched with
    /// the unlock.
    /// </summary>
    public void AchievementStep(int stepIndex, string? achievementId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Predefined.ACHIEVEMENT_ID, achievementId).Add(Predefined.INDEX, stepIndex);
        Send("achievement_step", eventData);
    }

    public void AchievementUnlocked(string? achievementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Predefined.UNLOCK_ACHIEVEMENT, Predefined.ACHIEVEMENT_ID, achievementId, eventData);

    /// <summary>
    /// Sends only the sign_up event; the lasting user property is set by SetUserSignUpMethod.
    /// </summary>
    public void UserSignup(string? authorizationNetwork, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Predefined.SIGN_UP, Predefined.METHOD, authorizationNetwork, eventData);

    /// <summary>
    /// The sender and recipient keys are the game's own. SocialShareAccept repeats them, so an
    /// accept can be matched with its share.
    /// </summary>
    public void SocialShare(string? shareType, string? itemId, string? socialNetwork, string? senderId, string? recipientId,
        IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Predefined.CONTENT_TYPE, shareType).Add(Predefined.ITEM_ID, itemId).Add(Predefined.METHOD, socialNetwork)
            .Add("sender_id", senderId).Add("recipient_id", recipientId);
        Send(Predefined.SHARE, eventData);
    }

    /// <summary>
    /// Like SocialShare, but without item_id, since the caller of an accept doesn't pass the shared
    /// item.
    /// </summary>
    public void SocialShareAccept(string? shareType, string? socialNetwork, string? senderId, string? recipientId,
        IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Predefined.CONTENT_TYPE, shareType).Add(Predefined.METHOD, socialNetwork)
            .Add("sender_id", senderId).Add("recipient_id", recipientId);
        Send("social_share_accept", eventData);
    }

    /// <summary>
    /// The network goes under location here, while sign-ups and shares put it under method, so a
    /// report across these events has to read both keys.
    /// </summary>
    public void JoinToCommunity(string? groupId, string? socialNetwork, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Predefined.GROUP_ID, groupId).Add(Predefined.LOCATION, socialNetwork);
        Send(Predefined.JOIN_GROUP, eventData);
    }

    public void LogAppRate(int rating, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("rating", rating);
        Send("app_rate", eventData);
    }

    public void AcceptToSendFeedback(IReadOnlyDictionary<string, object?>? eventData = null) => Event("accept_to_send_feedback", eventData);

    public void MoreGamesClick(string? gameId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("more_games_click", "game_id", gameId, eventData);

    public void GameStart(IReadOnlyDictionary<string, object?>? eventData = null) => Event("game_start", eventData);

    /// <summary>
    /// Has an event name of its own and no outcome, so it isn't counted among the level_end events.
    /// </summary>
    public void GameOver(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level("game_over", levelIndex, levelName, null, eventData);

    public void LevelStart(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level(Predefined.LEVEL_START, levelIndex, levelName, null, eventData);

    /// <summary>
    /// Complete, fail and quit share the event level_end and differ only in the success text.
    /// LevelFail(3, "Cave") sends level=3, level_name="Cave", success="fail".
    /// </summary>
    public void LevelComplete(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level(Predefined.LEVEL_END, levelIndex, levelName, "complete", eventData);

    public void LevelFail(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level(Predefined.LEVEL_END, levelIndex, levelName, "fail", eventData);

    public void LevelQuit(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level(Predefined.LEVEL_END, levelIndex, levelName, "quit", eventData);

    public void LevelSkip(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level("level_skip", levelIndex, levelName, null, eventData);

    /// <summary>
    /// Common builder of the level events. success is a text and not a bool because an ended level
    /// has three outcomes; it is null for game over, start and skip, which have none.
    /// </summary>
    void Level(string name, int levelIndex, string? levelName, string? success, IReadOnlyDictionary<string, object?>? eventData)
    {
        Begin().Add(Predefined.LEVEL, levelIndex).Add(Predefined.LEVEL_NAME, levelName).Add(Predefined.SUCCESS, success);
        Send(name, eventData);
    }

    /// <summary>
    /// Doesn't use Level, because the new level goes under index instead of level and there is no
    /// outcome to report.
    /// </summary>
    public void LevelUp(int newLevelIndex, string? newLevelName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Predefined.INDEX, newLevelIndex).Add(Predefined.LEVEL_NAME, newLevelName);
        Send(Predefined.LEVEL_UP, eventData);
    }

    public void PostScore(int score, string? leaderboardId, string? leaderboardName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Predefined.SCORE, score).Add("leaderboard_id", leaderboardId).Add("leaderboard_name", leaderboardName);
        Send(Predefined.POST_SCORE, eventData);
    }

    /// <summary>
    /// Opening a store is reported as a viewed item list, with the store's id in the place of the
    /// item category and the premium flag as a bool.
    /// </summary>
    public void StoreOpened(string? storeId, bool isPremiumStore, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Predefined.ITEM_CATEGORY, storeId).Add("premium_store", isPremiumStore);
        Send(Predefined.VIEW_ITEM_LIST, eventData);
    }

    /// <summary>
    /// Unlike in StoreOpened, the premium flag isn't sent as a bool: the inherited Kind turns it
    /// into the content_type value.
    /// </summary>
    public void StoreItemClick(bool isPremiumStore, string? itemId, string? itemName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Predefined.CONTENT_TYPE, Kind(isPremiumStore)).Add(Predefined.ITEM_ID, itemId).Add(Predefined.ITEM_NAME, itemName);
        Send(Predefined.SELECT_CONTENT, eventData);
    }

    /// <summary>Real-money purchases are Firebase's own to report: nothing is sent.</summary>
    public void Purchased(string? transactionContext, string? currency, float price, string? itemId, string? itemType, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
    }

    public void ItemAcquired(bool purchasedWithRealMoney, string? transactionContext, float amount, string? itemId, string? itemType,
        string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Item("item_acquired", transactionContext, amount, itemId, itemType, level, transactionId, eventData);

    public void ItemSpent(bool purchasedWithRealMoney, string? transactionContext, float amount, string? itemId, string? itemType,
        string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Item("item_spent", transactionContext, amount, itemId, itemType, level, transactionId, eventData);

    /// <summary>
    /// Shared by acquired and spent items, which differ only in the event name. The arguments don't
    /// match the keys by name: itemId goes under item_name, itemType under item_category and
    /// transactionContext under item_location_id. level is a text here, so it goes under level_name
    /// and not under the numeric level.
    /// </summary>
    void Item(string name, string? transactionContext, float amount, string? itemId, string? itemType, string? level, string? transactionId,
        IReadOnlyDictionary<string, object?>? eventData)
    {
        Begin().Add(Predefined.ITEM_LOCATION_ID, transactionContext).Add(Predefined.ITEM_NAME, itemId).Add(Predefined.ITEM_CATEGORY, itemType)
            .Add(Predefined.VALUE, amount).Add(Predefined.LEVEL_NAME, level).Add(Predefined.TRANSACTION_ID, transactionId);
        Send(name, eventData);
    }

    /// <summary>
    /// amount is an int here but a float in EarnVirtualCurrency, though both go under value. The
    /// item bought goes under item_name, as in Item.
    /// </summary>
    public void SpendVirtualCurrency(string? acquiredItemId, string? transactionContext, string? currency, int amount, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Predefined.ITEM_NAME, acquiredItemId).Add(Predefined.ITEM_LOCATION_ID, transactionContext)
            .Add(Predefined.VIRTUAL_CURRENCY_NAME, currency).Add(Predefined.VALUE, amount).Add(Predefined.LEVEL_NAME, level)
            .Add(Predefined.TRANSACTION_ID, transactionId);
        Send(Predefined.SPEND_VIRTUAL_CURRENCY, eventData);
    }

    /// <summary>
    /// Uses the same keys as the spend event apart from item_name, so earned and spent amounts can
    /// be compared per currency.
    /// </summary>
    public void EarnVirtualCurrency(bool purchasedWithRealMoney, string? transactionContext, string? currency, float amount, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Predefined.ITEM_LOCATION_ID, transactionContext).Add(Predefined.VIRTUAL_CURRENCY_NAME, currency)
            .Add(Predefined.VALUE, amount).Add(Predefined.LEVEL_NAME, level).Add(Predefined.TRANSACTION_ID, transactionId);
        Send(Predefined.EARN_VIRTUAL_CURRENCY, eventData);
    }

    public void AdOffer(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad("ads_offer", adsType, advertisingNetwork, placementId, eventData);

    /// <summary>
    /// The start of an ad is what gets reported as its impression; an offer is a separate event.
    /// </summary>
    public void AdStart(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad("ads_impression", adsType, advertisingNetwork, placementId, eventData);

    /// <summary>Only a rewarded video's completion is an event here ("ads_reward"); other ads send nothing.</summary>
    public void AdComplete(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        if (adsType == AdsType.RewardedVideo)
            Ad("ads_reward", adsType, advertisingNetwork, placementId, eventData);
    }

    public void AdSkip(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad("ads_skip", adsType, advertisingNetwork, placementId, eventData);

    public void AdClick(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad("ads_click", adsType, advertisingNetwork, placementId, eventData);

    /// <summary>
    /// The format is the enum member's name, so AdsType.RewardedVideo gives
    /// ad_format="RewardedVideo" and renaming a member changes the reported value.
    /// </summary>
    void Ad(string name, AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData)
    {
        Begin().Add("ad_format", adsType.ToString()).Add("ad_source", advertisingNetwork).Add("ad_unit", placementId);
        Send(name, eventData);
    }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        // The result is dropped but the call is needed: without it the event would also carry the
        // previous event's parameters, for instance level=3 left by a LevelStart.
        Begin();
        Send(eventName, eventData);
    }

    /// <summary>
    /// User properties are texts, so the year is formatted, and the invariant culture keeps the
    /// text independent of the device's settings: 1990 gives "1990".
    /// </summary>
    public void SetUserBirthYear(int birthYear) => SetProperty("user_birth_year", birthYear.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Sends the enum member's name, so renaming a member changes the property's value.
    /// </summary>
    public void SetUserGender(Gender gender) => SetProperty("user_gender", gender.ToString());

    public void SetUserId(string? userId) => SetProperty("user_identifier", userId);

    public void SetUserLanguage(string? language) => SetProperty("user_language", language);

    public void SetUserAgeRange(string? ageRange) => SetProperty("age_range", ageRange);

    /// <summary>
    /// Sets up to two properties: "email" gives sign_up_method="email" and
    /// logged_in_with_email="true". With null the first is still set, to null, and the second is
    /// skipped because there is no method to name it after.
    /// </summary>
    public void SetUserSignUpMethod(string? method)
    {
        SetProperty(Predefined.USER_PROPERTY_SIGN_UP_METHOD, method);
        // The method is part of the property's name, so each method has its own flag, and this
        // call leaves the flags of other methods as they were.
        if (method is not null)
            SetProperty(string.Format(CultureInfo.InvariantCulture, "logged_in_with_{0}", method), "true");
    }
}
