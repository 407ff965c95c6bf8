namespace Zelvaro.Platform.Localization;

/// <summary>The texts of the game screens beside the game's own terms (<see cref="Terms"/>).</summary>
public static class GameScreenTerms
{
    /// <summary>The play-on offer's heading.</summary>
    public const string PlayOnScreen_Title_Label = "PlayOnScreen_Title_Label";

    /// <summary>The steps a play-on gives: {0} the number, {1} the word that agrees with it.</summary>
    public const string PlayOnScreen_ExtraSteps_Format = "PlayOnScreen_ExtraSteps_Format";

    /// <summary>The button that ends the first level's hints at once.</summary>
    public const string Tutorial_SkipButton_Label = "Tutorial_SkipButton_Label";

    /// <summary>The line under the hints: a tap shows the next one.</summary>
    public const string Tutorial_Next_Hint = "Tutorial_Next_Hint";

    /// <summary>Shown while the game starts its services, before the first screen.</summary>
    public const string GameScreen_Loading_Label = "GameScreen_Loading_Label";

    /// <summary>The offer to continue an unfinished level: {0} the level's number.</summary>
    public const string ResumeOffer_Title_Format = "ResumeOffer_Title_Format";

    public const string ResumeOffer_Description = "ResumeOffer_Description";
    public const string ResumeOffer_ContinueBtn_Label = "ResumeOffer_ContinueBtn_Label";
    public const string ResumeOffer_GiveUpBtn_Label = "ResumeOffer_GiveUpBtn_Label";

    public static readonly string[] All =
    [
        PlayOnScreen_Title_Label, PlayOnScreen_ExtraSteps_Format, Tutorial_SkipButton_Label, Tutorial_Next_Hint, GameScreen_Loading_Label,
        ResumeOffer_Title_Format, ResumeOffer_Description, ResumeOffer_ContinueBtn_Label, ResumeOffer_GiveUpBtn_Label,
    ];
}
