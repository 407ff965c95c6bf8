using Zelvaro.Tests.Desktop;

namespace Zelvaro.Tests.Ads;

[Collection(Zelvaro.Tests.Desktop.WindowCollection.Name)]
public sealed class AdsWindowTests
{
    static bool Near(byte[] rgba, int offset, (int R, int G, int B) colour, int tolerance = 10) =>
        Math.Abs(rgba[offset] - colour.R) <= tolerance && Math.Abs(rgba[offset + 1] - colour.G) <= tolerance && Math.Abs(rgba[offset + 2] - colour.B) <= tolerance;

    static double Share(byte[] rgba, int width, int fromRow, int toRow, (int R, int G, int B) colour)
    {
        int hits = 0, all = 0;
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < width; x++, all++)
                if (Near(rgba, (y * width + x) * 4, colour))
                    hits++;
        return (double)hits / all;
    }

    [SkippableFact]
    public void The_ads_page_draws_its_banner_at_the_bottom_with_the_page_above_it_and_holds_back_an_early_interstitial()
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");
        Skip.IfNot(WindowHarness.HasXdotool, "xdotool is needed to click into the window (install the xdotool package).");

        // Two presses of "Show interstitial" within the first seconds: the first loads one, the second finds it held back.
        const string press = "xdotool mousedown 1; sleep 0.1; xdotool mouseup 1";
        var result = WindowHarness.RunWithScript(420, null,
            $"sleep 2; xdotool mousemove --window \"$WINDOW\" 270 460; {press}; sleep 1; {press}", "--gallery", "ads");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Banner Shown with size: <540, 75>", result.Output);
        var (width, height, rgba) = WindowHarness.ReadPng(result.ScreenshotPath);
        // The first colour scheme: a light card, a coral call to action.
        (int, int, int) light = (244, 238, 225), coral = (238, 123, 91), backdrop = (0xF4, 0xF1, 0xFB);
        double stripLight = Share(rgba, width, height - 70, height - 5, light);
        double stripCoral = Share(rgba, width, height - 70, height - 5, coral);
        Assert.True(stripLight > 0.4, $"the banner's card colour covers {stripLight:P0} of its strip");
        Assert.True(stripCoral > 0.05, $"the banner's call to action covers {stripCoral:P0} of its strip");
        double above = Share(rgba, width, height - 95, height - 80, light);
        Assert.True(above < 0.05, $"the banner's colour reaches above its strip ({above:P0})");
        // No full-screen ad: the page's backdrop shows in the top corner, not a dimmed one.
        Assert.True(Near(rgba, (20 * width + 20) * 4, backdrop), "the page is covered in its top corner");
    }
}
