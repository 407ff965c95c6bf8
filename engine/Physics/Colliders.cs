using System.Numerics;
using AetherShapes = nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Zelvaro.Engine;

/// <summary>A circle of <see cref="Radius"/> around the offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    const float MinimumRadius = 1e-3f;

    [SerializeField] float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value)
                return;
            radius = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(List<AetherShapes.Shape> shapes, Matrix3x2 toBody, float density)
    {
        float r = MathF.Max(radius * ScaleOf(toBody), MinimumRadius);
        shapes.Add(new AetherShapes.CircleShape(r, density) { Position = ToBody(Vector2.Zero, toBody) });
    }

    /// <summary>A circle grows, shrinks and moves on its body in place: a ball growing in makes nothing new.</summary>
    internal override bool CanReshapeInPlace(IReadOnlyList<Fixture> built) =>
        built.Count == 1 && built[0].Shape is AetherShapes.CircleShape;

    internal override void ReshapeInPlace(IReadOnlyList<Fixture> built, Matrix3x2 toBody, float density)
    {
        var circle = (AetherShapes.CircleShape)built[0].Shape;
        // The values a new circle of this size would have, worked out from the same numbers.
        circle.Density = density;
        circle.Radius = MathF.Max(radius * ScaleOf(toBody), MinimumRadius);
        circle.Position = ToBody(Vector2.Zero, toBody);
    }
}

/// <summary>A rectangle of <see cref="Size"/> centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    const float MinimumExtent = 1e-3f;

    [SerializeField] Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            if (size == value)
                return;
            size = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(List<AetherShapes.Shape> shapes, Matrix3x2 toBody, float density)
    {
        float hx = MathF.Max(MathF.Abs(size.X) * 0.5f, MinimumExtent);
        float hy = MathF.Max(MathF.Abs(size.Y) * 0.5f, MinimumExtent);
        var corners = new Vertices(4)
        {
            ToBody(new Vector2(-hx, -hy), toBody),
            ToBody(new Vector2(hx, -hy), toBody),
            ToBody(new Vector2(hx, hy), toBody),
            ToBody(new Vector2(-hx, hy), toBody),
        };
        if (corners[0].X == corners[1].X && corners[0].Y == corners[1].Y)
            return;
        shapes.Add(new AetherShapes.PolygonShape(corners, density));
    }
}

/// <summary>An open chain of line segments through <see cref="Points"/> (at least two).</summary>
public sealed class EdgeCollider2D : Collider2D
{
    [SerializeField] Vector2[] points = [new Vector2(-0.5f, 0f), new Vector2(0.5f, 0f)];

    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            points = value is { Length: >= 2 } ? (Vector2[])value.Clone() : points;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(List<AetherShapes.Shape> shapes, Matrix3x2 toBody, float density)
    {
        var vertices = new Vertices(points.Length);
        foreach (var point in points)
        {
            var p = ToBody(point, toBody);
            // Aether refuses segments shorter than its slop; such points add nothing to the outline.
            if (vertices.Count > 0 && (vertices[^1] - p).LengthSquared() < 1e-5f)
                continue;
            vertices.Add(p);
        }
        if (vertices.Count == 2)
            shapes.Add(new AetherShapes.EdgeShape(vertices[0], vertices[1]));
        else if (vertices.Count > 2)
            shapes.Add(new AetherShapes.ChainShape(vertices, false));
    }
}
