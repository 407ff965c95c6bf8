using Zelvaro.Platform.Storage;

namespace Zelvaro.Platform.Legacy;

/// <summary>How far stored data has been migrated.</summary>
public class LegacyData
{
    /// <summary>The build number up to which stored data has been migrated.</summary>
    public int buildApplied;
}

/// <summary>Owner of <see cref="LegacyData"/>.</summary>
public sealed class DataService : StoredRecordOwner<DataService, LegacyData>
{
    DataService()
    {
    }

    protected override string Key => StorageKeys.LEGACY;

    /// <summary>The migrated build; it only rises (a value not above the stored one is ignored).</summary>
    public static int BuildApplied
    {
        get => Instance.Data.buildApplied;
        set
        {
            var service = Instance;
            if (value > service.Data.buildApplied)
                service.Change(service.Data.buildApplied, value, (d, v) => d.buildApplied = v);
        }
    }
}
