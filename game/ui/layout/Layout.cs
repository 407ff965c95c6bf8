using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Platform.UI;

/// <summary>Space kept free inside a layout's edges.</summary>
[Serializable]
public struct Padding
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public static Padding All(float value) => new(value, value, value, value);

    public readonly float Horizontal => left + right;
    public readonly float Vertical => top + bottom;
}

/// <summary>The sizes a view may take.</summary>
[Serializable]
public struct SizeRange
{
    public float min;
    public float max;

    public SizeRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>The value brought into [min, max]; a range whose max lies below its min gives min.</summary>
    public readonly float Clamp(float value) => MathF.Max(min, MathF.Min(max, value));
}

/// <summary>
/// Places views one after another inside a parent rectangle, computed on demand. Positions are the
/// views' bottom-left corners measured from the parent's bottom-left corner.
/// </summary>
[Serializable]
public abstract class Layout
{
    public enum HorizontalAlignment
    {
        Left = 0,
        Middle = 1,
        Right = 2,
    }

    public enum VerticalAlignment
    {
        Bottom = 0,
        Center = 1,
        Top = 2,
    }

    /// <summary>One placed view of the last pass.</summary>
    public struct LayoutElement
    {
        public ILayoutView view;
        public float posX;
        public float posY;
        public Vector2 size;
    }

    public bool expandParentWidth;
    public bool expandParentHeight;
    public Padding padding;

    /// <summary>Places the views and returns the size of the content (padding included).</summary>
    public abstract Vector2 LayoutViews(IReadOnlyList<ILayoutView> views, RectTransform parent);

    /// <summary>Places rectangles (their size is their rectangle scaled by their local scale).</summary>
    public virtual Vector2 LayoutViews(IReadOnlyList<RectTransform> views, RectTransform parent) =>
        LayoutViews(views.Select(v => (ILayoutView)new RectView(v)).ToList(), parent);

    /// <summary>
    /// Stacks views along one axis (<see cref="Axis"/>) with spacing, in list order or reversed,
    /// each aligned across the stack; returns the content size with the padding.
    /// </summary>
    protected Vector2 Stack(IReadOnlyList<ILayoutView> views, RectTransform parent, List<LayoutElement> elements, Axis axis,
        bool listOrder, float spacing, HorizontalAlignment horizontal, VerticalAlignment vertical)
    {
        var align = new Vector2((int)horizontal, (int)vertical) * 0.5f;
        bool alongX = axis == Axis.Horizontal;
        elements.Clear();
        float along = 0f;
        float across = 0f;
        foreach (var view in views)
        {
            var size = view.GetLayoutSize();
            elements.Add(new LayoutElement { view = view, size = size });
            along += alongX ? size.X : size.Y;
            across = MathF.Max(across, alongX ? size.Y : size.X);
        }
        float gaps = spacing * Math.Max(0, elements.Count - 1);
        var content = alongX
            ? new Vector2(along + padding.Horizontal + gaps, across + padding.Vertical)
            : new Vector2(across + padding.Horizontal, along + padding.Vertical + gaps);
        ExpandParent(parent, content);
        var offset = (parent.Size - content) * align;
        float cursor = alongX ? offset.X + padding.left : offset.Y + padding.bottom;
        for (int n = 0; n < elements.Count; n++)
        {
            int i = listOrder ? n : elements.Count - 1 - n;
            var element = elements[i];
            // The alignment across the stack measures against the content size with its padding.
            if (alongX)
            {
                element.posX = cursor;
                element.posY = offset.Y + padding.bottom + (content.Y - element.size.Y) * align.Y;
            }
            else
            {
                element.posX = offset.X + padding.left + (content.X - element.size.X) * align.X;
                element.posY = cursor;
            }
            element.view.SetLayoutPosition(new Vector2(element.posX, element.posY));
            elements[i] = element;
            cursor += (alongX ? element.size.X : element.size.Y) + spacing;
        }
        return content;
    }

    /// <summary>Grows the parent to the content where asked, never shrinking it.</summary>
    protected void ExpandParent(RectTransform parent, Vector2 contentSize)
    {
        var current = parent.Size;
        if (expandParentWidth)
            parent.SetSizeWithCurrentAnchors(Axis.Horizontal, MathF.Max(contentSize.X, current.X));
        if (expandParentHeight)
            parent.SetSizeWithCurrentAnchors(Axis.Vertical, MathF.Max(contentSize.Y, current.Y));
    }

    sealed class RectView(RectTransform rect) : ILayoutView
    {
        public Vector2 GetLayoutSize()
        {
            var scale = rect.LocalScale;
            return rect.Size * new Vector2(scale.X, scale.Y);
        }

        public void SetLayoutPosition(Vector2 pos) => rect.SetLocalPosition(pos, Vector2.Zero, Vector2.Zero);
    }
}

/// <summary>Stacks views vertically; with the default <see cref="Direction.Down"/> the first view is at the top.</summary>
[Serializable]
public sealed class VerticalLayout : Layout
{
    public enum Direction
    {
        Up = 0,
        Down = 1,
    }

    public Direction direction = Direction.Down;
    public float spacing;
    public VerticalAlignment verticalAlignment;
    public HorizontalAlignment horizontalAlignment;
    [NonSerialized] public List<LayoutElement> layoutElements = new();

    public override Vector2 LayoutViews(IReadOnlyList<ILayoutView> views, RectTransform parent) =>
        Stack(views, parent, layoutElements ??= new List<LayoutElement>(), Axis.Vertical, listOrder: direction == Direction.Up,
            spacing, horizontalAlignment, verticalAlignment);
}

/// <summary>Lines views up horizontally; with the default <see cref="Direction.Right"/> the first view is at the left.</summary>
[Serializable]
public sealed class HorizontalLayout : Layout
{
    public enum Direction
    {
        Left = 0,
        Right = 1,
    }

    public Direction direction = Direction.Right;
    public float spacing;
    public VerticalAlignment verticalAlignment;
    public HorizontalAlignment horizontalAlignment;
    [NonSerialized] public List<LayoutElement> layoutElements = new();

    public override Vector2 LayoutViews(IReadOnlyList<ILayoutView> views, RectTransform parent) =>
        Stack(views, parent, layoutElements ??= new List<LayoutElement>(), Axis.Horizontal, listOrder: direction == Direction.Right,
            spacing, horizontalAlignment, verticalAlignment);
}
