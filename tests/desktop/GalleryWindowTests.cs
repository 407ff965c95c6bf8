namespace Zelvaro.Tests.Desktop;

public sealed class GalleryWindowTests
{
    static bool Near(byte[] rgba, int offset, (int R, int G, int B) colour) =>
        Math.Abs(rgba[offset] - colour.R) < 12 && Math.Abs(rgba[offset + 1] - colour.G) < 12 && Math.Abs(rgba[offset + 2] - colour.B) < 12;

    [SkippableFact]
    public void The_gallery_draws_its_buttons_page_in_the_window()
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");

        var result = WindowHarness.Run(90, "--gallery", "buttons");

        Assert.True(result.ExitCode == 0, result.Output);
        var (width, height, rgba) = WindowHarness.ReadPng(result.ScreenshotPath);
        int backdrop = 0, primary = 0, secondary = 0;
        for (int i = 0; i < width * height * 4; i += 4)
        {
            if (Near(rgba, i, (0xF4, 0xF1, 0xFB)))
                backdrop++;
            if (Near(rgba, i, (0x6A, 0x4C, 0xE0)))
                primary++;
            if (Near(rgba, i, (0x16, 0xB0, 0x8A)))
                secondary++;
        }
        int pixels = width * height;
        Assert.True(backdrop > pixels / 10, $"the page's backdrop covers only {backdrop} of {pixels} pixels");
        Assert.True(primary > pixels / 200, $"the primary buttons show in only {primary} pixels");
        // The share button and the switch that is on (the pointer of a fresh X server rests mid-window, over another button).
        Assert.True(secondary > pixels / 200, $"the secondary colour shows in only {secondary} pixels");
    }

    [SkippableTheory]
    // xdotool presses and releases at once: both reach the window between two frames.
    [InlineData("xdotool mousemove --window \"$WINDOW\" 458 616; sleep 0.3; xdotool click 1", false)]
    // A click elsewhere on the display is not the game's, wherever the pointer last was over the window.
    [InlineData("xdotool mousemove --window \"$WINDOW\" 458 616; sleep 0.3; xdotool mousemove 598 998; sleep 0.3; xdotool click 1", true)]
    public void A_click_shorter_than_a_frame_switches_the_toggle_only_over_the_window(string clicks, bool stillOn)
    {
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");
        Skip.IfNot(WindowHarness.HasXdotool, "xdotool is needed to click into the window (install the xdotool package).");

        var result = WindowHarness.RunWithScript(300, null, "sleep 2; " + clicks, "--gallery", "buttons");

        Assert.True(result.ExitCode == 0, result.Output);
        var (width, _, rgba) = WindowHarness.ReadPng(result.ScreenshotPath);
        // Left of the switch's knob: the secondary colour while it is on.
        int offset = (616 * width + 430) * 4;
        Assert.Equal(stillOn, Near(rgba, offset, (0x16, 0xB0, 0x8A)));
    }
}
