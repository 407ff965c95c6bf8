using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Platform;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.RemoteConfig;
using Zelvaro.Platform.Storage;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.Analytics;
using Zelvaro.Tests.Gameplay;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.GameScreens;

public sealed class GameScreenTests : IDisposable
{
    readonly GameScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    static string[] LevelEvents() => Recorded.Lines(Recorded.Engine).Where(l => l.StartsWith("level_", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_new_player_starts_on_level_1_with_its_rules_its_counters_its_banner_and_the_cup_in_its_rectangle()
    {
        rig.Start();
        var level = LevelConfigService.GetConfig("Level0001")!.gameConfig;
        Assert.Equal(("Level0001", 1, 0), (rig.Model.LevelId, rig.Model.LevelIndex, rig.Model.Attempts));
        Assert.Equal(GameState.Playing, rig.Level.State);
        Assert.Same(rig.Screen, rig.Navigation.CurrentScreen);
        var progress = rig.Screen.gameProgressView!;
        Assert.Equal(level.progress.stepsCount.ToString(), progress.stepsCountLabel!.Value);
        Assert.Equal("moves", progress.stepsLabel!.Value);
        Assert.Equal(["20"], progress.TasksView.Select(t => t.countText!.Value));
        Assert.Equal("Level 1", rig.Screen.levelCaption!.Value);
        var banner = rig.Screen.levelNumLabelRoot!.GetComponentInChildren<LevelNumLabelView>();
        Assert.Equal(("1", "Level"), (banner!.levelNumLabel!.Value, banner.levelLabel!.Value));

        // The banner removes itself; the cup's rectangle lies below the counters and keeps its aspect.
        rig.Host.StepSeconds(3f);
        Assert.Null(rig.Screen.levelNumLabelRoot!.GetComponentInChildren<LevelNumLabelView>());
        var rect = rig.Screen.cupBorderController!.ScreenRect;
        Assert.Equal(rect, rig.Model.CupScreenRect);
        Assert.True(rect.yMax <= progress.stepsLabel.RectTransform.WorldRect.yMin, $"the cup's rectangle {rect} reaches into the counters");
        Assert.Equal(GameScreenScene.MAX_CUP_ASPECT, rect.width / rect.height, 2);
        Assert.Equal(270f, rect.center.X, 1);
    }

    [Fact]
    public void A_won_level_records_the_attempt_raises_the_completed_levels_reports_the_attempts_and_the_next_level_starts()
    {
        rig.Start(GameScreenRig.ServedLevel("Level0001", GameScreenRig.OneTap));
        var first = rig.Level;
        rig.TapSomeBall();
        Assert.True(rig.Host.StepUntil(() => first.State == GameState.Finished, 600));
        Assert.Equal(1, LevelScenario.CompletedLevelsCount);
        Assert.Equal(new LevelData.Attempt(true, true), LevelDataService.Instance.GetLevelData("Level0001").attempts.Single());
        Assert.Equal(["""level_start {"level_name":"Level0001","level_index":1}""",
            """level_complete {"level_name":"Level0001","level_index":1,"attempts":1}"""], LevelEvents());

        var second = rig.AwaitNextLevel(first);
        Assert.True(first.IsDestroyed);
        Assert.Equal(("Level0002", "Level 2", 0), (rig.Model.LevelId, rig.Screen.levelCaption!.Value, rig.Model.Attempts));
        Assert.Equal(Json.ToJson(LevelConfigService.GetGameConfig("Level0002")), Json.ToJson(second.Config));
        Assert.Equal("""level_start {"level_name":"Level0002","level_index":2}""", LevelEvents()[^1]);
        // An interstitial is asked for between the levels (held back: the pause after the start is not over).
        Assert.Contains(rig.Ads.Interstitials, ad => ad.AdUnitId.Length > 0);
    }

    [Fact]
    public void A_lost_level_is_played_again_eased_by_its_attempts()
    {
        rig.Start(GameScreenRig.ServedLevel("Level0001", GameScreenRig.Hopeless));
        rig.PlayUntilOffer();
        Assert.Equal(GameState.PlayOnOffer, rig.Level.State);
        Assert.True(rig.Level.IsPaused);
        Assert.Same(rig.PlayOn, rig.Navigation.CurrentScreen);
        Assert.True(rig.Host.StepUntil(() => rig.PlayOn.State == ViewControllerState.Shown, 60));
        var lost = rig.Level;
        rig.Host.TapKey(Key.Escape);
        Assert.True(rig.Host.StepUntil(() => lost.State == GameState.Finished, 120));

        rig.AwaitNextLevel(lost);
        rig.CloseInterstitial();
        Assert.Equal(("Level0001", 1), (rig.Model.LevelId, rig.Model.Attempts));
        Assert.Equal(15, rig.Level.Config.spawnBallColors.Single(c => c.color == BallColor.Rhomb).weight);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("""level_fail {"level_name":"Level0001","level_index":1,"attempts":1}""", LevelEvents()[1]);
    }

    [Fact]
    public void The_back_key_gives_the_level_up_and_leads_to_the_main_menu_whose_play_button_starts_it_again()
    {
        rig.Start(GameScreenRig.ServedLevel("Level0001", GameScreenRig.OneTap));
        var given = rig.Level;
        rig.Host.TapKey(Key.Escape);
        Assert.Equal(GameState.ReadyToDestroy, given.State);
        rig.AwaitMenu();
        Assert.Equal([rig.Menu], rig.Navigation.History);
        Assert.Null(rig.Model.Game);
        Assert.Equal("0/1000", rig.Menu.levelsCountLabel!.Value);
        rig.Menu.OnPlayButton();
        var again = rig.AwaitNextLevel(given);
        Assert.Equal(("Level0001", 1, 0), (rig.Model.LevelId, rig.Model.Attempts, LevelScenario.CompletedLevelsCount));
        Assert.Equal(new LevelData.Attempt(false, false), LevelDataService.Instance.GetLevelData("Level0001").attempts.Single());
        Assert.Equal("""level_quit {"level_name":"Level0001","level_index":1,"attempts":1}""", LevelEvents()[1]);
        Assert.Same(rig.Screen, rig.Navigation.CurrentScreen);
        Assert.Equal(GameState.Playing, again.State);
    }

    [Fact]
    public void The_back_key_with_a_screen_beneath_leaves_once_the_level_is_over_and_starts_nothing()
    {
        rig.Start(GameScreenRig.ServedLevel("Level0001", GameScreenRig.OneTap));
        // A screen beneath the game screen, as the main menu will be.
        var menu = UIFactory.Screen<UIViewController>(rig.Screen.transform.Parent!, "Menu");
        rig.Navigation.Push(menu);
        rig.Host.StepUntil(() => rig.Screen.State == ViewControllerState.Hidden);
        rig.Screen.Init("Level0001");
        rig.Host.StepUntil(() => rig.Screen.State == ViewControllerState.Shown && rig.Model.Game is { State: GameState.Playing });
        var level = rig.Level;
        Assert.Equal([rig.Screen, menu], rig.Navigation.History.Reverse().Take(2));

        rig.TapSomeBall();
        Assert.True(rig.Host.StepUntil(() => level.State == GameState.Finished, 600));
        rig.Host.TapKey(Key.Escape);
        Assert.True(rig.Host.StepUntil(() => rig.Screen.State == ViewControllerState.Hidden, 600));
        Assert.Same(menu, rig.Navigation.CurrentScreen);
        Assert.Null(rig.Model.Game);
        Assert.True(level.IsDestroyed);
        Assert.Equal(1, LevelScenario.CompletedLevelsCount);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1440, 2560)]
    [InlineData(560, 400)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(270, 480)]
    public void The_cup_keeps_its_aspect_centred_below_the_counters_at_any_window(int width, int height)
    {
        rig.Start(GameScreenRig.ServedLevel("Level0001", GameScreenRig.OneTap));
        rig.Host.Resize(width, height);
        // The banner's strip is laid out again once a new window size has held for a moment.
        rig.Host.StepSeconds(0.5f);
        var cup = rig.Cup;
        var camera = Camera.Main!;
        float half = cup.GetComponent<LineRenderer>()!.Width * 0.5f;
        var centre = cup.GoTransform.Position;
        var floor = camera.WorldToScreenPoint(centre - new Vector3(0, cup.cupSize.Y * 0.5f + half, 0));
        var rim = camera.WorldToScreenPoint(centre + new Vector3(cup.cupSize.X * 0.5f + half, cup.cupSize.Y * 0.5f + 0.2f, 0));
        var counters = rig.Screen.gameProgressView!;

        Assert.Equal(width > height, rig.Screen.GetComponentInChildren<GameScreenLayout>()!.CountersBeside);
        var leftWall = camera.WorldToScreenPoint(centre - new Vector3(cup.cupSize.X * 0.5f + half, 0, 0));
        foreach (var counter in new[] { counters.stepsLabel!.RectTransform, counters.stepsCountLabel!.RectTransform, counters.tasksRoot! })
        {
            var box = counter.WorldRect;
            // Above the cup in a tall window, beside it in a wide one.
            bool clear = rim.Y <= box.yMin + 1 || box.xMax <= leftWall.X + 1 || box.xMin >= rim.X - 1;
            Assert.True(clear, $"the cup ({leftWall.X}..{rim.X}, up to {rim.Y}) meets {counter.name} at {box}");
        }
        Assert.True(floor.Y >= 0 && rim.Y <= height && rim.X <= width, $"the cup leaves the window: {floor}, {rim}");
        Assert.Equal(width * 0.5f, floor.X, 1);
        var rect = rig.Model.CupScreenRect;
        Assert.Equal((width, height), ((int)rig.Model.ScreenSize.X, (int)rig.Model.ScreenSize.Y));
        Assert.True(rect.width / rect.height <= GameScreenScene.MAX_CUP_ASPECT + 0.001f);
    }

    [Fact]
    public void Winning_the_tenth_level_recolours_everything_once_that_level_is_torn_down()
    {
        rig.Host.Runtime.Preferences.SetString(StorageKeys.COLOR_SCHEMES, "");
        Highscores.Refresh(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID, 9);
        rig.Start(GameScreenRig.ServedLevel("Level0010", GameScreenRig.OneTap));
        var background = Assets.Load<Material>("Materials/Background")!;
        var scheme1 = ColorSchemesConfigService.GetColorScheme(1);

        var tenth = rig.Level;
        rig.TapSomeBall();
        Assert.True(rig.Host.StepUntil(() => tenth.State == GameState.Finished, 600));
        Assert.Equal(0, ColorSchemesDataService.CurrentSchemeId);
        rig.AwaitNextLevel(tenth);

        Assert.Equal((1, "Level0011"), (ColorSchemesDataService.CurrentSchemeId, rig.Model.LevelId));
        Assert.Equal(scheme1.GetColor(SchemeColor.defaultGradientMapBlack), background.Color);
        Assert.Equal(background.Color, Camera.Main!.BackgroundColor);
    }

    [Fact]
    public void With_every_level_won_play_opens_the_game_over_screen_over_the_menu_and_closing_it_returns_to_the_menu()
    {
        Highscores.Refresh(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID, LevelScenario.LEVELS_COUNT);
        rig.Start();
        Assert.Same(rig.GameOver, rig.Navigation.CurrentScreen);
        Assert.Equal(ViewControllerState.Shown, rig.GameOver.State);
        Assert.Equal(ViewControllerState.Hidden, rig.Screen.State);
        Assert.Null(rig.Model.Game);
        Assert.Equal(("You did it!", "Close"), (rig.GameOver.titleLabel!.Value, rig.GameOver.closeBtnLabel!.Value));
        Assert.Same(rig.GameOver.ViewModel.RateUs, rig.GameOver.rateUsView!.ViewModel);
        Assert.Equal(rig.GameOver.ViewModel.RateUs.Title, rig.GameOver.rateUsView.titleText!.Value);
        Assert.Same(rig.GameOver.ViewModel.MoreGames, rig.GameOver.moreGamesView!.Model);
        Assert.Equal(rig.GameOver.ViewModel.MoreGames.Games.Count, rig.GameOver.moreGamesView.Cells.Count);

        Assert.Equal([rig.GameOver, rig.Menu], rig.Navigation.History.Reverse());

        rig.Host.TapKey(Key.Escape);
        rig.AwaitMenu();
        Assert.Equal("1000/1000", rig.Menu.levelsCountLabel!.Value);
        Assert.Null(rig.Model.Game);
    }

    [Fact]
    public void Winning_the_last_level_of_a_served_count_opens_the_game_over_screen_instead_of_a_next_level()
    {
        Highscores.Refresh(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID, 2);
        rig.Start("\"LevelsCount\":\"3\"", GameScreenRig.ServedLevel("Level0003", GameScreenRig.OneTap));
        var last = rig.Level;
        Assert.Equal("Level0003", rig.Model.LevelId);
        rig.TapSomeBall();
        Assert.True(rig.Host.StepUntil(() => rig.GameOver.State == ViewControllerState.Shown, 900));
        Assert.True(last.IsDestroyed);
        Assert.Null(rig.Model.Game);
        Assert.Equal(3, LevelScenario.CompletedLevelsCount);
    }

    [Fact]
    public void A_served_count_below_the_levels_already_won_opens_the_game_over_screen_at_the_start()
    {
        Highscores.Refresh(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID, 12);
        rig.Start("\"LevelsCount\":\"5\"");
        Assert.Same(rig.GameOver, rig.Navigation.CurrentScreen);
        Assert.Null(rig.Model.Game);
    }

    [Fact]
    public void With_a_remote_address_the_first_level_already_plays_the_served_rules_and_palettes()
    {
        using var server = new LocalHttpServer();
        server.Body = "{\"Level0001\":{\"gameConfig\":" + Json.ToJson(GameScreenRig.OneTap with { ballsInCup = 26 }) + "}," +
                      "\"ColorSchemes\":{\"schemes\":[{\"id\":0,\"defaultLight\":\"#FFFFFF\",\"defaultDark\":\"#FF0000\",\"defaultNeutral\":\"#808080\"}]}}";
        PlatformServices.Install(PlatformServices.Headless() with { RemoteConfig = RemoteConfigClient.FromSettings(server.BaseUrl) });
        rig.Start();
        Assert.Equal(1, server.Requests);
        Assert.Equal((26, 1), (rig.Level.Config.ballsInCup, rig.Level.Config.progress.tasks.Single().targetCount));
        Assert.Equal(Color.FromHex("#FF0000"), Camera.Main!.BackgroundColor);
    }
}
