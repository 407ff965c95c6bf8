using System.Numerics;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.UI;

/// <summary>
/// Shrinks a view of a fixed size (a dialog's card) evenly so that it fits inside its parent with
/// <see cref="margin"/> units to spare on every side; it never grows it beyond its own size. A
/// short landscape window keeps the whole card, its buttons included, on the screen.
/// </summary>
public sealed class ScaleToFitParent : RectObject
{
    public float margin = 24f;

    protected override void LateUpdate()
    {
        float scale = Fit(RectTransform.ParentSize, RectTransform.Size, margin);
        if (RectTransform.LocalScale.X != scale)
            RectTransform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The scale, at most 1, at which <paramref name="size"/> fits in <paramref name="parent"/> less the margins.</summary>
    public static float Fit(Vector2 parent, Vector2 size, float margin)
    {
        if (!(size.X > 0f) || !(size.Y > 0f) || !(parent.X > 0f) || !(parent.Y > 0f))
            return 1f;
        float room = MathF.Min((parent.X - 2f * margin) / size.X, (parent.Y - 2f * margin) / size.Y);
        return Math.Clamp(room, 0.01f, 1f);
    }
}
