using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Tests.Engine;

public sealed class TextLayoutTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    Font Font => host.Runtime.Assets.DefaultFont;

    [Theory]
    [InlineData("Level 12")]
    [InlineData("Уровень 12")]
    [InlineData("Звёзды: ★")]
    public void Latin_and_Cyrillic_texts_have_glyphs_and_widths(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            Assert.True(Font.HasGlyph(rune.Value), $"no glyph for U+{rune.Value:X4}");
        float width = Font.MeasureWidth(text, 20);
        Assert.InRange(width, text.Length * 4f, text.Length * 20f);
        Assert.Equal(2 * width, Font.MeasureWidth(text, 40), 3);
    }

    [Fact]
    public void Lines_break_between_words_and_inside_words_too_long_for_the_box()
    {
        var layout = TextLayout.Create(Font, "one two three fourfivesixseveneight", 20, maxWidth: 100);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 100.01f, $"'{l.Text}' is {l.Width} wide"));
        Assert.Equal("one two", layout.Lines[0].Text);
        Assert.True(layout.Lines.Count >= 4);
        Assert.Equal(2, TextLayout.Create(Font, "a\nb", 20).Lines.Count);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        var box = new Vector2(200, 40);
        float size = TextLayout.BestFitSize(Font, "A rather long caption", box, 8, 64, wrap: false);
        Assert.True(TextLayout.Create(Font, "A rather long caption", size).Fits(box));
        Assert.False(TextLayout.Create(Font, "A rather long caption", size + 1).Fits(box));
        Assert.Equal(64, TextLayout.BestFitSize(Font, "Hi", new Vector2(500, 500), 8, 64, wrap: false));
    }
}
