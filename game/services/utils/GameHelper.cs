using Zelvaro.Engine;

namespace Zelvaro.Platform.OSGameHelpers;

/// <summary>What the platform offers around the game: its store page and its settings page.</summary>
public abstract class GameHelperPlatform
{
    public abstract void OpenReviewController();

    public abstract void OpenAppSettings();
}

/// <summary>Static access to the platform helper, created on first use for the desktop.</summary>
public static class GameHelper
{
    static readonly RuntimeLocal<GameHelperPlatform> platform = new(() => new GameHelperDesktop());

    /// <summary>The helper in use; tests and other hosts may replace it.</summary>
    public static GameHelperPlatform Platform
    {
        get => platform.Value;
        set => platform.Set(value);
    }

    /// <summary>Opens the game's page in the store, where the player can rate it.</summary>
    public static void OpenReviewController() => Platform.OpenReviewController();

    public static void OpenAppSettings() => Platform.OpenAppSettings();
}
