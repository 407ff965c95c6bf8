using System.Globalization;

namespace Zelvaro.Platform.Localization;

/// <summary>The game's term keys (each constant's name is its text) and the builders of numbered and plural keys.</summary>
public static class Terms
{
    public const string GameName = "GameName";
    public const string GameVersion_Format = "GameVersion_Format";
    public const string Dialog_CloseButton_Label = "Dialog_CloseButton_Label";
    public const string Social_InviteFriend_Title = "Social_InviteFriend_Title";
    public const string Social_InviteFriend_Message = "Social_InviteFriend_Message";
    public const string GameScreen_FinishEffect_Completed_Labels = "GameScreen_FinishEffect_Completed_Labels";
    public const string GameScreen_FinishEffect_Failed_Labels = "GameScreen_FinishEffect_Failed_Labels";
    public const string GameScreen_LevelNum_Label = "GameScreen_LevelNum_Label";
    public const string GameOverScreen_Title_Label = "GameOverScreen_Title_Label";
    public const string GameOverScreen_Description = "GameOverScreen_Description";
    public const string InfoScreen_Copyrights_Label = "InfoScreen_Copyrights_Label";
    public const string InfoScreen_Communities_Title = "InfoScreen_Communities_Title";
    public const string InfoScreen_Communities_VKGames_Label = "InfoScreen_Communities_VKGames_Label";
    public const string InfoScreen_MoreGames_Title = "InfoScreen_MoreGames_Title";
    public const string InfoScreen_RateUs_Title = "InfoScreen_RateUs_Title";
    public const string InfoScreen_PrivacyPolicy_Label = "InfoScreen_PrivacyPolicy_Label";
    public const string InviteFriendsScreen_Title_Label = "InviteFriendsScreen_Title_Label";
    public const string InviteFriendsScreen_Friends_Loading_Message = "InviteFriendsScreen_Friends_Loading_Message";
    public const string InviteFriendsScreen_Friends_FailedLoad_Message = "InviteFriendsScreen_Friends_FailedLoad_Message";
    public const string InviteFriendsScreen_Friends_No_Message = "InviteFriendsScreen_Friends_No_Message";
    public const string InviteFriendsScreen_Friends_LoadBtn_Label = "InviteFriendsScreen_Friends_LoadBtn_Label";
    public const string InviteFriendsScreen_Friend_InviteBtn_InviteState_Label = "InviteFriendsScreen_Friend_InviteBtn_InviteState_Label";
    public const string InviteFriendsScreen_Friend_InviteBtn_InProgressState_Label = "InviteFriendsScreen_Friend_InviteBtn_InProgressState_Label";
    public const string InviteFriendsScreen_Friend_InviteBtn_FailedState_Label = "InviteFriendsScreen_Friend_InviteBtn_FailedState_Label";
    public const string InviteFriendsScreen_Friend_InviteBtn_CompletedState_Label = "InviteFriendsScreen_Friend_InviteBtn_CompletedState_Label";
    public const string JoinCommunityScreen_Description_Format = "JoinCommunityScreen_Description_Format";
    public const string JoinCommunityScreen_JoinCommunityBtn_Label = "JoinCommunityScreen_JoinCommunityBtn_Label";
    public const string PlayOnScreen_PlayOnBtn_Label = "PlayOnScreen_PlayOnBtn_Label";
    public const string PlayOnScreen_SkipBtn_Label = "PlayOnScreen_SkipBtn_Label";
    public const string QuitAppScreen_Description = "QuitAppScreen_Description";
    public const string QuitAppScreen_QuitBtn_Label = "QuitAppScreen_QuitBtn_Label";
    public const string QuitAppScreen_ResumeBtn_Label = "QuitAppScreen_ResumeBtn_Label";
    public const string RateUs_Stars_Title = "RateUs_Stars_Title";
    public const string RateUs_Stars_Description = "RateUs_Stars_Description";
    public const string RateUs_Feedback_AppStore_Description_Format = "RateUs_Feedback_AppStore_Description_Format";
    public const string RateUs_Feedback_Email_Description = "RateUs_Feedback_Email_Description";
    public const string RateUs_Feedback_AppStore_SendButton_Label = "RateUs_Feedback_AppStore_SendButton_Label";
    public const string RateUs_Feedback_Email_SendButton_Label = "RateUs_Feedback_Email_SendButton_Label";
    public const string RateUs_Feedback_CloseButton_Label = "RateUs_Feedback_CloseButton_Label";
    public const string RegisterForNotificationsScreen_Title_Label = "RegisterForNotificationsScreen_Title_Label";
    public const string RegisterForNotificationsScreen_Description_Text = "RegisterForNotificationsScreen_Description_Text";
    public const string RegisterForNotificationsScreen_OkButton_Label = "RegisterForNotificationsScreen_OkButton_Label";
    public const string RegisterForNotificationsScreen_SkipButton_Label = "RegisterForNotificationsScreen_SkipButton_Label";
    public const string SettingsScreen_Title_Label = "SettingsScreen_Title_Label";
    public const string SettingsScreen_MusicToggle_Label = "SettingsScreen_MusicToggle_Label";
    public const string SettingsScreen_SopundToggle_Label = "SettingsScreen_SopundToggle_Label";
    public const string SettingsScreen_RemindersToggle_Label = "SettingsScreen_RemindersToggle_Label";
    public const string SettingsScreen_LinkedAccounts_Label = "SettingsScreen_LinkedAccounts_Label";
    public const string SettingsScreen_SocialAccount_LoginButton_Label_Format = "SettingsScreen_SocialAccount_LoginButton_Label_Format";
    public const string SettingsScreen_SocialAccount_LogoutButton_Label = "SettingsScreen_SocialAccount_LogoutButton_Label";
    public const string SettingsScreen_SocialAccount_InviteFriendsButton_Label = "SettingsScreen_SocialAccount_InviteFriendsButton_Label";
    public const string Tutorial_TutorialLevel0001_Tasks_Description = "Tutorial_TutorialLevel0001_Tasks_Description";
    public const string Tutorial_TutorialLevel0001_Steps_Description = "Tutorial_TutorialLevel0001_Steps_Description";
    public const string Tutorial_TutorialLevel0001_RhombusBall_Description = "Tutorial_TutorialLevel0001_RhombusBall_Description";
    public const string LeaderboardsScreen_Title_Label = "LeaderboardsScreen_Title_Label";
    public const string LeaderboardsScreen_You_Label = "LeaderboardsScreen_You_Label";
    public const string LeaderboardsScreen_Empty_Label = "LeaderboardsScreen_Empty_Label";
    public const string LeaderboardsScreen_NoScores_Label = "LeaderboardsScreen_NoScores_Label";
    public const string AchievementsScreen_Title_Label = "AchievementsScreen_Title_Label";
    public const string AchievementsScreen_Completed_Label = "AchievementsScreen_Completed_Label";
    public const string AchievementsScreen_Empty_Label = "AchievementsScreen_Empty_Label";
    public const string GameServicesScreen_Player_Label = "GameServicesScreen_Player_Label";
    public const string GameServicesScreen_NoPlayer_Label = "GameServicesScreen_NoPlayer_Label";
    public const string SocialPrompt_Login_Title = "SocialPrompt_Login_Title";
    public const string SocialPrompt_Code_Message = "SocialPrompt_Code_Message";
    public const string SocialPrompt_Browser_Message = "SocialPrompt_Browser_Message";
    public const string SocialPrompt_Dialog_Title = "SocialPrompt_Dialog_Title";
    public const string SocialPrompt_Open_Button = "SocialPrompt_Open_Button";
    public const string SocialPrompt_Cancel_Button = "SocialPrompt_Cancel_Button";
    public const string DefaultString = "DefaultString";

    const string SOCIAL_NETWORK_NAME_FORMAT = "Social_Network_Name_{0}";
    public const string GameScreen_StepsCount_Label = "GameScreen_StepsCount_Label";

    public const string NOMINATIVE_SUFFIX = "_Nominative";
    public const string GENETIVE_SINGULAR_SUFFIX = "_Genetive_Singular";
    public const string GENETIVE_PLURAL_SUFFIX = "_Genetive_Plural";

    /// <summary>"Social_Network_Name_{0}" with the network's number.</summary>
    public static string Get_Social_Network_Name(int networkId) => string.Format(CultureInfo.InvariantCulture, SOCIAL_NETWORK_NAME_FORMAT, networkId);

    /// <summary>The key of the step counter's word for <paramref name="count"/> in the language of the table in use.</summary>
    public static string Get_GameScreen_StepsCount_Label_Plural(int count) =>
        PluralTerm(GameScreen_StepsCount_Label, count, LocalizationManager.CurrentLanguage);

    /// <summary>
    /// The key of the form of <paramref name="baseTerm"/> that agrees with <paramref name="count"/> by
    /// the Russian rules: a count ending in 1 (but not 11) takes the nominative (1, 21, 101, 121); one
    /// ending in 2–4 (but not 12–14) the genitive singular (2, 22, 104); every other count the genitive
    /// plural (0, 5–20, 111, 112).
    /// </summary>
    public static string PluralTerm(string baseTerm, int count)
    {
        long n = Math.Abs((long)count);
        long lastTwo = n % 100, last = n % 10;
        string suffix = last == 1 && lastTwo != 11 ? NOMINATIVE_SUFFIX
            : last is >= 2 and <= 4 && lastTwo is < 12 or > 14 ? GENETIVE_SINGULAR_SUFFIX
            : GENETIVE_PLURAL_SUFFIX;
        return baseTerm + suffix;
    }

    /// <summary>
    /// The key of the form that agrees with <paramref name="count"/> in <paramref name="language"/>:
    /// the three Russian forms for the East Slavic languages, and for every other language one form
    /// for exactly one (the nominative key) and one for any other count (the genitive plural key), so
    /// an English table reads "1 move", "2 moves", "21 moves".
    /// </summary>
    public static string PluralTerm(string baseTerm, int count, SystemLanguage language) =>
        language is SystemLanguage.Russian or SystemLanguage.Ukrainian or SystemLanguage.Belarusian
            ? PluralTerm(baseTerm, count)
            : baseTerm + (count == 1 ? NOMINATIVE_SUFFIX : GENETIVE_PLURAL_SUFFIX);
}
