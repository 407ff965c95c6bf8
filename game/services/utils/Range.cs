using Zelvaro.Engine;

namespace Zelvaro.Platform.Utils;

/// <summary>A float range from <see cref="startValue"/> to <see cref="endValue"/> (either may be the larger).</summary>
public struct Range
{
    public float startValue;
    public float endValue;

    public Range(float startValue, float endValue)
    {
        this.startValue = startValue;
        this.endValue = endValue;
    }

    public readonly float Min => Math.Min(startValue, endValue);
    public readonly float Max => Math.Max(startValue, endValue);

    /// <summary>Where <paramref name="value"/> lies from start (0) to end (1), clamped.</summary>
    public readonly float InverseLerp(float value) => Mathf.InverseLerp(startValue, endValue, value);

    public readonly float Lerp(float progress) => Mathf.Lerp(startValue, endValue, progress);

    public readonly float LerpUnclamped(float progress) => Mathf.LerpUnclamped(startValue, endValue, progress);

    public readonly float Clamp(float value) => Math.Clamp(value, Min, Max);

    /// <summary>1 above the range, −1 below it, 0 inside; the ends count as inside when <paramref name="inclusive"/>.</summary>
    public readonly int IsOutOfRange(float value, bool inclusive)
    {
        if (value > Max || (!inclusive && value == Max))
            return 1;
        if (value < Min || (!inclusive && value == Min))
            return -1;
        return 0;
    }
}
