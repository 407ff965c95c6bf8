namespace Zelvaro.Platform.Storage;

/// <summary>
/// Every key the game uses in the preference store. Each kind of stored state has one owner;
/// the comment names it.
/// </summary>
public static class StorageKeys
{
    // Stored records (one JSON text per owner).
    public const string ADS_SCENARIO = "AdsScenario";                                                // Zelvaro.Main.Model.AdsScenario
    public const string COLOR_SCHEMES = "ColorSchemes";                                              // Zelvaro.Main.Model.ColorSchemesDataService
    public const string LEVELS = "Levels";                                                           // Zelvaro.Main.Model.LevelDataService
    public const string RATE_ME_SCENARIO = "RateMeScenario";                                         // Zelvaro.Main.Model.RateMeScenario
    public const string AUDIO = "Zelvaro.Platform.Audio.Data";                                       // Zelvaro.Platform.Audio.DataService
    public const string LOCAL_NOTIFICATIONS = "Zelvaro.Platform.LocalNotifications";                 // Zelvaro.Platform.LocalNotifications.DataService
    public const string LEGACY = "Zelvaro.Platform.Legacy";                                          // Zelvaro.Platform.Legacy.DataService
    public const string REAL_TIME = "Zelvaro.Platform.RealTime.Data";                                // Zelvaro.Platform.RealTime.RealDateTime
    public const string ACHIEVEMENTS = "Zelvaro.Platform.GameServices.Achievements";                 // Zelvaro.Platform.GameServices.Achievements
    public const string HIGHSCORES = "Zelvaro.Platform.GameServices.Highscores";                     // Zelvaro.Platform.GameServices.Highscores
    public const string WALLET = "Zelvaro.Platform.Shop.Wallet";                                     // Zelvaro.Platform.Shop.Wallet
    public const string PLAYER_SETTINGS = "Zelvaro.Platform.Settings.PlayerSettings";                // Zelvaro.Platform.Settings.PlayerSettings

    // Single values.
    /// <summary>Integer; on exactly when 1; absent means off.</summary>
    public const string FACEBOOK_SILENT_LOGIN = "Zelvaro.FacebookSocialNetwork.SilentLogin";
    /// <summary>Integer; on exactly when 1; absent means off.</summary>
    public const string VK_SILENT_LOGIN = "Zelvaro.VKSocialNetwork.SilentLogin";
    /// <summary>Integer; on when greater than 0; absent means on.</summary>
    public const string GAME_SERVICES_SILENT_LOGIN = "Zelvaro.Platform.GameServices.IsSilentLoginEnable";
    /// <summary>Text; absent is the empty text.</summary>
    public const string COMMUNITY_BUNDLE_LAST_VERSION_HASH = "Zelvaro.Platform.MoskCommunity.Bundle.LastVersionHash";
    /// <summary>Text: the name of a language; absent means the device language.</summary>
    public const string LANGUAGE = "Zelvaro.Localization.Language";

    // Keys of an earlier version of the game, read once by the migration and then removed.
    public const string LEGACY_HIGHSCORES = "Highscores";
    /// <summary>Integer per level; {0} is the level id.</summary>
    public const string LEGACY_LEVEL_WINS_FORMAT = "User.Player.Levels.{0}.Wins";

    /// <summary>Where a stored text that could not be read is kept: the record's key with this suffix.</summary>
    public const string DAMAGED_SUFFIX = ".Damaged";

    /// <summary>Whether the key keeps a damaged text of a record: its key with the suffix, and maybe ".2", ".3", ….</summary>
    public static bool IsDamagedCopy(string key)
    {
        int at = key.LastIndexOf(DAMAGED_SUFFIX, StringComparison.Ordinal);
        if (at <= 0)
            return false;
        string rest = key[(at + DAMAGED_SUFFIX.Length)..];
        return rest.Length == 0 || (rest.Length > 1 && rest[0] == '.' && rest.Skip(1).All(char.IsAsciiDigit));
    }
}
