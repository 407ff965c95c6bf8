using System.Numerics;

namespace Zelvaro.Engine.UI;

/// <summary>Cuts triangles (with their texture coordinates) to convex regions, for filled images.</summary>
static class MeshClipper
{
    public readonly record struct Vertex(Vector2 Position, Vector2 Uv, Color Color);

    /// <summary>Clips every triangle to the convex polygon (counter-clockwise) and adds the pieces.</summary>
    public static void ClipTriangles(IReadOnlyList<Vertex> vertices, IReadOnlyList<int> indices, IReadOnlyList<Vector2> convex,
        List<Vertex> outVertices, List<int> outIndices) =>
        ClipTriangles(vertices, indices, convex.ToArray(), outVertices, outIndices, new List<Vertex>(8), new List<Vertex>(8));

    /// <summary>As above, with the caller's scratch lists, so that clipping allocates nothing once they have grown.</summary>
    public static void ClipTriangles(IReadOnlyList<Vertex> vertices, IReadOnlyList<int> indices, ReadOnlySpan<Vector2> convex,
        List<Vertex> outVertices, List<int> outIndices, List<Vertex> polygon, List<Vertex> buffer)
    {
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            polygon.Clear();
            polygon.Add(vertices[indices[t]]);
            polygon.Add(vertices[indices[t + 1]]);
            polygon.Add(vertices[indices[t + 2]]);
            for (int e = 0; e < convex.Length && polygon.Count > 0; e++)
            {
                var a = convex[e];
                var b = convex[(e + 1) % convex.Length];
                buffer.Clear();
                for (int i = 0; i < polygon.Count; i++)
                {
                    var p = polygon[i];
                    var q = polygon[(i + 1) % polygon.Count];
                    float dp = Side(a, b, p.Position);
                    float dq = Side(a, b, q.Position);
                    if (dp >= 0)
                        buffer.Add(p);
                    if ((dp >= 0) != (dq >= 0))
                    {
                        float k = dp / (dp - dq);
                        buffer.Add(new Vertex(Vector2.Lerp(p.Position, q.Position, k), Vector2.Lerp(p.Uv, q.Uv, k),
                            Color.Lerp(p.Color, q.Color, k)));
                    }
                }
                (polygon, buffer) = (buffer, polygon);
            }
            if (polygon.Count < 3)
                continue;
            int first = outVertices.Count;
            outVertices.AddRange(polygon);
            for (int i = 1; i + 1 < polygon.Count; i++)
            {
                outIndices.Add(first);
                outIndices.Add(first + i);
                outIndices.Add(first + i + 1);
            }
        }
    }

    static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>The convex pieces of the part of <paramref name="rect"/> an image filled to <paramref name="amount"/> shows.</summary>
    public static List<Vector2[]> FillRegions(Rect rect, FillMethod method, int origin, float amount, bool clockwise)
    {
        var points = new List<Vector2>();
        var starts = new List<int>();
        FillRegions(rect, method, origin, amount, clockwise, points, starts);
        var result = new List<Vector2[]>(starts.Count);
        for (int i = 0; i < starts.Count; i++)
            result.Add(points.GetRange(starts[i], (i + 1 < starts.Count ? starts[i + 1] : points.Count) - starts[i]).ToArray());
        return result;
    }

    /// <summary>
    /// The same pieces into the caller's lists: their corners one after another in
    /// <paramref name="points"/>, where each piece starts in <paramref name="starts"/> (both cleared first).
    /// </summary>
    public static void FillRegions(Rect rect, FillMethod method, int origin, float amount, bool clockwise, List<Vector2> points, List<int> starts)
    {
        points.Clear();
        starts.Clear();
        amount = Mathf.Clamp01(amount);
        if (amount <= 0f)
            return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.width * amount;
                var r = origin == 1 ? new Rect(rect.xMax - w, rect.y, w, rect.height) : new Rect(rect.x, rect.y, w, rect.height);
                AddCorners(r, points, starts);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.height * amount;
                var r = origin == 1 ? new Rect(rect.x, rect.yMax - h, rect.width, h) : new Rect(rect.x, rect.y, rect.width, h);
                AddCorners(r, points, starts);
                break;
            }
            default:
            {
                // Origin 0 bottom, 1 right, 2 top, 3 left; sweeps of at most 90° keep every piece convex.
                float start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                float sweep = 360f * amount * (clockwise ? -1f : 1f);
                var centre = rect.center;
                float far = rect.size.Length() * 2f;
                int pieces = (int)MathF.Ceiling(MathF.Abs(sweep) / 90f);
                for (int i = 0; i < pieces; i++)
                {
                    float a0 = start + sweep * i / pieces;
                    float a1 = start + sweep * (i + 1) / pieces;
                    var p0 = centre + new Vector2(MathF.Cos(a0 * Mathf.Deg2Rad), MathF.Sin(a0 * Mathf.Deg2Rad)) * far;
                    var p1 = centre + new Vector2(MathF.Cos(a1 * Mathf.Deg2Rad), MathF.Sin(a1 * Mathf.Deg2Rad)) * far;
                    starts.Add(points.Count);
                    points.Add(centre);
                    points.Add(clockwise ? p1 : p0);
                    points.Add(clockwise ? p0 : p1);
                }
                break;
            }
        }
    }

    static void AddCorners(Rect r, List<Vector2> points, List<int> starts)
    {
        starts.Add(points.Count);
        points.Add(new Vector2(r.xMin, r.yMin));
        points.Add(new Vector2(r.xMax, r.yMin));
        points.Add(new Vector2(r.xMax, r.yMax));
        points.Add(new Vector2(r.xMin, r.yMax));
    }
}
