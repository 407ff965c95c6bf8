/*
 * Turns the game's analytics calls into named events for an IAnalyticsSink, under the event and
 * parameter names that its reports use. An event with parameters is built in one reusable map:
 * Begin empties it, the method adds its own pairs, and Send merges the caller's extra data and
 * passes the map on with an optional value to sum. Levels, items and ads each share a private
 * helper, so their events differ only in name and arguments. A readiness queue decides whether the
 * event goes out at once or is held, and the app's activation goes through that same queue without
 * touching the map.
 */
using Zelvaro.Platform.Social;

namespace Zelvaro.Platform.Analytics;

/// <summary>
/// Facebook's app events: an event name, a map of parameters and an optional value to sum; the
/// app's activation on every app open. Events raised before the Facebook client is initialised wait,
/// each with a copy of its parameters, in the Facebook start-up's queue and go out in order once it
/// is; when the start-up ends without success they are dropped. User properties are not Facebook's.
/// </summary>
public sealed class FacebookAnalyticsProvider(IAnalyticsSink service) : AnalyticsProviderBase<ParameterMap>, IAnalyticsProvider
{
    /// <summary>The event the service records for the app's activation.</summary>
    public const string ACTIVATE_APP = "fb_mobile_activate_app";

    /// <summary>
    /// The one map that successive events are built in, so its contents belong to the event being
    /// built and last only until the next Begin. Finish one event with Send before beginning
    /// another, and don't keep a reference to the map for later use; take a Snapshot instead.
    /// </summary>
    readonly ParameterMap parameters = new();

    /// <summary>
    /// The first argument tells whether events can go out now, the second starts the client, and
    /// the third is the message for a start-up that failed. When Initialize calls back,
    /// IsInitialized is read again and passed to ready, because the callback by itself does not
    /// tell success from failure.
    /// </summary>
    readonly ReadinessQueue pending = new(() => FacebookAppInitializer.IsInitialized,
        ready => FacebookAppInitializer.Initialize(() => ready(FacebookAppInitializer.IsInitialized)),
        "Analytics: Facebook could not be initialised; its app events are dropped.");

    /// <summary>
    /// Empties the shared map and returns it for chained Add calls. An event built without this
    /// step would carry the previous event's parameters: a level_index left by LevelStart would go
    /// out with the next ad event.
    /// </summary>
    protected override ParameterMap Begin() => parameters.Clear();

    /// <summary>
    /// The form without a value: null is passed on as valueToSum, so an event sent this way has no
    /// number to sum. Events that do carry one call the three-argument overload directly.
    /// </summary>
    protected override void Send(string name, IReadOnlyDictionary<string, object?>? eventData) => Send(name, eventData, null);

    /// <summary>
    /// Last step of an event, to be called after Begin and the event's own Add calls, since it
    /// works on whatever the shared map holds at that moment.
    /// </summary>
    void Send(string name, IReadOnlyDictionary<string, object?>? eventData, double? valueToSum)
    {
        // The merge comes before the readiness test so that the caller's data is in the map on
        // both paths, the immediate send and the held copy.
        parameters.Merge(eventData);
        // The immediate path passes the shared map itself, with no copy made here; a true result
        // means the event is dealt with and must not be held as well.
        if (pending.TrySendNow(() => service.LogEvent(name, parameters, valueToSum)))
            return;
        // The held action runs later, when the shared map may have been cleared and refilled. If
        // an ad_click is held and a level_start follows, a closure over the shared map would send
        // ad_click with the level's parameters; the snapshot keeps its own.
        var copy = parameters.Snapshot();
        pending.Hold(() => service.LogEvent(name, copy, valueToSum));
    }

    /// <summary>The app's activation, once the client is initialised.</summary>
    public void AppOpen(int appVersion, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        // One local function serves both paths, so the activation is the same whether sent now or
        // held. It passes null for the parameters and reads nothing from the shared map, which is
        // why no snapshot is needed before holding it.
        void activate() => service.LogEvent(ACTIVATE_APP, null);
        if (!pending.TrySendNow(activate))
            pending.Hold(activate);
    }

    /// <summary>
    /// Events with a single text parameter use the inherited Event helper, given the event name,
    /// the parameter's key and its value. Those with several parameters, a number or a value to sum
    /// call Begin and Send themselves.
    /// </summary>
    public void ScreenVisit(string? screenName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("fb_mobile_screen_visit", "screen_name", screenName, eventData);

    public void CutsceneStart(string? cutsceneName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("fb_mobile_cutscene_start", "cutscene_name", cutsceneName, eventData);

    public void CutsceneSkip(string? cutsceneName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("fb_mobile_cutscene_skip", "cutscene_name", cutsceneName, eventData);

    public void FirstInteraction(string? actionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("first_interaction", "action_id", actionId, eventData);

    public void TutorialStart(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("tutorial_start", "fb_content_id", tutorialId, eventData);

    /// <summary>
    /// Built by hand because the step index is an integer that goes beside the tutorial's id.
    /// TutorialStep(3, "intro") gives step_index 3 and fb_content_id "intro".
    /// </summary>
    public void TutorialStep(int stepIndex, string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("step_index", stepIndex).Add("fb_content_id", tutorialId);
        Send("tutorial_step", eventData);
    }

    public void TutorialComplete(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("fb_mobile_tutorial_completion", "fb_content_id", tutorialId, eventData);

    public void TutorialSkip(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("tutorial_skip", "fb_content_id", tutorialId, eventData);

    public void PushNotificationClick(string? messageId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("push_notification_click", "fb_content_id", messageId, eventData);

    /// <summary>The name is kept as the service has always received it, spelling included: its reports count it so.</summary>
    public void PushNotificationEnable(IReadOnlyDictionary<string, object?>? eventData = null) => Event("push_notification_ebable", eventData);

    public void ChatMessageSent(IReadOnlyDictionary<string, object?>? eventData = null) => Event("chat_message_sent", eventData);

    public void AchievementStep(int stepIndex, string? achievementId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("fb_content_id", achievementId).Add("step_index", stepIndex);
        Send("achievement_step", eventData);
    }

    public void AchievementUnlocked(string? achievementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("fb_mobile_achievement_unlocked", "fb_content_id", achievementId, eventData);

    /// <summary>
    /// The network's name goes under fb_registration_method, the key that the share and community
    /// events also use for their network.
    /// </summary>
    public void UserSignup(string? authorizationNetwork, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("fb_mobile_complete_registration", "fb_registration_method", authorizationNetwork, eventData);

    public void SocialShare(string? shareType, string? itemId, string? socialNetwork, string? senderId, string? recipientId,
        IReadOnlyDictionary<string, object?>? eventData = null)
    {
        // The share type and item id take the general content keys, while the two people have keys
        // of their own. Sender and recipient are both nullable strings, so swapping them would
        // compile and go unnoticed.
        Begin().Add("fb_content_type", shareType).Add("fb_content_id", itemId).Add("fb_registration_method", socialNetwork)
            .Add("sender_id", senderId).Add("recipient_id", recipientId);
        Send("social_share", eventData);
    }

    /// <summary>The name is kept as the service has always received it, spelling included: its reports count it so.</summary>
    public void SocialShareAccept(string? shareType, string? socialNetwork, string? senderId, string? recipientId,
        IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("fb_content_type", shareType).Add("fb_registration_method", socialNetwork)
            .Add("sender_id", senderId).Add("recipient_id", recipientId);
        Send("social_share_sccept", eventData);
    }

    public void JoinToCommunity(string? groupId, string? socialNetwork, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("fb_content_id", groupId).Add("fb_registration_method", socialNetwork);
        Send("join_to_community", eventData);
    }

    public void LogAppRate(int rating, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        // The rating is the value to sum, not a parameter, and the top of the scale goes beside it
        // as the constant 5. A rating of 4 is sent as value 4 with fb_max_rating_value 5. The
        // rating is not checked against that limit here.
        Begin().Add("fb_content_id", "app").Add("fb_max_rating_value", 5);
        Send("fb_mobile_rate", eventData, rating);
    }

    public void AcceptToSendFeedback(IReadOnlyDictionary<string, object?>? eventData = null) => Event("accept_to_send_feedback", eventData);

    public void MoreGamesClick(string? gameId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("more_games_click", "fb_content_id", gameId, eventData);

    public void GameStart(IReadOnlyDictionary<string, object?>? eventData = null) => Event("game_start", eventData);

    public void GameOver(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level("game_over", levelIndex, levelName, eventData);

    public void LevelStart(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level("level_start", levelIndex, levelName, eventData);

    public void LevelComplete(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level("level_complete", levelIndex, levelName, eventData);

    public void LevelFail(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level("level_fail", levelIndex, levelName, eventData);

    public void LevelQuit(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level("level_quit", levelIndex, levelName, eventData);

    public void LevelSkip(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level("level_skip", levelIndex, levelName, eventData);

    public void LevelUp(int newLevelIndex, string? newLevelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level("fb_mobile_level_achieved", newLevelIndex, newLevelName, eventData);

    /// <summary>
    /// Shared by the level events, game_over and LevelUp. The name goes under fb_level and the
    /// number under level_index, so LevelUp(5, "Forest") sends fb_level "Forest" and level_index 5.
    /// </summary>
    void Level(string name, int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData)
    {
        Begin().Add("fb_level", levelName).Add("level_index", levelIndex);
        Send(name, eventData);
    }

    /// <summary>The score itself is not sent.</summary>
    public void PostScore(int score, string? leaderboardId, string? leaderboardName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("leaderboard_id", leaderboardId).Add("leaderboard_name", leaderboardName);
        Send("post_score", eventData);
    }

    public void StoreOpened(string? storeId, bool isPremiumStore, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        // The store kind is spelled out here as premium_store or soft_store, whereas
        // StoreItemClick takes its text from Kind.
        Begin().Add("fb_content_id", storeId).Add("fb_content_type", isPremiumStore ? "premium_store" : "soft_store");
        Send("fb_mobile_content_view", eventData);
    }

    public void StoreItemClick(bool isPremiumStore, string? itemId, string? itemName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("fb_content_id", itemId).Add("fb_description", itemName).Add("fb_content_type", Kind(isPremiumStore));
        Send("fb_mobile_initiated_checkout", eventData);
    }

    public void Purchased(string? transactionContext, string? currency, float price, string? itemId, string? itemType, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("fb_currency", currency).Add("fb_content_id", itemId).Add("fb_content_type", itemType).Add("fb_level", level)
            .Add("transaction_id", transactionId);
        // The price travels as the value to sum, with its currency beside it as a parameter, so a
        // sum makes sense only within one currency. AnalyticsValue.Widen turns the float into the
        // double that Send takes, as it does for item and earned amounts.
        Send("fb_mobile_purchase", eventData, AnalyticsValue.Widen(price));
    }

    public void ItemAcquired(bool purchasedWithRealMoney, string? transactionContext, float amount, string? itemId, string? itemType,
        string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Item("item_acquired", purchasedWithRealMoney, transactionContext, amount, itemId, itemType, level, transactionId, eventData);

    public void ItemSpent(bool purchasedWithRealMoney, string? transactionContext, float amount, string? itemId, string? itemType,
        string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Item("item_spent", purchasedWithRealMoney, transactionContext, amount, itemId, itemType, level, transactionId, eventData);

    /// <summary>
    /// Shared by ItemAcquired and ItemSpent, whose events differ only in name. The amount is passed
    /// as given, with no sign added for spending, so the event name alone tells the direction.
    /// </summary>
    void Item(string name, bool premium, string? transactionContext, float amount, string? itemId, string? itemType, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData)
    {
        Begin().Add("currency_type", Kind(premium)).Add("transaction_context", transactionContext).Add("fb_content_id", itemId)
            .Add("fb_content_type", itemType).Add("fb_level", level).Add("transaction_id", transactionId);
        Send(name, eventData, AnalyticsValue.Widen(amount));
    }

    public void SpendVirtualCurrency(string? acquiredItemId, string? transactionContext, string? currency, int amount, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("fb_content_id", acquiredItemId).Add("transaction_context", transactionContext).Add("fb_currency", currency)
            .Add("fb_level", level).Add("transaction_id", transactionId);
        // The whole-number amount converts to double exactly and needs no Widen. It is sent as
        // given, so spending 30 reports 30, not -30.
        Send("fb_mobile_spent_credits", eventData, amount);
    }

    /// <summary>Earning goes under the same event name as spending.</summary>
    public void EarnVirtualCurrency(bool purchasedWithRealMoney, string? transactionContext, string? currency, float amount, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        // No fb_content_id is added here, unlike in SpendVirtualCurrency, which sends the acquired
        // item's id under the same event name.
        Begin().Add("transaction_context", transactionContext).Add("fb_currency", currency).Add("fb_level", level)
            .Add("transaction_id", transactionId);
        Send("fb_mobile_spent_credits", eventData, AnalyticsValue.Widen(amount));
    }

    public void AdOffer(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad("ad_offer", adsType, advertisingNetwork, placementId, eventData);

    public void AdStart(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad("ad_impression", adsType, advertisingNetwork, placementId, eventData);

    public void AdComplete(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad("ad_complete", adsType, advertisingNetwork, placementId, eventData);

    public void AdSkip(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad("ad_skip", adsType, advertisingNetwork, placementId, eventData);

    public void AdClick(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad("ad_click", adsType, advertisingNetwork, placementId, eventData);

    /// <summary>
    /// Shared by the ad events. The format is the enum member's name, so renaming a member of
    /// AdsType changes what is reported. The value is 1 per event, which makes the sum equal the
    /// number of events: three clicks on a banner add up to 3.
    /// </summary>
    void Ad(string name, AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData)
    {
        Begin().Add("ad_format", adsType.ToString()).Add("ad_source", advertisingNetwork).Add("ad_unit", placementId);
        Send(name, eventData, 1);
    }

    /// <summary>
    /// Begin is needed although the event has no parameters of its own, since the map still holds
    /// the last event's. The caller's data is merged here, so Send gets null and has nothing
    /// further to merge.
    /// </summary>
    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Merge(eventData);
        Send(eventName, null);
    }

    /// <summary>
    /// The user property setters from here on do nothing: a call neither reaches the service nor
    /// enters the queue. Of a player's profile, only the sign-up method is reported, through
    /// UserSignup.
    /// </summary>
    public void SetUserBirthYear(int birthYear)
    {
    }

    public void SetUserAgeRange(string? ageRange)
    {
    }

    public void SetUserGender(Gender gender)
    {
    }

    public void SetUserId(string? userId)
    {
    }

    public void SetUserLanguage(string? language)
    {
    }

    public void SetUserSignUpMethod(string? method)
    {
    }
}
