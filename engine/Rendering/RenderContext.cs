using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Zelvaro.Engine;

/// <summary>
/// Turns meshes, sprites and text given in screen pixels with y up (the engine's screen space)
/// into batches of triangles for the backend (y down), applying materials, tints, transparency and
/// clipping. Draws join the open batch while the texture and the clip stay the same and its
/// vertices fit; a change of either, a text or the end of the frame hands it over. Each batch is a
/// slot kept from frame to frame: a draw that repeats what the slot held last frame (the same mesh
/// at the same place in the batch, under the same matrix and colours) writes nothing, and the
/// backend learns which buffers changed. Nothing is allocated once the buffers have grown.
/// </summary>
public sealed class RenderContext
{
    /// <summary>Mesh caches not used for this many frames are dropped.</summary>
    const int CacheLifetimeFrames = 600;

    readonly IRenderBackend backend;
    readonly Stack<Rect> clips = new();
    readonly List<TriangleBatch> slots = new();
    readonly Dictionary<Mesh2D, MeshDrawCache> meshCaches = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh2D> staleMeshes = new();
    readonly List<PlacedGlyph> glyphs = new();
    TriangleBatch? open;
    int nextSlot;
    long frame;
    long colorStamps;
    Vector2[] scratch = new Vector2[64];
    Color32[] scratchColors = new Color32[64];

    internal RenderContext(IRenderBackend backend, int width, int height)
    {
        this.backend = backend;
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public IRenderBackend Backend => backend;

    /// <summary>Starts a frame of the given size with no clipping (the buffers are kept from frame to frame).</summary>
    internal void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        clips.Clear();
        open = null;
        nextSlot = 0;
        frame++;
        if (frame % 256 == 0)
            DropStaleCaches();
    }

    /// <summary>Hands the open batch to the backend: the end of the frame.</summary>
    internal void Finish() => Flush();

    /// <summary>Fills a part of the screen (backend pixels, y down) with a colour, over what was drawn before.</summary>
    internal void ClearViewport(Rect backendPixels, Color color)
    {
        Flush();
        backend.ClearViewport(backendPixels, color);
    }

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

    void ApplyClip()
    {
        Flush();
        backend.SetScissor(clips.Count > 0 ? ToBackend(clips.Peek()) : null);
    }

    Rect ToBackend(Rect r) => new(r.x, Height - r.yMax, r.width, r.height);

    public bool IsClippedAway(Rect screenBounds) =>
        clips.Count > 0 ? !clips.Peek().Overlaps(screenBounds) : !new Rect(0, 0, Width, Height).Overlaps(screenBounds);

    /// <summary>Draws a mesh whose coordinates <paramref name="toScreen"/> maps to y-up pixels.</summary>
    public void DrawMesh(Mesh2D mesh, Matrix3x2 toScreen, Material? material, Color tint)
    {
        int n = mesh.Positions.Length;
        int m = mesh.Indices.Length;
        if (n == 0 || m == 0)
            return;
        var cache = CacheFor(mesh);
        var colors = cache.Colors(material, tint, frame, ref colorStamps, out long stamp);
        if (n > TriangleBatch.MaxVertices)
        {
            var screen = Scratch(n);
            WriteTransformed(mesh.Positions, toScreen, Height, screen);
            DrawSplit(null, screen, default, colors, mesh.Indices);
            return;
        }

        var batch = Open(null, n, m);
        int v0 = batch.VertexCount, i0 = batch.IndexCount;
        ref var record = ref batch.NextRecord();
        bool sameLayout = ReferenceEquals(record.Source, mesh) && record.FirstVertex == v0 && record.FirstIndex == i0;
        float height = Height;
        if (!sameLayout || record.Matrix != toScreen || record.Height != height)
        {
            WriteTransformed(mesh.Positions, toScreen, height, batch.positions.AsSpan(v0, n));
            batch.Changes |= BatchChanges.Positions;
        }
        if (!sameLayout || record.ColorStamp != stamp)
        {
            colors.AsSpan(0, n).CopyTo(batch.colors.AsSpan(v0, n));
            batch.Changes |= BatchChanges.Colors;
        }
        if (!sameLayout)
        {
            WriteIndices(mesh.Indices, v0, batch.indices.AsSpan(i0, m));
            batch.Changes |= BatchChanges.Indices;
        }
        record = new DrawRecord
        {
            Source = mesh, Matrix = toScreen, Height = height, ColorStamp = stamp, FirstVertex = v0, FirstIndex = i0,
        };
        batch.AddDraw(n, m);
    }

    /// <summary>Draws coloured triangles already in y-up pixels.</summary>
    public void DrawVertices(ReadOnlySpan<Vector2> screenPositions, ReadOnlySpan<Color> vertexColors, ReadOnlySpan<int> triangleIndices) =>
        DrawRaw(null, screenPositions, default, vertexColors, default, triangleIndices);

    /// <summary>Draws triangles already in y-up pixels, with a single colour.</summary>
    public void DrawPolygons(ReadOnlySpan<Vector2> screenPositions, ReadOnlySpan<int> triangleIndices, Color color) =>
        DrawRaw(null, screenPositions, default, default, color, triangleIndices);

    /// <summary>Draws textured triangles (positions in y-up pixels, uvs from the texture's top-left).</summary>
    public void DrawTextured(Texture texture, ReadOnlySpan<Vector2> screenPositions, ReadOnlySpan<Vector2> textureUvs,
        ReadOnlySpan<int> triangleIndices, Color color) =>
        DrawRaw(texture, screenPositions, textureUvs, default, color, triangleIndices);

    /// <summary>Draws laid-out text whose glyph positions are in y-up pixels.</summary>
    public void DrawText(Font font, float pixelSize, IReadOnlyList<PlacedGlyph> placed, Color color)
    {
        if (placed.Count == 0 || pixelSize < 0.5f || color.a <= 0f)
            return;
        Flush();
        glyphs.Clear();
        for (int i = 0; i < placed.Count; i++)
        {
            var g = placed[i];
            glyphs.Add(g with { Position = new Vector2(g.Position.X, Height - g.Position.Y) });
        }
        backend.DrawGlyphs(font, pixelSize, CollectionsMarshal.AsSpan(glyphs), color);
    }

    /// <summary>
    /// Triangles given vertex by vertex: each buffer is compared as it is written, so a draw that
    /// repeats last frame's leaves its batch's buffers marked unchanged. A colour for every vertex,
    /// or one for all when <paramref name="vertexColors"/> is empty.
    /// </summary>
    void DrawRaw(Texture? texture, ReadOnlySpan<Vector2> screenPositions, ReadOnlySpan<Vector2> textureUvs,
        ReadOnlySpan<Color> vertexColors, Color color, ReadOnlySpan<int> triangleIndices)
    {
        int n = screenPositions.Length;
        int m = triangleIndices.Length;
        if (n == 0 || m == 0)
            return;
        if (n > TriangleBatch.MaxVertices)
        {
            var screen = Scratch(n);
            for (int i = 0; i < n; i++)
                screen[i] = new Vector2(screenPositions[i].X, Height - screenPositions[i].Y);
            if (scratchColors.Length < n)
                scratchColors = new Color32[Math.Max(n, scratchColors.Length * 2)];
            for (int i = 0; i < n; i++)
                scratchColors[i] = Color32.From(vertexColors.IsEmpty ? color : vertexColors[i]);
            DrawSplit(texture, screen, textureUvs, scratchColors, triangleIndices);
            return;
        }

        var batch = Open(texture, n, m);
        int v0 = batch.VertexCount, i0 = batch.IndexCount;
        batch.NextRecord() = new DrawRecord { FirstVertex = v0, FirstIndex = i0 };
        float height = Height;
        bool changed = false;
        var positions = batch.positions.AsSpan(v0, n);
        for (int i = 0; i < n; i++)
            changed |= Write(ref positions[i], new Vector2(screenPositions[i].X, height - screenPositions[i].Y));
        if (changed)
            batch.Changes |= BatchChanges.Positions;

        changed = false;
        var colors = batch.colors.AsSpan(v0, n);
        var single = Color32.From(color);
        for (int i = 0; i < n; i++)
            changed |= Write(ref colors[i], vertexColors.IsEmpty ? single : Color32.From(vertexColors[i]));
        if (changed)
            batch.Changes |= BatchChanges.Colors;

        if (texture is not null)
        {
            changed = false;
            var uvs = batch.uvs.AsSpan(v0, n);
            for (int i = 0; i < n; i++)
                changed |= Write(ref uvs[i], textureUvs[i]);
            if (changed)
                batch.Changes |= BatchChanges.Uvs;
        }

        changed = false;
        var indices = batch.indices.AsSpan(i0, m);
        for (int i = 0; i < m; i++)
            changed |= Write(ref indices[i], (ushort)(triangleIndices[i] + v0));
        if (changed)
            batch.Changes |= BatchChanges.Indices;
        batch.AddDraw(n, m);
    }

    static bool Write<T>(ref T slot, T value) where T : IEquatable<T>
    {
        if (slot.Equals(value))
            return false;
        slot = value;
        return true;
    }

    /// <summary>A draw of more vertices than a batch holds: its triangles one by one, across as many batches as they need.</summary>
    void DrawSplit(Texture? texture, ReadOnlySpan<Vector2> backendPositions, ReadOnlySpan<Vector2> textureUvs,
        ReadOnlySpan<Color32> colors, ReadOnlySpan<int> triangleIndices)
    {
        for (int t = 0; t + 2 < triangleIndices.Length; t += 3)
        {
            var batch = Open(texture, 3, 3);
            int v0 = batch.VertexCount, i0 = batch.IndexCount;
            batch.NextRecord() = new DrawRecord { FirstVertex = v0, FirstIndex = i0 };
            for (int k = 0; k < 3; k++)
            {
                int v = triangleIndices[t + k];
                batch.positions[v0 + k] = backendPositions[v];
                batch.colors[v0 + k] = colors[v];
                if (texture is not null)
                    batch.uvs[v0 + k] = textureUvs[v];
                batch.indices[i0 + k] = (ushort)(v0 + k);
            }
            batch.Changes = BatchChanges.All;
            batch.AddDraw(3, 3);
        }
    }

    /// <summary>The open batch if the draw fits it (same texture, room left), else the next slot's.</summary>
    TriangleBatch Open(Texture? texture, int vertices, int indexCount)
    {
        if (open is not null && (!ReferenceEquals(open.Texture, texture) || open.VertexCount + vertices > TriangleBatch.MaxVertices))
            Flush();
        if (open is null)
        {
            if (nextSlot == slots.Count)
                slots.Add(new TriangleBatch(nextSlot));
            open = slots[nextSlot];
            open.Texture = texture;
            open.VertexCount = 0;
            open.IndexCount = 0;
            open.DrawCount = 0;
            open.Changes = BatchChanges.None;
        }
        open.EnsureCapacity(open.VertexCount + vertices, open.IndexCount + indexCount);
        return open;
    }

    void Flush()
    {
        if (open is null)
            return;
        var batch = open;
        open = null;
        if (batch.IndexCount == 0)
            return;
        // Past what the slot held last time nothing can be compared: the backend takes it all.
        if (batch.VertexCount > batch.handedVertexCount)
            batch.Changes |= BatchChanges.Positions | BatchChanges.Colors | BatchChanges.Uvs;
        if (batch.IndexCount > batch.handedIndexCount)
            batch.Changes |= BatchChanges.Indices;
        batch.handedVertexCount = batch.VertexCount;
        batch.handedIndexCount = batch.IndexCount;
        batch.recordCount = batch.DrawCount;
        nextSlot++;
        backend.DrawBatch(batch);
    }

    MeshDrawCache CacheFor(Mesh2D mesh)
    {
        // The mesh remembers the cache its last drawing used: almost always this context's.
        if (mesh.drawCache is { } last && ReferenceEquals(last.Owner, this))
            return last;
        if (!meshCaches.TryGetValue(mesh, out var cache))
            meshCaches[mesh] = cache = new MeshDrawCache(mesh, this);
        mesh.drawCache = cache;
        return cache;
    }

    void DropStaleCaches()
    {
        staleMeshes.Clear();
        foreach (var (mesh, cache) in meshCaches)
            if (frame - cache.LastUse > CacheLifetimeFrames)
                staleMeshes.Add(mesh);
        foreach (var mesh in staleMeshes)
        {
            meshCaches.Remove(mesh);
            if (mesh.drawCache?.Owner == this)
                mesh.drawCache = null;
        }
        staleMeshes.Clear();
    }

    Vector2[] Scratch(int n)
    {
        if (scratch.Length < n)
            scratch = new Vector2[Math.Max(n, scratch.Length * 2)];
        return scratch;
    }

    /// <summary>
    /// Each vertex through the matrix, then flipped to y down, four at a time: the same numbers as
    /// <see cref="Vector2.Transform(Vector2, Matrix3x2)"/> (x·M11 then y·M21 added with one
    /// rounding where the processor can, then the translation), so a picture drawn this way
    /// covers exactly the pixels it always did.
    /// </summary>
    internal static void WriteTransformed(ReadOnlySpan<Vector2> source, in Matrix3x2 toScreen, float height, Span<Vector2> destination)
    {
        int i = 0;
        if (Vector512.IsHardwareAccelerated && source.Length >= 8)
        {
            var from = MemoryMarshal.Cast<Vector2, float>(source);
            var to = MemoryMarshal.Cast<Vector2, float>(destination);
            ref float fromStart = ref MemoryMarshal.GetReference(from);
            ref float toStart = ref MemoryMarshal.GetReference(to);
            var xs = Vector512.Create(0, 0, 2, 2, 4, 4, 6, 6, 8, 8, 10, 10, 12, 12, 14, 14);
            var ys = Vector512.Create(1, 1, 3, 3, 5, 5, 7, 7, 9, 9, 11, 11, 13, 13, 15, 15);
            var byX = Vector512.Create(Vector256.Create(toScreen.M11, toScreen.M12, toScreen.M11, toScreen.M12, toScreen.M11, toScreen.M12, toScreen.M11, toScreen.M12));
            var byY = Vector512.Create(Vector256.Create(toScreen.M21, toScreen.M22, toScreen.M21, toScreen.M22, toScreen.M21, toScreen.M22, toScreen.M21, toScreen.M22));
            var move = Vector512.Create(Vector256.Create(toScreen.M31, toScreen.M32, toScreen.M31, toScreen.M32, toScreen.M31, toScreen.M32, toScreen.M31, toScreen.M32));
            var sign = Vector512.Create(Vector256.Create(1f, -1f, 1f, -1f, 1f, -1f, 1f, -1f));
            var lift = Vector512.Create(Vector256.Create(0f, height, 0f, height, 0f, height, 0f, height));
            for (; i + 8 <= source.Length; i += 8)
            {
                var v = Vector512.LoadUnsafe(ref fromStart, (nuint)(i * 2));
                var p = Vector512.MultiplyAddEstimate(Vector512.Shuffle(v, ys), byY, Vector512.Shuffle(v, xs) * byX) + move;
                Vector512.Add(p * sign, lift).StoreUnsafe(ref toStart, (nuint)(i * 2));
            }
        }
        if (Vector256.IsHardwareAccelerated && source.Length - i >= 4)
        {
            var from = MemoryMarshal.Cast<Vector2, float>(source);
            var to = MemoryMarshal.Cast<Vector2, float>(destination);
            ref float fromStart = ref MemoryMarshal.GetReference(from);
            ref float toStart = ref MemoryMarshal.GetReference(to);
            var xs = Vector256.Create(0, 0, 2, 2, 4, 4, 6, 6);
            var ys = Vector256.Create(1, 1, 3, 3, 5, 5, 7, 7);
            var byX = Vector256.Create(toScreen.M11, toScreen.M12, toScreen.M11, toScreen.M12, toScreen.M11, toScreen.M12, toScreen.M11, toScreen.M12);
            var byY = Vector256.Create(toScreen.M21, toScreen.M22, toScreen.M21, toScreen.M22, toScreen.M21, toScreen.M22, toScreen.M21, toScreen.M22);
            var move = Vector256.Create(toScreen.M31, toScreen.M32, toScreen.M31, toScreen.M32, toScreen.M31, toScreen.M32, toScreen.M31, toScreen.M32);
            // y down: height + (−y) is height − y exactly, and x·1 + 0 is x.
            var sign = Vector256.Create(1f, -1f, 1f, -1f, 1f, -1f, 1f, -1f);
            var lift = Vector256.Create(0f, height, 0f, height, 0f, height, 0f, height);
            for (; i + 4 <= source.Length; i += 4)
            {
                var v = Vector256.LoadUnsafe(ref fromStart, (nuint)(i * 2));
                var p = Vector256.MultiplyAddEstimate(Vector256.Shuffle(v, ys), byY, Vector256.Shuffle(v, xs) * byX) + move;
                Vector256.Add(p * sign, lift).StoreUnsafe(ref toStart, (nuint)(i * 2));
            }
        }
        for (; i < source.Length; i++)
        {
            var p = Vector2.Transform(source[i], toScreen);
            destination[i] = new Vector2(p.X, height - p.Y);
        }
    }

    static void WriteIndices(ReadOnlySpan<int> source, int offset, Span<ushort> destination)
    {
        for (int i = 0; i < source.Length; i++)
            destination[i] = (ushort)(source[i] + offset);
    }
}
