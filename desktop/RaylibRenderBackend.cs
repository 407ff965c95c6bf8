using System.Numerics;
using Raylib_cs;
using Zelvaro.Engine;
using Color = Zelvaro.Engine.Color;
using Font = Zelvaro.Engine.Font;
using Texture = Zelvaro.Engine.Texture;
using RayColor = Raylib_cs.Color;
using RayFont = Raylib_cs.Font;

namespace Zelvaro.Desktop;

/// <summary>
/// Draws the engine's batches of triangles with one indexed draw call each from vertex buffers kept
/// per batch slot (only the buffers a batch marks as changed are sent again), and glyphs with
/// raylib's text drawing. During the engine's frame it only records the steps
/// (<see cref="RecordedFrame"/>) and which slots changed, touching no graphics state, so the frame
/// may be worked out on any thread; the window then sends the changed buffers and draws the steps
/// with <see cref="DrawRecorded"/>, or shows the last frame on when nothing differs from it. A
/// batch stays valid until the engine's next frame, which never comes before the drawing.
/// </summary>
sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    static readonly int[] AtlasSizes = [16, 24, 32, 48, 64, 96, 128];

    readonly Dictionary<Texture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Font, int), RayFont> atlases = new();
    // Atlases and texture pictures worked out while a frame was recorded, sent to the GPU when it is drawn.
    readonly Dictionary<(Font, int), PackedAtlas> rasterised = new();
    readonly Dictionary<Texture, Image> decoded = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Font, HashSet<int>> atlasCodepoints = new(ReferenceEqualityComparer.Instance);
    readonly List<GpuSlot> slots = new();
    readonly RecordedFrame frame = new();
    // The engine's batch of each slot recorded this frame, and what changed in the slot since its buffers were last sent.
    readonly List<TriangleBatch?> recorded = new();
    readonly List<BatchChanges> unsent = new();

    /// <summary>Batches drawn in the last frame drawn (the draw bench reports them).</summary>
    public int BatchesLastFrame { get; private set; }

    /// <summary>Whether the frame just recorded would show anything other than the frame on the screen.</summary>
    public bool FrameDiffers => frame.DiffersFromShown;

    /// <summary>The vertex array and buffers of one batch slot, as large as the slot has ever needed.</summary>
    sealed class GpuSlot
    {
        public uint VertexArray, Positions, Uvs, Colors, Indices;
        public int VertexCapacity, IndexCapacity;
    }

    public void BeginFrame(int width, int height) => frame.Begin(width, height);

    public void ClearViewport(Rect pixelRect, Color color) => frame.Clear(pixelRect, color);

    public void SetScissor(Rect? pixelRect) => frame.Scissor(pixelRect);

    public void EndFrame()
    {
    }

    /// <summary>Draws the recorded frame into the window (between raylib's begin and end of drawing).</summary>
    public void DrawRecorded()
    {
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(new RayColor(0, 0, 0, 255));
        int batches = 0;
        foreach (var step in frame.Steps)
        {
            switch (step.Kind)
            {
                case DrawStepKind.Clear:
                    Raylib.DrawRectangleRec(new Rectangle(step.Rect.x, step.Rect.y, step.Rect.width, step.Rect.height), ToRay(step.Color));
                    break;
                case DrawStepKind.Scissor:
                    ApplyScissor(step.HasRect ? step.Rect : null);
                    break;
                case DrawStepKind.Batch:
                    if (Send(step.Slot, step.Texture) is { } drawn)
                    {
                        DrawSlot(drawn.Slot, drawn.Texture, step.IndexCount);
                        batches++;
                    }
                    break;
                case DrawStepKind.Glyphs:
                    DrawText(step.Font!, step.PixelSize, frame.Glyphs(step), step.Color);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        BatchesLastFrame = batches;
        frame.MarkShown();
    }

    static void ApplyScissor(Rect? pixelRect)
    {
        Rlgl.DrawRenderBatchActive();
        if (pixelRect is Rect r)
        {
            int x = (int)MathF.Floor(r.x);
            int y = (int)MathF.Floor(r.y);
            Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(r.xMax) - x, (int)MathF.Ceiling(r.yMax) - y);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Records the draw; what changed in the slot is sent when the frame is drawn.</summary>
    public void DrawBatch(TriangleBatch batch)
    {
        while (recorded.Count <= batch.Slot)
        {
            recorded.Add(null);
            unsent.Add(BatchChanges.None);
        }
        recorded[batch.Slot] = batch;
        unsent[batch.Slot] |= batch.Changes;
        if (batch.Texture is { } texture && !textures.ContainsKey(texture) && !decoded.ContainsKey(texture))
            decoded[texture] = Decode(texture);
        frame.Batch(batch.Slot, batch.Texture, batch.IndexCount, batch.Changes != BatchChanges.None);
    }

    /// <summary>The slot's buffers with what changed in them sent, and the texture to draw them with; null when the texture cannot be had.</summary>
    (GpuSlot Slot, uint Texture)? Send(int index, Texture? engineTexture)
    {
        uint texture = Rlgl.GetTextureIdDefault();
        if (engineTexture is not null)
        {
            var gpu = TextureFor(engineTexture);
            if (gpu.Id == 0)
                return null;
            texture = gpu.Id;
        }
        var batch = recorded[index]!;
        var slot = SlotFor(index);
        var changes = unsent[index];
        unsent[index] = BatchChanges.None;
        if (batch.VertexCount > slot.VertexCapacity || batch.IndexCount > slot.IndexCapacity)
        {
            Allocate(slot, batch.VertexCount, batch.IndexCount);
            changes = BatchChanges.All;
        }
        if (changes == BatchChanges.None)
            return (slot, texture);
        Rlgl.EnableVertexArray(slot.VertexArray);
        if ((changes & BatchChanges.Positions) != 0)
            fixed (Vector2* data = batch.Positions)
                Rlgl.UpdateVertexBuffer(slot.Positions, data, batch.VertexCount * sizeof(Vector2), 0);
        if ((changes & BatchChanges.Uvs) != 0)
            fixed (Vector2* data = batch.Uvs)
                Rlgl.UpdateVertexBuffer(slot.Uvs, data, batch.VertexCount * sizeof(Vector2), 0);
        if ((changes & BatchChanges.Colors) != 0)
            fixed (Color32* data = batch.Colors)
                Rlgl.UpdateVertexBuffer(slot.Colors, data, batch.VertexCount * sizeof(Color32), 0);
        if ((changes & BatchChanges.Indices) != 0)
            fixed (ushort* data = batch.Indices)
                Rlgl.UpdateVertexBufferElements(slot.Indices, data, batch.IndexCount * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        return (slot, texture);
    }

    /// <summary>One indexed draw of a slot's buffers, over everything drawn before it.</summary>
    static void DrawSlot(GpuSlot slot, uint texture, int indexCount)
    {
        // What raylib collected so far (rectangles, glyphs) lies under this batch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableVertexArray(slot.VertexArray);
        // The state raylib draws its own batches with: the default shader, white diffuse colour, texture unit 0.
        int* locations = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = new Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    GpuSlot SlotFor(int index)
    {
        while (slots.Count <= index)
            slots.Add(new GpuSlot());
        return slots[index];
    }

    /// <summary>(Re)makes a slot's buffers with room for at least the given counts; what they held is sent again by the caller.</summary>
    static void Allocate(GpuSlot slot, int vertices, int indexCount)
    {
        Release(slot);
        slot.VertexCapacity = Math.Min(TriangleBatch.MaxVertices, Math.Max(vertices, Math.Max(256, slot.VertexCapacity * 2)));
        slot.IndexCapacity = Math.Max(indexCount, Math.Max(768, slot.IndexCapacity * 2));
        int* locations = Rlgl.GetShaderLocsDefault();
        slot.VertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(slot.VertexArray);
        slot.Positions = Attribute((uint)locations[(int)ShaderLocationIndex.VertexPosition], slot.VertexCapacity * sizeof(Vector2), 2, Rlgl.FLOAT, false);
        slot.Uvs = Attribute((uint)locations[(int)ShaderLocationIndex.VertexTexcoord01], slot.VertexCapacity * sizeof(Vector2), 2, Rlgl.FLOAT, false);
        slot.Colors = Attribute((uint)locations[(int)ShaderLocationIndex.VertexColor], slot.VertexCapacity * sizeof(Color32), 4, Rlgl.UNSIGNED_BYTE, true);
        slot.Indices = Rlgl.LoadVertexBufferElement(null, slot.IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    static uint Attribute(uint location, int bytes, int components, int type, bool normalized)
    {
        uint buffer = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return buffer;
    }

    static void Release(GpuSlot slot)
    {
        if (slot.VertexArray == 0)
            return;
        Rlgl.UnloadVertexArray(slot.VertexArray);
        Rlgl.UnloadVertexBuffer(slot.Positions);
        Rlgl.UnloadVertexBuffer(slot.Uvs);
        Rlgl.UnloadVertexBuffer(slot.Colors);
        Rlgl.UnloadVertexBuffer(slot.Indices);
        slot.VertexArray = 0;
    }

    /// <summary>
    /// Records the text; an atlas it needs is rasterised now (no GPU work), so a frame recorded
    /// off the window's thread (the first) leaves the window only the atlas's upload.
    /// </summary>
    public void DrawGlyphs(Font font, float pixelSize, ReadOnlySpan<PlacedGlyph> glyphs, Color color)
    {
        frame.Text(font, pixelSize, glyphs, color);
        var codepoints = CodepointsOf(font);
        foreach (var glyph in glyphs)
            if (!codepoints.Contains(glyph.Codepoint) && font.HasGlyph(glyph.Codepoint))
                return; // the atlas is made again with the new glyphs when the text is drawn
        var key = (font, AtlasSize(font, pixelSize));
        if (!atlases.ContainsKey(key) && !rasterised.ContainsKey(key))
            rasterised[key] = Rasterise(font, key.Item2, codepoints);
    }

    void DrawText(Font font, float pixelSize, ReadOnlySpan<PlacedGlyph> glyphs, Color color)
    {
        var codepoints = CodepointsOf(font);
        foreach (var glyph in glyphs)
        {
            if (!codepoints.Contains(glyph.Codepoint) && font.HasGlyph(glyph.Codepoint))
            {
                codepoints.Add(glyph.Codepoint);
                DropAtlases(font);
            }
        }
        float lineSize = LineSize(font, pixelSize);
        var atlas = AtlasFor(font, AtlasSize(font, pixelSize));
        float ascent = font.Ascent(pixelSize);
        var tint = ToRay(color);
        foreach (var glyph in glyphs)
            Raylib.DrawTextCodepoint(atlas, glyph.Codepoint, new Vector2(glyph.Position.X, glyph.Position.Y - ascent), lineSize, tint);
    }

    HashSet<int> CodepointsOf(Font font)
    {
        if (atlasCodepoints.TryGetValue(font, out var set))
            return set;
        set = new HashSet<int>();
        foreach (var (from, to) in DefaultRanges)
            for (int c = from; c <= to; c++)
                if (font.HasGlyph(c))
                    set.Add(c);
        atlasCodepoints[font] = set;
        return set;
    }

    static readonly (int, int)[] DefaultRanges =
    [
        (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x400, 0x45F), (0x490, 0x491),
        (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2116, 0x2116),
        (0x2190, 0x2193), (0x2605, 0x2606), (0x2713, 0x2717), (0x25B2, 0x25BC),
    ];

    // raylib sizes a font by its line (ascender to descender), the engine by its em.
    static float LineSize(Font font, float pixelSize) => pixelSize * (font.Ascender - font.Descender) / font.UnitsPerEm;

    static int AtlasSize(Font font, float pixelSize)
    {
        float lineSize = LineSize(font, pixelSize);
        foreach (int size in AtlasSizes)
            if (size >= lineSize * 0.95f)
                return size;
        return AtlasSizes[^1];
    }

    RayFont AtlasFor(Font font, int size)
    {
        if (atlases.TryGetValue((font, size), out var atlas))
            return atlas;
        if (!rasterised.Remove((font, size), out var packed))
            packed = Rasterise(font, size, CodepointsOf(font));
        atlas = packed.Font;
        atlas.Texture = Raylib.LoadTextureFromImage(packed.Picture);
        Raylib.UnloadImage(packed.Picture);
        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        atlases[(font, size)] = atlas;
        return atlas;
    }

    /// <summary>A font's glyphs rasterised and packed into one picture, not yet sent to the GPU.</summary>
    readonly record struct PackedAtlas(RayFont Font, Image Picture);

    /// <summary>
    /// The font's glyphs at <paramref name="size"/> rasterised and packed as raylib's loading from
    /// memory packs them (same padding and packing), with no GPU work, so any thread may do it.
    /// </summary>
    static PackedAtlas Rasterise(Font font, int size, HashSet<int> codepointSet)
    {
        var codepoints = codepointSet.ToArray();
        var atlas = new RayFont { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = 4 };
        fixed (byte* data = font.Data)
        fixed (int* wanted = codepoints)
            atlas.Glyphs = Raylib.LoadFontData(data, font.Data.Length, size, wanted, codepoints.Length, FontType.Default);
        Rectangle* recs = null;
        var picture = Raylib.GenImageFontAtlas(atlas.Glyphs, &recs, codepoints.Length, size, atlas.GlyphPadding, 0);
        atlas.Recs = recs;
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(atlas.Glyphs[i].Image);
            atlas.Glyphs[i].Image = Raylib.ImageFromImage(picture, recs[i]);
        }
        return new PackedAtlas(atlas, picture);
    }

    static void Free(PackedAtlas packed)
    {
        Raylib.UnloadFontData(packed.Font.Glyphs, packed.Font.GlyphCount);
        Raylib.MemFree(packed.Font.Recs);
        Raylib.UnloadImage(packed.Picture);
    }

    void DropAtlases(Font font)
    {
        foreach (var key in atlases.Keys.Where(k => ReferenceEquals(k.Item1, font)).ToList())
        {
            Raylib.UnloadFont(atlases[key]);
            atlases.Remove(key);
        }
        foreach (var key in rasterised.Keys.Where(k => ReferenceEquals(k.Item1, font)).ToList())
        {
            Free(rasterised[key]);
            rasterised.Remove(key);
        }
    }

    Texture2D TextureFor(Texture texture)
    {
        if (textures.TryGetValue(texture, out var gpu))
            return gpu;
        if (!decoded.Remove(texture, out var image))
            image = Decode(texture);
        gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (gpu.Id != 0)
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        textures[texture] = gpu;
        return gpu;
    }

    /// <summary>The texture's picture decoded (no GPU work, so any thread may do it).</summary>
    static Image Decode(Texture texture) => Raylib.LoadImageFromMemory(texture.FileExtension, texture.Encoded);

    /// <summary>Frees GPU copies of textures that are no longer referenced by the engine's assets.</summary>
    public void Dispose()
    {
        foreach (var image in decoded.Values)
            Raylib.UnloadImage(image);
        decoded.Clear();
        foreach (var packed in rasterised.Values)
            Free(packed);
        rasterised.Clear();
        foreach (var gpu in textures.Values)
            Raylib.UnloadTexture(gpu);
        textures.Clear();
        foreach (var atlas in atlases.Values)
            Raylib.UnloadFont(atlas);
        atlases.Clear();
        foreach (var slot in slots)
            Release(slot);
        slots.Clear();
    }

    static RayColor ToRay(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));
}
