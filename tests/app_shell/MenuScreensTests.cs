using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform;
using Zelvaro.Platform.Audio;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.LocalNotifications;
using Zelvaro.Platform.Storage;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.GameScreens;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.AppShell;

/// <summary>The main menu, the quit dialog, the settings and the info screen, started as the executable starts them.</summary>
public sealed class MenuScreensTests : IDisposable
{
    readonly GameScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    MainMenuViewController Menu => rig.Menu;
    UINavigationController Navigation => rig.Navigation;

    T Open<T>(string screen) where T : UIViewController
    {
        rig.Director.OpenScreen(screen);
        var top = Assert.IsType<T>(Navigation.CurrentScreen);
        Assert.True(rig.Host.StepUntil(() => top.State == ViewControllerState.Shown, 120), $"{screen} never showed");
        return top;
    }

    void Back(UIViewController from)
    {
        rig.Host.TapKey(Key.Escape);
        Assert.True(rig.Host.StepUntil(() => from.State == ViewControllerState.Hidden && Menu.State == ViewControllerState.Shown, 120));
    }

    [Theory]
    [InlineData(0, null, "0/1000", false)]
    [InlineData(12, null, "12/1000", false)]
    [InlineData(2, 3, "2/3", false)]
    [InlineData(3, 3, "3/3", true)]
    [InlineData(7, 5, "7/5", true)]
    public void The_menu_shows_the_levels_won_of_all_and_play_opens_the_next_level_or_once_all_are_won_the_game_over_screen(
        int won, int? servedCount, string label, bool gameOver)
    {
        if (won > 0)
            Highscores.Refresh(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID, won);
        rig.StartMenu([], servedCount is { } count ? [$"\"LevelsCount\":\"{count}\""] : []);
        Assert.Equal([Menu], Navigation.History);
        Assert.Equal(label, Menu.levelsCountLabel!.Value);

        Menu.playButton!.OnClick.Invoke();
        rig.Host.Step();
        if (gameOver)
        {
            Assert.Same(rig.GameOver, Navigation.CurrentScreen);
            Assert.Null(rig.Model.Game);
            return;
        }
        Assert.True(rig.Host.StepUntil(() => rig.Model.Game is { State: GameState.Playing }, 600));
        Assert.Equal(LevelScenario.GetLevelId(won + 1), rig.Model.LevelId);
        Assert.Equal([rig.Screen, Menu], Navigation.History.Reverse());
    }

    [Theory]
    [InlineData(SettingsViewModel.SOUND, StorageKeys.AUDIO, true, "{\"musicOn\":1,\"soundsOn\":0}", "{\"musicOn\":1,\"soundsOn\":1}")]
    [InlineData(SettingsViewModel.MUSIC, StorageKeys.AUDIO, true, "{\"musicOn\":0,\"soundsOn\":1}", "{\"musicOn\":1,\"soundsOn\":1}")]
    [InlineData(SettingsViewModel.CHAIN_PREVIEW, StorageKeys.PLAYER_SETTINGS, true,
        "{\"chainPreviewOn\":0,\"reducedMotion\":-1}", "{\"chainPreviewOn\":1,\"reducedMotion\":-1}")]
    // Reduced motion follows the desktop (which tells nothing here) until the player chooses.
    [InlineData(SettingsViewModel.REDUCED_MOTION, StorageKeys.PLAYER_SETTINGS, false,
        "{\"chainPreviewOn\":1,\"reducedMotion\":1}", "{\"chainPreviewOn\":1,\"reducedMotion\":0}")]
    public void A_settings_switch_pressed_writes_its_stored_switch_and_pressed_again_restores_it(string name, string key, bool startsOn,
        string storedAfterOnePress, string storedAfterTwo)
    {
        rig.StartMenu([]);
        var settings = Open<SettingsViewController>("settings");
        var toggle = settings.Toggle(name)!;
        Assert.Equal(startsOn, toggle.IsOn);

        toggle.Press();
        Assert.Equal(!startsOn, toggle.IsOn);
        Assert.Equal(storedAfterOnePress, rig.Host.Runtime.Preferences.GetString(key));
        toggle.Press();
        Assert.Equal(startsOn, toggle.IsOn);
        Assert.Equal(storedAfterTwo, rig.Host.Runtime.Preferences.GetString(key));
        Back(settings);
    }

    [Fact]
    public void The_settings_show_their_labels_and_both_networks_and_the_switches_follow_changes_made_while_the_game_was_away()
    {
        rig.StartMenu([]);
        var settings = Open<SettingsViewController>("settings");
        Assert.Equal(["Sound", "Music", "Reminders", "Chain preview", "Reduced motion"], settings.toggleLabels.Select(l => l.Value));
        Assert.Equal(("Settings", "Linked accounts", "Close"), (settings.titleLabel!.Value, settings.linkedAccountsLabel!.Value, settings.closeBtnLabel!.Value));
        Assert.Equal(("Facebook", "VK"), (settings.facebookView!.networkNameLabel!.Value, settings.vkontakteView!.networkNameLabel!.Value));

        rig.Host.Runtime.SetFocus(false);
        AudioManager.IsSoundOn = false;
        LocalNotificationManager.IsNotificationsEnabled = false;
        Assert.True(settings.Toggle(SettingsViewModel.SOUND)!.IsOn);
        rig.Host.Runtime.SetFocus(true);
        Assert.Equal([false, true, false, true, false], settings.toggles.Select(t => t.IsOn));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Turning_reminders_on_stores_the_switch_and_asks_the_system_only_when_it_withholds_its_permission(bool permitted, bool allow, bool onAfter)
    {
        var system = (RecordingLocalNotifications)PlatformServices.Current.Notifications;
        system.Permitted = permitted;
        rig.StartMenu([]);
        LocalNotificationManager.IsNotificationsEnabled = false;
        var settings = Open<SettingsViewController>("settings");
        var reminders = settings.Toggle(SettingsViewModel.REMINDERS)!;
        Assert.False(reminders.IsOn);

        reminders.Press();
        rig.Host.Step();
        if (!permitted)
        {
            var dialog = Assert.IsType<RegisterForNotificationsViewController>(Navigation.CurrentScreen);
            Assert.False(reminders.IsOn);
            Assert.True(rig.Host.StepUntil(() => dialog.State == ViewControllerState.Shown, 120));
            if (allow)
                dialog.okButton!.OnClick.Invoke();
            else
                rig.Host.TapKey(Key.Escape);
            Assert.True(rig.Host.StepUntil(() => dialog.State == ViewControllerState.Hidden && settings.State == ViewControllerState.Shown, 120));
        }
        else
        {
            Assert.Same(settings, Navigation.CurrentScreen);
        }
        Assert.Equal(onAfter, LocalNotificationManager.IsNotificationsEnabled);
        Assert.Contains($"\"notificationsOn\":{(onAfter ? 1 : 0)}", rig.Host.Runtime.Preferences.GetString(StorageKeys.LOCAL_NOTIFICATIONS), StringComparison.Ordinal);
        rig.Host.Runtime.SetFocus(false);
        rig.Host.Runtime.SetFocus(true);
        Assert.Equal(onAfter, reminders.IsOn);
    }

    [Fact]
    public void The_info_screen_shows_its_five_sections_in_order_and_its_links_open_the_web_page_and_the_privacy_policy()
    {
        rig.StartMenu([]);
        var info = Open<InfoScreenViewController>("info");
        Assert.Equal(["GameInfo", "CommunitiesCard", "RateUsCard", "MoreGamesCard", "CopyrightsCard"], info.sections.Select(s => s.name));
        var tops = info.sections.Select(s => s.GetPivotPosition(new System.Numerics.Vector2(0.5f, 1)).Y).ToList();
        Assert.Equal(tops.OrderByDescending(y => y), tops);
        Assert.Equal(("Zelvaro", "Version 1.0.0 (build 101)"), (info.gameNameLabel!.Value, info.gameVersionLabel!.Value));
        Assert.Equal("VK Games", info.communitiesView!.vkGamesLabel!.Value);
        Assert.Same(info.ViewModel.RateUs, info.rateUsView!.ViewModel);
        Assert.Equal(info.ViewModel.MoreGames.Games.Count, info.moreGamesView!.Cells.Count);

        var opened = (RecordingUrlOpener)PlatformServices.Current.UrlOpener;
        info.OnLogoBtn();
        info.OnPrivacyPolicyBtn();
        Assert.Equal([info.ViewModel.Copyrights.ZelvaroWebUrl, DefaultStrings.PrivacyPolicyUrl], opened.Opened.TakeLast(2));
        Assert.StartsWith("https://", DefaultStrings.PrivacyPolicyUrl, StringComparison.Ordinal);

        Back(info);
        Assert.Empty(info.moreGamesView.Cells);
    }

    [Fact]
    public void While_a_full_screen_ad_suspends_the_game_the_loading_overlay_covers_the_screens_and_the_back_key_does_nothing()
    {
        rig.StartMenu([]);
        var loading = SceneManager.FindObjectsOfType<LoadingViewController>(includeInactive: true).Single();
        Assert.Equal(ViewControllerState.Hidden, loading.State);

        Zelvaro.Platform.AppTerminate.AppTerminateService.Terminate();
        Assert.True(rig.Host.StepUntil(() => loading.State == ViewControllerState.Shown, 120));
        Assert.True(loading.loadingView!.ActiveSelf);
        Assert.DoesNotContain(loading, Navigation.History);
        rig.Host.TapKey(Key.Escape);
        rig.Host.Step(30);
        Assert.Equal([Menu], Navigation.History);

        Zelvaro.Platform.AppTerminate.AppTerminateService.Activate();
        Assert.True(rig.Host.StepUntil(() => loading.State == ViewControllerState.Hidden, 120));
        Assert.False(loading.loadingView.ActiveSelf);
        rig.Host.TapKey(Key.Escape);
        rig.Host.Step();
        Assert.IsType<QuitAppDialogViewController>(Navigation.CurrentScreen);
    }

    [Theory]
    [InlineData("settings", typeof(SettingsViewController))]
    [InlineData("info", typeof(InfoScreenViewController))]
    [InlineData("quit", typeof(QuitAppDialogViewController))]
    [InlineData("play-on", typeof(PlayOnViewController))]
    [InlineData("game-over", typeof(GameOverViewController))]
    [InlineData("join-community", typeof(JoinCommunityViewController))]
    [InlineData("register-for-notifications", typeof(RegisterForNotificationsViewController))]
    [InlineData("leaderboards", typeof(LeaderboardsViewController))]
    [InlineData("achievements", typeof(AchievementsViewController))]
    public void Each_screen_of_the_option_opens_over_the_menu_and_the_back_key_returns_to_it(string name, Type type)
    {
        rig.StartMenu(["--screen", name]);
        var top = Navigation.CurrentScreen!;
        Assert.IsType(type, top);
        Assert.Equal(Menu, Navigation.History[0]);
        Assert.Equal(ViewControllerState.Shown, top.State);
        Back(top);
        Assert.Equal([Menu], Navigation.History);
    }

    [Fact]
    public void The_rate_dialog_of_the_option_opens_over_the_menu_and_stays_on_the_back_key_until_the_player_rates()
    {
        rig.StartMenu(["--screen", "rate-us"]);
        var rate = Assert.IsType<RateViewController>(Navigation.CurrentScreen);
        rig.Host.TapKey(Key.Escape);
        rig.Host.Step(30);
        Assert.Same(rate, Navigation.CurrentScreen);
    }
}

/// <summary>The quit dialog, on a game that keeps its preferences in a data folder.</summary>
public sealed class QuitDialogTests : IDisposable
{
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("zv-quit-");
    readonly GameScreenRig rig;

    public QuitDialogTests() =>
        rig = new GameScreenRig(new HeadlessOptions { Paths = new AppPaths(folder.FullName, Path.Combine(folder.FullName, "cache")) });

    public void Dispose()
    {
        rig.Dispose();
        folder.Delete(recursive: true);
    }

    [Fact]
    public void Back_on_the_menu_asks_whether_to_quit_back_again_stays_and_quit_ends_the_run_with_the_preferences_saved()
    {
        rig.StartMenu([]);
        var quit = Assert.IsType<QuitAppDialogViewController>(OpenByKey());
        Assert.Equal(("Do you really want to quit?", "Keep playing", "Quit"), (quit.description!.Value, quit.resumeBtnLabel!.Value, quit.quitBtnLabel!.Value));
        rig.Host.TapKey(Key.Escape);
        Assert.True(rig.Host.StepUntil(() => quit.State == ViewControllerState.Hidden, 120));
        Assert.Same(rig.Menu, rig.Navigation.CurrentScreen);
        Assert.False(rig.Host.Runtime.Application.QuitRequested);

        Assert.Same(quit, OpenByKey());
        AudioManager.IsMusicOn = false;
        quit.quitButton!.OnClick.Invoke();
        Assert.True(rig.Host.Runtime.Application.QuitRequested);
        // What the window does once the game asked to quit.
        rig.Host.Runtime.Shutdown();
        var stored = new PreferenceStore(Path.Combine(folder.FullName, "preferences.json"));
        Assert.Contains("\"musicOn\":0", stored.GetString(StorageKeys.AUDIO), StringComparison.Ordinal);
    }

    UIViewController OpenByKey()
    {
        rig.Host.TapKey(Key.Escape);
        var top = rig.Navigation.CurrentScreen!;
        Assert.True(rig.Host.StepUntil(() => top.State == ViewControllerState.Shown, 120));
        return top;
    }
}
