using System.Globalization;
using ScottPlot;
using ScottPlot.TickGenerators;
using Zelvaro.Tools.Certify;

namespace Zelvaro.Tools.Analytics;

/// <summary>
/// The level funnel as a chart: for every level, side by side, its starts (grey), completions
/// (green), fails (orange) and quits (red), with the levels across and the count up.
/// </summary>
public static class LevelFunnelChart
{
    public const int HEIGHT = 480;
    const int PixelsPerLevel = 32, MinWidth = 640, MaxWidth = 4000, Margins = 120;

    public static readonly Color Starts = Color.FromHex("#8C919E");
    public static readonly Color Completions = Color.FromHex("#339E59");
    public static readonly Color Fails = Color.FromHex("#F28C1F");
    public static readonly Color Quits = Color.FromHex("#D13833");

    static readonly (string Label, Color Color, Func<FunnelRow, int> Count)[] Series =
        [("started", Starts, r => r.Starts), ("completed", Completions, r => r.Completions), ("failed", Fails, r => r.Fails), ("quit", Quits, r => r.Quits)];

    /// <summary>Wide enough for a group of bars per level, within bounds; levels beyond that share their column.</summary>
    public static int WidthFor(int levels) => Math.Clamp(Margins + levels * PixelsPerLevel, MinWidth, MaxWidth);

    public static byte[] Png(IReadOnlyList<FunnelRow> rows, string source) => Charts.Png(Build(rows, source), WidthFor(rows.Count), HEIGHT);

    public static Plot Build(IReadOnlyList<FunnelRow> rows, string source)
    {
        var plot = Charts.New($"Level funnel, {rows.Count} levels (from {source})", "Level", "Count");
        const double group = 0.8, bar = group / 4;
        var bars = new List<Bar>();
        for (int i = 0; i < rows.Count; i++)
            for (int s = 0; s < Series.Length; s++)
                bars.Add(new Bar
                {
                    Position = i - group / 2 + (s + 0.5) * bar,
                    Value = Series[s].Count(rows[i]),
                    Size = bar,
                    FillColor = Series[s].Color,
                    LineWidth = 0,
                });
        plot.Add.Bars(bars);
        foreach (var (label, color, _) in Series)
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = label, FillColor = color, LineWidth = 0 });
        plot.ShowLegend(Edge.Top);

        int most = rows.Select(r => Series.Max(s => s.Count(r))).DefaultIfEmpty(0).Max();
        plot.Axes.SetLimits(-0.6, Math.Max(rows.Count, 1) - 0.4, 0, Math.Max(1, most) * 1.08);
        plot.Axes.Left.TickGenerator = new NumericAutomatic { IntegerTicksOnly = true };
        // A label every so many levels, so that neighbouring labels never touch.
        int every = Math.Max(1, (int)Math.Ceiling(rows.Count * 40.0 / WidthFor(rows.Count)));
        plot.Axes.Bottom.TickGenerator = new NumericManual(Enumerable.Range(0, rows.Count).Where(i => i % every == 0)
            .Select(i => new Tick(i, rows[i].Index.ToString(CultureInfo.InvariantCulture))).ToArray());
        return plot;
    }
}
