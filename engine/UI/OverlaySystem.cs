using System.Numerics;
using Zelvaro.Engine.UI;

namespace Zelvaro.Engine;

/// <summary>
/// The screen overlay of a running engine: root canvases drawn over the world, hit-testing of
/// their graphics, pointer events for the controls, and keyboard focus (Tab and Shift-Tab move it,
/// Enter or Space press the focused control).
/// </summary>
public sealed class OverlaySystem
{
    const float DragThreshold = 10f;

    readonly Runtime runtime;
    readonly List<Canvas> canvases = new();
    readonly PointerEventData pointer = new();
    readonly List<(Graphic Graphic, bool Hittable, Rect? Clip)> walkBuffer = new();
    long registrations;

    GameObject? hoverTarget;
    GameObject? pressTarget;
    GameObject? clickTarget;
    GameObject? dragTarget;
    bool dragging;
    Vector2 lastPointer;

    internal OverlaySystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>The top graphic under the pointer this frame, if any.</summary>
    public GameObject? PointerObject { get; private set; }

    /// <summary>Whether the pointer is over a graphic that takes pointer events.</summary>
    public bool IsPointerOverUI => PointerObject is not null;

    /// <summary>The control with the keyboard focus.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Colour of the ring drawn around the focused control.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.78f, 0.2f, 1f);

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas))
            return;
        canvas.registration = ++registrations;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    List<Canvas> RootCanvases() =>
        canvases.Where(c => c.IsRoot).OrderBy(c => c.SortingOrder).ThenBy(c => c.registration).ToList();

    void FitRoots()
    {
        foreach (var canvas in canvases)
            if (canvas.IsRoot)
                canvas.FitToScreen();
    }

    /// <summary>The graphics of all root canvases in drawing order, with whether each can be hit.</summary>
    List<(Graphic Graphic, bool Hittable, Rect? Clip)> Walk()
    {
        walkBuffer.Clear();
        foreach (var canvas in RootCanvases())
            Visit(canvas.gameObject, hittable: true, clip: null);
        return walkBuffer;
    }

    void Visit(GameObject go, bool hittable, Rect? clip)
    {
        if (!go.ActiveSelf || go.IsDestroyPending)
            return;
        if (go.GetComponent<Canvas>() is { } canvas)
        {
            if (!canvas.Enabled)
                return;
            hittable = go.GetComponent<GraphicRaycaster>() is { Enabled: true };
        }
        foreach (var group in go.GetComponents<CanvasGroup>())
            if (group.Enabled && !group.BlocksRaycasts)
                hittable = false;
        if (go.GetComponent<RectMask2D>() is { Enabled: true } && go.transform is RectTransform maskRect)
            clip = clip is Rect outer ? outer.Intersect(maskRect.WorldRect) : maskRect.WorldRect;
        foreach (var component in go.components)
            if (component is Graphic { Enabled: true } graphic)
                walkBuffer.Add((graphic, hittable, clip));
        var t = go.transform;
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i).gameObject, hittable, clip);
    }

    /// <summary>The top graphic that takes pointer events at a screen point.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint)
    {
        FitRoots();
        GameObject? top = null;
        foreach (var (graphic, hittable, clip) in Walk())
        {
            if (!hittable || !graphic.RaycastTarget || graphic.transform is not RectTransform rect)
                continue;
            if (clip is Rect c && !c.Contains(screenPoint))
                continue;
            if (rect.ContainsScreenPoint(screenPoint))
                top = graphic.gameObject;
        }
        return top;
    }

    /// <summary>Step 3 of the frame: pointer and key events for the overlay.</summary>
    internal void ProcessInput()
    {
        FitRoots();
        var input = runtime.Input;
        var position = input.PointerPosition;
        pointer.Position = position;
        pointer.Delta = position - lastPointer;
        pointer.Button = 0;
        pointer.Used = false;
        lastPointer = position;

        var hit = input.PointerPresent ? RaycastTop(position) : null;
        PointerObject = hit;
        pointer.PointerCurrent = hit;

        var enter = FindHandler<IPointerEnterHandler>(hit);
        if (enter != hoverTarget)
        {
            Send<IPointerExitHandler>(hoverTarget, h => h.OnPointerExit(pointer));
            hoverTarget = enter;
            Send<IPointerEnterHandler>(hoverTarget, h => h.OnPointerEnter(pointer));
        }

        if (input.GetPointerDown(0))
        {
            pressTarget = FindHandler<IPointerDownHandler>(hit);
            clickTarget = FindHandler<IPointerClickHandler>(hit);
            dragTarget = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
            dragging = false;
            pointer.PressPosition = position;
            pointer.PointerPress = pressTarget ?? clickTarget;
            pointer.EligibleForClick = true;
            pointer.IsDragging = false;
            if (Focused is not null && (hit is null || hit.GetComponentInParent<Selectable>() != Focused))
                Focus(null, fromKeyboard: false);
            Send<IPointerDownHandler>(pressTarget, h => h.OnPointerDown(pointer));
        }

        if (input.GetPointer(0) && dragTarget is not null)
        {
            if (!dragging && (position - pointer.PressPosition).Length() >= DragThreshold)
            {
                dragging = true;
                pointer.IsDragging = true;
                Send<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(pointer));
                if (pressTarget is not null && pressTarget != dragTarget)
                {
                    Send<IPointerUpHandler>(pressTarget, h => h.OnPointerUp(pointer));
                    pressTarget = null;
                }
                if (clickTarget != dragTarget)
                    pointer.EligibleForClick = false;
            }
            if (dragging && pointer.Delta != Vector2.Zero)
                Send<IDragHandler>(dragTarget, h => h.OnDrag(pointer));
        }

        if (input.GetPointerUp(0))
        {
            Send<IPointerUpHandler>(pressTarget, h => h.OnPointerUp(pointer));
            if (pointer.EligibleForClick && !dragging && clickTarget is not null && FindHandler<IPointerClickHandler>(hit) == clickTarget)
                Send<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(pointer));
            if (dragging)
                Send<IEndDragHandler>(dragTarget, h => h.OnEndDrag(pointer));
            pressTarget = clickTarget = dragTarget = null;
            dragging = false;
            pointer.IsDragging = false;
            pointer.PointerPress = null;
        }

        if (input.ScrollDelta != Vector2.Zero)
        {
            pointer.ScrollDelta = input.ScrollDelta;
            Send<IScrollHandler>(FindHandler<IScrollHandler>(hit), h => h.OnScroll(pointer));
        }

        ProcessKeys(input);
    }

    void ProcessKeys(InputState input)
    {
        if (Focused is { } focused && (!Exists(focused) || !FocusOrder().Contains(focused)))
            Focus(null, fromKeyboard: false);
        if (input.GetKeyDown(Key.Tab))
            MoveFocus(input.ShiftHeld ? -1 : 1);
        if (Focused is not null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)))
        {
            switch (Focused)
            {
                case Button button:
                    runtime.Guard(button.Press, button);
                    break;
                case Toggle toggle:
                    runtime.Guard(toggle.Press, toggle);
                    break;
            }
        }
    }

    static bool Exists(Selectable s) => !s.IsDestroyed && s.IsActiveAndEnabled;

    /// <summary>The controls that can take the keyboard focus now, in drawing order.</summary>
    public List<Selectable> FocusOrder()
    {
        FitRoots();
        var result = new List<Selectable>();
        foreach (var (graphic, hittable, _) in Walk())
        {
            if (!hittable)
                continue;
            foreach (var component in graphic.gameObject.components)
                if (component is Selectable { IsActiveAndEnabled: true } s && s.IsInteractable() && !result.Contains(s))
                    result.Add(s);
        }
        return result;
    }

    /// <summary>Moves the keyboard focus to the next (+1) or previous (−1) control.</summary>
    public void MoveFocus(int direction)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            Focus(null, fromKeyboard: true);
            return;
        }
        int index = Focused is null ? -1 : order.IndexOf(Focused);
        int next = index < 0
            ? (direction > 0 ? 0 : order.Count - 1)
            : ((index + direction) % order.Count + order.Count) % order.Count;
        Focus(order[next], fromKeyboard: true);
    }

    /// <summary>Gives the keyboard focus to a control (null clears it).</summary>
    public void Focus(Selectable? selectable, bool fromKeyboard)
    {
        if (Focused == selectable)
        {
            if (selectable is not null && fromKeyboard)
                selectable.HasSelection = true;
            return;
        }
        if (Focused is { } old)
            old.HasSelection = false;
        Focused = selectable;
        if (selectable is not null && fromKeyboard)
            selectable.HasSelection = true;
    }

    /// <summary>Step 5 (after the world cameras): every root canvas in order, then the focus ring.</summary>
    internal void Draw(RenderContext context)
    {
        FitRoots();
        foreach (var canvas in RootCanvases())
            DrawTree(context, canvas.gameObject, 1f);
        if (Focused is { HasSelection: true } focused && focused.transform is RectTransform rect && Exists(focused))
            DrawFocusRing(context, rect.WorldRect);
    }

    void DrawTree(RenderContext context, GameObject go, float alpha)
    {
        if (!go.ActiveSelf || go.IsDestroyPending)
            return;
        if (go.GetComponent<Canvas>() is { Enabled: false })
            return;
        foreach (var group in go.GetComponents<CanvasGroup>())
            if (group.Enabled)
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0f)
            return;
        bool clipped = false;
        if (go.GetComponent<RectMask2D>() is { Enabled: true } && go.transform is RectTransform maskRect)
        {
            context.PushClip(maskRect.WorldRect);
            clipped = true;
        }
        foreach (var component in go.components)
            if (component is Graphic { Enabled: true } graphic)
                runtime.Guard(() => graphic.Draw(context, alpha), graphic);
        var t = go.transform;
        for (int i = 0; i < t.ChildCount; i++)
            DrawTree(context, t.GetChild(i).gameObject, alpha);
        if (clipped)
            context.PopClip();
    }

    void DrawFocusRing(RenderContext context, Rect r)
    {
        const float gap = 3f;
        const float width = 3f;
        var outer = Rect.MinMax(r.xMin - gap - width, r.yMin - gap - width, r.xMax + gap + width, r.yMax + gap + width);
        var inner = Rect.MinMax(r.xMin - gap, r.yMin - gap, r.xMax + gap, r.yMax + gap);
        Span<Vector2> p =
        [
            outer.min, new Vector2(outer.xMax, outer.yMin), outer.max, new Vector2(outer.xMin, outer.yMax),
            inner.min, new Vector2(inner.xMax, inner.yMin), inner.max, new Vector2(inner.xMin, inner.yMax),
        ];
        ReadOnlySpan<int> indices = [0, 1, 5, 0, 5, 4, 1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7];
        context.DrawPolygons(p, indices, FocusRingColor);
    }

    static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.Parent)
            foreach (var component in t.gameObject.components)
                if (component is T && component is Behaviour { IsActiveAndEnabled: true })
                    return t.gameObject;
        return null;
    }

    void Send<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target is null || target.IsDestroyed)
            return;
        foreach (var component in target.components.ToArray())
            if (component is T handler && component is Behaviour { IsActiveAndEnabled: true })
                runtime.Guard(() => call(handler), component);
    }
}
