using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Platform.UI;

/// <summary>
/// The device's safe area as a scene object: it registers with <see cref="UISafeArea"/> when it
/// wakes up and reads the rectangle again whenever the screen turns or changes size (a desktop
/// window is resized without turning).
/// </summary>
public sealed class DeviceSafeArea : Behaviour, ISafeArea
{
    Rect safeAreaRect;
    ScreenOrientation lastScreenOrientation;
    Vector2 lastScreenSize;

    public event Action<Rect>? onSafeAreaUpdated;

    public ScreenSafeAreaRect ScreenSafeArea { get; set; } = new();

    public Rect SafeAreaRect => safeAreaRect;

    protected override void Awake()
    {
        safeAreaRect = ScreenSafeArea.Rect;
        lastScreenOrientation = Screen.Orientation;
        lastScreenSize = ScreenSafeArea.ScreenSize;
        UISafeArea.AddSubSafeArea(this);
    }

    protected override void Update()
    {
        var orientation = Screen.Orientation;
        var size = ScreenSafeArea.ScreenSize;
        if (orientation == lastScreenOrientation && size == lastScreenSize)
            return;
        lastScreenOrientation = orientation;
        lastScreenSize = size;
        Refresh();
    }

    /// <summary>Reads the device's rectangle now; a different one is stored and reported.</summary>
    public void Refresh()
    {
        var rect = ScreenSafeArea.Rect;
        if (rect == safeAreaRect)
            return;
        safeAreaRect = rect;
        onSafeAreaUpdated?.Invoke(rect);
    }

    protected override void OnDestroy() => UISafeArea.RemoveSubSafeArea(this);
}
