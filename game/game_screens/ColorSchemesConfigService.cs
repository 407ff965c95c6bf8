using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>The palettes, read once per run, and the lookup of a scheme by id.</summary>
public static class ColorSchemesConfigService
{
    sealed class State
    {
        public ColorSchemesConfig? colorSchemesConfig;
        public ColorSchemeConfig? cachedScheme;
    }

    static readonly RuntimeLocal<State> state = new(() => new State());

    /// <summary>The palettes: the asset "ColorSchemes", or the remote record under its name; kept for the run.</summary>
    public static ColorSchemesConfig ColorSchemesConfig
    {
        get
        {
            var s = state.Value;
            return s.colorSchemesConfig ??= Load();
        }
    }

    static ColorSchemesConfig Load()
    {
        if (Assets.Load<ColorSchemesConfigAsset>(ColorSchemesConfigAsset.DEFAULT_ASSET_NAME) is { } asset)
            return asset.Config;
        Log.Error($"The colour schemes asset \"{ColorSchemesConfigAsset.DEFAULT_ASSET_NAME}\" is missing; every scheme is white, black and grey.");
        return new ColorSchemesConfig();
    }

    /// <summary>
    /// The scheme with the id; an id that is not configured gives the first scheme, and with no
    /// schemes at all a white, black and grey one with that id.
    /// </summary>
    public static ColorSchemeConfig GetColorScheme(int schemeId)
    {
        var s = state.Value;
        if (s.cachedScheme is { } cached && cached.id == schemeId)
            return cached;
        var schemes = ColorSchemesConfig.schemes ?? [];
        var found = schemes.FirstOrDefault(scheme => scheme is not null && scheme.id == schemeId)
                    ?? schemes.FirstOrDefault(scheme => scheme is not null)
                    ?? new ColorSchemeConfig { id = schemeId };
        s.cachedScheme = found;
        return found;
    }

    public static Color GetColor(int schemeId, SchemeColor schemeColor) => GetColorScheme(schemeId).GetColor(schemeColor);
}
