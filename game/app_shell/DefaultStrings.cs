using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>Texts of the game's own settings, from the configuration asset "DefaultStrings".</summary>
public sealed class DefaultStrings : ConfigAsset
{
    public const string ASSET_NAME = "DefaultStrings";

    /// <summary>Where the players' feedback mail goes.</summary>
    public string feedbackEmail = "";

    /// <summary>The page of the game's privacy policy (an https address).</summary>
    public string privacyPolicyUrl = "";

    static DefaultStrings? Loaded => Assets.Load<DefaultStrings>(ASSET_NAME);

    /// <summary>The feedback address of the asset; empty without the asset.</summary>
    public static string FeedbackEmail => Loaded?.feedbackEmail ?? "";

    /// <summary>The privacy-policy address of the asset; empty without the asset.</summary>
    public static string PrivacyPolicyUrl => Loaded?.privacyPolicyUrl ?? "";
}
