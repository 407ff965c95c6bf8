using Zelvaro.Engine;

namespace Zelvaro.Platform.Legacy;

/// <summary>One migration step of data stored by earlier builds of the game.</summary>
public abstract class LegacyModel
{
    /// <summary>The first build whose stored data no longer needs this step.</summary>
    public abstract int ActualBuild { get; }

    /// <summary>Runs the step when stored data was migrated only up to a build before <see cref="ActualBuild"/>.</summary>
    public virtual void Apply(int buildApplied)
    {
        if (buildApplied >= ActualBuild)
            return;
        Log.Info($"Migrating stored data of build {buildApplied}: {GetType().Name} (needed before build {ActualBuild}).");
        Apply();
    }

    /// <summary>The step itself.</summary>
    public abstract void Apply();
}

/// <summary>Runs migration steps over the stored data and records the build they brought it to.</summary>
public static class LegacyService
{
    /// <summary>
    /// Gives every step, in order, the build stored data was migrated to (0 when never), all of them
    /// the value read before the first, then records <paramref name="currentBuild"/> (only ever
    /// raised). Run it before any stored record is read: a step may move or clear keys.
    /// </summary>
    public static void Initialize(int currentBuild, IReadOnlyList<LegacyModel> legacies)
    {
        int buildApplied = DataService.BuildApplied;
        foreach (var legacy in legacies)
            legacy.Apply(buildApplied);
        DataService.BuildApplied = currentBuild;
    }
}
