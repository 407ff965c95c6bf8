using Zelvaro.Engine;

namespace Zelvaro.Platform.Localization;

public class LocString
{
    public string term = "";
    public string translation = "";
}

/// <summary>One language's table of translations by term.</summary>
public class LocResource
{
    public SystemLanguage language = SystemLanguage.Unknown;
    public List<LocString> locStrings = new();

    public LocResource()
    {
    }

    public LocResource(SystemLanguage language, IReadOnlyDictionary<string, string> translations)
    {
        this.language = language;
        foreach (var (term, translation) in translations)
            locStrings.Add(new LocString { term = term, translation = translation });
    }

    /// <summary>The table as a map from term to translation (a term listed twice keeps its last translation).</summary>
    public Dictionary<string, string> ToDict()
    {
        var map = new Dictionary<string, string>(locStrings.Count, StringComparer.Ordinal);
        foreach (var entry in locStrings)
            map[entry.term] = entry.translation;
        return map;
    }
}

/// <summary>The default table and the tables of other languages.</summary>
public class LocResources
{
    public LocResource defaultResource = new();
    public List<LocResource> additionalResources = new();

    /// <summary>The table of the language, or the default table when there is none.</summary>
    public LocResource GetLocResource(SystemLanguage language)
    {
        if (defaultResource.language == language)
            return defaultResource;
        return additionalResources.FirstOrDefault(r => r.language == language) ?? defaultResource;
    }
}

/// <summary>The configuration asset "ZV_Localization".</summary>
public sealed class LocResourcesAsset : ConfigAsset
{
    public const string ASSET_NAME = "ZV_Localization";

    public LocResources locResources = new();
}
