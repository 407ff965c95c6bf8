using System.Runtime.CompilerServices;
using Zelvaro.Engine;

namespace Zelvaro.Tests.Services;

/// <summary>A headless engine with the game's assets and, when asked, a fresh data folder of its own.</summary>
public sealed class TestGame : IDisposable
{
    // Games still running on each data folder: a later run on the folder reads what they saved.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, TestGame> running = new();

    readonly string? folder;

    public TestGame(bool withDataFolder = false, string? systemLanguage = "en-US", string? dataFolder = null, string? assetsRoot = null)
    {
        folder = dataFolder ?? (withDataFolder ? Directory.CreateTempSubdirectory("zv-game-").FullName : null);
        OwnsFolder = dataFolder is null && withDataFolder;
        // Saves are written off the main thread: an earlier run on the folder has its asked-for saves on disk first.
        if (folder is not null && running.TryGetValue(Path.GetFullPath(folder), out var earlier))
            earlier.Prefs.WaitForWrites();
        Host = new HeadlessHost(new HeadlessOptions
        {
            Paths = folder is null ? null : new AppPaths(folder, Path.Combine(folder, "cache")),
            SystemLanguage = systemLanguage,
            AssetsRoot = assetsRoot,
        });
        if (folder is not null)
            running[Path.GetFullPath(folder)] = this;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PreferenceStore Prefs => Runtime.Preferences;
    public string DataFolder => folder ?? throw new InvalidOperationException("This game keeps its data in memory.");
    bool OwnsFolder { get; }

    /// <summary>Steps frames until work on other threads (a worker, a local server) has made the condition true.</summary>
    public bool StepUntilDone(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string description = "") =>
        Host.StepUntilWorkDone(condition, description: description);

    /// <summary>What another process would read from the preferences file once the saves asked for so far are written.</summary>
    public PreferenceStore ReadPreferencesFile()
    {
        Prefs.WaitForWrites();
        return new(Path.Combine(DataFolder, "preferences.json"));
    }

    public void Dispose()
    {
        if (folder is not null)
            running.TryRemove(new KeyValuePair<string, TestGame>(Path.GetFullPath(folder), this));
        Host.Dispose();
        if (OwnsFolder && folder is not null && Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
