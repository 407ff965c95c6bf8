namespace Zelvaro.Platform.Localization;

/// <summary>The texts of the menus, the info screen and the social screens beside the game's own terms (<see cref="Terms"/>).</summary>
public static class AppShellTerms
{
    public const string MainMenuScreen_PlayButton_Label = "MainMenuScreen_PlayButton_Label";

    /// <summary>The heading over the levels count ("12/1000").</summary>
    public const string MainMenuScreen_Levels_Label = "MainMenuScreen_Levels_Label";
    public const string MainMenuScreen_LeaderboardsButton_Label = "MainMenuScreen_LeaderboardsButton_Label";
    public const string MainMenuScreen_SettingsButton_Label = "MainMenuScreen_SettingsButton_Label";
    public const string MainMenuScreen_InfoButton_Label = "MainMenuScreen_InfoButton_Label";
    public const string MainMenuScreen_RateButton_Label = "MainMenuScreen_RateButton_Label";

    /// <summary>The development build's button that counts the current level as won.</summary>
    public const string MainMenuScreen_DebugCompleteLevel_Label = "MainMenuScreen_DebugCompleteLevel_Label";

    public const string InfoScreen_Title_Label = "InfoScreen_Title_Label";
    public const string InfoScreen_WebPage_Label = "InfoScreen_WebPage_Label";
    public const string InfoScreen_Communities_Twitter_Label = "InfoScreen_Communities_Twitter_Label";
    public const string InfoScreen_Communities_Instagram_Label = "InfoScreen_Communities_Instagram_Label";
    public const string InfoScreen_Communities_Telegram_Label = "InfoScreen_Communities_Telegram_Label";

    /// <summary>The social block while a login is under way, and after one failed.</summary>
    public const string SettingsScreen_SocialAccount_LoggingIn_Label = "SettingsScreen_SocialAccount_LoggingIn_Label";
    public const string SettingsScreen_SocialAccount_LoginFailed_Label = "SettingsScreen_SocialAccount_LoginFailed_Label";

    /// <summary>The player's own switches of the settings screen.</summary>
    public const string SettingsScreen_ChainPreviewToggle_Label = "SettingsScreen_ChainPreviewToggle_Label";
    public const string SettingsScreen_ReducedMotionToggle_Label = "SettingsScreen_ReducedMotionToggle_Label";

    public static readonly string[] All =
    [
        MainMenuScreen_PlayButton_Label, MainMenuScreen_Levels_Label, MainMenuScreen_LeaderboardsButton_Label,
        MainMenuScreen_SettingsButton_Label, MainMenuScreen_InfoButton_Label, MainMenuScreen_RateButton_Label,
        MainMenuScreen_DebugCompleteLevel_Label, InfoScreen_Title_Label, InfoScreen_WebPage_Label,
        InfoScreen_Communities_Twitter_Label, InfoScreen_Communities_Instagram_Label, InfoScreen_Communities_Telegram_Label,
        SettingsScreen_SocialAccount_LoggingIn_Label, SettingsScreen_SocialAccount_LoginFailed_Label,
        SettingsScreen_ChainPreviewToggle_Label, SettingsScreen_ReducedMotionToggle_Label,
    ];
}
