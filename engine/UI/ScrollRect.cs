using System.Numerics;

namespace Zelvaro.Engine.UI;

/// <summary>
/// A scrolling area: a <see cref="Content"/> rectangle moved inside a <see cref="Viewport"/> by
/// dragging, the mouse wheel or code. Its <see cref="NormalizedPosition"/> runs from (0,0) (the
/// content's bottom-left corner at the viewport's bottom-left) to (1,1) (top-right at top-right).
/// Movement is clamped to the content; a released drag glides on with <see cref="Inertia"/>.
/// Clipping is the viewport's business: give it a <see cref="RectMask2D"/>, and a graphic to catch
/// the pointer between the content's own graphics.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    const float StopSpeed = 1f;

    [SerializeField] RectTransform? content;
    [SerializeField] RectTransform? viewport;
    [SerializeField] bool horizontal = true;
    [SerializeField] bool vertical = true;
    [SerializeField] bool inertia = true;
    [SerializeField] float decelerationRate = 0.135f;
    [SerializeField] float scrollSensitivity = 60f;

    Vector2 velocity;
    bool dragging;
    Vector2 dragStartPointer;
    Vector2 dragStartContent;
    Vector2 lastContentPosition;
    (Vector2 Position, Vector2 ContentSize, Vector2 ViewSize)? notified;

    /// <summary>Raised with the new normalised position whenever the content moved against the viewport.</summary>
    public EngineEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Raised when the player touches the area: the pointer goes down on it, a drag starts or the wheel turns.</summary>
    public EngineEvent OnUserInteraction { get; } = new();

    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    /// <summary>The visible window; its own rectangle when none is set.</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    public RectTransform ViewRect => viewport ?? (RectTransform)transform;

    public bool Horizontal
    {
        get => horizontal;
        set => horizontal = value;
    }

    public bool Vertical
    {
        get => vertical;
        set => vertical = value;
    }

    public bool Inertia
    {
        get => inertia;
        set => inertia = value;
    }

    /// <summary>The share of its speed a gliding content keeps after one second.</summary>
    public float DecelerationRate
    {
        get => decelerationRate;
        set => decelerationRate = Mathf.Clamp01(value);
    }

    /// <summary>Overlay units moved per step of the mouse wheel.</summary>
    public float ScrollSensitivity
    {
        get => scrollSensitivity;
        set => scrollSensitivity = value;
    }

    public Vector2 Velocity => velocity;

    public bool IsDragging => dragging;

    public Vector2 NormalizedPosition
    {
        get
        {
            if (content is null)
                return Vector2.Zero;
            var (view, bounds) = Bounds();
            return new Vector2(Normalized(view.xMin, view.width, bounds.xMin, bounds.width),
                Normalized(view.yMin, view.height, bounds.yMin, bounds.height));
        }
        set
        {
            if (content is null)
                return;
            var (view, bounds) = Bounds();
            var shift = new Vector2(
                Shift(view.xMin, view.width, bounds.xMin, bounds.width, value.X),
                Shift(view.yMin, view.height, bounds.yMin, bounds.height, value.Y));
            velocity = Vector2.Zero;
            MoveContent(shift);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    static float Normalized(float viewMin, float viewSize, float contentMin, float contentSize)
    {
        float hidden = contentSize - viewSize;
        return hidden <= 0f ? 0f : Mathf.Clamp01((viewMin - contentMin) / hidden);
    }

    static float Shift(float viewMin, float viewSize, float contentMin, float contentSize, float normalized)
    {
        float hidden = contentSize - viewSize;
        if (hidden <= 0f)
            return 0f;
        float target = viewMin - Mathf.Clamp01(normalized) * hidden;
        return target - contentMin;
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's coordinates.</summary>
    (Rect View, Rect Content) Bounds()
    {
        var viewRect = ViewRect.Rect;
        return content is null ? (viewRect, viewRect) : (viewRect, InView(content));
    }

    /// <summary>A rectangle's bounds in the viewport's coordinates.</summary>
    Rect InView(RectTransform rect)
    {
        var view = ViewRect;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = view.InverseTransformPoint(corner);
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Moves the content by a distance in the viewport's coordinates, kept inside the allowed range.</summary>
    void MoveContent(Vector2 shiftInView)
    {
        if (content is null)
            return;
        var (view, bounds) = Bounds();
        if (!horizontal)
            shiftInView.X = 0f;
        if (!vertical)
            shiftInView.Y = 0f;
        var moved = new Rect(bounds.position + shiftInView, bounds.size);
        shiftInView += ClampOffset(view, moved);
        content.AnchoredPosition += ViewToContentParent(shiftInView);
        NotifyIfChanged();
    }

    /// <summary>The correction that brings content bounds back inside the allowed range.</summary>
    Vector2 ClampOffset(Rect view, Rect bounds)
    {
        var pivot = content?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new Vector2(
            horizontal ? ClampAxis(view.xMin, view.width, bounds.xMin, bounds.width, pivot.X) : 0f,
            vertical ? ClampAxis(view.yMin, view.height, bounds.yMin, bounds.height, pivot.Y) : 0f);
    }

    static float ClampAxis(float viewMin, float viewSize, float contentMin, float contentSize, float pivot)
    {
        if (contentSize <= viewSize)
            return viewMin + (viewSize - contentSize) * pivot - contentMin;
        if (contentMin > viewMin)
            return viewMin - contentMin;
        float contentMax = contentMin + contentSize;
        float viewMax = viewMin + viewSize;
        return contentMax < viewMax ? viewMax - contentMax : 0f;
    }

    Vector2 ViewToContentParent(Vector2 vector)
    {
        var view = ViewRect;
        var parent = content?.Parent;
        if (parent is null || parent == view)
            return vector;
        var world = view.TransformVector(vector);
        return parent.InverseTransformPoint(world) - parent.InverseTransformPoint(Vector2.Zero);
    }

    /// <summary>Scrolls as little as needed to show a rectangle inside the content whole (its top first when it is taller than the view).</summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (content is null || !target.IsChildOf(content))
            return;
        var bounds = InView(target);
        var r = ViewRect.Rect;
        var shift = new Vector2(
            IntoView(r.xMin, r.xMax, bounds.xMin, bounds.xMax, startAtMin: true),
            IntoView(r.yMin, r.yMax, bounds.yMin, bounds.yMax, startAtMin: false));
        velocity = Vector2.Zero;
        MoveContent(shift);
    }

    static float IntoView(float viewMin, float viewMax, float min, float max, bool startAtMin)
    {
        if (max - min > viewMax - viewMin)
            return startAtMin ? viewMin - min : viewMax - max;
        if (min < viewMin)
            return viewMin - min;
        if (max > viewMax)
            return viewMax - max;
        return 0f;
    }

    /// <summary>Stops a gliding content.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    protected override void OnEnable()
    {
        notified = null;
        velocity = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void Update()
    {
        if (Input.GetPointerDown(0) && Runtime.Current.Overlay.PointerObject is { } hit && hit.transform.IsChildOf(transform))
        {
            velocity = Vector2.Zero;
            OnUserInteraction.Invoke();
        }
    }

    protected override void LateUpdate()
    {
        if (content is null)
            return;
        float dt = Time.UnscaledDeltaTime;
        if (dragging)
        {
            if (dt > 0f)
            {
                var current = content.AnchoredPosition;
                var frameVelocity = (current - lastContentPosition) / dt;
                velocity = Vector2.Lerp(velocity, frameVelocity, MathF.Min(1f, dt * 10f));
                lastContentPosition = current;
            }
        }
        else if (inertia && velocity != Vector2.Zero && dt > 0f)
        {
            velocity *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(velocity.X) < StopSpeed)
                velocity.X = 0f;
            if (MathF.Abs(velocity.Y) < StopSpeed)
                velocity.Y = 0f;
            var before = content.AnchoredPosition;
            var wanted = velocity * dt;
            MoveContent(ContentParentToView(wanted));
            var moved = content.AnchoredPosition - before;
            // Gliding into an edge stops that axis.
            if (MathF.Abs(moved.X - wanted.X) > 0.01f)
                velocity.X = 0f;
            if (MathF.Abs(moved.Y - wanted.Y) > 0.01f)
                velocity.Y = 0f;
        }
        else if (!inertia)
        {
            velocity = Vector2.Zero;
        }
        // Layout changes of the content or the viewport also move the normalised position.
        var (view, bounds) = Bounds();
        var correction = ClampOffset(view, bounds);
        if (correction.LengthSquared() > 1e-6f)
            MoveContent(Vector2.Zero);
        NotifyIfChanged();
    }

    Vector2 ContentParentToView(Vector2 vector)
    {
        var view = ViewRect;
        var parent = content?.Parent;
        if (parent is null || parent == view)
            return vector;
        var world = parent.TransformVector(vector);
        return view.InverseTransformPoint(world) - view.InverseTransformPoint(Vector2.Zero);
    }

    void NotifyIfChanged()
    {
        if (content is null)
            return;
        var state = (content.AnchoredPosition, content.Size, ViewRect.Size);
        if (notified == state)
            return;
        notified = state;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    Vector2 PointerInView(PointerEventData eventData) => ViewRect.InverseTransformPoint(eventData.Position);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || eventData.Button != 0)
            return;
        dragging = true;
        velocity = Vector2.Zero;
        dragStartPointer = PointerInView(eventData);
        dragStartContent = content.AnchoredPosition;
        lastContentPosition = dragStartContent;
        OnUserInteraction.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null)
            return;
        var delta = PointerInView(eventData) - dragStartPointer;
        var target = dragStartContent + ViewToContentParent(delta);
        var wanted = target - content.AnchoredPosition;
        MoveContent(ContentParentToView(wanted));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        if (!inertia)
            velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null)
            return;
        var delta = eventData.ScrollDelta;
        if (!vertical && delta.X == 0f)
            delta = new Vector2(delta.Y, 0f);
        velocity = Vector2.Zero;
        OnUserInteraction.Invoke();
        // Turning the wheel away from the player shows what lies above (or to the left).
        MoveContent(new Vector2(delta.X, -delta.Y) * scrollSensitivity);
    }
}
