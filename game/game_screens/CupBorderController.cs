using System.Collections;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Main.UI;

/// <summary>
/// The rectangle the cup is drawn into: its parent's area less the margins, no wider than
/// <see cref="maxCupAspect"/> of its height. Its parent lies inside the safe area (and so above a
/// banner) and below the counters. It reports the rectangle in screen pixels whenever it changes:
/// after a change of the safe area (a frame later, once the layout has settled) and whenever its
/// parent's area on the screen changes (a resized window).
/// </summary>
public sealed class CupBorderController : RectObject, ISafeAreaDelegate
{
    /// <summary>Width over height of the widest rectangle; the cup (6 by 10.3 units with its rims) fits in 0.58.</summary>
    public float maxCupAspect = 0.625f;

    /// <summary>Margins at the sides and at the top and bottom, in the parent's units.</summary>
    public float horizontalOffset;
    public float verticalOffset;

    Rect screenRect;
    Rect parentRectSeen;

    /// <summary>The new rectangle in screen pixels, each time it changes.</summary>
    public event Action<Rect>? onScreenRectUpdated;

    /// <summary>The rectangle in screen pixels from the bottom-left corner; a different one is stored and reported.</summary>
    public Rect ScreenRect
    {
        get => screenRect;
        set
        {
            if (value == screenRect)
                return;
            screenRect = value;
            onScreenRectUpdated?.Invoke(value);
        }
    }

    protected override void OnEnable()
    {
        RefreshView();
        UISafeArea.RegisterSafeAreaDelegate(this);
    }

    protected override void OnDisable() => UISafeArea.UnregisterSafeAreaDelegate(this);

    protected override void LateUpdate()
    {
        if (RectTransform.Parent is RectTransform parent && parent.WorldRect != parentRectSeen)
            RefreshView();
    }

    /// <summary>Sizes the view in its parent and reads its rectangle on the screen.</summary>
    public void RefreshView()
    {
        if (RectTransform.Parent is not RectTransform parent)
        {
            Log.Error($"The cup's rectangle '{name}' needs a rectangle as its parent.");
            return;
        }
        parentRectSeen = parent.WorldRect;
        var (width, height) = FitSize(parent.Size, horizontalOffset, verticalOffset, maxCupAspect);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, height);
        Span<Vector2> corners = stackalloc Vector2[4];
        RectTransform.GetWorldCorners(corners);
        ScreenRect = Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>The size within <paramref name="parentSize"/> less twice each margin: the full height, and a width of at most <paramref name="maxAspect"/> of it.</summary>
    public static (float Width, float Height) FitSize(Vector2 parentSize, float horizontalOffset, float verticalOffset, float maxAspect)
    {
        float w = MathF.Max(0f, parentSize.X - 2f * horizontalOffset);
        float h = MathF.Max(0f, parentSize.Y - 2f * verticalOffset);
        float width = h > 0f && w / h > maxAspect ? maxAspect * h : w;
        return (width, h);
    }

    public void SafeAreaUpdatedHandler(Rect safeAreaRect)
    {
        if (IsActiveAndEnabled)
            StartRoutine(RefreshNextFrame());
    }

    IEnumerator RefreshNextFrame()
    {
        yield return null;
        RefreshView();
    }
}
