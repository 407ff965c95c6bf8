using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Platform.UI;

/// <summary>Placing rectangles by a point of their own against a point of their parent.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// Places the rectangle so that its point at normalised <paramref name="pivot"/> lies at
    /// <paramref name="pos"/> measured from the parent's point at normalised <paramref name="anchor"/>,
    /// keeping its own anchors and pivot. Does nothing without a rectangle.
    /// </summary>
    public static void SetLocalPosition(this RectTransform? rect, Vector2 pos, Vector2 anchor, Vector2 pivot)
    {
        if (rect is null)
            return;
        var parentSize = rect.ParentSize;
        // The anchored position is measured from the anchor point that the rectangle's own pivot picks
        // between its anchors (the middle of them only when the pivot is centred).
        var anchorReference = rect.AnchorMin + (rect.AnchorMax - rect.AnchorMin) * rect.Pivot;
        var scale = rect.LocalScale;
        var scaledSize = rect.Size * new Vector2(scale.X, scale.Y);
        rect.AnchoredPosition = pos + parentSize * (anchor - anchorReference) - scaledSize * (pivot - rect.Pivot);
    }

    /// <summary>The world (screen) position of the rectangle's point at normalised <paramref name="pivot"/>; zero without a rectangle.</summary>
    public static Vector2 GetPivotPosition(this RectTransform? rect, Vector2 pivot)
    {
        if (rect is null)
            return Vector2.Zero;
        var r = rect.Rect;
        return rect.TransformPoint(r.min + r.size * pivot);
    }
}
