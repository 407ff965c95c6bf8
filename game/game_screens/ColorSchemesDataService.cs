using Zelvaro.Platform.Storage;

namespace Zelvaro.Main.Model;

/// <summary>The stored colour-scheme progress.</summary>
public class ColorSchemesData
{
    public List<int> unlockedSchemeIds = new();
    public int currentSchemeId;
}

/// <summary>Owner of the record "ColorSchemes": the current scheme and the schemes unlocked so far.</summary>
public sealed class ColorSchemesDataService : StoredRecordOwner<ColorSchemesDataService, ColorSchemesData>
{
    event Action<int>? onCurrentSchemeUpdated;

    ColorSchemesDataService()
    {
    }

    protected override string Key => StorageKeys.COLOR_SCHEMES;

    /// <summary>The current scheme; setting another id stores it, saves, then announces it.</summary>
    public static int CurrentSchemeId
    {
        get => Instance.Data.currentSchemeId;
        set
        {
            var service = Instance;
            service.Change(service.Data.currentSchemeId, value, (data, id) => data.currentSchemeId = id, NotifyCurrentSchemeUpdated);
        }
    }

    /// <summary>Remembers the scheme as unlocked and makes it current; nothing happens for the current one.</summary>
    public static void UnlockAndSetColorScheme(int schemeId)
    {
        var data = Instance.Data;
        if (schemeId == data.currentSchemeId)
            return;
        if (!data.unlockedSchemeIds.Contains(schemeId))
            data.unlockedSchemeIds.Add(schemeId);
        CurrentSchemeId = schemeId;
    }

    public static void SubscribeForColorSchemeUpdated(Action<int> action) => Instance.onCurrentSchemeUpdated += action;

    public static void UnsubscribeFromColorSchemeUpdated(Action<int> action) => Instance.onCurrentSchemeUpdated -= action;

    public static void NotifyCurrentSchemeUpdated(int schemeId) => Instance.onCurrentSchemeUpdated?.Invoke(schemeId);
}
