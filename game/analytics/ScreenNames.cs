namespace Zelvaro.Main.UI;

/// <summary>
/// The names of the game's screen objects, which are also the names their visits are reported
/// under. A screen that reports visits (<c>AnalyticsUIViewController</c>, <c>AdsShowingUIViewController</c>)
/// takes its object's name from here.
/// </summary>
public static class ScreenNames
{
    public const string MAIN_MENU = "MainMenuScreen";
    public const string GAME = "GameScreen";
    public const string GAME_OVER = "GameOverScreen";
    public const string SETTINGS = "SettingsScreen";
    public const string INFO = "InfoScreen";
    public const string INVITE_FRIENDS = "InviteFriendsScreen";
    public const string JOIN_COMMUNITY = "JoinCommunityScreen";
    public const string REGISTER_FOR_NOTIFICATIONS = "RegisterForNotificationsScreen";
}
