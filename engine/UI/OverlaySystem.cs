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

    /// <summary>Colour of the hairlines on both sides of the focus ring.</summary>
    public Color FocusRingOutlineColor { get; set; } = new(0.08f, 0.09f, 0.16f, 0.9f);

    Mesh2D? focusRing;
    (Rect, Color, Color) focusRingKey;

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas))
            return;
        canvas.registration = ++registrations;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    readonly List<Canvas> rootBuffer = new();

    /// <summary>The root canvases in drawing order (a shared list, refilled on every call).</summary>
    List<Canvas> RootCanvases()
    {
        rootBuffer.Clear();
        foreach (var canvas in canvases)
            if (canvas.IsRoot)
                rootBuffer.Add(canvas);
        rootBuffer.Sort(static (a, b) =>
            a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.registration.CompareTo(b.registration));
        return rootBuffer;
    }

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
        foreach (var component in go.components)
            if (component is CanvasGroup { Enabled: true, BlocksRaycasts: false })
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

    /// <summary>
    /// The controls that can take the keyboard focus now, in drawing order: active, interactable,
    /// on a canvas that takes touches, and not covered by something drawn over them that takes
    /// touches (a dialog's backdrop hides the screen beneath it from the keyboard as from the
    /// pointer). A control clipped by a scrolling area counts as reachable: focusing it scrolls it
    /// into view.
    /// </summary>
    public List<Selectable> FocusOrder()
    {
        FitRoots();
        var walk = Walk();
        var result = new List<Selectable>();
        var candidates = new List<(Selectable Control, int Index, Rect? Clip)>();
        var seen = new HashSet<Selectable>();
        for (int i = 0; i < walk.Count; i++)
        {
            var (graphic, hittable, clip) = walk[i];
            if (!hittable || graphic.GetComponentInParent<Selectable>() is not { IsActiveAndEnabled: true } s)
                continue;
            if (seen.Add(s) && s.IsInteractable())
                candidates.Add((s, i, clip));
        }
        if (candidates.Count == 0)
            return result;
        var blockers = new List<(int Index, Rect Bounds, Rect? Clip, Transform Transform)>();
        for (int i = 0; i < walk.Count; i++)
        {
            var (graphic, hittable, clip) = walk[i];
            if (hittable && graphic.RaycastTarget && graphic.transform is RectTransform rect)
                blockers.Add((i, rect.WorldRect, clip, rect));
        }
        foreach (var (control, index, clip) in candidates)
            if (!IsCovered(control, index, clip, blockers))
                result.Add(control);
        return result;
    }

    /// <summary>Whether the control's middle and the insides of its four corners are all under something drawn later that takes touches.</summary>
    static bool IsCovered(Selectable control, int index, Rect? clip, List<(int Index, Rect Bounds, Rect? Clip, Transform Transform)> blockers)
    {
        if (control.transform is not RectTransform rect)
            return false;
        var r = rect.WorldRect;
        var inset = r.size * 0.15f;
        Span<Vector2> probes =
        [
            r.center, r.min + inset, r.max - inset, new(r.xMin + inset.X, r.yMax - inset.Y), new(r.xMax - inset.X, r.yMin + inset.Y),
        ];
        foreach (var point in probes)
        {
            var probe = point;
            if (clip is Rect c)
                probe = Vector2.Clamp(probe, c.min, Vector2.Max(c.min, c.max - new Vector2(0.01f)));
            if (!IsPointCovered(control, index, clip, probe, blockers))
                return false;
        }
        return true;
    }

    static bool IsPointCovered(Selectable control, int index, Rect? clip, Vector2 probe,
        List<(int Index, Rect Bounds, Rect? Clip, Transform Transform)> blockers)
    {
        foreach (var (blockerIndex, bounds, blockerClip, blockerTransform) in blockers)
        {
            if (blockerIndex <= index || blockerTransform.IsChildOf(control.transform))
                continue;
            // Neighbours inside the same clipped area (cells of one list) never hide each other.
            if (clip is Rect own && blockerClip is Rect other && own == other)
                continue;
            if (blockerClip is Rect bc && !bc.Contains(probe))
                continue;
            if (bounds.Contains(probe))
                return true;
        }
        return false;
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
        {
            selectable.HasSelection = true;
            ScrollIntoView(selectable);
        }
    }

    /// <summary>Brings a control focused from the keyboard into view in every scrolling area around it, innermost first.</summary>
    static void ScrollIntoView(Selectable selectable)
    {
        if (selectable.transform is not RectTransform rect)
            return;
        for (var t = selectable.transform.Parent; t is not null; t = t.Parent)
            if (t.gameObject.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll)
                scroll.ScrollIntoView(rect);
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
        foreach (var component in go.components)
            if (component is CanvasGroup { Enabled: true } group)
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
        {
            if (component is not Graphic { Enabled: true } graphic)
                continue;
            try
            {
                graphic.Draw(context, alpha);
            }
            catch (Exception e) when (!runtime.Options.RethrowExceptions)
            {
                Log.Exception(e, $"Drawing {graphic} failed:");
            }
        }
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
        const float outline = 1.5f;
        var ring = Rect.MinMax(r.xMin - gap - width * 0.5f, r.yMin - gap - width * 0.5f, r.xMax + gap + width * 0.5f, r.yMax + gap + width * 0.5f);
        var key = (ring, FocusRingColor, FocusRingOutlineColor);
        if (focusRing is null || focusRingKey != key)
        {
            // A light band between two dark hairlines stays visible on light and dark backgrounds alike.
            float radius = MathF.Min(12f + gap, MathF.Min(ring.width, ring.height) * 0.5f);
            var builder = new MeshBuilder();
            builder.AddStroke(RoundedOutline(ring, radius, width * 0.5f + outline * 0.5f), outline, FocusRingOutlineColor);
            builder.AddStroke(RoundedOutline(ring, radius, -width * 0.5f - outline * 0.5f), outline, FocusRingOutlineColor);
            builder.AddStroke(RoundedOutline(ring, radius, 0f), width, FocusRingColor);
            focusRing = builder.Build();
            focusRingKey = key;
        }
        context.DrawMesh(focusRing, Matrix3x2.Identity, null, Color.White);
    }

    static List<Vector2> RoundedOutline(Rect r, float radius, float grow)
    {
        var grown = Rect.MinMax(r.xMin - grow, r.yMin - grow, r.xMax + grow, r.yMax + grow);
        var corners = new List<Vector2>
        {
            grown.min, new(grown.xMax, grown.yMin), grown.max, new(grown.xMin, grown.yMax),
        };
        return Geometry.RoundCorners(corners, MathF.Max(0.5f, radius + grow));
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
