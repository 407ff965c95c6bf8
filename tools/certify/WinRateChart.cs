using System.Globalization;
using ScottPlot;
using ScottPlot.TickGenerators;
using Zelvaro.Tools.Levels;

namespace Zelvaro.Tools.Certify;

/// <summary>
/// The chart of the certification: the win rate of every level, fresh (blue dots) and fully
/// eased (orange dots), the curve the levels were designed for (grey) and the mean of the fresh
/// win rates over each ten levels (dark blue), with the levels across and 0 … 100 % up.
/// </summary>
public static class WinRateChart
{
    public const int WIDTH = 1400;
    public const int HEIGHT = 560;

    public static readonly Color Fresh = Color.FromHex("#2973D9").WithAlpha(0.75);
    public static readonly Color Eased = Color.FromHex("#F28C1F").WithAlpha(0.6);
    public static readonly Color Target = Color.FromHex("#595961").WithAlpha(0.9);
    public static readonly Color FreshMean = Color.FromHex("#0D3380");

    public static byte[] Png(IReadOnlyList<LevelCertificate> certificates, int plays) => Charts.Png(Build(certificates, plays), WIDTH, HEIGHT);

    public static Plot Build(IReadOnlyList<LevelCertificate> certificates, int plays)
    {
        int first = certificates.Count == 0 ? 1 : certificates.Min(c => c.Level);
        int last = certificates.Count == 0 ? 1 : certificates.Max(c => c.Level);
        var plot = Charts.New(
            string.Create(CultureInfo.InvariantCulture, $"Win rate by level, {first}–{last}: {plays} plays fresh and {plays} fully eased each"),
            "Level", "Win rate");
        double[] levels = certificates.Select(c => (double)c.Level).ToArray();
        float dot = certificates.Count > 300 ? 4 : 7;

        var eased = plot.Add.ScatterPoints(levels, certificates.Select(c => 100 * c.WinRateEased).ToArray(), Eased);
        eased.MarkerSize = dot;
        var fresh = plot.Add.ScatterPoints(levels, certificates.Select(c => 100 * c.WinRateFresh).ToArray(), Fresh);
        fresh.MarkerSize = dot;
        var target = plot.Add.ScatterLine(levels, certificates.Select(c => 100.0 * DifficultyCurve.TargetWinRate(c.Level)).ToArray(), Target);
        target.LineWidth = 1.5f;
        var blocks = certificates.GroupBy(c => (c.Level - 1) / DifficultyCurve.BLOCK).ToList();
        var means = plot.Add.ScatterLine(
            blocks.Select(b => b.Average(c => (double)c.Level)).ToArray(), blocks.Select(b => 100 * b.Average(c => c.WinRateFresh)).ToArray(), FreshMean);
        means.LineWidth = 3;
        means.MarkerSize = blocks.Count == 1 ? 8 : 0;

        double margin = Math.Max(0.5, (last - first) * 0.005);
        plot.Axes.SetLimits(first - margin, last + margin, -2, 103);
        plot.Axes.Left.TickGenerator = new NumericFixedInterval(25) { LabelFormatter = v => string.Create(CultureInfo.InvariantCulture, $"{v:0}%") };
        plot.Axes.Bottom.TickGenerator = new NumericManual(
            LevelTicks(first, last).Select(l => new Tick(l, l.ToString(CultureInfo.InvariantCulture))).ToArray());
        // The legend's own entries: the dots as large as the eye needs, whatever their size in a crowded chart.
        plot.Legend.ManualItems.AddRange([
            Dot("fresh", Fresh), Dot("eased", Eased), Line("target (the curve)", Target, 2), Line("mean of each ten, fresh", FreshMean, 3)]);
        plot.ShowLegend(Edge.Top);
        return plot;
    }

    static LegendItem Dot(string label, Color colour) =>
        new() { LabelText = label, MarkerShape = MarkerShape.FilledCircle, MarkerSize = 10, MarkerColor = colour, LineWidth = 0 };

    static LegendItem Line(string label, Color colour, float width) =>
        new() { LabelText = label, LineColor = colour, LineWidth = width, MarkerShape = MarkerShape.None };

    /// <summary>Level ticks at round steps: the first level and every 10, 50, 100 … according to the span.</summary>
    static IEnumerable<int> LevelTicks(int first, int last)
    {
        int span = Math.Max(1, last - first);
        int step = span <= 20 ? 1 : span <= 100 ? 10 : span <= 500 ? 50 : 100;
        yield return first;
        for (int level = (first / step + 1) * step; level <= last; level += step)
            if (level - first >= step / 2)
                yield return level;
    }
}
