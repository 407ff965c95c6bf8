namespace Zelvaro.Platform.Analytics;

/// <summary>
/// The engine's own analytics service: its standard events (a fixed vocabulary of names and
/// parameters) and custom events, every one with a map of parameters; user properties for the
/// birth year, the gender and the user id.
/// </summary>
public sealed class EngineAnalyticsProvider(IAnalyticsSink service) : AnalyticsProviderBase<ParameterMap>, IAnalyticsProvider
{
    /// <summary>The standard events of the engine's service and their parameter keys.</summary>
    public static class Standard
    {
        public const string SCREEN_VISIT = "screen_visit";
        public const string CUTSCENE_START = "cutscene_start";
        public const string CUTSCENE_SKIP = "cutscene_skip";
        public const string FIRST_INTERACTION = "first_interaction";
        public const string TUTORIAL_START = "tutorial_start";
        public const string TUTORIAL_STEP = "tutorial_step";
        public const string TUTORIAL_COMPLETE = "tutorial_complete";
        public const string PUSH_NOTIFICATION_CLICK = "push_notification_click";
        public const string PUSH_NOTIFICATION_ENABLE = "push_notification_enable";
        public const string CHAT_MESSAGE_SENT = "chat_message_sent";
        public const string ACHIEVEMENT_STEP = "achievement_step";
        public const string ACHIEVEMENT_UNLOCKED = "achievement_unlocked";
        public const string USER_SIGNUP = "user_signup";
        public const string SOCIAL_SHARE = "social_share";
        public const string SOCIAL_SHARE_ACCEPT = "social_share_accept";
        public const string GAME_START = "game_start";
        public const string GAME_OVER = "game_over";
        public const string LEVEL_START = "level_start";
        public const string LEVEL_COMPLETE = "level_complete";
        public const string LEVEL_FAIL = "level_fail";
        public const string LEVEL_QUIT = "level_quit";
        public const string LEVEL_SKIP = "level_skip";
        public const string LEVEL_UP = "level_up";
        public const string STORE_OPENED = "store_opened";
        public const string STORE_ITEM_CLICK = "store_item_click";
        public const string REAL_MONEY_TRANSACTION = "real_money_transaction";
        public const string ITEM_ACQUIRED = "item_acquired";
        public const string ITEM_SPENT = "item_spent";
        public const string AD_OFFER = "ad_offer";
        public const string AD_START = "ad_start";
        public const string AD_COMPLETE = "ad_complete";
        public const string AD_SKIP = "ad_skip";
        public const string POST_AD_ACTION = "post_ad_action";

        public const string SCREEN_NAME = "screen_name";
        public const string SCENE_NAME = "scene_name";
        public const string ACTION_ID = "action_id";
        public const string TUTORIAL_ID = "tutorial_id";
        public const string STEP_INDEX = "step_index";
        public const string MESSAGE_ID = "message_id";
        public const string ACHIEVEMENT_ID = "achievement_id";
        public const string AUTHORIZATION_NETWORK = "authorization_network";
        public const string SHARE_TYPE = "share_type";
        public const string SOCIAL_NETWORK = "social_network";
        public const string SENDER_ID = "sender_id";
        public const string RECIPIENT_ID = "recipient_id";
        public const string LEVEL_INDEX = "level_index";
        public const string LEVEL_NAME = "level_name";
        public const string TYPE = "type";
        public const string ITEM_ID = "item_id";
        public const string ITEM_NAME = "item_name";
        public const string ITEM_TYPE = "item_type";
        public const string CURRENCY_TYPE = "currency_type";
        public const string TRANSACTION_CONTEXT = "transaction_context";
        public const string PRICE = "price";
        public const string AMOUNT = "amount";
        public const string LEVEL = "level";
        public const string TRANSACTION_ID = "transaction_id";
        public const string REWARDED = "rewarded";
        public const string NETWORK = "network";
        public const string PLACEMENT_ID = "placement_id";

        public const string VIRTUAL_CURRENCY = "virtual_currency";

        public const string USER_BIRTH_YEAR = "birth_year";
        public const string USER_GENDER = "gender";
        public const string USER_ID = "user_id";
    }

    readonly ParameterMap parameters = new();

    protected override ParameterMap Begin() => parameters.Clear();

    protected override void Send(string name, IReadOnlyDictionary<string, object?>? eventData) => service.LogEvent(name, parameters.Merge(eventData));

    public void AppOpen(int appVersion, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("version", appVersion);
        Send("app_open", eventData);
    }

    public void ScreenVisit(string? screenName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Standard.SCREEN_VISIT, Standard.SCREEN_NAME, screenName, eventData);

    public void CutsceneStart(string? cutsceneName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Standard.CUTSCENE_START, Standard.SCENE_NAME, cutsceneName, eventData);

    public void CutsceneSkip(string? cutsceneName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Standard.CUTSCENE_SKIP, Standard.SCENE_NAME, cutsceneName, eventData);

    public void FirstInteraction(string? actionId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Standard.FIRST_INTERACTION, Standard.ACTION_ID, actionId, eventData);

    public void TutorialStart(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Standard.TUTORIAL_START, Standard.TUTORIAL_ID, tutorialId, eventData);

    public void TutorialStep(int stepIndex, string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Standard.STEP_INDEX, stepIndex).Add(Standard.TUTORIAL_ID, tutorialId);
        Send(Standard.TUTORIAL_STEP, eventData);
    }

    public void TutorialComplete(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Standard.TUTORIAL_COMPLETE, Standard.TUTORIAL_ID, tutorialId, eventData);

    /// <summary>The service has no skip event: a skipped tutorial counts as completed.</summary>
    public void TutorialSkip(string? tutorialId, IReadOnlyDictionary<string, object?>? eventData = null) => TutorialComplete(tutorialId, eventData);

    public void PushNotificationClick(string? messageId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Standard.PUSH_NOTIFICATION_CLICK, Standard.MESSAGE_ID, messageId, eventData);

    public void PushNotificationEnable(IReadOnlyDictionary<string, object?>? eventData = null) => Event(Standard.PUSH_NOTIFICATION_ENABLE, eventData);

    public void ChatMessageSent(IReadOnlyDictionary<string, object?>? eventData = null) => Event(Standard.CHAT_MESSAGE_SENT, eventData);

    public void AchievementStep(int stepIndex, string? achievementId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Standard.STEP_INDEX, stepIndex).Add(Standard.ACHIEVEMENT_ID, achievementId);
        Send(Standard.ACHIEVEMENT_STEP, eventData);
    }

    public void AchievementUnlocked(string? achievementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Standard.ACHIEVEMENT_UNLOCKED, Standard.ACHIEVEMENT_ID, achievementId, eventData);

    public void UserSignup(string? authorizationNetwork, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event(Standard.USER_SIGNUP, Standard.AUTHORIZATION_NETWORK, authorizationNetwork, eventData);

    public void SocialShare(string? shareType, string? itemId, string? socialNetwork, string? senderId, string? recipientId,
        IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Share(shareType, socialNetwork, senderId, recipientId).AddAlways(Standard.ITEM_ID, itemId);
        Send(Standard.SOCIAL_SHARE, eventData);
    }

    public void SocialShareAccept(string? shareType, string? socialNetwork, string? senderId, string? recipientId,
        IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Share(shareType, socialNetwork, senderId, recipientId);
        Send(Standard.SOCIAL_SHARE_ACCEPT, eventData);
    }

    ParameterMap Share(string? shareType, string? socialNetwork, string? senderId, string? recipientId) =>
        Begin().Add(Standard.SHARE_TYPE, shareType).Add(Standard.SOCIAL_NETWORK, socialNetwork)
            .Add(Standard.SENDER_ID, senderId).Add(Standard.RECIPIENT_ID, recipientId);

    public void JoinToCommunity(string? groupId, string? socialNetwork, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().AddAlways("group_id", groupId).AddAlways("social_network", socialNetwork);
        Send("join_to_community", eventData);
    }

    public void LogAppRate(int rating, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("rating", rating);
        Send("app_rate", eventData);
    }

    public void AcceptToSendFeedback(IReadOnlyDictionary<string, object?>? eventData = null) => Event("accept_to_send_feedback", eventData);

    public void MoreGamesClick(string? gameId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Event("more_games_click", "game_id", gameId, eventData);

    public void GameStart(IReadOnlyDictionary<string, object?>? eventData = null) => Event(Standard.GAME_START, eventData);

    public void GameOver(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Standard.LEVEL_INDEX, levelIndex).Add(Standard.LEVEL_NAME, levelName);
        Send(Standard.GAME_OVER, eventData);
    }

    public void LevelStart(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level(Standard.LEVEL_START, levelIndex, levelName, eventData);

    public void LevelComplete(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level(Standard.LEVEL_COMPLETE, levelIndex, levelName, eventData);

    public void LevelFail(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level(Standard.LEVEL_FAIL, levelIndex, levelName, eventData);

    public void LevelQuit(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level(Standard.LEVEL_QUIT, levelIndex, levelName, eventData);

    public void LevelSkip(int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level(Standard.LEVEL_SKIP, levelIndex, levelName, eventData);

    public void LevelUp(int newLevelIndex, string? newLevelName, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Level(Standard.LEVEL_UP, newLevelIndex, newLevelName, eventData);

    void Level(string name, int levelIndex, string? levelName, IReadOnlyDictionary<string, object?>? eventData)
    {
        Begin().Add(Standard.LEVEL_NAME, levelName).Add(Standard.LEVEL_INDEX, levelIndex);
        Send(name, eventData);
    }

    public void PostScore(int score, string? leaderboardId, string? leaderboardName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add("score", score).AddAlways("leaderboard_id", leaderboardId);
        if (!string.IsNullOrEmpty(leaderboardName))
            parameters.Add("leaderboard_name", leaderboardName);
        Send("post_score", eventData);
    }

    public void StoreOpened(string? storeId, bool isPremiumStore, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Standard.TYPE, Kind(isPremiumStore)).AddAlways("store_id", storeId);
        Send(Standard.STORE_OPENED, eventData);
    }

    public void StoreItemClick(bool isPremiumStore, string? itemId, string? itemName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Standard.TYPE, Kind(isPremiumStore)).Add(Standard.ITEM_ID, itemId).Add(Standard.ITEM_NAME, itemName);
        Send(Standard.STORE_ITEM_CLICK, eventData);
    }

    public void Purchased(string? transactionContext, string? currency, float price, string? itemId, string? itemType, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin().Add(Standard.TRANSACTION_CONTEXT, transactionContext).Add(Standard.PRICE, price).Add(Standard.ITEM_ID, itemId)
            .Add(Standard.ITEM_TYPE, itemType).Add(Standard.LEVEL, level).Add(Standard.TRANSACTION_ID, transactionId)
            .AddAlways("currency", currency);
        Send(Standard.REAL_MONEY_TRANSACTION, eventData);
    }

    public void ItemAcquired(bool purchasedWithRealMoney, string? transactionContext, float amount, string? itemId, string? itemType,
        string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Item(purchasedWithRealMoney, transactionContext, amount, itemId, itemType, level, transactionId);
        Send(Standard.ITEM_ACQUIRED, eventData);
    }

    public void ItemSpent(bool purchasedWithRealMoney, string? transactionContext, float amount, string? itemId, string? itemType,
        string? level, string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Item(purchasedWithRealMoney, transactionContext, amount, itemId, itemType, level, transactionId);
        Send(Standard.ITEM_SPENT, eventData);
    }

    public void SpendVirtualCurrency(string? acquiredItemId, string? transactionContext, string? currency, int amount, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Item(false, transactionContext, amount, currency, Standard.VIRTUAL_CURRENCY, level, transactionId).AddAlways("acquired_item_id", acquiredItemId);
        Send(Standard.ITEM_SPENT, eventData);
    }

    public void EarnVirtualCurrency(bool purchasedWithRealMoney, string? transactionContext, string? currency, float amount, string? level,
        string? transactionId, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Item(purchasedWithRealMoney, transactionContext, amount, currency, Standard.VIRTUAL_CURRENCY, level, transactionId);
        Send(Standard.ITEM_ACQUIRED, eventData);
    }

    ParameterMap Item(bool premium, string? transactionContext, float amount, string? itemId, string? itemType, string? level, string? transactionId) =>
        Begin().Add(Standard.CURRENCY_TYPE, Kind(premium)).Add(Standard.TRANSACTION_CONTEXT, transactionContext).Add(Standard.AMOUNT, amount)
            .Add(Standard.ITEM_ID, itemId).Add(Standard.ITEM_TYPE, itemType).Add(Standard.LEVEL, level).Add(Standard.TRANSACTION_ID, transactionId);

    public void AdOffer(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad(Standard.AD_OFFER, adsType, advertisingNetwork, placementId, eventData);

    public void AdStart(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad(Standard.AD_START, adsType, advertisingNetwork, placementId, eventData);

    public void AdComplete(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad(Standard.AD_COMPLETE, adsType, advertisingNetwork, placementId, eventData);

    public void AdSkip(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad(Standard.AD_SKIP, adsType, advertisingNetwork, placementId, eventData);

    public void AdClick(AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData = null) =>
        Ad(Standard.POST_AD_ACTION, adsType, advertisingNetwork, placementId, eventData);

    void Ad(string name, AdsType adsType, string? advertisingNetwork, string? placementId, IReadOnlyDictionary<string, object?>? eventData)
    {
        Begin().Add(Standard.REWARDED, adsType == AdsType.RewardedVideo).Add(Standard.NETWORK, advertisingNetwork).Add(Standard.PLACEMENT_ID, placementId);
        Send(name, eventData);
    }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object?>? eventData = null)
    {
        Begin();
        Send(eventName, eventData);
    }

    public void SetUserBirthYear(int birthYear) => service.SetUserProperty(Standard.USER_BIRTH_YEAR, birthYear);

    public void SetUserGender(Gender gender) => service.SetUserProperty(Standard.USER_GENDER, gender switch
    {
        Gender.Female => "female",
        Gender.Male => "male",
        _ => "unknown",
    });

    public void SetUserId(string? userId) => service.SetUserProperty(Standard.USER_ID, userId);

    /// <summary>The engine's service has no such property.</summary>
    public void SetUserAgeRange(string? ageRange)
    {
    }

    /// <summary>The engine's service has no such property.</summary>
    public void SetUserLanguage(string? language)
    {
    }

    /// <summary>The engine's service has no such property.</summary>
    public void SetUserSignUpMethod(string? method)
    {
    }
}
