using System.Numerics;
using Zelvaro.Desktop;
using Zelvaro.Engine;

namespace Zelvaro.Tests.Desktop;

public sealed class RecordedFrameTests
{
    static readonly Font Font = new(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf")));

    /// <summary>A frame as the window records it: a clear, a clip, a batch, a text.</summary>
    static void Record(RecordedFrame frame, int width = 540, Color? clear = null, bool batchChanged = false, int indexCount = 300,
        string text = "Steps 10", float textX = 20f)
    {
        frame.Begin(width, 960);
        frame.Clear(new Rect(0, 0, width, 960), clear ?? Color.Black);
        frame.Scissor(new Rect(0, 0, width, 900));
        frame.Batch(0, null, indexCount, batchChanged);
        frame.Scissor(null);
        var glyphs = text.Select((c, i) => new PlacedGlyph(c, new Vector2(textX + i * 10, 40))).ToArray();
        frame.Text(Font, 32, glyphs, Color.White);
    }

    [Fact]
    public void Nothing_was_shown_yet_so_the_first_frame_differs_and_a_repeat_of_the_shown_frame_does_not()
    {
        var frame = new RecordedFrame();
        Record(frame);
        Assert.True(frame.DiffersFromShown);
        frame.MarkShown();
        Record(frame);
        Assert.False(frame.DiffersFromShown);
    }

    public static TheoryData<string> Changes => ["window size", "clear colour", "batch buffers sent again", "batch length", "text", "text position"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_differs_from_the_shown_one_when_anything_it_draws_differs(string change)
    {
        var frame = new RecordedFrame();
        Record(frame);
        frame.MarkShown();
        switch (change)
        {
            case "window size": Record(frame, width: 600); break;
            case "clear colour": Record(frame, clear: Color.Blue); break;
            case "batch buffers sent again": Record(frame, batchChanged: true); break;
            case "batch length": Record(frame, indexCount: 303); break;
            case "text": Record(frame, text: "Steps 9"); break;
            default: Record(frame, textX: 21f); break;
        }
        Assert.True(frame.DiffersFromShown);
        // Frames that were recorded but not shown change nothing: the shown frame is still the one compared.
        Record(frame);
        Assert.False(frame.DiffersFromShown);
    }
}
