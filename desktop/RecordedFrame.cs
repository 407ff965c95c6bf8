using System.Runtime.InteropServices;
using Zelvaro.Engine;

namespace Zelvaro.Desktop;

/// <summary>One step of drawing a frame, as the window replays it.</summary>
readonly record struct DrawStep(DrawStepKind Kind, Rect Rect, bool HasRect, Color Color, int Slot, Texture? Texture, int IndexCount,
    Font? Font, float PixelSize, int FirstGlyph, int GlyphCount);

enum DrawStepKind
{
    Clear,
    Scissor,
    Batch,
    Glyphs,
}

/// <summary>
/// The steps of a frame's drawing, kept until the frame is shown and compared with the last frame
/// shown: a frame whose steps, glyphs and batch contents are all the same as those shows the same
/// pixels, so the window need not draw and swap it again.
/// </summary>
sealed class RecordedFrame
{
    readonly List<DrawStep> steps = new();
    readonly List<DrawStep> shownSteps = new();
    readonly List<PlacedGlyph> glyphs = new();
    readonly List<PlacedGlyph> shownGlyphs = new();
    (int, int) size, shownSize;
    bool contentsChanged;
    bool anyShown;

    public IReadOnlyList<DrawStep> Steps => steps;

    public ReadOnlySpan<PlacedGlyph> Glyphs(DrawStep step) => CollectionsMarshal.AsSpan(glyphs).Slice(step.FirstGlyph, step.GlyphCount);

    public void Begin(int width, int height)
    {
        steps.Clear();
        glyphs.Clear();
        size = (width, height);
        contentsChanged = false;
    }

    public void Clear(Rect rect, Color color) => steps.Add(new DrawStep(DrawStepKind.Clear, rect, true, color, 0, null, 0, null, 0, 0, 0));

    public void Scissor(Rect? rect) =>
        steps.Add(new DrawStep(DrawStepKind.Scissor, rect ?? default, rect.HasValue, default, 0, null, 0, null, 0, 0, 0));

    /// <summary>A batch drawn from a slot's buffers (textured, or not for null); <paramref name="changed"/> when the slot's buffers take new contents for it.</summary>
    public void Batch(int slot, Texture? texture, int indexCount, bool changed)
    {
        steps.Add(new DrawStep(DrawStepKind.Batch, default, false, default, slot, texture, indexCount, null, 0, 0, 0));
        contentsChanged |= changed;
    }

    public void Text(Font font, float pixelSize, ReadOnlySpan<PlacedGlyph> placed, Color color)
    {
        steps.Add(new DrawStep(DrawStepKind.Glyphs, default, false, color, 0, null, 0, font, pixelSize, glyphs.Count, placed.Length));
        foreach (var glyph in placed)
            glyphs.Add(glyph);
    }

    /// <summary>Whether this frame would show anything other than the last frame shown.</summary>
    public bool DiffersFromShown =>
        !anyShown || contentsChanged || size != shownSize ||
        !CollectionsMarshal.AsSpan(steps).SequenceEqual(CollectionsMarshal.AsSpan(shownSteps)) ||
        !CollectionsMarshal.AsSpan(glyphs).SequenceEqual(CollectionsMarshal.AsSpan(shownGlyphs));

    /// <summary>The frame is on the screen now: later frames are compared with it.</summary>
    public void MarkShown()
    {
        shownSteps.Clear();
        shownSteps.AddRange(steps);
        shownGlyphs.Clear();
        shownGlyphs.AddRange(glyphs);
        shownSize = size;
        anyShown = true;
    }
}
