using ScottPlot;

namespace Zelvaro.Tools.Certify;

/// <summary>
/// The look the tool's charts share (ScottPlot): the game's own font, which ships with its assets,
/// so a chart reads the same on every machine whatever fonts it has; a light background; and the
/// PNG the chart becomes.
/// </summary>
public static class Charts
{
    public const string FONT = "DejaVu Sans";

    public static readonly Color Background = Color.FromHex("#FAFAF7");
    public static readonly Color Ink = Color.FromHex("#33333D");
    public static readonly Color Grid = Color.FromHex("#DCDCE0");

    static readonly Lazy<bool> fonts = new(RegisterFonts);

    static bool RegisterFonts()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        string regular = Path.Combine(folder, "DejaVuSans.ttf"), bold = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regular) || !File.Exists(bold))
            throw new FileNotFoundException($"The charts' font is missing from {folder} (the game's assets are copied there when the tool is built).");
        Fonts.AddFontFile(FONT, regular, bold: false, italic: false);
        Fonts.AddFontFile(FONT, bold, bold: true, italic: false);
        return true;
    }

    /// <summary>An empty plot in the shared look, its title and axis labels set.</summary>
    public static Plot New(string title, string xLabel, string yLabel)
    {
        _ = fonts.Value;
        var plot = new Plot();
        plot.Font.Set(FONT);
        plot.FigureBackground.Color = Background;
        plot.DataBackground.Color = Background;
        plot.Axes.Color(Ink);
        plot.Grid.MajorLineColor = Grid;
        plot.Title(title, size: 16);
        plot.XLabel(xLabel, size: 14);
        plot.YLabel(yLabel, size: 14);
        plot.Legend.FontName = FONT;
        plot.Legend.FontSize = 13;
        plot.Legend.BackgroundColor = Background;
        plot.Legend.OutlineColor = Grid;
        plot.Legend.ShadowColor = Colors.Transparent;
        return plot;
    }

    public static byte[] Png(Plot plot, int width, int height) => plot.GetImageBytes(width, height, ImageFormat.Png);
}
