using Zelvaro.Engine;

namespace Zelvaro.Platform.Utils;

/// <summary>A scene object on the screen overlay that knows its own rectangle.</summary>
public class RectObject : Behaviour
{
    RectTransform? rectTransform;

    /// <summary>The object's rectangle (looked up once).</summary>
    public RectTransform RectTransform => rectTransform ??= transform as RectTransform ??
        throw new InvalidOperationException($"{GetType().Name} on '{name}' needs an object created with a rectangle transform.");
}
