using Zelvaro.Engine;

namespace Zelvaro.Platform.UI;

/// <summary>
/// The safe rectangle of the screen: the intersection of the screen and every registered safe area.
/// Delegates hear, in registration order, only when that rectangle really changes.
/// </summary>
public sealed class UISafeArea
{
    static readonly RuntimeLocal<UISafeArea> instance = new(() => new UISafeArea());

    readonly List<ISafeArea> safeAreas = new();
    readonly List<ISafeAreaDelegate> safeAreaDelegates = new();
    Rect safeAreaRect;

    UISafeArea() => safeAreaRect = Combine();

    public static UISafeArea Instance => instance.Value;

    /// <summary>The combined safe rectangle in screen pixels from the bottom-left corner.</summary>
    public static Rect SafeArea => Instance.safeAreaRect;

    public IReadOnlyList<ISafeArea> SafeAreas => safeAreas;

    public static void AddSubSafeArea(ISafeArea area) => Instance.Add(area);

    public static void RemoveSubSafeArea(ISafeArea area)
    {
        if (instance.HasValue)
            Instance.Remove(area);
    }

    public static void RegisterSafeAreaDelegate(ISafeAreaDelegate safeAreaDelegate)
    {
        var self = Instance;
        if (!self.safeAreaDelegates.Contains(safeAreaDelegate))
            self.safeAreaDelegates.Add(safeAreaDelegate);
    }

    public static void UnregisterSafeAreaDelegate(ISafeAreaDelegate safeAreaDelegate)
    {
        if (instance.HasValue)
            Instance.safeAreaDelegates.Remove(safeAreaDelegate);
    }

    void Add(ISafeArea area)
    {
        if (safeAreas.Contains(area))
            return;
        safeAreas.Add(area);
        area.onSafeAreaUpdated += OnSafeAreaUpdated;
        Recompute();
    }

    void Remove(ISafeArea area)
    {
        if (!safeAreas.Remove(area))
            return;
        area.onSafeAreaUpdated -= OnSafeAreaUpdated;
        Recompute();
    }

    void OnSafeAreaUpdated(Rect rect) => Recompute();

    Rect Combine()
    {
        var screen = Runtime.Current.Screen;
        float left = 0f, bottom = 0f, right = screen.Width, top = screen.Height;
        foreach (var area in safeAreas)
        {
            var r = area.SafeAreaRect;
            left = MathF.Max(left, r.xMin);
            bottom = MathF.Max(bottom, r.yMin);
            right = MathF.Min(right, r.xMax);
            top = MathF.Min(top, r.yMax);
        }
        // Areas that do not overlap leave an empty rectangle, not an inverted one.
        return Rect.MinMax(left, bottom, MathF.Max(left, right), MathF.Max(bottom, top));
    }

    void Recompute()
    {
        var combined = Combine();
        if (combined == safeAreaRect)
            return;
        safeAreaRect = combined;
        foreach (var safeAreaDelegate in safeAreaDelegates.ToArray())
            safeAreaDelegate.SafeAreaUpdatedHandler(combined);
    }
}
