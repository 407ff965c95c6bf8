using System.Globalization;
using Zelvaro.Engine;
using Zelvaro.Tools.Certify;

namespace Zelvaro.Tools.Analytics;

/// <summary>
/// The level funnel as a chart: for every level, side by side, its starts (grey), completions
/// (green), fails (orange) and quits (red), with the levels across and the count up.
/// </summary>
public static class LevelFunnelChart
{
    public const int HEIGHT = 480;
    const int Left = 64, Right = 24, Top = 64, Bottom = 56;
    const int BarWidth = 6, GroupGap = 8, MinWidth = 640, MaxWidth = 4000;

    static readonly Color Background = new(0.98f, 0.98f, 0.97f);
    static readonly Color Frame = new(0.55f, 0.55f, 0.58f);
    static readonly Color Grid = new(0.86f, 0.86f, 0.88f);
    static readonly Color Ink = new(0.2f, 0.2f, 0.24f);
    public static readonly Color Starts = new(0.55f, 0.57f, 0.62f);
    public static readonly Color Completions = new(0.2f, 0.62f, 0.35f);
    public static readonly Color Fails = new(0.95f, 0.55f, 0.12f);
    public static readonly Color Quits = new(0.82f, 0.22f, 0.2f);

    static readonly (string Label, Color Color)[] Series = [("STARTS", Starts), ("COMPLETED", Completions), ("FAILED", Fails), ("QUIT", Quits)];

    public static RasterImage Draw(IReadOnlyList<FunnelRow> rows, string source)
    {
        int group = Series.Length * BarWidth + GroupGap;
        int width = Math.Clamp(Left + Right + rows.Count * group, MinWidth, MaxWidth);
        var image = new RasterImage(width, HEIGHT, Background);
        float plotWidth = width - Left - Right, plotHeight = HEIGHT - Top - Bottom;
        int most = Math.Max(1, rows.Select(r => Math.Max(Math.Max(r.Starts, r.Completions), Math.Max(r.Fails, r.Quits))).DefaultIfEmpty(1).Max());
        int step = NiceStep(most);
        int top = (most + step - 1) / step * step;
        float Y(double count) => Top + (1f - (float)(count / top)) * plotHeight;

        for (int value = 0; value <= top; value += step)
        {
            float y = Y(value);
            image.Line(Left, y, width - Right, y, 1, value == 0 ? Frame : Grid);
            string label = value.ToString(CultureInfo.InvariantCulture);
            image.Text(Left - 10 - RasterImage.TextWidth(label), (int)y - 7, label, Ink);
        }
        // Levels that do not fit side by side share their column with their neighbours.
        float slot = rows.Count == 0 ? 0 : plotWidth / rows.Count;
        int bar = Math.Max(1, Math.Min(BarWidth, (int)(slot / (Series.Length + 1))));
        int labelEvery = Math.Max(1, (int)Math.Ceiling(RasterImage.TextWidth("0000") * 1.5 / Math.Max(slot, 1)));
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            float x = Left + i * slot + (slot - bar * Series.Length) / 2;
            int[] counts = [row.Starts, row.Completions, row.Fails, row.Quits];
            for (int s = 0; s < counts.Length; s++)
            {
                float y = Y(counts[s]);
                image.FillRect((int)x + s * bar, (int)y, bar, (int)MathF.Ceiling(Y(0) - y), Series[s].Color);
            }
            if (i % labelEvery == 0)
            {
                string label = row.Index.ToString(CultureInfo.InvariantCulture);
                image.Text((int)(Left + i * slot + slot / 2) - RasterImage.TextWidth(label) / 2, HEIGHT - Bottom + 10, label, Ink);
            }
        }
        image.Line(Left, Top, Left, HEIGHT - Bottom, 1, Frame);

        image.Text(Left, 14, $"LEVEL FUNNEL, {rows.Count} LEVELS (FROM {source.ToUpperInvariant()})", Ink);
        int legendX = Left;
        foreach (var (label, color) in Series)
        {
            image.FillRect(legendX, 38, 14, 14, color);
            image.Text(legendX + 20, 38, label, Ink);
            legendX += 20 + RasterImage.TextWidth(label) + 24;
        }
        string axis = "LEVEL";
        image.Text(Left + (int)plotWidth / 2 - RasterImage.TextWidth(axis) / 2, HEIGHT - 22, axis, Ink);
        return image;
    }

    /// <summary>A step of 1, 2 or 5 times a power of ten that gives at most about six grid lines.</summary>
    static int NiceStep(int most)
    {
        for (int power = 1; ; power *= 10)
            foreach (int factor in (int[])[1, 2, 5])
                if (most / (factor * power) <= 6)
                    return factor * power;
    }
}
