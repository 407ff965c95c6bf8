using Zelvaro.Engine;

namespace Zelvaro.Platform.UI;

/// <summary>The colours of the game's screens.</summary>
public static class UIPalette
{
    public static readonly Color Background = Color.FromHex("#F4F1FB");
    public static readonly Color BackgroundBlobViolet = Color.FromHex("#E4DCFF");
    public static readonly Color BackgroundBlobMint = Color.FromHex("#D5F4EA");
    public static readonly Color BackgroundBlobPeach = Color.FromHex("#FFE6D6");
    public static readonly Color Surface = Color.White;
    public static readonly Color SurfaceMuted = Color.FromHex("#F3F0FA");
    public static readonly Color Primary = Color.FromHex("#6A4CE0");
    public static readonly Color Secondary = Color.FromHex("#16B08A");
    public static readonly Color Neutral = Color.FromHex("#E9E5F5");
    public static readonly Color Danger = Color.FromHex("#EE5C5A");
    public static readonly Color Accent = Color.FromHex("#FFB938");
    public static readonly Color TextPrimary = Color.FromHex("#2B2542");
    public static readonly Color TextSecondary = Color.FromHex("#6E6887");
    public static readonly Color TextOnColor = Color.White;
    public static readonly Color Track = Color.FromHex("#D7D2E6");
    public static readonly Color Shadow = new(0.17f, 0.13f, 0.32f, 0.16f);
    public static readonly Color Dim = new(0.09f, 0.07f, 0.16f, 0.55f);

    /// <summary>The six ball colours, for tiles and badges.</summary>
    public static readonly Color[] Balls =
    [
        Color.FromHex("#FF6B8B"), Color.FromHex("#4FA3FF"), Color.FromHex("#FFB938"),
        Color.FromHex("#16B08A"), Color.FromHex("#9C6BFF"), Color.FromHex("#FF8A3D"),
    ];
}
