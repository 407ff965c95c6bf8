using Zelvaro.Engine;

namespace Zelvaro.Main.UI;

/// <summary>
/// The cup's rectangle on a screen: what is left between the bands kept for labels, no wider
/// than <see cref="MAX_CUP_ASPECT"/> of its height, centred across.
/// </summary>
public static class CupScreenLayout
{
    public const float MAX_CUP_ASPECT = 0.6f;

    /// <summary>Fractions of the screen height kept above and below the cup, and of the width at either side.</summary>
    public const float TOP_BAND = 0.17f;
    public const float BOTTOM_BAND = 0.07f;
    public const float SIDE_MARGIN = 0.05f;

    public static Rect Compute(float screenWidth, float screenHeight) =>
        Compute(screenWidth, screenHeight, screenHeight * TOP_BAND, screenHeight * BOTTOM_BAND);

    /// <summary>The cup's rectangle between bands of the given pixels above and below it.</summary>
    public static Rect Compute(float screenWidth, float screenHeight, float topBand, float bottomBand)
    {
        float available = screenWidth * (1f - 2f * SIDE_MARGIN);
        float height = MathF.Max(1f, screenHeight - topBand - bottomBand);
        float width = MathF.Max(1f, available / height > MAX_CUP_ASPECT ? MAX_CUP_ASPECT * height : available);
        return new Rect((screenWidth - width) * 0.5f, bottomBand, width, height);
    }
}
