using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>
/// What drawing keeps of one mesh between frames: its vertices under the linear part of a few
/// recent screen matrices (a pile of same-sized sprites shares one, so each sprite only adds its
/// translation), and its vertex colours under a few recent material and tint pairs. At most
/// <see cref="Entries"/> of each are kept; one used in this or the last frame is never replaced,
/// so a sprite whose size changes every frame (one growing in) is drawn without a cache instead of
/// pushing out the pile's.
/// </summary>
internal sealed class MeshDrawCache(Mesh2D mesh)
{
    const int Entries = 4;

    readonly LinearEntry[] linear = new LinearEntry[Entries];
    readonly ColorEntry[] colors = new ColorEntry[Entries];
    int linearCount;
    int colorCount;

    /// <summary>The last frame the mesh was drawn in.</summary>
    public long LastUse { get; private set; }

    abstract class Entry
    {
        public long LastUse;
    }

    sealed class LinearEntry(int vertices) : Entry
    {
        public float M11, M12, M21, M22;
        public readonly Vector2[] Positions = new Vector2[vertices];
    }

    sealed class ColorEntry(int vertices) : Entry
    {
        public Material? Material;
        public int MaterialVersion;
        public Color Tint;
        public long Stamp;
        public readonly Color32[] Colors = new Color32[vertices];
    }

    /// <summary>
    /// The mesh's vertices under <paramref name="m"/> without its translation, or null when every
    /// entry is in use by other matrices (the caller then transforms each vertex itself).
    /// </summary>
    public Vector2[]? Linear(in Matrix3x2 m, long frame)
    {
        LastUse = frame;
        for (int i = 0; i < linearCount; i++)
        {
            var e = linear[i];
            if (e.M11 == m.M11 && e.M12 == m.M12 && e.M21 == m.M21 && e.M22 == m.M22)
            {
                e.LastUse = frame;
                return e.Positions;
            }
        }
        if (!float.IsFinite(m.M11 + m.M12 + m.M21 + m.M22))
            return null;
        var entry = Reusable(linear, ref linearCount, frame, static n => new LinearEntry(n));
        if (entry is null)
            return null;
        (entry.M11, entry.M12, entry.M21, entry.M22) = (m.M11, m.M12, m.M21, m.M22);
        var linearPart = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, 0f, 0f);
        var source = mesh.Positions;
        for (int i = 0; i < source.Length; i++)
            entry.Positions[i] = Vector2.Transform(source[i], linearPart);
        entry.LastUse = frame;
        return entry.Positions;
    }

    /// <summary>
    /// The final vertex colours under a material (null: the mesh's own) and a tint, and a stamp
    /// that changes whenever the colours are worked out afresh.
    /// </summary>
    public Color32[] Colors(Material? material, Color tint, long frame, ref long stamps, out long stamp)
    {
        int version = material?.Version ?? 0;
        for (int i = 0; i < colorCount; i++)
        {
            var e = colors[i];
            if (ReferenceEquals(e.Material, material) && e.MaterialVersion == version && e.Tint == tint)
            {
                e.LastUse = frame;
                stamp = e.Stamp;
                return e.Colors;
            }
        }
        // Colours change at human speed (a colour scheme, a fade): the oldest entry makes room.
        var entry = Reusable(colors, ref colorCount, long.MaxValue, static n => new ColorEntry(n))!;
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

    /// <summary>A new entry while there is room, else the least recently used one last used before <paramref name="frame"/> − 1.</summary>
    T? Reusable<T>(T[] entries, ref int count, long frame, Func<int, T> create) where T : Entry
    {
        if (count < entries.Length)
            return entries[count++] = create(mesh.Positions.Length);
        T? oldest = null;
        long oldestUse = frame - 1;
        foreach (var e in entries)
        {
            if (e.LastUse < oldestUse)
            {
                oldest = e;
                oldestUse = e.LastUse;
            }
        }
        return oldest;
    }
}
