using Zelvaro.Engine;
using Zelvaro.Engine.UI;

namespace Zelvaro.Platform.UI;

/// <summary>
/// The colours of the game's screens: every colour a screen draws, and the tints with which its
/// controls show their states, are named here and nowhere else. Graphics that should follow the
/// colour scheme take its shared interface materials instead (<see cref="InSchemeColor"/>).
/// </summary>
public static class UIPalette
{
    public static readonly Color Background = Color.FromHex("#F4F1FB");
    public static readonly Color BackgroundBlobViolet = Color.FromHex("#E4DCFF");
    public static readonly Color BackgroundBlobMint = Color.FromHex("#D5F4EA");
    public static readonly Color BackgroundBlobPeach = Color.FromHex("#FFE6D6");
    public static readonly Color Surface = Color.White;
    public static readonly Color SurfaceMuted = Color.FromHex("#F3F0FA");

    /// <summary>A row that stands out among its neighbours (the player's own).</summary>
    public static readonly Color SurfaceMarked = Color.FromHex("#E4DCFF");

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

    /// <summary>A picture in its own colours (an image multiplies its picture by its colour).</summary>
    public static readonly Color AsDrawn = Color.White;

    /// <summary>Nothing drawn: an area that only catches touches or clips.</summary>
    public static readonly Color Invisible = Color.Clear;

    /// <summary>A light veil over a picture while something happens to it.</summary>
    public static readonly Color Veil = new(1f, 1f, 1f, 0.82f);

    /// <summary>The first three places of a leaderboard.</summary>
    public static readonly Color RankGold = Accent;
    public static readonly Color RankSilver = Color.FromHex("#B8C2D9");
    public static readonly Color RankBronze = Color.FromHex("#E0A37A");

    /// <summary>The badges of the social networks and communities, in each network's own colour.</summary>
    public static readonly Color SocialFacebook = Color.FromHex("#1877F2");
    public static readonly Color SocialVk = Color.FromHex("#0077FF");
    public static readonly Color SocialTwitter = Color.FromHex("#1D9BF0");
    public static readonly Color SocialInstagram = Color.FromHex("#D62976");
    public static readonly Color SocialTelegram = Color.FromHex("#229ED9");

    /// <summary>The six ball colours, for tiles and badges.</summary>
    public static readonly Color[] Balls =
    [
        Color.FromHex("#FF6B8B"), Color.FromHex("#4FA3FF"), Color.FromHex("#FFB938"),
        Color.FromHex("#16B08A"), Color.FromHex("#9C6BFF"), Color.FromHex("#FF8A3D"),
    ];

    /// <summary>Skies and the sun of the little pictures drawn in code.</summary>
    public static readonly Color[] Skies = [Color.FromHex("#BFD9FF"), Color.FromHex("#FFE1C7")];
    public static readonly Color Sun = Color.FromHex("#FFF4B8");

    /// <summary>How a button's face, sheen, shadow and label show its states; a ghost button has no face until the pointer is over it.</summary>
    public static ColorBlock ButtonFace(bool ghost) => new()
    {
        normalColor = Color.White,
        highlightedColor = Color.White,
        pressedColor = new Color(0.93f, 0.93f, 0.95f, 1f),
        selectedColor = Color.White,
        disabledColor = ghost ? new Color(1f, 1f, 1f, 0.6f) : new Color(0.74f, 0.73f, 0.8f, 1f),
        colorMultiplier = 1f,
    };

    public static ColorBlock ButtonSheen(bool ghost)
    {
        var lift = ghost ? Primary.WithAlpha(0.1f) : new Color(1f, 1f, 1f, 0.16f);
        return new ColorBlock
        {
            normalColor = Color.Clear,
            highlightedColor = lift,
            pressedColor = new Color(0.1f, 0.05f, 0.25f, 0.14f),
            selectedColor = lift,
            disabledColor = ghost ? Color.Clear : new Color(1f, 1f, 1f, 0.3f),
            colorMultiplier = 1f,
        };
    }

    public static readonly ColorBlock ButtonShadow = ColorBlock.Default with
    {
        highlightedColor = Color.White,
        pressedColor = new Color(1f, 1f, 1f, 0.35f),
        disabledColor = new Color(1f, 1f, 1f, 0.4f),
    };

    public static readonly ColorBlock ButtonLabel = ColorBlock.Default with
    {
        highlightedColor = Color.White,
        pressedColor = new Color(0.95f, 0.95f, 0.97f, 1f),
        disabledColor = new Color(1f, 1f, 1f, 0.65f),
    };

    /// <summary>A face that lightens a touch under the pointer or the keyboard focus (round icon buttons).</summary>
    public static readonly ColorBlock SoftFace = ColorBlock.Default with
    {
        highlightedColor = new Color(0.96f, 0.96f, 0.99f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.99f, 1f),
    };

    /// <summary>The face of a switch or a check box: switched off it keeps its look, as the whole control fades.</summary>
    public static readonly ColorBlock ToggleFace = SoftFace with { disabledColor = Color.White };

    /// <summary>A row that opens something: its face, a violet sheen and a chevron that comes forward.</summary>
    public static readonly ColorBlock RowFace = ColorBlock.Default with
    {
        highlightedColor = Color.White,
        selectedColor = Color.White,
        pressedColor = new Color(0.96f, 0.95f, 0.99f, 1f),
    };

    public static readonly ColorBlock RowSheen = new()
    {
        normalColor = Color.Clear,
        highlightedColor = Primary.WithAlpha(0.06f),
        selectedColor = Primary.WithAlpha(0.06f),
        pressedColor = Primary.WithAlpha(0.12f),
        disabledColor = Color.Clear,
        colorMultiplier = 1f,
    };

    public static readonly ColorBlock RowChevron = ColorBlock.Default with
    {
        normalColor = new Color(1f, 1f, 1f, 0.45f),
        highlightedColor = Color.White,
        selectedColor = Color.White,
        pressedColor = Color.White,
    };

    /// <summary>An icon inside a button: brighter under the pointer, darker while held.</summary>
    public static readonly ColorBlock ButtonIcon = ColorBlock.Default with
    {
        highlightedColor = new Color(1.1f, 1.1f, 1.1f, 1f),
        pressedColor = new Color(0.7f, 0.7f, 0.7f, 1f),
    };

    /// <summary>A star of a rating: brighter under the pointer, darker while held; a rating given stays as drawn.</summary>
    public static readonly ColorBlock RatingStar = ButtonIcon with { disabledColor = Color.White };

    public const string InterfaceMaterialPath = "Materials/Interface";
    public const string InterfaceAccentMaterialPath = "Materials/InterfaceAccent";

    /// <summary>
    /// Draws a graphic in the colour scheme's interface colour (or its accent) and keeps it so: the
    /// graphic is drawn white through the shared material that the colour scheme recolours.
    /// </summary>
    public static T InSchemeColor<T>(this T graphic, bool accent = false) where T : Graphic
    {
        graphic.Color = AsDrawn;
        graphic.Material = Assets.Load<Material>(accent ? InterfaceAccentMaterialPath : InterfaceMaterialPath);
        return graphic;
    }
}
