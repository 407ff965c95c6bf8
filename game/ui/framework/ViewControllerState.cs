namespace Zelvaro.Platform.UI;

/// <summary>Where a screen is in its show and hide cycle.</summary>
public enum ViewControllerState
{
    Showing = 0,
    Hiding = 1,
    Shown = 2,
    Hidden = 3,
}
