using System.Numerics;

namespace Zelvaro.Platform.UI;

/// <summary>Anything a layout can place.</summary>
public interface ILayoutView
{
    /// <summary>The size the view takes in its parent.</summary>
    Vector2 GetLayoutSize();

    /// <summary>Puts the view's bottom-left corner at a point measured from its parent's bottom-left corner.</summary>
    void SetLayoutPosition(Vector2 pos);
}
