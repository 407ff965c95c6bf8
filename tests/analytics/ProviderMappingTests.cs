using System.Numerics;
using Zelvaro.Platform.Ads;
using Zelvaro.Platform.Analytics;
using Zelvaro.Tests.Services;

namespace Zelvaro.Tests.Analytics;

public sealed class ProviderMappingTests : IDisposable
{
    readonly TestGame game = new();

    public ProviderMappingTests() => FirebaseReady.Wait(game.Host);

    public void Dispose() => game.Dispose();

    static Dictionary<string, object?> Data(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    static readonly Dictionary<string, Action> Calls = new()
    {
        ["LevelFail"] = () => GameAnalytics.LevelFail(3, "N", Data(("attempts", 2))),
        ["LevelStart with data that repeats its keys"] = () =>
            GameAnalytics.LevelStart(7, "Level0007", Data(("fb_level", "X"), ("level_name", "Y"), ("level", "Z"))),
        ["AppOpen"] = () => GameAnalytics.AppOpen(101),
        ["ScreenVisit"] = () => GameAnalytics.ScreenVisit("GameScreen", Data(("from", "menu"))),
        ["ScreenVisit with no name"] = () => GameAnalytics.ScreenVisit(null),
        ["ScreenVisit with an empty name"] = () => GameAnalytics.ScreenVisit(""),
        ["TutorialStep"] = () => GameAnalytics.TutorialStep(2, "T"),
        ["TutorialSkip"] = () => GameAnalytics.TutorialSkip("T"),
        ["PushNotificationEnable"] = () => GameAnalytics.PushNotificationEnable(),
        ["PostScore without a leaderboard name"] = () => GameAnalytics.PostScore(120, "completedlevels", null),
        ["PostScore with an empty leaderboard name"] = () => GameAnalytics.PostScore(120, "completedlevels", ""),
        ["JoinToCommunity without a group"] = () => GameAnalytics.JoinToCommunity(null, "VK"),
        ["SocialShare of an invitation"] = () => GameAnalytics.SocialShare("invite", "", "VK", "", "42"),
        ["StoreOpened"] = () => GameAnalytics.StoreOpened("main", true),
        ["StoreItemClick"] = () => GameAnalytics.StoreItemClick(false, "PlayOn", null),
        ["Purchased"] = () => GameAnalytics.Purchased("Shop", "USD", 0.99f, "coins100", "Coins", "Level0003", "t1"),
        ["SpendVirtualCurrency"] = () => GameAnalytics.SpendVirtualCurrency("PlayOn", "GameScreen", "RewardedVideo", 1, null, null),
        ["EarnVirtualCurrency"] = () => GameAnalytics.EarnVirtualCurrency(true, "Bonus", "Coins", 2.5f, "L", "t"),
        ["AdComplete of an interstitial"] = () => GameAnalytics.AdComplete(AdsType.Interstitial, "AdMob", "default"),
        ["AdComplete of a rewarded video"] = () => GameAnalytics.AdComplete(AdsType.RewardedVideo, "AdMob", "default"),
        ["AdClick"] = () => GameAnalytics.AdClick(AdsType.Banner, "AdMob", "top"),
        ["AppRated"] = () => GameAnalytics.AppRated(4),
        ["LevelUp"] = () => GameAnalytics.LevelUp(5, "Level0005"),
        ["CustomEvent"] = () => GameAnalytics.CustomEvent("bonus", Data(("n", 1), ("ok", true), ("who", null))),
        ["An ad offered"] = () => ExtendedAnalytics.LogAdOffer(AdState.Available(AdType.RewardedVideo, "playon", AdsProviderId.AdMob)),
        ["A click on an ad of a type and provider the game does not know"] = () =>
            ExtendedAnalytics.LogAdClick(new AdActivity("default", "unit", (AdType)7, (AdsProviderId)5, "", Vector2.Zero)),
    };

    [Theory]
    [InlineData("LevelFail",
        """level_fail {"level_name":"N","level_index":3,"attempts":2}""",
        """level_end {"level":3,"level_name":"N","success":"fail","attempts":2}""",
        """level_fail {"fb_level":"N","level_index":3,"attempts":2}""")]
    // A fixed parameter wins over the event data in a map; Firebase's list takes every entry.
    [InlineData("LevelStart with data that repeats its keys",
        """level_start {"level_name":"Level0007","level_index":7,"fb_level":"X","level":"Z"}""",
        """level_start {"level":7,"level_name":"Level0007","fb_level":"X","level_name":"Y","level":"Z"}""",
        """level_start {"fb_level":"Level0007","level_index":7,"level_name":"Y","level":"Z"}""")]
    [InlineData("AppOpen", """app_open {"version":101}""", """app_open {"version":101}""", "fb_mobile_activate_app {}")]
    [InlineData("ScreenVisit",
        """screen_visit {"screen_name":"GameScreen","from":"menu"}""",
        """screen_view {"screen_name":"GameScreen","screen_class":"GameScreen"}""",
        """fb_mobile_screen_visit {"screen_name":"GameScreen","from":"menu"}""")]
    [InlineData("ScreenVisit with no name", "screen_visit {}", "screen_view {}", "fb_mobile_screen_visit {}")]
    [InlineData("ScreenVisit with an empty name",
        """screen_visit {"screen_name":""}""", """screen_view {"screen_name":"","screen_class":""}""", """fb_mobile_screen_visit {"screen_name":""}""")]
    [InlineData("TutorialStep",
        """tutorial_step {"step_index":2,"tutorial_id":"T"}""", """tutorial_step {"tutorial_id":"T","index":2}""",
        """tutorial_step {"step_index":2,"fb_content_id":"T"}""")]
    [InlineData("TutorialSkip", """tutorial_complete {"tutorial_id":"T"}""", """tutorial_skip {"tutorial_id":"T"}""", """tutorial_skip {"fb_content_id":"T"}""")]
    [InlineData("PushNotificationEnable", "push_notification_enable {}", "push_notification_enable {}", "push_notification_ebable {}")]
    [InlineData("PostScore without a leaderboard name",
        """post_score {"score":120,"leaderboard_id":"completedlevels"}""", """post_score {"score":120,"leaderboard_id":"completedlevels"}""",
        """post_score {"leaderboard_id":"completedlevels"}""")]
    [InlineData("PostScore with an empty leaderboard name",
        """post_score {"score":120,"leaderboard_id":"completedlevels"}""",
        """post_score {"score":120,"leaderboard_id":"completedlevels","leaderboard_name":""}""",
        """post_score {"leaderboard_id":"completedlevels","leaderboard_name":""}""")]
    // The engine's fixed map entries go out even when absent.
    [InlineData("JoinToCommunity without a group",
        """join_to_community {"group_id":null,"social_network":"VK"}""", """join_group {"location":"VK"}""",
        """join_to_community {"fb_registration_method":"VK"}""")]
    [InlineData("SocialShare of an invitation",
        """social_share {"share_type":"invite","social_network":"VK","sender_id":"","recipient_id":"42","item_id":""}""",
        """share {"content_type":"invite","item_id":"","method":"VK","sender_id":"","recipient_id":"42"}""",
        """social_share {"fb_content_type":"invite","fb_content_id":"","fb_registration_method":"VK","sender_id":"","recipient_id":"42"}""")]
    [InlineData("StoreOpened",
        """store_opened {"type":"premium","store_id":"main"}""", """view_item_list {"item_category":"main","premium_store":1}""",
        """fb_mobile_content_view {"fb_content_id":"main","fb_content_type":"premium_store"}""")]
    [InlineData("StoreItemClick",
        """store_item_click {"type":"soft","item_id":"PlayOn"}""", """select_content {"content_type":"soft","item_id":"PlayOn"}""",
        """fb_mobile_initiated_checkout {"fb_content_id":"PlayOn","fb_content_type":"soft"}""")]
    [InlineData("Purchased",
        """real_money_transaction {"transaction_context":"Shop","price":0.99,"item_id":"coins100","item_type":"Coins","level":"Level0003","transaction_id":"t1","currency":"USD"}""",
        null,
        """fb_mobile_purchase {"fb_currency":"USD","fb_content_id":"coins100","fb_content_type":"Coins","fb_level":"Level0003","transaction_id":"t1"} sum=0.99""")]
    [InlineData("SpendVirtualCurrency",
        """item_spent {"currency_type":"soft","transaction_context":"GameScreen","amount":1.0,"item_id":"RewardedVideo","item_type":"virtual_currency","acquired_item_id":"PlayOn"}""",
        """spend_virtual_currency {"item_name":"PlayOn","item_location_id":"GameScreen","virtual_currency_name":"RewardedVideo","value":1}""",
        """fb_mobile_spent_credits {"fb_content_id":"PlayOn","transaction_context":"GameScreen","fb_currency":"RewardedVideo"} sum=1.0""")]
    [InlineData("EarnVirtualCurrency",
        """item_acquired {"currency_type":"premium","transaction_context":"Bonus","amount":2.5,"item_id":"Coins","item_type":"virtual_currency","level":"L","transaction_id":"t"}""",
        """earn_virtual_currency {"item_location_id":"Bonus","virtual_currency_name":"Coins","value":2.5,"level_name":"L","transaction_id":"t"}""",
        """fb_mobile_spent_credits {"transaction_context":"Bonus","fb_currency":"Coins","fb_level":"L","transaction_id":"t"} sum=2.5""")]
    [InlineData("AdComplete of an interstitial",
        """ad_complete {"rewarded":false,"network":"AdMob","placement_id":"default"}""", null,
        """ad_complete {"ad_format":"Interstitial","ad_source":"AdMob","ad_unit":"default"} sum=1.0""")]
    [InlineData("AdComplete of a rewarded video",
        """ad_complete {"rewarded":true,"network":"AdMob","placement_id":"default"}""",
        """ads_reward {"ad_format":"RewardedVideo","ad_source":"AdMob","ad_unit":"default"}""",
        """ad_complete {"ad_format":"RewardedVideo","ad_source":"AdMob","ad_unit":"default"} sum=1.0""")]
    [InlineData("AdClick",
        """post_ad_action {"rewarded":false,"network":"AdMob","placement_id":"top"}""",
        """ads_click {"ad_format":"Banner","ad_source":"AdMob","ad_unit":"top"}""",
        """ad_click {"ad_format":"Banner","ad_source":"AdMob","ad_unit":"top"} sum=1.0""")]
    [InlineData("AppRated", """app_rate {"rating":4}""", """app_rate {"rating":4}""", """fb_mobile_rate {"fb_content_id":"app","fb_max_rating_value":5} sum=4.0""")]
    [InlineData("LevelUp",
        """level_up {"level_name":"Level0005","level_index":5}""", """level_up {"index":5,"level_name":"Level0005"}""",
        """fb_mobile_level_achieved {"fb_level":"Level0005","level_index":5}""")]
    [InlineData("CustomEvent",
        """bonus {"n":1,"ok":true,"who":null}""", """bonus {"n":1,"ok":1,"who":""}""", """bonus {"n":1,"ok":true,"who":null}""")]
    [InlineData("An ad offered",
        """ad_offer {"rewarded":true,"network":"AdMob","placement_id":"playon"}""",
        """ads_offer {"ad_format":"RewardedVideo","ad_source":"AdMob","ad_unit":"playon"}""",
        """ad_offer {"ad_format":"RewardedVideo","ad_source":"AdMob","ad_unit":"playon"} sum=1.0""")]
    [InlineData("A click on an ad of a type and provider the game does not know",
        """post_ad_action {"rewarded":false,"network":"Unknown","placement_id":"default"}""",
        """ads_click {"ad_format":"Interstitial","ad_source":"Unknown","ad_unit":"default"}""",
        """ad_click {"ad_format":"Interstitial","ad_source":"Unknown","ad_unit":"default"} sum=1.0""")]
    public void Each_call_reaches_the_three_services_in_their_own_names_and_keys(string call, string? engine, string? firebase, string? facebook)
    {
        Calls[call]();

        Assert.Equal(engine is null ? [] : [engine], Recorded.Lines(Recorded.Engine));
        Assert.Equal(firebase is null ? [] : [firebase], Recorded.Lines(Recorded.Firebase));
        Assert.Equal(facebook is null ? [] : [facebook], Recorded.Lines(Recorded.Facebook));
    }

    [Theory]
    [InlineData(2, "2", "2")]
    [InlineData(3L, "3", "3")]
    [InlineData(0.1f, "0.1", "0.1")]
    [InlineData(2.0, "2.0", "2.0")]
    [InlineData(true, "true", "1")]
    [InlineData(false, "false", "0")]
    [InlineData("", "\"\"", "\"\"")]
    [InlineData(null, "null", "\"\"")]
    [InlineData(DayOfWeek.Monday, "\"Monday\"", "\"Monday\"")]
    public void Every_kind_of_event_data_value_keeps_its_type_in_a_map_and_converts_in_firebases_list(object? value, string inMap, string inList)
    {
        GameAnalytics.CustomEvent("e", Data(("v", value)));

        Assert.Equal([$$"""e {"v":{{inMap}}}"""], Recorded.Lines(Recorded.Engine));
        Assert.Equal([$$"""e {"v":{{inList}}}"""], Recorded.Lines(Recorded.Firebase));
        Assert.Equal([$$"""e {"v":{{inMap}}}"""], Recorded.Lines(Recorded.Facebook));
    }

    [Fact]
    public void User_properties_go_to_the_engine_and_firebase_in_their_names_and_never_to_facebook()
    {
        GameAnalytics.SetUserSignUpMethod("VK");
        GameAnalytics.SetUserId("501");
        GameAnalytics.SetUserGender(Gender.Female);
        GameAnalytics.SetUserBirthYear(1990);
        GameAnalytics.SetUserAgeRange("21-99");
        GameAnalytics.SetUserLanguage("ru");

        Assert.Equal(["user_id=\"501\"", "gender=\"female\"", "birth_year=1990"], Recorded.Lines(Recorded.Engine));
        Assert.Equal(["sign_up_method=\"VK\"", "logged_in_with_VK=\"true\"", "user_identifier=\"501\"", "user_gender=\"Female\"",
            "user_birth_year=\"1990\"", "age_range=\"21-99\"", "user_language=\"ru\""], Recorded.Lines(Recorded.Firebase));
        Assert.Empty(Recorded.Facebook.Records);
    }
}
