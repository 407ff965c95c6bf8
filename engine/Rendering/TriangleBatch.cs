using System.Numerics;
using System.Runtime.InteropServices;

namespace Zelvaro.Engine;

/// <summary>A colour with byte channels, the form drawing backends send to the graphics card.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>Each channel clamped to 0…1 and rounded to the nearest of 256 steps.</summary>
    public static Color32 From(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>What changed in a <see cref="TriangleBatch"/> since its slot was last handed to the backend.</summary>
[Flags]
public enum BatchChanges
{
    None = 0,
    Positions = 1,
    Colors = 2,
    Uvs = 4,
    Indices = 8,
    All = Positions | Colors | Uvs | Indices,
}

/// <summary>
/// Triangles that a backend draws in one go: one texture (or none), one clip rectangle, at most
/// <see cref="MaxVertices"/> vertices so that 16-bit indices reach them all. Positions are screen
/// pixels from the top-left corner (y down), colours final. A frame's batches come in drawing
/// order, numbered by <see cref="Slot"/>; a slot keeps its buffers from frame to frame, and
/// <see cref="Changes"/> says which of them differ from what the slot held the last time it was
/// handed over, so a backend that keeps a copy per slot sends only what changed.
/// </summary>
public sealed class TriangleBatch
{
    public const int MaxVertices = ushort.MaxValue + 1;

    internal Vector2[] positions = new Vector2[64];
    internal Color32[] colors = new Color32[64];
    internal Vector2[] uvs = new Vector2[64];
    internal ushort[] indices = new ushort[192];
    internal BatchDraw[] draws = new BatchDraw[16];
    // What each draw of the slot's last frame was made from, to tell what it must write again.
    internal DrawRecord[] records = new DrawRecord[16];
    internal int recordCount;
    internal int handedVertexCount;
    internal int handedIndexCount;

    internal TriangleBatch(int slot) => Slot = slot;

    /// <summary>The batch's place in the frame's drawing order (0 for the first).</summary>
    public int Slot { get; }

    /// <summary>The texture the triangles show, or null for plain coloured triangles (their uvs mean nothing).</summary>
    public Texture? Texture { get; internal set; }

    public int VertexCount { get; internal set; }

    public int IndexCount { get; internal set; }

    /// <summary>How many separate draws (sprites, images, meshes) went into the batch.</summary>
    public int DrawCount { get; internal set; }

    public BatchChanges Changes { get; internal set; }

    public ReadOnlySpan<Vector2> Positions => positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color32> Colors => colors.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    /// <summary>The separate draws (sprites, images, meshes) that went into the batch, in order.</summary>
    public ReadOnlySpan<BatchDraw> Draws => draws.AsSpan(0, DrawCount);

    internal void EnsureCapacity(int vertices, int indexCount)
    {
        if (positions.Length < vertices)
        {
            int size = Math.Min(MaxVertices, Math.Max(vertices, positions.Length * 2));
            Array.Resize(ref positions, size);
            Array.Resize(ref colors, size);
            Array.Resize(ref uvs, size);
        }
        if (indices.Length < indexCount)
            Array.Resize(ref indices, Math.Max(indexCount, indices.Length * 2));
    }

    /// <summary>The record of the draw about to be added, as the slot's last frame left it (default when it had none).</summary>
    internal ref DrawRecord NextRecord()
    {
        if (DrawCount == records.Length)
            Array.Resize(ref records, records.Length * 2);
        if (DrawCount >= recordCount)
            records[DrawCount] = default;
        return ref records[DrawCount];
    }

    internal void AddDraw(int vertexCount, int indexCount)
    {
        if (DrawCount == draws.Length)
            Array.Resize(ref draws, draws.Length * 2);
        draws[DrawCount++] = new BatchDraw(VertexCount, vertexCount, IndexCount, indexCount);
        VertexCount += vertexCount;
        IndexCount += indexCount;
    }
}

/// <summary>One draw within a <see cref="TriangleBatch"/>: its vertices and its indices.</summary>
public readonly record struct BatchDraw(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

/// <summary>What a draw of a batch was made from: a mesh at a pose with colours of one computation, or raw triangles (no source).</summary>
internal struct DrawRecord
{
    public object? Source;
    public Matrix3x2 Matrix;
    public float Height;
    public long ColorStamp;
    public int FirstVertex;
    public int FirstIndex;
}
