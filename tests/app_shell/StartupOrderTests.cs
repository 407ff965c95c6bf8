using Zelvaro.Engine;
using Zelvaro.Main;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Platform;
using Zelvaro.Platform.Audio;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.Storage;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.Services;
using Zelvaro.Tests.Services.RemoteConfig;

namespace Zelvaro.Tests.AppShell;

/// <summary>A player's start on the headless host: the bootstrap scene, its splash, the order of the start-up and the main menu.</summary>
public sealed class StartupOrderTests : IDisposable
{
    readonly TestGame game = new();
    RemoteDocument? remote;

    public void Dispose()
    {
        remote?.Dispose();
        game.Dispose();
    }

    Initialization Start(string[] args, string? served = null)
    {
        if (served is not null)
        {
            remote = new RemoteDocument(game.Host);
            remote.Serve(served);
        }
        string first = GameStartup.RegisterScenes(game.Runtime, LaunchArguments.Parse(args))!;
        Assert.Equal(BootstrapScene.SCENE_NAME, first);
        game.Runtime.Scenes.LoadNow(first);
        return SceneManager.FindObjectOfType<Initialization>()!;
    }

    [Fact]
    public void The_splash_ends_then_the_process_is_prepared_a_second_later_the_services_start_and_the_main_scene_opens_on_the_menu()
    {
        var start = Start([]);
        var splash = SceneManager.FindObjectOfType<SplashView>()!;
        game.Host.Step(30);
        Assert.False(splash.IsFinished);
        Assert.Equal(-1, start.PreparedFrame);
        Assert.Null(AudioManager.Instance);

        game.StepUntilDone(() => start.AudioStartedFrame >= 0);
        Assert.True(splash.IsDestroyed);
        Assert.True(start.PreparedFrame >= 2f / game.Host.FrameTime, $"prepared in frame {start.PreparedFrame}, before the splash's two seconds");
        Assert.InRange(start.ServicesStartedFrame - start.PreparedFrame, 59, 62);
        // The scene is loaded at the start of the frame after the services started; the audio starts as it becomes active.
        Assert.InRange(start.AudioStartedFrame - start.ServicesStartedFrame, 0, 1);
        Assert.NotNull(AudioManager.Instance);
        Assert.Equal(MainScene.SCENE_NAME, game.Runtime.Scenes.ActiveScene.Name);
        Assert.False(start.IsDestroyed);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(GameService.IsAvailable);

        var menu = SceneManager.FindObjectOfType<MainMenuViewController>()!;
        Assert.True(game.Host.StepUntil(() => menu.State == ViewControllerState.Shown, 120));
        Assert.Equal([menu], UINavigationController.Instance!.History);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    [InlineData(null)]
    public void A_key_or_a_click_ends_the_splash_at_once(Key? key)
    {
        var start = Start([]);
        game.Host.Step(5);
        var splash = SceneManager.FindObjectOfType<SplashView>()!;
        if (key is { } pressed)
            game.Host.TapKey(pressed);
        else
            game.Host.Tap(new System.Numerics.Vector2(100, 100));
        Assert.True(splash.IsFinished);
        game.Host.Step(3);
        Assert.True(start.PreparedFrame >= 0);
        Assert.True(start.PreparedFrame < 20, $"prepared in frame {start.PreparedFrame}");
    }

    [Fact]
    public void The_served_values_are_active_before_the_menu_reads_the_level_count_and_the_first_level_is_looked_up()
    {
        Start(["--play"], """{"LevelsCount":"7"}""");
        var menu = default(MainMenuViewController);
        game.StepUntilDone(() => (menu = SceneManager.FindObjectOfType<MainMenuViewController>()) is not null);
        Assert.True(game.Host.StepUntil(() => SceneManager.FindObjectOfType<MainSceneDirector>()!.IsStarted, 600));
        Assert.Equal(7, LevelScenario.LevelsCount);
        Assert.Equal("0/7", menu!.levelsCountLabel!.Value);
    }

    [Fact]
    public void Old_stored_data_is_migrated_before_any_record_is_read_and_a_second_start_applies_nothing()
    {
        // A build that kept its highscores under the old key.
        game.Prefs.SetString(StorageKeys.LEGACY, "{\"buildApplied\":100}");
        game.Prefs.SetString(StorageKeys.LEGACY_HIGHSCORES, """{"highscores":[{"id":"completedlevels","score":9}]}""");
        var start = Start(["--play"]);
        game.StepUntilDone(() => start.PreparedFrame >= 0);
        Assert.False(game.Prefs.HasKey(StorageKeys.LEGACY_HIGHSCORES));
        Assert.Equal(9, LevelScenario.CompletedLevelsCount);
        Assert.Contains("\"buildApplied\":101", game.Prefs.GetString(StorageKeys.LEGACY), StringComparison.Ordinal);

        // The same text under the old key again: the stored build says it was dealt with.
        game.Prefs.SetString(StorageKeys.LEGACY_HIGHSCORES, "{}");
        start.PreloadInitialization();
        Assert.True(game.Prefs.HasKey(StorageKeys.LEGACY_HIGHSCORES));
    }
}
