/*
 * Holds indexed, coloured triangles and the builder that assembles them. Shapes add vertices and
 * triangles to a MeshBuilder, which keeps positions and colours in step by index, and Build turns
 * the lists into a Mesh2D. RenderContext then draws the mesh and hangs its colour cache on it.
 */
using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>Coloured triangles in a shape's own coordinates.</summary>
public sealed class Mesh2D
{
    /// <summary>
    /// Keeps the given arrays without copying. Bounds is worked out only here, so later writes to
    /// Positions do not move it; with no vertices it stays at its default.
    /// </summary>
    public Mesh2D(Vector2[] positions, Color[] colors, int[] indices)
    {
        if (positions.Length != colors.Length)
            throw new ArgumentException("Every vertex needs a colour.");
        Positions = positions;
        Colors = colors;
        Indices = indices;
        if (positions.Length > 0)
        {
            var min = positions[0];
            var max = positions[0];
            foreach (var p in positions)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            Bounds = Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>What the last drawing of the mesh kept of it (its owner says for which engine).</summary>
    internal MeshDrawCache? drawCache;

    public Vector2[] Positions { get; }
    public Color[] Colors { get; }
    public int[] Indices { get; }
    public Rect Bounds { get; }
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>Collects triangles while a mesh is being built.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector2> positions = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public int AddVertex(Vector2 position, Color color)
    {
        positions.Add(position);
        colors.Add(color);
        // The index of the vertex just added, in the form AddTriangle takes.
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A fan from the centre through a closed outline (fills any outline that is star-shaped from the centre).</summary>
    public void AddFan(Vector2 centre, IReadOnlyList<Vector2> outline, Color color)
    {
        if (outline.Count < 3)
            return;
        int c = AddVertex(centre, color);
        int first = positions.Count;
        foreach (var p in outline)
            AddVertex(p, color);
        // The modulo joins the last outline point back to the first.
        for (int i = 0; i < outline.Count; i++)
            AddTriangle(c, first + i, first + (i + 1) % outline.Count);
    }

    /// <summary>A band of <paramref name="width"/> centred on a closed outline.</summary>
    public void AddStroke(IReadOnlyList<Vector2> outline, float width, Color color)
    {
        int n = outline.Count;
        if (n < 2 || width <= 0f)
            return;
        float half = width * 0.5f;
        int first = positions.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = outline[(i - 1 + n) % n];
            var p = outline[i];
            var next = outline[(i + 1) % n];
            var n0 = Normal(p - prev);
            var n1 = Normal(next - p);
            var miter = n0 + n1;
            float length = miter.Length();
            // Where the outline doubles back, as at both ends of a two-point one, the normals
            // cancel out and n1 stands in for their sum.
            miter = length < 1e-6f ? n1 : miter / length;
            float dot = Vector2.Dot(miter, n1);
            // Dividing by the cosine keeps the band's full width round a corner: at a right angle
            // dot is about 0.707, so the offset is 1.41 times half. The floor of 0.25 stops sharp
            // corners from spiking beyond four times half.
            float scale = half / MathF.Max(dot, 0.25f);
            AddVertex(p + miter * scale, color);
            AddVertex(p - miter * scale, color);
        }
        for (int i = 0; i < n; i++)
        {
            // Each point added two vertices, hence the step of 2.
            int a = first + i * 2;
            int b = first + ((i + 1) % n) * 2;
            AddTriangle(a, a + 1, b);
            AddTriangle(b, a + 1, b + 1);
        }
    }

    static Vector2 Normal(Vector2 direction)
    {
        float length = direction.Length();
        return length < 1e-9f ? Vector2.Zero : new Vector2(direction.Y, -direction.X) / length;
    }

    /// <summary>
    /// ToArray copies, so adding to the builder afterwards leaves the built mesh unchanged.
    /// </summary>
    public Mesh2D Build() => new(positions.ToArray(), colors.ToArray(), indices.ToArray());
}
