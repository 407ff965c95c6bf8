using Zelvaro.Engine;

namespace Zelvaro.Platform.GameResources;

/// <summary>
/// Adds up the weight of released assets and asks the engine to unload the unused ones once
/// enough has been released.
/// </summary>
public sealed class ResourceManager
{
    public const int DEFAULT_RESOURCE = 1;
    public const int LARGE_RESOURCE = 5;
    public const int HUGE_RESOURCE = 25;
    public const int UNLOAD_ASSETS_WEIGHT_LIMIT = 25;

    static readonly RuntimeLocal<ResourceManager> instance = new(() => new ResourceManager());

    int totalWeight;

    ResourceManager()
    {
    }

    public static ResourceManager Instance => instance.Value;

    public int TotalWeight => totalWeight;

    /// <summary>Counts a released asset; weights below 2 count as 1.</summary>
    public static void RegisterAssetUnload(int weight)
    {
        var manager = Instance;
        manager.totalWeight += weight < 2 ? DEFAULT_RESOURCE : weight;
        if (manager.totalWeight < UNLOAD_ASSETS_WEIGHT_LIMIT)
            return;
        Runtime.Current.Assets.UnloadUnused();
        manager.totalWeight = 0;
    }
}
