using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Platform.UI;

/// <summary>
/// A rectangle filling the picture with corners rounded by a radius in the units it is drawn at
/// (overlay units for images), so a wide button and a tall card keep the same corners.
/// </summary>
public sealed class RoundedRectPrimitive : ShapePrimitive
{
    const int SegmentsPerCorner = 8;

    /// <summary>Corner radius in drawn units (at most half the shorter side).</summary>
    public float Radius { get; init; } = 24f;

    /// <summary>Distance of the edges from the picture's edges, in drawn units.</summary>
    public float Inset { get; init; }

    public override List<Vector2> Outline(Vector2 size)
    {
        var half = size * 0.5f - new Vector2(Inset);
        half = Vector2.Max(half, Vector2.Zero);
        float r = Math.Clamp(Radius - Inset, 0f, MathF.Min(half.X, half.Y));
        var centre = Center * size;
        var result = new List<Vector2>(SegmentsPerCorner * 4 + 4);
        // Counter-clockwise from the bottom-right corner.
        Corner(result, centre + new Vector2(half.X - r, -half.Y + r), r, -90f);
        Corner(result, centre + new Vector2(half.X - r, half.Y - r), r, 0f);
        Corner(result, centre + new Vector2(-half.X + r, half.Y - r), r, 90f);
        Corner(result, centre + new Vector2(-half.X + r, -half.Y + r), r, 180f);
        return result;
    }

    static void Corner(List<Vector2> points, Vector2 centre, float radius, float startDegrees)
    {
        if (radius <= 0f)
        {
            points.Add(centre);
            return;
        }
        for (int i = 0; i <= SegmentsPerCorner; i++)
        {
            float angle = (startDegrees + 90f * i / SegmentsPerCorner) * Mathf.Deg2Rad;
            points.Add(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
        }
    }
}
