namespace Zelvaro.Engine;

public enum ScreenOrientation
{
    Portrait = 1,
    Landscape = 3,
}

/// <summary>The size of the drawing area in pixels and its safe area.</summary>
public sealed class ScreenState
{
    Rect? safeAreaOverride;

    internal ScreenState(int width, int height) => Resize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }

    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>Insets of the safe area from the left, bottom, right and top edges, in pixels.</summary>
    public (float Left, float Bottom, float Right, float Top)? SafeAreaInsets { get; set; }

    /// <summary>The part of the screen clear of cut-outs (the whole screen on a desktop).</summary>
    public Rect SafeArea
    {
        get
        {
            if (safeAreaOverride is Rect fixedArea)
                return fixedArea;
            if (SafeAreaInsets is var (left, bottom, right, top))
                return Rect.MinMax(left, bottom, MathF.Max(left, Width - right), MathF.Max(bottom, Height - top));
            return new Rect(0, 0, Width, Height);
        }
        set => safeAreaOverride = value;
    }

    public void ClearSafeAreaOverride() => safeAreaOverride = null;

    public float Dpi { get; set; } = 96f;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>Static access to the running engine's screen.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.Screen.Width;
    public static int Height => Runtime.Current.Screen.Height;
    public static Rect SafeArea => Runtime.Current.Screen.SafeArea;
    public static ScreenOrientation Orientation => Runtime.Current.Screen.Orientation;
    public static float Dpi => Runtime.Current.Screen.Dpi;
}
