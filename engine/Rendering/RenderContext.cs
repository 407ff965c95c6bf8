using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>
/// Turns meshes, sprites and text given in screen pixels with y up (the engine's screen space)
/// into backend calls (y down), applying materials, tints, transparency and clipping.
/// </summary>
public sealed class RenderContext
{
    readonly IRenderBackend backend;
    readonly Stack<Rect> clips = new();
    Vector2[] positions = new Vector2[256];
    Color[] colors = new Color[256];
    Vector2[] uvs = new Vector2[256];
    int[] indices = new int[512];
    readonly List<PlacedGlyph> glyphs = new();

    internal RenderContext(IRenderBackend backend, int width, int height)
    {
        this.backend = backend;
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Starts a frame of the given size with no clipping (the buffers are kept from frame to frame).</summary>
    internal void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        clips.Clear();
    }
    public IRenderBackend Backend => backend;

    /// <summary>The clip rectangle in effect (y-up pixels), or null.</summary>
    public Rect? Clip => clips.Count > 0 ? clips.Peek() : null;

    public void PushClip(Rect clip)
    {
        var effective = clips.Count > 0 ? clips.Peek().Intersect(clip) : clip;
        clips.Push(effective);
        ApplyClip();
    }

    public void PopClip()
    {
        if (clips.Count > 0)
            clips.Pop();
        ApplyClip();
    }

    void ApplyClip() => backend.SetScissor(clips.Count > 0 ? ToBackend(clips.Peek()) : null);

    Rect ToBackend(Rect r) => new(r.x, Height - r.yMax, r.width, r.height);

    public bool IsClippedAway(Rect screenBounds) =>
        clips.Count > 0 ? !clips.Peek().Overlaps(screenBounds) : !new Rect(0, 0, Width, Height).Overlaps(screenBounds);

    /// <summary>Draws a mesh whose coordinates <paramref name="toScreen"/> maps to y-up pixels.</summary>
    public void DrawMesh(Mesh2D mesh, Matrix3x2 toScreen, Material? material, Color tint)
    {
        int n = mesh.Positions.Length;
        if (n == 0)
            return;
        Ensure(n, mesh.Indices.Length);
        var source = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            var p = Vector2.Transform(mesh.Positions[i], toScreen);
            positions[i] = new Vector2(p.X, Height - p.Y);
            var c = material is null ? source[i] : material.Apply(source[i]);
            colors[i] = c * tint;
        }
        backend.DrawTriangles(positions.AsSpan(0, n), colors.AsSpan(0, n), mesh.Indices);
    }

    /// <summary>Draws coloured triangles already in y-up pixels.</summary>
    public void DrawVertices(ReadOnlySpan<Vector2> screenPositions, ReadOnlySpan<Color> vertexColors, ReadOnlySpan<int> triangleIndices)
    {
        int n = screenPositions.Length;
        if (n == 0)
            return;
        Ensure(n, triangleIndices.Length);
        for (int i = 0; i < n; i++)
        {
            positions[i] = new Vector2(screenPositions[i].X, Height - screenPositions[i].Y);
            colors[i] = vertexColors[i];
        }
        triangleIndices.CopyTo(indices);
        backend.DrawTriangles(positions.AsSpan(0, n), colors.AsSpan(0, n), indices.AsSpan(0, triangleIndices.Length));
    }

    /// <summary>Draws triangles already in y-up pixels, with a single colour.</summary>
    public void DrawPolygons(ReadOnlySpan<Vector2> screenPositions, ReadOnlySpan<int> triangleIndices, Color color)
    {
        Span<Color> single = screenPositions.Length <= 64 ? stackalloc Color[screenPositions.Length] : new Color[screenPositions.Length];
        single.Fill(color);
        DrawVertices(screenPositions, single, triangleIndices);
    }

    /// <summary>Draws textured triangles (positions in y-up pixels, uvs from the texture's top-left).</summary>
    public void DrawTextured(Texture texture, ReadOnlySpan<Vector2> screenPositions, ReadOnlySpan<Vector2> textureUvs,
        ReadOnlySpan<int> triangleIndices, Color color)
    {
        int n = screenPositions.Length;
        if (n == 0)
            return;
        Ensure(n, triangleIndices.Length);
        for (int i = 0; i < n; i++)
        {
            positions[i] = new Vector2(screenPositions[i].X, Height - screenPositions[i].Y);
            colors[i] = color;
            uvs[i] = textureUvs[i];
        }
        triangleIndices.CopyTo(indices);
        backend.DrawTexturedTriangles(texture, positions.AsSpan(0, n), uvs.AsSpan(0, n), colors.AsSpan(0, n),
            indices.AsSpan(0, triangleIndices.Length));
    }

    /// <summary>Draws laid-out text whose glyph positions are in y-up pixels.</summary>
    public void DrawText(Font font, float pixelSize, IReadOnlyList<PlacedGlyph> placed, Color color)
    {
        if (placed.Count == 0 || pixelSize < 0.5f || color.a <= 0f)
            return;
        glyphs.Clear();
        foreach (var g in placed)
            glyphs.Add(g with { Position = new Vector2(g.Position.X, Height - g.Position.Y) });
        backend.DrawGlyphs(font, pixelSize, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphs), color);
    }

    void Ensure(int vertices, int indexCount)
    {
        if (positions.Length < vertices)
        {
            int size = Math.Max(vertices, positions.Length * 2);
            Array.Resize(ref positions, size);
            Array.Resize(ref colors, size);
            Array.Resize(ref uvs, size);
        }
        if (indices.Length < indexCount)
            Array.Resize(ref indices, Math.Max(indexCount, indices.Length * 2));
    }
}
