using System.Reflection;
using System.Text.RegularExpressions;
using Zelvaro.Engine;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Tests.Services.Localization;

public sealed class LocalizationTests : IDisposable
{
    TestGame game = new(withDataFolder: true, systemLanguage: "de-DE");

    public void Dispose() => game.Dispose();

    void RestartWithDeviceLanguage(string? tag)
    {
        game.Dispose();
        game = new TestGame(systemLanguage: tag);
    }

    [Fact]
    public void A_device_language_without_a_table_gets_the_default_table()
    {
        Assert.Equal(SystemLanguage.English, LocalizationManager.CurrentLanguage);
        Assert.Equal("Level", LocalizationManager.GetTranslation(Terms.GameScreen_LevelNum_Label));
        Assert.Equal([SystemLanguage.English, SystemLanguage.Russian], LocalizationManager.Languages);
    }

    [Theory]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("C", SystemLanguage.Unknown)]
    public void The_device_language_is_read_from_its_locale_tag(string tag, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromTag(tag));

    [Fact]
    public void A_Russian_device_reads_the_Russian_table()
    {
        RestartWithDeviceLanguage("ru-RU");
        Assert.Equal(SystemLanguage.Russian, LocalizationManager.CurrentLanguage);
        Assert.Equal("Уровень", LocalizationManager.GetTranslation(Terms.GameScreen_LevelNum_Label));
        Assert.Equal("ходов", LocalizationManager.GetTranslation(Terms.Get_GameScreen_StepsCount_Label_Plural(11)));
        Assert.Equal("ВКонтакте", LocalizationManager.GetTranslation(Terms.Get_Social_Network_Name(1)));
    }

    [Fact]
    public void A_term_the_table_lacks_reads_as_itself_or_the_given_default()
    {
        Assert.Equal("No_Such_Term", LocalizationManager.GetTranslation("No_Such_Term"));
        Assert.Equal("fallback", LocalizationManager.GetTranslation("No_Such_Term", "fallback"));
    }

    [Fact]
    public void Choosing_a_language_stores_its_name_without_saving_and_choosing_the_current_one_writes_nothing()
    {
        var manager = LocalizationManager.Instance;
        Assert.Equal(SystemLanguage.German, manager.PreferredLanguage);
        manager.PreferredLanguage = SystemLanguage.German;
        Assert.False(game.Prefs.HasKey(StorageKeys.LANGUAGE));

        LocalizationManager.CurrentLanguage = SystemLanguage.Russian;
        Assert.Equal("Russian", game.Prefs.GetString(StorageKeys.LANGUAGE));
        Assert.False(game.ReadPreferencesFile().HasKey(StorageKeys.LANGUAGE));
        Assert.Equal(SystemLanguage.Russian, LocalizationManager.CurrentLanguage);
        Assert.Equal("Настройки", LocalizationManager.GetTranslation(Terms.SettingsScreen_Title_Label));

        LocalizationManager.CurrentLanguage = SystemLanguage.French;
        Assert.Equal("French", game.Prefs.GetString(StorageKeys.LANGUAGE));
        Assert.Equal(SystemLanguage.English, LocalizationManager.CurrentLanguage);
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData("30")]
    [InlineData("")]
    public void A_stored_name_that_is_no_language_falls_back_to_the_device_language(string stored)
    {
        RestartWithDeviceLanguage("ru-RU");
        game.Prefs.SetString(StorageKeys.LANGUAGE, stored);
        using var log = new LogCapture();
        Assert.Equal(SystemLanguage.Russian, LocalizationManager.Instance.PreferredLanguage);
        Assert.True(log.Contains(LogLevel.Warning, "is not a language"));
    }

    [Fact]
    public void Without_the_asset_every_lookup_returns_its_key()
    {
        string emptyAssets = Directory.CreateTempSubdirectory("zv-assets-").FullName;
        try
        {
            game.Dispose();
            game = new TestGame(assetsRoot: emptyAssets);
            using var log = new LogCapture();
            Assert.Equal(Terms.GameName, LocalizationManager.GetTranslation(Terms.GameName));
            Assert.Equal(SystemLanguage.Unknown, LocalizationManager.CurrentLanguage);
            Assert.True(log.Contains(LogLevel.Warning, "Asset with Localization strings did not found"));
        }
        finally
        {
            Directory.Delete(emptyAssets, recursive: true);
        }
    }

    [Fact]
    public void New_resources_replace_the_tables()
    {
        LocalizationManager.SetLocResources(new LocResources
        {
            defaultResource = new LocResource(SystemLanguage.German, new Dictionary<string, string> { ["GameName"] = "Spiel" }),
        });
        Assert.Equal(SystemLanguage.German, LocalizationManager.CurrentLanguage);
        Assert.Equal("Spiel", LocalizationManager.GetTranslation("GameName"));
    }

    [Theory]
    [InlineData(0, "_Genetive_Plural")]
    [InlineData(1, "_Nominative")]
    [InlineData(2, "_Genetive_Singular")]
    [InlineData(5, "_Genetive_Plural")]
    [InlineData(11, "_Genetive_Plural")]
    [InlineData(20, "_Genetive_Plural")]
    [InlineData(21, "_Nominative")]
    [InlineData(22, "_Genetive_Singular")]
    [InlineData(101, "_Nominative")]
    [InlineData(104, "_Genetive_Singular")]
    [InlineData(111, "_Genetive_Plural")]
    [InlineData(112, "_Genetive_Plural")]
    [InlineData(114, "_Genetive_Plural")]
    [InlineData(121, "_Nominative")]
    [InlineData(122, "_Genetive_Singular")]
    [InlineData(1001, "_Nominative")]
    public void PluralTerm_picks_the_form_that_agrees_with_the_count(int count, string suffix) =>
        Assert.Equal("GameScreen_StepsCount_Label" + suffix, Terms.PluralTerm(Terms.GameScreen_StepsCount_Label, count));

    static IEnumerable<string> AllTermKeys()
    {
        var constants = typeof(Terms).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (f.Name, Value: (string)f.GetRawConstantValue()!))
            .Where(c => c.Name == c.Value && c.Name != Terms.GameScreen_StepsCount_Label)
            .Select(c => c.Value);
        var plural = new[] { 1, 2, 5 }.Select(count => Terms.PluralTerm(Terms.GameScreen_StepsCount_Label, count));
        var networks = new[] { 0, 1, 2 }.Select(Terms.Get_Social_Network_Name);
        return constants.Concat(plural).Concat(networks);
    }

    [Fact]
    public void Both_tables_translate_every_term_of_the_game_with_the_same_placeholders()
    {
        var asset = Assets.Load<LocResourcesAsset>(LocResourcesAsset.ASSET_NAME)!;
        var english = asset.locResources.GetLocResource(SystemLanguage.English);
        var russian = asset.locResources.GetLocResource(SystemLanguage.Russian);
        Assert.Equal(SystemLanguage.English, asset.locResources.defaultResource.language);
        Assert.Equal(SystemLanguage.Russian, russian.language);
        var keys = AllTermKeys().ToList();
        Assert.True(keys.Count >= 60, $"only {keys.Count} term keys found");

        foreach (var table in new[] { english, russian })
        {
            Assert.Equal(table.locStrings.Count, table.locStrings.Select(s => s.term).Distinct().Count());
            var map = table.ToDict();
            foreach (var key in keys)
                Assert.True(map.TryGetValue(key, out var text) && text.Trim().Length > 0, $"{table.language} lacks {key}");
        }
        var englishMap = english.ToDict();
        var russianMap = russian.ToDict();
        foreach (var key in keys)
            Assert.Equal(Placeholders(englishMap[key]), Placeholders(russianMap[key]));
        Assert.Equal(["{0}", "{1}", "{2}", "{3}"], Placeholders(englishMap[Terms.GameVersion_Format]));
    }

    static List<string> Placeholders(string text) =>
        Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Distinct().Order(StringComparer.Ordinal).ToList();
}
