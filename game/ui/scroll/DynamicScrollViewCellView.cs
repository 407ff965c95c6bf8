using System.Numerics;

namespace Zelvaro.Platform.UI;

/// <summary>The view of one cell of a <see cref="DynamicScrollView"/>; views are reused for other cells as the list scrolls.</summary>
public class DynamicScrollViewCellView : RectObjectLayoutView
{
    /// <summary>The view starts showing a cell's data.</summary>
    public virtual void SetVisible(object? data) => gameObject.SetActive(true);

    /// <summary>The view stops showing its cell and goes back to the pool.</summary>
    public virtual void SetInvisible() => gameObject.SetActive(false);

    /// <summary>The size a cell with this data takes; by default the view's own layout size.</summary>
    public virtual Vector2 GetSize(object? data) => GetLayoutSize();
}
