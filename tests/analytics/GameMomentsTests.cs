using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform;
using Zelvaro.Platform.Ads;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Community;
using Zelvaro.Platform.Shop;
using Zelvaro.Platform.Social;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.Ads;
using Zelvaro.Tests.Gameplay;
using Zelvaro.Tests.Services;
using Zelvaro.Tests.Shop;
using Zelvaro.Tests.Social;
using Zelvaro.Tests.UI;
using Zelvaro.VKontakte;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.Analytics;

/// <summary>The moments of the game that report to analytics, each through the part of the game that owns it.</summary>
public sealed class GameMomentsTests
{
    const string P = AdsPlacementId.DEFAULT;

    static string[] EngineEvents(params string[] names) => Recorded.EventNames(Recorded.Engine).Where(names.Contains).ToArray();

    [Fact]
    public void A_screen_reports_a_visit_each_time_it_is_shown_on_top_and_never_beneath_another()
    {
        using var ui = new UiRig();
        var navigation = ui.Navigation();
        var menu = ui.Screen<AnalyticsUIViewController>("MainMenuScreen");
        var settings = ui.Screen<AdsShowingUIViewController>("SettingsScreen");
        var dialog = ui.Screen<AnalyticsUIViewController>("RateDialog", modal: true);
        var plain = ui.Screen("LoadingScreen");
        navigation.defaultViewController = menu;
        ui.Host.Step(2);

        navigation.Push(settings);
        ui.Host.Step(2);
        navigation.Pop();
        ui.Host.Step(2);
        navigation.Push(dialog);
        ui.Host.Step(2);
        Assert.Equal(ViewControllerState.Shown, menu.State);
        navigation.Pop();
        ui.Host.Step(2);
        navigation.Push(plain);
        ui.Host.Step(2);
        navigation.Pop();
        ui.Host.Step(2);

        Assert.Equal(["MainMenuScreen", "SettingsScreen", "MainMenuScreen", "RateDialog", "MainMenuScreen", "MainMenuScreen"],
            Recorded.Engine.Events.Select(e => (string)e["screen_name"]!));
    }

    [Theory]
    [InlineData(true, new[] { "OnAdImpression RewardedVideo, AdMob, default", "OnAdClose RewardedVideo, AdMob, default", "OnAdComplete RewardedVideo, AdMob, default" },
        new[] { "ad_start", "ad_complete" })]
    [InlineData(false, new[] { "OnAdImpression RewardedVideo, AdMob, default", "OnAdClose RewardedVideo, AdMob, default", "OnAdSkip RewardedVideo, AdMob, default" },
        new[] { "ad_start", "ad_skip" })]
    public void A_rewarded_video_watched_to_the_end_or_closed_early_reports_its_start_then_its_completion_or_skip(bool watched, string[] lines, string[] events)
    {
        using var rig = new AdsRig();
        using var log = new LogCapture();
        rig.Listen();
        AdsScenario.PrepareRewardedVideo(P);
        rig.Step();
        AdsScenario.ShowRewardedVideo(P, null);
        if (watched)
            rig.Recording.Reward();
        rig.Recording.CloseFullScreenAd();

        Assert.Equal(lines, log.Lines.Select(l => l.Message).Where(m => m.StartsWith("OnAd", StringComparison.Ordinal)));
        Assert.Equal(events, Recorded.EventNames(Recorded.Engine));
        Assert.Equal("""ad_start {"rewarded":true,"network":"AdMob","placement_id":"default"}""", Recorded.Lines(Recorded.Engine)[0]);
    }

    [Fact]
    public void A_banner_that_fails_to_load_writes_two_lines_and_reports_nothing_one_that_shows_reports_its_start_as_a_banner()
    {
        using var rig = new AdsRig();
        using var log = new LogCapture();
        rig.Recording.FillRate = 0f;
        rig.Listen();
        AdsScenario.ShowBanner(P);
        rig.Step();
        Assert.Equal(["OnAdLoadFailed Banner, AdMob, default", "OnAdClose Banner, AdMob, default"],
            log.Lines.Select(l => l.Message).Where(m => m.StartsWith("OnAd", StringComparison.Ordinal)));
        Assert.Empty(Recorded.Engine.Events);

        rig.Recording.FillRate = 1f;
        AdsScenario.HideBanner(P);
        AdsScenario.ShowBanner(P);
        rig.Step();
        // The banner that has loaded meanwhile shows (and counts its impression) at the next request.
        AdsScenario.ShowBanner(P);
        Assert.Equal(["""ad_start {"rewarded":false,"network":"AdMob","placement_id":"default"}"""], Recorded.Lines(Recorded.Engine));
        Assert.Equal(["""ad_impression {"ad_format":"Banner","ad_source":"AdMob","ad_unit":"default"} sum=1.0"""], Recorded.Lines(Recorded.Facebook));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shop_item_pressed_reports_a_click_and_a_completed_purchase_reports_the_currency_spent_and_the_item_acquired(bool watched)
    {
        using var ui = new UiRig(new RecordingRenderBackend());
        var network = new RecordingAdNetwork();
        AdsRig.UseNetwork(network);
        var navigation = ui.Navigation();
        var screen = ui.Screen("PlayOnScreen");
        navigation.defaultViewController = screen;
        var button = ShopItemButton.Create(screen.transform, "Buy", new Vector2(600, 160));
        var product = new TestProduct(); // three boosters a purchase
        AdsScenario.PrepareRewardedVideo(P);
        ui.Host.Step();
        var item = new ShopItem(new RewardedVideoPaymentMethod(P), product);
        button.Init(item, null);
        Assert.Equal(ShopItemState.Active, item.State);

        button.OnPurchaseBtn();
        if (watched)
            network.Reward();
        network.CloseFullScreenAd();

        var purchase = Recorded.Lines(Recorded.Engine).Where(l => l.StartsWith("store_", StringComparison.Ordinal) || l.StartsWith("item_", StringComparison.Ordinal));
        string[] click = [$$"""store_item_click {"type":"soft","item_id":"{{product.Id}}"}"""];
        Assert.Equal(watched
            ? [.. click,
                $$"""item_spent {"currency_type":"soft","transaction_context":"PlayOnScreen","amount":1.0,"item_id":"RewardedVideo","item_type":"virtual_currency","acquired_item_id":"{{product.Id}}"}""",
                $$"""item_acquired {"currency_type":"soft","transaction_context":"PlayOnScreen","amount":3.0,"item_id":"{{product.Id}}","item_type":"{{product.ProductType}}"}"""]
            : click, purchase);
    }

    [Fact]
    public void Opening_a_promoted_games_store_page_reports_the_more_games_click()
    {
        using var game = new TestGame();
        var more = new InfoScreenMoreGamesViewModel.Game("Other", "https://store.example/other", "com.example.other",
            new GameIconRemoteSprite("https://store.example/icon.png"));
        more.OpenStore();

        Assert.Equal(["""more_games_click {"game_id":"com.example.other"}"""], Recorded.Lines(Recorded.Engine));
    }

    static GameViewModel StartGame(TestGame game) => AppShell.StartedGameTests.StartGame(game);

    [Fact]
    public void A_run_opens_the_app_shows_the_game_screen_then_starts_the_level_and_a_win_posts_the_score_then_completes_the_level()
    {
        using var game = new TestGame(withDataFolder: true);
        var sandbox = StartGame(game);
        Assert.Equal(["app_open", "screen_visit", "screen_visit", "level_start"], Recorded.EventNames(Recorded.Engine));
        Assert.Equal(["""screen_visit {"screen_name":"MainMenuScreen"}""", """screen_visit {"screen_name":"GameScreen"}"""], Recorded.Lines(Recorded.Engine)[1..3]);

        var level = sandbox.Game!;
        game.Host.StepUntil(() => !level.IsComboActive && level.cupController!.BallsQueue.Count == 0, 600);
        var ball = level.cupController!.Balls.First(b => b.touchable);
        game.Host.Tap(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
        game.Host.StepUntil(() => level.State == GameState.Finished, 600);

        Assert.Equal([
            """post_score {"score":1,"leaderboard_id":"completedlevels"}""",
            """level_complete {"level_name":"Level0001","level_index":1,"attempts":1}""",
        ], Recorded.Lines(Recorded.Engine)[4..]);
    }

    [Fact]
    public void A_level_given_up_twice_reports_quits_with_the_attempts_counted_so_far()
    {
        using var game = new TestGame(withDataFolder: true);
        var sandbox = StartGame(game);
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            var level = sandbox.Game!;
            var screen = SceneManager.FindObjectOfType<GameViewController>()!;
            game.Host.StepUntil(() => screen.State == ViewControllerState.Shown, 900);
            // The menu offers an interstitial as it goes; the player closes it, and the back key works again once its overlay has gone.
            var ads = (RecordingAdNetwork)PlatformServices.Current.Ads;
            if (ads.Interstitials.Any(ad => ad.IsShowing))
                ads.CloseFullScreenAd();
            game.Host.StepUntil(() => UINavigationController.Instance!.IsBackButtonEnabled, 120);
            game.Host.TapKey(Key.Escape);
            var menu = SceneManager.FindObjectOfType<MainMenuViewController>()!;
            game.Host.StepUntil(() => menu.State == ViewControllerState.Shown, 900);
            menu.OnPlayButton();
            game.Host.StepUntil(() => sandbox.Game != level && sandbox.Game is { State: GameState.Playing }, 900);
        }

        Assert.Equal([
            """level_start {"level_name":"Level0001","level_index":1}""",
            """level_quit {"level_name":"Level0001","level_index":1,"attempts":1}""",
            """level_start {"level_name":"Level0001","level_index":1}""",
            """level_quit {"level_name":"Level0001","level_index":1,"attempts":2}""",
            """level_start {"level_name":"Level0001","level_index":1}""",
        ], Recorded.Lines(Recorded.Engine).Where(l => l.StartsWith("level_", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_the_start_a_vk_login_with_a_female_profile_and_no_birth_year_reports_the_profile_and_the_sign_up()
    {
        using var rig = new SocialRig();
        var start = new GameObject("Start");
        start.SetActive(false);
        var initialization = start.AddComponent<Initialization>();
        initialization.PreloadInitialization();
        initialization.PostloadInitialization();
        FirebaseReady.Wait(rig.Game.Host);
        rig.Vk.LoginAnswer = _ => VKBridgeMessages.AuthFinished(
            SocialJson.ParseObject("""{"id":777,"first_name":"Ада","last_name":"Лис","sex":1}""")!, VKBridgeMessages.Token("vk-token", 777, 3600), null);
        rig.Vk.ApiAnswer = (method, _) => method == "account.getAppPermissions" ? (2L, null) : (null, VKBridgeMessages.Error(100, "no"));
        Recorded.Clear();

        var (result, _) = rig.Profile(rig.VkNetwork);

        Assert.True(result.Completed);
        Assert.Equal(["sign_up_method=\"VK\"", "logged_in_with_VK=\"true\"", "user_identifier=\"777\"", "age_range=\"0-99\"", "user_gender=\"Female\"",
            """sign_up {"method":"VK"}"""], Recorded.Lines(Recorded.Firebase));
        Assert.Equal(["user_id=\"777\"", "gender=\"female\"", """user_signup {"authorization_network":"VK"}"""], Recorded.Lines(Recorded.Engine));
        Assert.Equal(["""fb_mobile_complete_registration {"fb_registration_method":"VK"}"""], Recorded.Lines(Recorded.Facebook));
    }
}
