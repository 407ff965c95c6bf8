using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Platform.UI;

/// <summary>Reads the device's safe rectangle and the screen size in pixels.</summary>
public class ScreenSafeAreaRect
{
    /// <summary>The part of the screen clear of cut-outs; on a desktop the whole window unless insets are simulated.</summary>
    public virtual Rect Rect => Runtime.Current.Screen.SafeArea;

    public virtual Vector2 ScreenSize => new(Runtime.Current.Screen.Width, Runtime.Current.Screen.Height);
}
