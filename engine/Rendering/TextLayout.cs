using System.Numerics;
using System.Text;

namespace Zelvaro.Engine;

/// <summary>Where a text's point of reference lies in its box.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>One placed character: its code point and the pen position on its baseline.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Vector2 Position);

/// <summary>A text broken into lines at a size and width.</summary>
public sealed class TextLayout
{
    TextLayout(Font font, float size, float lineSpacing, List<(string Text, float Width)> lines)
    {
        Font = font;
        Size = size;
        LineSpacing = lineSpacing;
        Lines = lines;
        Width = lines.Count == 0 ? 0f : lines.Max(l => l.Width);
        Height = lines.Count == 0
            ? 0f
            : font.Ascent(size) + font.Descent(size) + (lines.Count - 1) * font.LineHeight(size) * lineSpacing;
    }

    public Font Font { get; }
    public float Size { get; }
    public float LineSpacing { get; }
    public IReadOnlyList<(string Text, float Width)> Lines { get; }

    /// <summary>Width of the longest line.</summary>
    public float Width { get; }

    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float Height { get; }

    /// <summary>Breaks the text at its line breaks and, when <paramref name="maxWidth"/> is finite, between words.</summary>
    public static TextLayout Create(Font font, string text, float size, float maxWidth = float.PositiveInfinity, float lineSpacing = 1f)
    {
        var lines = new List<(string, float)>();
        foreach (var paragraph in (text ?? "").Replace("\r\n", "\n").Split('\n'))
            BreakParagraph(font, paragraph, size, maxWidth, lines);
        if (text is { Length: 0 } || text is null)
            lines.Clear();
        return new TextLayout(font, size, lineSpacing, lines);
    }

    static void BreakParagraph(Font font, string paragraph, float size, float maxWidth, List<(string, float)> lines)
    {
        if (float.IsPositiveInfinity(maxWidth) || font.MeasureWidth(paragraph, size) <= maxWidth)
        {
            lines.Add((paragraph, font.MeasureWidth(paragraph, size)));
            return;
        }
        var line = new StringBuilder();
        float lineWidth = 0f;
        float spaceWidth = font.Advance(' ', size);
        foreach (var word in paragraph.Split(' '))
        {
            float wordWidth = font.MeasureWidth(word, size);
            float needed = line.Length == 0 ? wordWidth : lineWidth + spaceWidth + wordWidth;
            if (needed <= maxWidth)
            {
                if (line.Length > 0)
                    line.Append(' ');
                line.Append(word);
                lineWidth = needed;
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add((line.ToString(), lineWidth));
                line.Clear();
                lineWidth = 0f;
            }
            if (wordWidth <= maxWidth)
            {
                line.Append(word);
                lineWidth = wordWidth;
                continue;
            }
            // A word wider than the box is broken between characters.
            foreach (var rune in word.EnumerateRunes())
            {
                float w = font.Advance(rune.Value, size);
                if (line.Length > 0 && lineWidth + w > maxWidth)
                {
                    lines.Add((line.ToString(), lineWidth));
                    line.Clear();
                    lineWidth = 0f;
                }
                line.Append(rune.ToString());
                lineWidth += w;
            }
        }
        lines.Add((line.ToString(), lineWidth));
    }

    /// <summary>Whether the text fits a box (its lines no wider, its height no taller).</summary>
    public bool Fits(Vector2 box) => Width <= box.X + 0.01f && Height <= box.Y + 0.01f;

    /// <summary>The glyphs placed in a box whose lower-left corner is <paramref name="boxMin"/> (y up).</summary>
    public List<PlacedGlyph> Place(Vector2 boxMin, Vector2 boxSize, TextAnchor anchor)
    {
        var result = new List<PlacedGlyph>();
        int column = (int)anchor % 3;
        int row = (int)anchor / 3;
        float top = row switch
        {
            0 => boxMin.Y + boxSize.Y,
            1 => boxMin.Y + (boxSize.Y + Height) * 0.5f,
            _ => boxMin.Y + Height,
        };
        float baseline = top - Font.Ascent(Size);
        float step = Font.LineHeight(Size) * LineSpacing;
        foreach (var (text, width) in Lines)
        {
            float x = column switch
            {
                0 => boxMin.X,
                1 => boxMin.X + (boxSize.X - width) * 0.5f,
                _ => boxMin.X + boxSize.X - width,
            };
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value != ' ')
                    result.Add(new PlacedGlyph(rune.Value, new Vector2(x, baseline)));
                x += Font.Advance(rune.Value, Size);
            }
            baseline -= step;
        }
        return result;
    }

    /// <summary>The largest size from <paramref name="minSize"/> to <paramref name="maxSize"/> at which the text fits the box.</summary>
    public static float BestFitSize(Font font, string text, Vector2 box, float minSize, float maxSize, bool wrap, float lineSpacing = 1f)
    {
        if (maxSize <= minSize)
            return minSize;
        bool Fits(float s) => Create(font, text, s, wrap ? box.X : float.PositiveInfinity, lineSpacing).Fits(box);
        if (Fits(maxSize))
            return maxSize;
        float lo = minSize;
        float hi = maxSize;
        for (int i = 0; i < 12 && hi - lo > 0.25f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(mid))
                lo = mid;
            else
                hi = mid;
        }
        return MathF.Floor(lo * 4f) / 4f;
    }
}
