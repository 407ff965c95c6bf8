using Zelvaro.Engine;
using Zelvaro.Platform.RemoteConfig.Utils;

namespace Zelvaro.Main.Model;

/// <summary>The colour roles a material can take from the current scheme.</summary>
public enum SchemeColor
{
    DefaultLight = 0,
    DefaultDark = 1,
    DefaultNeutral = 2,

    /// <summary>The light colour, or the dark one when the scheme inverts its gradient maps.</summary>
    DefaultGradientMapWhite = 3,

    /// <summary>The dark colour, or the light one when the scheme inverts its gradient maps.</summary>
    defaultGradientMapBlack = 4,
}

/// <summary>One palette: a light, a dark and a neutral colour, and whether gradient maps swap light and dark.</summary>
public class ColorSchemeConfig
{
    public int id;
    public Color defaultLight = Color.White;
    public Color defaultDark = Color.Black;
    public Color defaultNeutral = Color.Grey;
    public bool invertGradientMap;

    /// <summary>The colour of a role; a value outside the roles takes the light colour.</summary>
    public Color GetColor(SchemeColor schemeColor) => schemeColor switch
    {
        SchemeColor.DefaultDark => defaultDark,
        SchemeColor.DefaultNeutral => defaultNeutral,
        SchemeColor.DefaultGradientMapWhite => invertGradientMap ? defaultDark : defaultLight,
        SchemeColor.defaultGradientMapBlack => invertGradientMap ? defaultLight : defaultDark,
        _ => defaultLight,
    };
}

public class ColorSchemesConfig
{
    public List<ColorSchemeConfig> schemes = new();
}

/// <summary>The palettes shipped with the game ("ColorSchemes"); a remote value under the asset's name may replace them.</summary>
public sealed class ColorSchemesConfigAsset : RemoteConfigAsset<ColorSchemesConfig>
{
    public const string DEFAULT_ASSET_NAME = "ColorSchemes";

    public override string RemoteKey => string.IsNullOrEmpty(Name) ? DEFAULT_ASSET_NAME : Path.GetFileName(Name);

    public override ColorSchemesConfig AssetConfig => config;
}
