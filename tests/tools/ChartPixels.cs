using ScottPlot;
using Zelvaro.Tools.Certify;

namespace Zelvaro.Tests.Tools;

/// <summary>A chart drawn and read back: its pixels and the rectangle of its data, without the legend and the axes.</summary>
sealed class ChartPixels
{
    readonly int width;
    readonly byte[] rgba;
    readonly PixelRect data;

    ChartPixels(int width, byte[] rgba, PixelRect data) => (this.width, this.rgba, this.data) = (width, rgba, data);

    public static ChartPixels Read(Plot plot, string file)
    {
        var (width, _, rgba) = Desktop.WindowHarness.ReadPng(file);
        return new ChartPixels(width, rgba, plot.RenderManager.LastRender.DataRect);
    }

    /// <summary>The pixels of the data area in the series' colour laid over the chart's background.</summary>
    public int InData(Color colour, int tolerance = 10)
    {
        var background = Charts.Background;
        double a = colour.A / 255.0;
        int Mix(byte over, byte under) => (int)Math.Round(over * a + under * (1 - a));
        int r = Mix(colour.R, background.R), g = Mix(colour.G, background.G), b = Mix(colour.B, background.B);
        int count = 0;
        for (int y = (int)data.Top; y < (int)data.Bottom; y++)
            for (int x = (int)data.Left; x < (int)data.Right; x++)
            {
                int i = (y * width + x) * 4;
                if (Math.Abs(rgba[i] - r) <= tolerance && Math.Abs(rgba[i + 1] - g) <= tolerance && Math.Abs(rgba[i + 2] - b) <= tolerance)
                    count++;
            }
        return count;
    }
}
