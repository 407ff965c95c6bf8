using System.Globalization;
using Zelvaro.Engine;
using Zelvaro.Tools.Levels;

namespace Zelvaro.Tools.Certify;

/// <summary>
/// The chart of the certification: the win rate of every level, fresh (blue) and fully eased
/// (orange), the curve the levels were designed for (grey) and the mean of the fresh win rates
/// over ten levels (dark blue), with the levels across and 0 … 100 % up.
/// </summary>
public static class WinRateChart
{
    public const int WIDTH = 1400;
    public const int HEIGHT = 560;

    const int Left = 70, Right = 24, Top = 56, Bottom = 56;

    static readonly Color Background = new(0.98f, 0.98f, 0.97f);
    static readonly Color Frame = new(0.55f, 0.55f, 0.58f);
    static readonly Color Grid = new(0.86f, 0.86f, 0.88f);
    static readonly Color Ink = new(0.2f, 0.2f, 0.24f);
    public static readonly Color Fresh = new(0.16f, 0.45f, 0.85f, 0.75f);
    public static readonly Color Eased = new(0.95f, 0.55f, 0.12f, 0.6f);
    public static readonly Color Target = new(0.35f, 0.35f, 0.38f, 0.9f);
    public static readonly Color FreshMean = new(0.05f, 0.2f, 0.5f, 1f);

    public static RasterImage Draw(IReadOnlyList<LevelCertificate> certificates, int plays)
    {
        var image = new RasterImage(WIDTH, HEIGHT, Background);
        if (certificates.Count == 0)
            return image;
        int first = certificates.Min(c => c.Level), last = certificates.Max(c => c.Level);
        float plotWidth = WIDTH - Left - Right, plotHeight = HEIGHT - Top - Bottom;
        float X(double level) => Left + (float)(last == first ? 0.5 : (level - first) / (last - first)) * plotWidth;
        float Y(double rate) => Top + (1f - (float)Math.Clamp(rate, 0, 1)) * plotHeight;

        for (int p = 0; p <= 4; p++)
        {
            float y = Y(p / 4.0);
            image.Line(Left, y, WIDTH - Right, y, 1, p is 0 or 4 ? Frame : Grid);
            string label = (p * 25).ToString(CultureInfo.InvariantCulture) + "%";
            image.Text(Left - 10 - RasterImage.TextWidth(label), (int)y - 7, label, Ink);
        }
        foreach (int level in Ticks(first, last))
        {
            float x = X(level);
            image.Line(x, Top, x, HEIGHT - Bottom, 1, Grid);
            string label = level.ToString(CultureInfo.InvariantCulture);
            image.Text((int)x - RasterImage.TextWidth(label) / 2, HEIGHT - Bottom + 10, label, Ink);
        }
        image.Line(Left, Top, Left, HEIGHT - Bottom, 1, Frame);
        image.Line(WIDTH - Right, Top, WIDTH - Right, HEIGHT - Bottom, 1, Frame);

        float dot = certificates.Count > 300 ? 2f : 3.5f;
        foreach (var c in certificates)
            image.Disc(X(c.Level), Y(c.WinRateEased), dot, Eased);
        foreach (var c in certificates)
            image.Disc(X(c.Level), Y(c.WinRateFresh), dot, Fresh);
        Polyline(image, certificates.Select(c => (X(c.Level), Y(DifficultyCurve.TargetWinRate(c.Level)))).ToList(), 2f, Target);
        var means = certificates.GroupBy(c => (c.Level - 1) / DifficultyCurve.BLOCK)
            .Select(g => (X(g.Average(c => c.Level)), Y(g.Average(c => c.WinRateFresh)))).ToList();
        Polyline(image, means, 3f, FreshMean);

        string title = string.Create(CultureInfo.InvariantCulture, $"WIN RATE BY LEVEL, {first}-{last}, {plays} PLAYS FRESH AND {plays} EASED EACH");
        image.Text(Left, 12, title, Ink);
        Legend(image, WIDTH - Right - LegendWidth(), 32);
        string axis = "LEVEL";
        image.Text(Left + (int)plotWidth / 2 - RasterImage.TextWidth(axis) / 2, HEIGHT - 22, axis, Ink);
        return image;
    }

    static readonly (string Label, Color Color, bool IsLine)[] LegendEntries =
        [("FRESH", Fresh, false), ("EASED", Eased, false), ("TARGET", Target, true), ("10-LEVEL MEAN", FreshMean, true)];

    static int LegendWidth() => LegendEntries.Sum(e => 26 + RasterImage.TextWidth(e.Label) + 24) - 24;

    static void Legend(RasterImage image, int x, int y)
    {
        foreach (var (label, color, isLine) in LegendEntries)
        {
            if (isLine)
                image.Line(x, y + 7, x + 18, y + 7, 3, color);
            else
                image.Disc(x + 9, y + 7, 5, color);
            image.Text(x + 26, y, label, Ink);
            x += 26 + RasterImage.TextWidth(label) + 24;
        }
    }

    static void Polyline(RasterImage image, IReadOnlyList<(float X, float Y)> points, float width, Color color)
    {
        for (int i = 1; i < points.Count; i++)
            image.Line(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, width, color);
    }

    /// <summary>Level ticks at round steps: the first level and every 10, 50, 100 … according to the span.</summary>
    static IEnumerable<int> Ticks(int first, int last)
    {
        int span = Math.Max(1, last - first);
        int step = span <= 20 ? 1 : span <= 100 ? 10 : span <= 500 ? 50 : 100;
        yield return first;
        for (int level = (first / step + 1) * step; level <= last; level += step)
            if (level - first >= step / 2)
                yield return level;
    }
}
