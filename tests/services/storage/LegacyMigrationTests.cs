using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.Storage;
using GameVersion = Zelvaro.Platform.GameVersion.Version;
using LegacyData = Zelvaro.Platform.Legacy.DataService;

namespace Zelvaro.Tests.Services.Storage;

/// <summary>The migration of data stored by earlier builds, over stores written in their formats.</summary>
public sealed class LegacyMigrationTests : IDisposable
{
    const string COMPLETED = LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID;
    const string AUDIO_OFF = "{\"musicOn\":0,\"soundsOn\":1}";

    readonly string folder = Directory.CreateTempSubdirectory("zv-legacy-").FullName;
    TestGame game;

    public LegacyMigrationTests() => game = new TestGame(dataFolder: folder);

    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    PreferenceStore Prefs => game.Prefs;

    static string OldWinsKey(int level) => $"User.Player.Levels.Level{level:D4}.Wins";

    static string HighscoresText(params (string id, int score)[] scores) =>
        Json.ToJson(new HighscoresData { highscores = scores.Select(s => new HighscoreData { id = s.id, score = s.score }).ToList() });

    /// <summary>A store as an earlier build left it: migrated up to <paramref name="build"/> (none for 0).</summary>
    void StoreOf(int build, string? oldHighscores = null, int[]? levelsWon = null)
    {
        if (build > 0)
            Prefs.SetString(StorageKeys.LEGACY, $"{{\"buildApplied\":{build}}}");
        if (oldHighscores is not null)
            Prefs.SetString(StorageKeys.LEGACY_HIGHSCORES, oldHighscores);
        foreach (int level in levelsWon ?? [])
            Prefs.SetInt(OldWinsKey(level), 1);
        Prefs.SetString(StorageKeys.AUDIO, AUDIO_OFF);
        Prefs.Save();
    }

    /// <summary>The game starts again on the same data folder, as a new run.</summary>
    void Restart()
    {
        game.Dispose();
        game = new TestGame(dataFolder: folder);
    }

    [Theory]
    // stored build, completed levels in the old highscores, old key moved, store cleared, completed levels after, build after
    [InlineData(0, 0, true, true, 3, 101)]
    [InlineData(0, 5, true, false, 5, 101)]
    [InlineData(95, 5, true, false, 5, 101)]
    [InlineData(96, 0, true, false, 0, 101)]
    [InlineData(100, 7, true, false, 7, 101)]
    [InlineData(101, 7, false, false, 0, 101)]
    [InlineData(150, 7, false, false, 0, 150)]
    public void Each_step_runs_only_for_data_of_a_build_before_it_and_the_running_build_is_recorded(
        int storedBuild, int oldCompleted, bool moved, bool cleared, int completedAfter, int buildAfter)
    {
        string oldHighscores = HighscoresText((COMPLETED, oldCompleted), ("bestcombo", 12));
        StoreOf(storedBuild, oldHighscores, levelsWon: [1, 2, 3]);

        Legacy.Init();

        Assert.Equal(!moved, Prefs.HasKey(StorageKeys.LEGACY_HIGHSCORES));
        if (moved && !cleared)
            Assert.Equal(oldHighscores, game.ReadPreferencesFile().GetString(StorageKeys.HIGHSCORES));
        Assert.Equal(!cleared, Prefs.HasKey(StorageKeys.AUDIO));
        Assert.Equal(!cleared, Prefs.HasKey(OldWinsKey(1)));
        Assert.Equal(completedAfter, Highscores.GetHighscore(COMPLETED));
        Assert.Equal(buildAfter, LegacyData.BuildApplied);
        Assert.Equal($"{{\"buildApplied\":{buildAfter}}}", game.ReadPreferencesFile().GetString(StorageKeys.LEGACY));
        Assert.Equal(101, GameVersion.Build);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 4 }, 2)]
    [InlineData(new[] { 2, 3 }, 0)]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, 12)]
    public void Old_level_wins_count_the_unbroken_run_from_level_1_and_the_old_store_is_cleared(int[] won, int completed)
    {
        StoreOf(0, levelsWon: won);
        Prefs.SetInt(OldWinsKey(20), 0);
        Prefs.SetString("User.Player.Name", "an old key");

        Legacy.Init();

        var file = game.ReadPreferencesFile();
        Assert.Equal(completed, Highscores.GetHighscore(COMPLETED));
        Assert.Equal(completed > 0 ? [StorageKeys.HIGHSCORES, StorageKeys.LEGACY] : [StorageKeys.LEGACY], file.Keys.Order(StringComparer.Ordinal));
        if (completed > 0)
            Assert.Equal(HighscoresText((COMPLETED, completed)), file.GetString(StorageKeys.HIGHSCORES));
    }

    [Fact]
    public void A_new_installation_runs_both_steps_over_nothing_and_keeps_only_the_recorded_build()
    {
        Legacy.Init();

        Assert.Equal(0, Highscores.GetHighscore(COMPLETED));
        Assert.Equal([StorageKeys.LEGACY], game.ReadPreferencesFile().Keys);
        Assert.Equal(101, LegacyData.BuildApplied);
    }

    [Fact]
    public void Run_again_in_the_same_run_or_the_next_one_nothing_is_applied_twice()
    {
        StoreOf(0, levelsWon: [1, 2]);
        Legacy.Init();
        Assert.Equal(2, Highscores.GetHighscore(COMPLETED));

        // What the player does after the migration, and an old key that turns up again, must survive it.
        Platform.Audio.DataService.IsMusicOn = false;
        Prefs.SetInt(OldWinsKey(3), 1);
        Prefs.SetString(StorageKeys.LEGACY_HIGHSCORES, HighscoresText((COMPLETED, 40)));
        Prefs.Save();
        using (var log = new LogCapture())
        {
            Legacy.Init();
            Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Migrating", StringComparison.Ordinal));
        }

        Restart();
        using (var log = new LogCapture())
        {
            Legacy.Init();
            Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Migrating", StringComparison.Ordinal));
        }
        Assert.Equal(2, Highscores.GetHighscore(COMPLETED));
        Assert.False(Platform.Audio.DataService.IsMusicOn);
        Assert.Equal(1, Prefs.GetInt(OldWinsKey(3)));
        Assert.True(Prefs.HasKey(StorageKeys.LEGACY_HIGHSCORES));
        Assert.Equal(101, LegacyData.BuildApplied);
    }

    [Fact]
    public void Clearing_the_old_store_keeps_the_copies_of_damaged_records()
    {
        StoreOf(0, levelsWon: [1]);
        Prefs.SetString("Levels.Damaged", "{\"levels\":[{\"id\":");
        Prefs.SetString("Zelvaro.Platform.GameServices.Highscores.Damaged.2", "{\"highscores\":[{\"id\":\"completedlevels\",\"score\":80}");
        Prefs.SetString("Levels.Damaged.2a", "not a copy");
        Prefs.Save();

        Legacy.Init();

        Assert.Equal(
            ["Levels.Damaged", StorageKeys.HIGHSCORES, "Zelvaro.Platform.GameServices.Highscores.Damaged.2", StorageKeys.LEGACY],
            game.ReadPreferencesFile().Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    // what the highscores' key held already, what it holds after the move ("old": the old text unchanged)
    [InlineData("{\"highscores\":[{\"id\":\"completedlevels\",\"score\":9},{\"id\":\"other\",\"score\":1}]}",
        "{\"highscores\":[{\"id\":\"completedlevels\",\"score\":9},{\"id\":\"bestcombo\",\"score\":12},{\"id\":\"other\",\"score\":1}]}")]
    [InlineData("{\"highscores\":[{\"id\":\"completedlevels\",\"score\":2}]}", "old")]
    [InlineData("{\"highscores\":[]}", "old")]
    [InlineData("not a record", "old")]
    public void Moving_the_old_highscores_over_newer_ones_never_lowers_a_score(string current, string expected)
    {
        string old = HighscoresText((COMPLETED, 4), ("bestcombo", 12));
        StoreOf(100, old);
        Prefs.SetString(StorageKeys.HIGHSCORES, current);

        Legacy.Init();

        Assert.Equal(expected == "old" ? old : expected, game.ReadPreferencesFile().GetString(StorageKeys.HIGHSCORES));
    }

    [Fact]
    public void An_old_highscores_key_holding_a_number_is_dropped_with_a_warning()
    {
        Prefs.SetInt(StorageKeys.LEGACY_HIGHSCORES, 7);
        Prefs.SetString(StorageKeys.LEGACY, "{\"buildApplied\":100}");

        using var log = new LogCapture();
        Legacy.Init();

        Assert.False(Prefs.HasKey(StorageKeys.LEGACY_HIGHSCORES));
        Assert.False(Prefs.HasKey(StorageKeys.HIGHSCORES));
        Assert.True(log.Contains(LogLevel.Warning, "holds a number"));
    }
}
