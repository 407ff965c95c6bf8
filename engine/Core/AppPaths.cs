namespace Zelvaro.Engine;

/// <summary>Where the game keeps its user data, caches and logs.</summary>
public sealed class AppPaths
{
    public const string GameFolderName = "zelvaro";

    public AppPaths(string dataDirectory, string cacheDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        CacheDirectory = Path.GetFullPath(cacheDirectory);
    }

    public string DataDirectory { get; }
    public string CacheDirectory { get; }
    public string LogFile => Path.Combine(DataDirectory, "logs", "game.log");
    public string PreferencesFile => Path.Combine(DataDirectory, "preferences.json");

    /// <summary>
    /// The XDG folders ($XDG_DATA_HOME, $XDG_CACHE_HOME, else ~/.local/share and ~/.cache),
    /// or, when <paramref name="overrideDataDirectory"/> is given, that folder for data with a
    /// "cache" folder inside it.
    /// </summary>
    public static AppPaths Resolve(string? overrideDataDirectory)
    {
        if (!string.IsNullOrEmpty(overrideDataDirectory))
            return new AppPaths(overrideDataDirectory, Path.Combine(overrideDataDirectory, "cache"));

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdgData
            ? xdgData
            : Path.Combine(home, ".local", "share");
        string cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdgCache
            ? xdgCache
            : Path.Combine(home, ".cache");
        return new AppPaths(Path.Combine(data, GameFolderName), Path.Combine(cache, GameFolderName));
    }
}
