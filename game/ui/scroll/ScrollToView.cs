using System.Collections;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;

namespace Zelvaro.Platform.UI;

/// <summary>
/// Scrolls a scrolling area so that a view inside its content comes to a chosen place of the
/// viewport, at once or over <see cref="scrollToTime"/> seconds of real time. Any touch on the area
/// stops a scroll in progress.
/// </summary>
public class ScrollToView : Behaviour
{
    public ScrollRect? scrollRect;
    public float scrollToTime = 0.5f;

    /// <summary>The visible window; the scrolling area's viewport, or its own rectangle, when not set.</summary>
    public RectTransform? viewport;

    Routine? scrolling;
    ScrollRect? listened;

    public RectTransform? Viewport => viewport ?? scrollRect?.Viewport ?? scrollRect?.transform as RectTransform;

    public bool IsScrolling => scrolling is { IsRunning: true };

    protected override void Awake() => scrollRect ??= GetComponent<ScrollRect>();

    protected override void OnEnable()
    {
        if (scrollRect is not null)
        {
            scrollRect.OnUserInteraction.AddListener(StopScrolling);
            listened = scrollRect;
        }
    }

    protected override void OnDisable()
    {
        listened?.OnUserInteraction.RemoveListener(StopScrolling);
        listened = null;
        StopScrolling();
    }

    public void StopScrolling()
    {
        StopRoutine(scrolling);
        scrolling = null;
    }

    /// <summary>
    /// Brings the view's point at normalised <paramref name="viewTargetPivot"/> to the viewport's
    /// point at normalised <paramref name="viewportTargetPivot"/>, as far as the content allows.
    /// A view outside the content is ignored.
    /// </summary>
    public void ScrollTo(RectTransform view, Vector2 viewTargetPivot, Vector2 viewportTargetPivot, bool instantly)
    {
        StopScrolling();
        if (scrollRect?.Content is not { } content || Viewport is not { } port || !view.IsChildOf(content))
            return;
        var point = content.InverseTransformPoint(view.GetPivotPosition(viewTargetPivot)) + content.Size * content.Pivot;
        var viewportSize = port.Size;
        var scrollable = Vector2.Max(content.Size, viewportSize) - viewportSize;
        var target = point - viewportSize * viewportTargetPivot;
        var normalized = new Vector2(
            scrollable.X > 0f ? Mathf.Clamp01(target.X / scrollable.X) : 0f,
            scrollable.Y > 0f ? Mathf.Clamp01(target.Y / scrollable.Y) : 0f);
        if (instantly || !gameObject.ActiveInHierarchy)
            scrollRect.NormalizedPosition = normalized;
        else
            scrolling = StartRoutine(Scroll(scrollRect, scrollRect.NormalizedPosition, normalized));
    }

    IEnumerator Scroll(ScrollRect area, Vector2 from, Vector2 to)
    {
        double start = Time.RealtimeSinceStartup;
        while (true)
        {
            float elapsed = (float)(Time.RealtimeSinceStartup - start);
            float k = scrollToTime > 0f ? Mathf.Clamp01(elapsed / scrollToTime) : 1f;
            area.NormalizedPosition = Vector2.Lerp(from, to, k);
            if (elapsed > scrollToTime)
                yield break;
            yield return null;
        }
    }
}
