using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>
/// A picture made of filled or outlined primitives (circles, regular polygons, stars, rounded
/// rectangles, free polygons) in coordinates where the picture spans −0.5…0.5 on both axes.
/// It is drawn, not painted, so it stays sharp at every size.
/// </summary>
public sealed class VectorShape
{
    readonly List<ShapePrimitive> primitives;
    Mesh2D? mesh;

    public VectorShape(IEnumerable<ShapePrimitive> primitives) => this.primitives = primitives.ToList();

    public IReadOnlyList<ShapePrimitive> Primitives => primitives;

    /// <summary>The triangles of the picture at unit size (built once).</summary>
    public Mesh2D Mesh => mesh ??= Tessellate(Vector2.One);

    /// <summary>The triangles for a picture stretched to <paramref name="size"/>; corner radii keep their absolute size.</summary>
    public Mesh2D Tessellate(Vector2 size)
    {
        var builder = new MeshBuilder();
        foreach (var primitive in primitives)
            primitive.AddTo(builder, size);
        return builder.Build();
    }
}

/// <summary>One element of a <see cref="VectorShape"/>.</summary>
public abstract class ShapePrimitive
{
    public Color Color { get; init; } = Color.White;

    /// <summary>When above 0 the outline is drawn with this width instead of the filled area.</summary>
    public float Stroke { get; init; }

    public Vector2 Center { get; init; }

    /// <summary>Rounds the corners of the outline with this radius (in unit coordinates).</summary>
    public float CornerRadius { get; init; }

    /// <summary>Outline points, counter-clockwise, for a picture of the given size.</summary>
    public abstract List<Vector2> Outline(Vector2 size);

    internal void AddTo(MeshBuilder builder, Vector2 size)
    {
        var outline = Outline(size);
        if (CornerRadius > 0f)
            outline = Geometry.RoundCorners(outline, CornerRadius * MathF.Min(size.X, size.Y));
        if (Stroke > 0f)
            builder.AddStroke(outline, Stroke * MathF.Min(size.X, size.Y), Color);
        else
            builder.AddFan(Center * size, outline, Color);
    }
}

public sealed class CirclePrimitive : ShapePrimitive
{
    public float Radius { get; init; } = 0.5f;
    public int Segments { get; init; } = 64;

    public override List<Vector2> Outline(Vector2 size) =>
        Geometry.RegularPolygon(Center * size, new Vector2(Radius * size.X, Radius * size.Y), Math.Max(8, Segments), 0f);
}

/// <summary>A regular polygon with <see cref="Sides"/> corners; the first corner points along <see cref="Rotation"/> degrees from +x.</summary>
public sealed class RegularPolygonPrimitive : ShapePrimitive
{
    public int Sides { get; init; } = 6;
    public float Radius { get; init; } = 0.5f;
    public float Rotation { get; init; } = 90f;

    public override List<Vector2> Outline(Vector2 size) =>
        Geometry.RegularPolygon(Center * size, new Vector2(Radius * size.X, Radius * size.Y), Math.Max(3, Sides), Rotation);
}

public sealed class StarPrimitive : ShapePrimitive
{
    public int Points { get; init; } = 5;
    public float OuterRadius { get; init; } = 0.5f;
    public float InnerRadius { get; init; } = 0.2f;
    public float Rotation { get; init; } = 90f;

    public override List<Vector2> Outline(Vector2 size)
    {
        int n = Math.Max(2, Points);
        var result = new List<Vector2>(n * 2);
        for (int i = 0; i < n * 2; i++)
        {
            float radius = i % 2 == 0 ? OuterRadius : InnerRadius;
            float angle = (Rotation + i * 180f / n) * Mathf.Deg2Rad;
            result.Add(Center * size + new Vector2(MathF.Cos(angle) * radius * size.X, MathF.Sin(angle) * radius * size.Y));
        }
        return result;
    }
}

/// <summary>A rectangle of <see cref="Size"/> (fractions of the picture).</summary>
public sealed class RectPrimitive : ShapePrimitive
{
    public Vector2 Size { get; init; } = Vector2.One;

    public override List<Vector2> Outline(Vector2 size)
    {
        var half = Size * size * 0.5f;
        var c = Center * size;
        return
        [
            c + new Vector2(-half.X, -half.Y),
            c + new Vector2(half.X, -half.Y),
            c + new Vector2(half.X, half.Y),
            c + new Vector2(-half.X, half.Y),
        ];
    }
}

/// <summary>A free outline, given counter-clockwise.</summary>
public sealed class PolygonPrimitive : ShapePrimitive
{
    public IReadOnlyList<Vector2> Points { get; init; } = [];

    public override List<Vector2> Outline(Vector2 size) => Points.Select(p => p * size).ToList();
}

static class Geometry
{
    public static List<Vector2> RegularPolygon(Vector2 centre, Vector2 radius, int sides, float rotationDegrees)
    {
        var result = new List<Vector2>(sides);
        for (int i = 0; i < sides; i++)
        {
            float angle = (rotationDegrees + i * 360f / sides) * Mathf.Deg2Rad;
            result.Add(centre + new Vector2(MathF.Cos(angle) * radius.X, MathF.Sin(angle) * radius.Y));
        }
        return result;
    }

    /// <summary>Replaces every corner by an arc of <paramref name="radius"/> (smaller where the edges are short).</summary>
    public static List<Vector2> RoundCorners(List<Vector2> outline, float radius)
    {
        int n = outline.Count;
        if (n < 3 || radius <= 0f)
            return outline;
        var result = new List<Vector2>(n * 8);
        for (int i = 0; i < n; i++)
        {
            var p = outline[i];
            var a = outline[(i - 1 + n) % n];
            var b = outline[(i + 1) % n];
            var u = a - p;
            var v = b - p;
            float lu = u.Length();
            float lv = v.Length();
            if (lu < 1e-6f || lv < 1e-6f)
            {
                result.Add(p);
                continue;
            }
            u /= lu;
            v /= lv;
            float cos = Math.Clamp(Vector2.Dot(u, v), -1f, 1f);
            float half = MathF.Acos(cos) * 0.5f;
            if (half < 1e-3f || MathF.PI * 0.5f - half < 1e-3f)
            {
                result.Add(p);
                continue;
            }
            float r = MathF.Min(radius, MathF.Min(lu, lv) * 0.5f * MathF.Tan(half));
            float along = r / MathF.Tan(half);
            var start = p + u * along;
            var end = p + v * along;
            var bisector = Vector2.Normalize(u + v);
            var centre = p + bisector * (r / MathF.Sin(half));
            float a0 = MathF.Atan2(start.Y - centre.Y, start.X - centre.X);
            float a1 = MathF.Atan2(end.Y - centre.Y, end.X - centre.X);
            float sweep = a1 - a0;
            while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
            while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
            int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 16)));
            for (int s = 0; s <= steps; s++)
            {
                float t = a0 + sweep * s / steps;
                result.Add(centre + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
            }
        }
        return result;
    }
}
