namespace Zelvaro.Platform.Storage;

/// <summary>An on/off switch stored as an integer: on exactly when it holds 1.</summary>
public static class IntSwitch
{
    public static bool IsOn(int stored) => stored == 1;

    public static int From(bool on) => on ? 1 : 0;
}
