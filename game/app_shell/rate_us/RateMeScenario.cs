using Zelvaro.Engine;
using Zelvaro.Platform.RemoteConfig.Utils;
using Zelvaro.Platform.Storage;

namespace Zelvaro.Main.Model;

/// <summary>When the rate dialog is due: the record of the asset (and remote value) "RateMeScenario".</summary>
public class RateMeScenarioConfig
{
    public const int RATE_ME_FIRST_TIME_SHOW_REQUESTS_COUNT = 11;
    public const int RATE_ME_SHOW_REQUESTS_COUNT = 50;

    /// <summary>Won levels before the first dialog, counted from a fresh install.</summary>
    public int firstTimeShowRequestsCount;

    /// <summary>Won levels between one rating and the next dialog.</summary>
    public int showRequestsCount;

    public int iOSRatingFilter;

    /// <summary>The fewest stars that lead to the store page; fewer lead to the feedback mail.</summary>
    public int androidRatingFilter = 5;

    public int RatingFilter => androidRatingFilter;

    /// <summary>The record the game ships with.</summary>
    public static RateMeScenarioConfig BuiltIn() => new()
    {
        firstTimeShowRequestsCount = RATE_ME_FIRST_TIME_SHOW_REQUESTS_COUNT,
        showRequestsCount = RATE_ME_SHOW_REQUESTS_COUNT,
        androidRatingFilter = 5,
        iOSRatingFilter = 0,
    };
}

public sealed class RateMeScenarioConfigAsset : RemoteConfigAsset<RateMeScenarioConfig>
{
    public const string DEFAULT_ASSET_NAME = "RateMeScenario";

    public override string RemoteKey => DEFAULT_ASSET_NAME;

    public override RateMeScenarioConfig AssetConfig => config;

    /// <summary>The remote record when there is a readable one, else the asset's; the built-in counts without the asset.</summary>
    public static RateMeScenarioConfig Load()
    {
        if (Assets.Load<RateMeScenarioConfigAsset>(DEFAULT_ASSET_NAME) is { } asset)
            return asset.Config;
        var builtIn = RateMeScenarioConfig.BuiltIn();
        Log.Error($"The rate-us asset \"{DEFAULT_ASSET_NAME}\" is missing; the dialog is due after {builtIn.firstTimeShowRequestsCount} won levels, then every {builtIn.showRequestsCount}.");
        return builtIn;
    }
}

/// <summary>The stored count of won levels since the player last rated.</summary>
public class RateMeScenarioData
{
    public int showRateMeRequests;
}

/// <summary>
/// Decides when the game asks for a rating. Every won level counts one request; the dialog is due
/// once the count reaches <see cref="RateMeScenarioConfig.showRequestsCount"/>. A fresh install
/// starts the count at <c>showRequestsCount − firstTimeShowRequestsCount</c>, so the first dialog
/// comes sooner; a rating sets it back to 0.
/// </summary>
public sealed class RateMeScenario : StoredRecordOwner<RateMeScenario, RateMeScenarioData>
{
    /// <summary>The counts in force for this run, read when the scenario is made.</summary>
    public readonly RateMeScenarioConfig config;

    readonly Observable<int> requests;

    RateMeScenario()
    {
        config = RateMeScenarioConfigAsset.Load();
        requests = StoredValue(d => d.showRateMeRequests, (d, count) => d.showRateMeRequests = count);
    }

    protected override string Key => StorageKeys.RATE_ME_SCENARIO;

    /// <summary>A fresh install's count; it is stored only once the first request is counted.</summary>
    protected override RateMeScenarioData CreateDefaultData() =>
        new() { showRateMeRequests = config.showRequestsCount - config.firstTimeShowRequestsCount };

    /// <summary>The requests counted since the last rating, to follow.</summary>
    public static IReadOnlyObservable<int> Requests => Instance.requests;

    /// <summary>The fewest stars that lead to the store page.</summary>
    public static int RatingFilter => Instance.config.RatingFilter;

    /// <summary>Counts one request (a won level) and answers whether the dialog is due.</summary>
    public static bool ShouldRateMePresented()
    {
        var scenario = Instance;
        scenario.requests.Value += 1;
        return scenario.requests.Value >= scenario.config.showRequestsCount;
    }

    /// <summary>The player rated: counting starts again from 0.</summary>
    public static void RateMeShown()
    {
        var scenario = Instance;
        if (!scenario.requests.Set(0))
            scenario.SaveDataToPrefs();
    }
}
