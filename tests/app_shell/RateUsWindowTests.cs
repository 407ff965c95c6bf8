using Zelvaro.Tests.Desktop;

namespace Zelvaro.Tests.AppShell;

/// <summary>The rate-us page of the gallery in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class RateUsWindowTests
{
    [SkippableFact]
    public void The_rate_us_page_opens_with_the_dialog_and_its_five_stars_over_the_dimmed_page()
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");

        var result = WindowHarness.Run(60, "--gallery", "rate-us");

        Assert.True(result.ExitCode == 0, result.Output);
        var (width, height, rgba) = WindowHarness.ReadPng(result.ScreenshotPath);
        Assert.Equal((540, 960), (width, height));
        int Count(int top, int bottom, (int, int, int) colour)
        {
            int n = 0;
            for (int y = top; y < bottom; y++)
                for (int x = 0; x < width; x++)
                    if (GalleryPixels.Near(rgba, (y * width + x) * 4, colour))
                        n++;
            return n;
        }
        // The card: 460×280 pixels in the middle of the window, white with the inactive stars in a row.
        Assert.True(Count(350, 610, (255, 255, 255)) > 80_000, "the dialog's card is not in the middle of the window");
        int starFill = Count(490, 575, (0xEC, 0xE8, 0xF6));
        Assert.True(starFill > 3_000, $"the five inactive stars show in only {starFill} pixels");
        // Above and below the card the page is dimmed: none of its light backdrop shows.
        Assert.Equal(0, Count(0, 330, (0xF4, 0xF1, 0xFB)) + Count(640, 960, (0xF4, 0xF1, 0xFB)));
    }
}
