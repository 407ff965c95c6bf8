using Zelvaro.Engine;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Platform.Localization;

/// <summary>
/// Looks texts up by term in the table of the current language: the player's stored choice,
/// else the device's language, else the default table.
/// </summary>
public sealed class LocalizationManager
{
    public const string LANGUAGE_KEY = StorageKeys.LANGUAGE;

    static readonly RuntimeLocal<LocalizationManager> instance = new(() => new LocalizationManager(LoadResources()));

    readonly LocResources locResources;

    LocalizationManager(LocResources resources)
    {
        locResources = resources;
        RefreshLanguageAndLocStrings();
    }

    public static LocalizationManager Instance => instance.Value;

    /// <summary>The language of the table in use.</summary>
    public SystemLanguage Language { get; private set; }

    /// <summary>The table in use.</summary>
    public IReadOnlyDictionary<string, string> LocStrings { get; private set; } = new Dictionary<string, string>();

    public static SystemLanguage CurrentLanguage
    {
        get => Instance.Language;
        set => Instance.PreferredLanguage = value;
    }

    /// <summary>The languages that have tables: the default table's first.</summary>
    public static IReadOnlyList<SystemLanguage> Languages =>
        [Instance.locResources.defaultResource.language, .. Instance.locResources.additionalResources.Select(r => r.language)];

    /// <summary>
    /// The stored choice, or the device's language when there is none (or what is stored is not a
    /// language name). Setting a different language stores its name and switches tables.
    /// </summary>
    public SystemLanguage PreferredLanguage
    {
        get
        {
            var prefs = Runtime.Current.Preferences;
            if (prefs.HasKey(LANGUAGE_KEY))
            {
                string stored = prefs.GetString(LANGUAGE_KEY);
                if (SystemLanguages.TryParseName(stored, out var chosen))
                    return chosen;
                Log.Warning($"Stored language \"{stored}\" is not a language; the device language is used.");
            }
            return SystemLanguages.FromTag(Application.SystemLanguage);
        }
        set
        {
            if (value == PreferredLanguage)
                return;
            Runtime.Current.Preferences.SetString(LANGUAGE_KEY, value.ToString());
            RefreshLanguageAndLocStrings();
        }
    }

    public static string GetTranslation(string term) => GetTranslation(term, term);

    public static string GetTranslation(string term, string defaultText) =>
        Instance.LocStrings.TryGetValue(term, out var translation) ? translation : defaultText;

    /// <summary>Starts over with other tables (the stored choice still applies).</summary>
    public static void SetLocResources(LocResources resources) => instance.Set(new LocalizationManager(resources));

    void RefreshLanguageAndLocStrings()
    {
        var table = locResources.GetLocResource(PreferredLanguage);
        Language = table.language;
        LocStrings = table.ToDict();
    }

    static LocResources LoadResources()
    {
        if (Runtime.Current.Assets.Exists<LocResourcesAsset>(LocResourcesAsset.ASSET_NAME) &&
            Assets.Load<LocResourcesAsset>(LocResourcesAsset.ASSET_NAME) is { } asset)
            return asset.locResources;
        Log.Warning("Asset with Localization strings did not found");
        return new LocResources();
    }
}
