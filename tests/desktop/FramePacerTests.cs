using Zelvaro.Desktop;

namespace Zelvaro.Tests.Desktop;

public sealed class FramePacerTests
{
    const double Period = 1 / 60.0;

    /// <summary>Thirty swaps: how long each took and how long after the last it came, in display periods, cycling through the figures given.</summary>
    public static TheoryData<string, double[], double[], bool> Swaps => new()
    {
        // The swap waits out the rest of each period.
        { "a display's vertical sync", [0.7, 0.8, 0.75], [1.0, 0.98, 1.02], true },
        { "a display's vertical sync with a frame that missed its period now and then", [0.7, 0.1, 0.75, 0.8, 0.6, 0.7], [1.0, 2.0, 1.0, 0.99, 1.01, 1.0], true },
        // A software renderer on a busy machine: long swaps, but spaced by the work, not the display.
        { "a slow renderer on a busy machine", [0.3, 0.5, 0.9, 0.35], [0.5, 0.7, 1.4, 0.45, 0.6], false },
        { "a fast renderer without vertical sync", [0.02, 0.03], [0.1, 0.12], false },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void Swaps_count_as_waiting_for_the_display_only_when_long_and_one_period_apart(string what, double[] swapPeriods, double[] intervalPeriods, bool waits)
    {
        var swaps = Enumerable.Range(0, 30).Select(i => swapPeriods[i % swapPeriods.Length] * Period).ToList();
        var intervals = Enumerable.Range(0, 30).Select(i => intervalPeriods[i % intervalPeriods.Length] * Period).ToList();

        Assert.True(FramePacer.SwapsWaitForDisplay(swaps, intervals, 60) == waits, what);
    }
}
