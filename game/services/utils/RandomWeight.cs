using Zelvaro.Engine;

namespace Zelvaro.Platform.Utils;

/// <summary>An item that can be drawn by weight.</summary>
public interface WeightValue
{
    int RandomWeight { get; }
}

/// <summary>Weighted random choice.</summary>
public static class RandomWeight
{
    /// <summary>
    /// An item drawn with a chance proportional to its weight (an item of weight 0 is never drawn),
    /// or the default when the list is empty or every weight is 0.
    /// </summary>
    public static T? Random<T>(IReadOnlyList<T> values) where T : WeightValue
    {
        int sum = 0;
        foreach (var value in values)
            sum += value.RandomWeight;
        if (sum <= 0)
            return default;
        int r = Rng.Range(0, sum);
        int running = 0;
        foreach (var value in values)
        {
            running += value.RandomWeight;
            if (r < running)
                return value;
        }
        return default;
    }
}
