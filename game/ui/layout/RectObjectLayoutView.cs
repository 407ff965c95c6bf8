using System.Numerics;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.UI;

/// <summary>A rectangle object that layouts place: its size is its rectangle scaled by its local scale.</summary>
public class RectObjectLayoutView : RectObject, ILayoutView
{
    public virtual Vector2 GetLayoutSize()
    {
        var scale = RectTransform.LocalScale;
        return RectTransform.Size * new Vector2(scale.X, scale.Y);
    }

    public virtual void SetLayoutPosition(Vector2 pos) => RectTransform.SetLocalPosition(pos, Vector2.Zero, Vector2.Zero);
}
