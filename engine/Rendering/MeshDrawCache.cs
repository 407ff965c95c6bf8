using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>
/// What drawing keeps of one mesh between frames: its vertex colours under a few recent material
/// and tint pairs (at most <see cref="Entries"/>; the least recently used makes room), so a sprite
/// whose colours did not change copies them instead of working them out vertex by vertex.
/// </summary>
internal sealed class MeshDrawCache(Mesh2D mesh, RenderContext owner)
{
    /// <summary>The drawing context the cache belongs to (a mesh may be drawn by engines side by side).</summary>
    public RenderContext Owner => owner;

    const int Entries = 4;

    readonly ColorEntry[] colors = new ColorEntry[Entries];
    int colorCount;

    /// <summary>The last frame the mesh was drawn in.</summary>
    public long LastUse { get; private set; }

    sealed class ColorEntry(int vertices)
    {
        public Material? Material;
        public int MaterialVersion;
        public Color Tint;
        public long Stamp;
        public long LastUse;
        public readonly Color32[] Colors = new Color32[vertices];
    }

    /// <summary>
    /// The final vertex colours under a material (null: the mesh's own) and a tint, and a stamp
    /// that changes whenever the colours are worked out afresh.
    /// </summary>
    public Color32[] Colors(Material? material, Color tint, long frame, ref long stamps, out long stamp)
    {
        LastUse = frame;
        int version = material?.Version ?? 0;
        ColorEntry? oldest = null;
        for (int i = 0; i < colorCount; i++)
        {
            var e = colors[i];
            if (ReferenceEquals(e.Material, material) && e.MaterialVersion == version && e.Tint == tint)
            {
                e.LastUse = frame;
                stamp = e.Stamp;
                return e.Colors;
            }
            if (oldest is null || e.LastUse < oldest.LastUse)
                oldest = e;
        }
        var entry = colorCount < Entries ? colors[colorCount++] = new ColorEntry(mesh.Positions.Length) : oldest!;
        entry.Material = material;
        entry.MaterialVersion = version;
        entry.Tint = tint;
        entry.Stamp = stamp = ++stamps;
        entry.LastUse = frame;
        var source = mesh.Colors;
        for (int i = 0; i < source.Length; i++)
        {
            var c = material is null ? source[i] : material.Apply(source[i]);
            entry.Colors[i] = Color32.From(c * tint);
        }
        return entry.Colors;
    }
}
