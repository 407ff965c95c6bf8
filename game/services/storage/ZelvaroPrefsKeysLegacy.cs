using Zelvaro.Engine;
using Zelvaro.Platform.GameServices;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Platform.Legacy;

/// <summary>Builds before 101 kept the highscores under "Highscores": they move to the highscores' key.</summary>
public sealed class ZelvaroPrefsKeysLegacy : LegacyModel
{
    public override int ActualBuild => 101;

    public override void Apply()
    {
        var prefs = Runtime.Current.Preferences;
        if (!prefs.HasKey(StorageKeys.LEGACY_HIGHSCORES))
            return;
        if (prefs.HasString(StorageKeys.LEGACY_HIGHSCORES))
        {
            string old = prefs.GetString(StorageKeys.LEGACY_HIGHSCORES);
            prefs.SetString(StorageKeys.HIGHSCORES, KeepingHigherScores(old, prefs.GetString(StorageKeys.HIGHSCORES)));
            Log.Info($"The old highscores moved from \"{StorageKeys.LEGACY_HIGHSCORES}\" to \"{StorageKeys.HIGHSCORES}\".");
        }
        else
        {
            Log.Warning($"The old key \"{StorageKeys.LEGACY_HIGHSCORES}\" holds a number, not highscores; it is dropped.");
        }
        prefs.DeleteKey(StorageKeys.LEGACY_HIGHSCORES);
        prefs.Save();
    }

    /// <summary>
    /// The old text as it is, unless the highscores' key already holds a score above it or one it
    /// lacks: then both, each id at its higher score. Scores only rise, so a move never lowers one.
    /// </summary>
    static string KeepingHigherScores(string old, string current)
    {
        if (current.Length == 0
            || !Json.TryFromJson<HighscoresData>(old, out var oldRecord, out _) || oldRecord is null
            || !Json.TryFromJson<HighscoresData>(current, out var currentRecord, out _) || currentRecord is null)
            return old;
        var merged = oldRecord.highscores.Where(h => h is not null).ToList();
        bool changed = false;
        foreach (var entry in currentRecord.highscores)
        {
            if (entry is null)
                continue;
            var same = merged.FirstOrDefault(h => string.Equals(h.id, entry.id, StringComparison.Ordinal));
            if (same is null)
                merged.Add(entry);
            else if (same.score < entry.score)
                same.score = entry.score;
            else
                continue;
            changed = true;
        }
        if (!changed)
            return old;
        Log.Warning($"\"{StorageKeys.HIGHSCORES}\" already held scores the old highscores lack or beat; the higher of each is kept.");
        return Json.ToJson(new HighscoresData { highscores = merged });
    }
}
