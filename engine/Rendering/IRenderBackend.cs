using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>
/// What the engine asks of a drawing backend. Coordinates are screen pixels with the origin at the
/// top-left corner and y growing downwards; colours are final (materials already applied).
/// </summary>
public interface IRenderBackend
{
    void BeginFrame(int width, int height);

    void ClearViewport(Rect pixelRect, Color color);

    /// <summary>Restricts drawing to a rectangle, or lifts the restriction for null.</summary>
    void SetScissor(Rect? pixelRect);

    /// <summary>
    /// Draws a batch of triangles, over everything handed over before it. The batch is the engine's
    /// and is only valid during the call; its slot comes back in later frames with what changed marked.
    /// </summary>
    void DrawBatch(TriangleBatch batch);

    /// <summary>Characters of a font at a pixel size; each position is the pen point on the baseline.</summary>
    void DrawGlyphs(Font font, float pixelSize, ReadOnlySpan<PlacedGlyph> glyphs, Color color);

    void EndFrame();
}

/// <summary>Draws nothing: the engine skips drawing altogether with it.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();

    public void BeginFrame(int width, int height) { }
    public void ClearViewport(Rect pixelRect, Color color) { }
    public void SetScissor(Rect? pixelRect) { }
    public void DrawBatch(TriangleBatch batch) { }
    public void DrawGlyphs(Font font, float pixelSize, ReadOnlySpan<PlacedGlyph> glyphs, Color color) { }
    public void EndFrame() { }
}

/// <summary>Keeps what the last frame drew, so headless runs can check what a player would see.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    readonly List<DrawnText> texts = new();
    readonly List<DrawnTriangles> triangles = new();
    List<DrawnText> lastTexts = new();
    List<DrawnTriangles> lastTriangles = new();

    public readonly record struct DrawnText(string Text, Vector2 Position, float PixelSize, Color Color);

    /// <summary>One draw (a sprite, an image, a mesh): its triangles, the box around its vertices, its first vertex's colour.</summary>
    public readonly record struct DrawnTriangles(int Count, Rect Bounds, Color32 FirstColor, bool Textured);

    /// <summary>Texts of the last complete frame, in drawing order (one entry per drawn line run).</summary>
    public IReadOnlyList<DrawnText> Texts => lastTexts;

    /// <summary>The draws of the last complete frame, in drawing order.</summary>
    public IReadOnlyList<DrawnTriangles> Triangles => lastTriangles;

    public int FramesDrawn { get; private set; }

    public void BeginFrame(int width, int height)
    {
        texts.Clear();
        triangles.Clear();
    }

    public void ClearViewport(Rect pixelRect, Color color) { }
    public void SetScissor(Rect? pixelRect) { }

    public void DrawBatch(TriangleBatch batch)
    {
        foreach (var draw in batch.Draws)
        {
            var positions = batch.Positions.Slice(draw.FirstVertex, draw.VertexCount);
            triangles.Add(new DrawnTriangles(draw.IndexCount / 3, Bounds(positions), batch.Colors[draw.FirstVertex], batch.Texture is not null));
        }
    }

    public void DrawGlyphs(Font font, float pixelSize, ReadOnlySpan<PlacedGlyph> glyphs, Color color)
    {
        if (glyphs.Length == 0)
            return;
        var text = new System.Text.StringBuilder();
        foreach (var glyph in glyphs)
            text.Append(char.ConvertFromUtf32(glyph.Codepoint));
        texts.Add(new DrawnText(text.ToString(), glyphs[0].Position, pixelSize, color));
    }

    public void EndFrame()
    {
        lastTexts = new List<DrawnText>(texts);
        lastTriangles = new List<DrawnTriangles>(triangles);
        FramesDrawn++;
    }

    static Rect Bounds(ReadOnlySpan<Vector2> positions)
    {
        if (positions.Length == 0)
            return default;
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}
