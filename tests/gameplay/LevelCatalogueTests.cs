using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.Storage;
using Zelvaro.Tests.Services.RemoteConfig;

namespace Zelvaro.Tests.Gameplay;

public sealed class LevelCatalogueTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    PreferenceStore Prefs => host.Runtime.Preferences;

    static void Complete(int levels) => Highscores.Refresh(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID, levels);

    [Theory]
    [InlineData(1, "Level0001")]
    [InlineData(42, "Level0042")]
    [InlineData(999, "Level0999")]
    [InlineData(1000, "Level1000")]
    [InlineData(12345, "Level12345")]
    public void Level_ids_have_at_least_four_digits_and_give_their_index_back(int index, string id)
    {
        Assert.Equal(id, LevelScenario.GetLevelId(index));
        Assert.Equal(index, LevelScenario.GetLevelIndex(id));
    }

    [Fact]
    public void An_id_without_a_number_has_index_0_and_every_Level_is_taken_out()
    {
        using var log = new LogCapture();
        Assert.Equal(0, LevelScenario.GetLevelIndex("Sandbox"));
        Assert.True(log.Contains(LogLevel.Warning, "\"Sandbox\""));
        Assert.Equal(7, LevelScenario.GetLevelIndex("LevelLevel0007"));
    }

    [Theory]
    [InlineData(0, "Level0001")]
    [InlineData(7, "Level0008")]
    [InlineData(999, "Level1000")]
    [InlineData(1000, "Level1000")]
    [InlineData(1200, "Level1200")]
    public void The_next_level_follows_the_highest_won_and_from_the_last_built_in_level_that_one_is_replayed(int completed, string next)
    {
        Complete(completed);
        Assert.Equal(completed, LevelScenario.CompletedLevelsCount);
        Assert.Equal(next, LevelScenario.ActualLevelId);
        Assert.Equal(completed >= 1000, LevelScenario.GetIsLevelLast(completed));
    }

    [Fact]
    public void Without_a_remote_count_there_are_1000_levels_and_winning_them_all_is_game_over()
    {
        Assert.Equal((1000, 0, false), (LevelScenario.LevelsCount, LevelScenario.CompletedLevelsCount, LevelScenario.IsGameOver));
        Complete(999);
        Assert.False(LevelScenario.IsGameOver);
        Complete(1000);
        Assert.True(LevelScenario.IsGameOver);
    }

    [Fact]
    public void A_remote_count_of_200_ends_the_game_at_200_but_the_last_built_in_level_still_rules_replays()
    {
        using var remote = new RemoteDocument(host);
        remote.Serve("""{"LevelsCount":"200"}""");
        Complete(199);
        Assert.Equal((200, false, "Level0200"), (LevelScenario.LevelsCount, LevelScenario.IsGameOver, LevelScenario.ActualLevelId));
        Complete(200);
        Assert.Equal((true, "Level0201"), (LevelScenario.IsGameOver, LevelScenario.ActualLevelId));
        Assert.False(LevelScenario.GetIsLevelLast(200));
    }

    [Fact]
    public void A_remote_count_below_the_levels_already_won_is_game_over_too()
    {
        using var remote = new RemoteDocument(host);
        remote.Serve("""{"LevelsCount":"5"}""");
        Complete(12);
        Assert.Equal((5, true), (LevelScenario.LevelsCount, LevelScenario.IsGameOver));
    }

    [Theory]
    [InlineData(0, "Level0001")]
    [InlineData(41, "Level0042")]
    [InlineData(1000, "Level1000")]
    [InlineData(1200, "Level1000")]
    public void The_level_to_start_is_the_next_one_or_when_that_is_not_shipped_the_last_one_that_is(int completed, string start)
    {
        Complete(completed);
        using var log = new LogCapture();
        Assert.Equal(start, LevelScenario.PlayableLevelId);
        Assert.NotNull(LevelConfigService.GetConfig(start));
        Assert.Equal(completed > 1000, log.Contains(LogLevel.Warning, "Level1200 does not exist"));
    }

    [Fact]
    public void A_remote_count_above_the_shipped_levels_keeps_the_player_on_the_last_one()
    {
        using var remote = new RemoteDocument(host);
        remote.Serve("""{"LevelsCount":"1500"}""");
        Complete(1000);
        Assert.False(LevelScenario.IsGameOver);
        Assert.Equal("Level1000", LevelScenario.PlayableLevelId);
    }

    [Fact]
    public void Shipped_levels_are_found_under_Levels_and_kept_for_the_run()
    {
        var first = LevelConfigService.GetConfig("Level0001")!;
        Assert.Equal("Level0001", first.id);
        Assert.Same(first, LevelConfigService.GetConfig("Level0001"));
        Assert.Equal(first.gameConfig, LevelConfigService.GetGameConfig("Level0001"));
        Assert.Equal("default", LevelConfigService.GetPlayOnVideoPlacementId("Level0001"));
        Assert.Equal("Levels/Level0042", LevelConfigService.GetAssetPath("Level0042"));
    }

    [Fact]
    public void A_long_run_keeps_the_rules_of_the_levels_looked_up_last_and_no_level_asset()
    {
        for (int index = 1; index <= 40; index++)
            Assert.NotNull(LevelConfigService.GetConfig(LevelScenario.GetLevelId(index)));

        Assert.Equal(LevelConfigService.KEPT_LEVELS, LevelConfigService.KeptLevelsCount);
        Assert.Equal(0, host.Runtime.Assets.CountKept<LevelConfigAsset>());
        var last = LevelConfigService.GetConfig("Level0040");
        Assert.Same(last, LevelConfigService.GetConfig("Level0040"));
        Assert.Equal(LevelConfigService.KEPT_LEVELS, LevelConfigService.KeptLevelsCount);
    }

    [Fact]
    public void A_level_that_is_not_shipped_is_none_and_its_rules_are_a_new_record_with_an_error()
    {
        using var log = new LogCapture();
        Assert.False(LevelConfigService.HasConfig("Level1001"));
        Assert.Null(LevelConfigService.GetConfig("Level1001"));
        Assert.Equal(new GameConfig().ballsInCup, LevelConfigService.GetGameConfig("Level1001").ballsInCup);
        Assert.Equal("default", LevelConfigService.GetPlayOnVideoPlacementId("Level1001"));
        Assert.True(log.Contains(LogLevel.Error, "Level1001 does not exist"));
        Assert.False(LevelConfigService.HasConfig("Level1001"));
    }

    [Fact]
    public void A_remote_level_replaces_the_shipped_one_and_the_first_answer_stays()
    {
        using var remote = new RemoteDocument(host);
        remote.Serve("""
            {"Level0002":{"id":"Level0002","playOnVideoPlacementId":"remote","gameConfig":{"ballsInCup":33,"attemptsIntervalToSimplifyBalance":1}},
             "PlayOnCooldownSeconds":"9"}
            """);
        var second = LevelConfigService.GetConfig("Level0002")!;
        Assert.Equal(("remote", 33), (second.playOnVideoPlacementId, second.gameConfig.ballsInCup));
        Assert.Equal(9, LevelConfigService.PlayOnCooldownSeconds);

        var third = LevelConfigService.GetConfig("Level0003")!;
        remote.Serve("""
            {"Level0002":{"gameConfig":{"ballsInCup":44}},"Level0003":{"gameConfig":{"ballsInCup":55}},
             "Level0004":{"gameConfig":{"ballsInCup":66,"attemptsIntervalToSimplifyBalance":1}}}
            """);
        Assert.Same(second, LevelConfigService.GetConfig("Level0002"));
        Assert.Same(third, LevelConfigService.GetConfig("Level0003"));
        Assert.Equal(33, LevelConfigService.GetGameConfig("Level0002").ballsInCup);
        Assert.NotEqual(55, third.gameConfig.ballsInCup);
        Assert.Equal(66, LevelConfigService.GetGameConfig("Level0004").ballsInCup);
        Assert.Equal(LevelConfigService.PLAY_ON_COOLDOWN_SECONDS, LevelConfigService.PlayOnCooldownSeconds);
    }

    [Fact]
    public void Attempts_are_stored_per_level_in_order_and_a_level_never_played_gets_an_empty_entry()
    {
        Assert.Equal(0, LevelDataService.GetLevelAttemptsCount("Level0001"));
        Assert.False(LevelDataService.IsLevelHasAnyAttempts("Level0001"));
        Assert.Equal("""{"levels":[{"id":"Level0001","attempts":[]}]}""", Prefs.GetString(StorageKeys.LEVELS));

        LevelDataService.AddLevelAttempt("Level0001", true, false);
        LevelDataService.AddLevelAttempt("Level0001", true, true);
        LevelDataService.AddLevelAttempt("Level0002", false, false);

        Assert.Equal(2, LevelDataService.GetLevelAttemptsCount("Level0001"));
        Assert.True(LevelDataService.IsLevelHasAnyAttempts("Level0002"));
        Assert.Equal(
            """{"levels":[{"id":"Level0001","attempts":[{"completed":true,"successful":false},{"completed":true,"successful":true}]},""" +
            """{"id":"Level0002","attempts":[{"completed":false,"successful":false}]}]}""",
            Prefs.GetString(StorageKeys.LEVELS));
    }

    [Fact]
    public void Stored_attempts_are_read_back()
    {
        Prefs.SetString(StorageKeys.LEVELS,
            """{"levels":[{"id":"Level0005","attempts":[{"completed":true,"successful":false},{"completed":false,"successful":false}]}]}""");
        Assert.Equal(2, LevelDataService.GetLevelAttemptsCount("Level0005"));
        Assert.Equal(new LevelData.Attempt(true, false), LevelDataService.Instance.GetLevelData("Level0005").attempts[0]);
    }

    [Fact]
    public void Unreadable_stored_attempts_start_afresh()
    {
        Prefs.SetString(StorageKeys.LEVELS, "{\"levels\":[{");
        using var log = new LogCapture();
        Assert.Equal(0, LevelDataService.GetLevelAttemptsCount("Level0005"));
        Assert.True(log.Contains(LogLevel.Warning, "\"Levels\""));
    }
}
