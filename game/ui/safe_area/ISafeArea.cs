using Zelvaro.Engine;

namespace Zelvaro.Platform.UI;

/// <summary>A source of a safe rectangle (screen pixels from the bottom-left) that reports its changes.</summary>
public interface ISafeArea
{
    event Action<Rect>? onSafeAreaUpdated;

    Rect SafeAreaRect { get; }
}

/// <summary>Something that follows the combined safe rectangle.</summary>
public interface ISafeAreaDelegate
{
    void SafeAreaUpdatedHandler(Rect safeAreaRect);
}
