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

    public override Vector2 LayoutViews(IReadOnlyList<ILayoutView> views, RectTransform parent)
    {
        var align = new Vector2((int)horizontalAlignment, (int)verticalAlignment) * 0.5f;
        layoutElements ??= new List<LayoutElement>();
        layoutElements.Clear();
        float widest = 0f;
        float heights = 0f;
        foreach (var view in views)
        {
            var size = view.GetLayoutSize();
            layoutElements.Add(new LayoutElement { view = view, size = size });
            widest = MathF.Max(widest, size.X);
            heights += size.Y;
        }
        var content = new Vector2(widest + padding.Horizontal,
            heights + padding.Vertical + spacing * Math.Max(0, layoutElements.Count - 1));
        ExpandParent(parent, content);
        var offset = (parent.Size - content) * align;
        float y = offset.Y + padding.bottom;
        for (int n = 0; n < layoutElements.Count; n++)
        {
            int i = direction == Direction.Up ? n : layoutElements.Count - 1 - n;
            var element = layoutElements[i];
            // The alignment term measures against the content width with its padding.
            element.posX = offset.X + padding.left + (content.X - element.size.X) * align.X;
            element.posY = y;
            element.view.SetLayoutPosition(new Vector2(element.posX, element.posY));
            layoutElements[i] = element;
            y += element.size.Y + spacing;
        }
        return content;
    }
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

    public override Vector2 LayoutViews(IReadOnlyList<ILayoutView> views, RectTransform parent)
    {
        var align = new Vector2((int)horizontalAlignment, (int)verticalAlignment) * 0.5f;
        layoutElements ??= new List<LayoutElement>();
        layoutElements.Clear();
        float widths = 0f;
        float tallest = 0f;
        foreach (var view in views)
        {
            var size = view.GetLayoutSize();
            layoutElements.Add(new LayoutElement { view = view, size = size });
            widths += size.X;
            tallest = MathF.Max(tallest, size.Y);
        }
        var content = new Vector2(widths + padding.Horizontal + spacing * Math.Max(0, layoutElements.Count - 1),
            tallest + padding.Vertical);
        ExpandParent(parent, content);
        var offset = (parent.Size - content) * align;
        float x = offset.X + padding.left;
        for (int n = 0; n < layoutElements.Count; n++)
        {
            int i = direction == Direction.Right ? n : layoutElements.Count - 1 - n;
            var element = layoutElements[i];
            element.posX = x;
            element.posY = offset.Y + padding.bottom + (content.Y - element.size.Y) * align.Y;
            element.view.SetLayoutPosition(new Vector2(element.posX, element.posY));
            layoutElements[i] = element;
            x += element.size.X + spacing;
        }
        return content;
    }
}
