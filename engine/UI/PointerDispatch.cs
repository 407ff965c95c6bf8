using System.Numerics;

namespace Zelvaro.Engine.UI;

/// <summary>
/// Turns the pointer of a frame into overlay events: enter and exit as it moves over graphics
/// (and exit when it leaves the window), down, up and click on the control pressed, drags past a
/// small threshold, and the wheel.
/// </summary>
internal sealed class PointerDispatch(Runtime runtime, OverlayCanvases canvases, KeyboardFocus focus)
{
    const float DragThreshold = 10f;

    readonly PointerEventData pointer = new();

    GameObject? hoverTarget;
    GameObject? pressTarget;
    GameObject? clickTarget;
    GameObject? dragTarget;
    bool dragging;
    Vector2 lastPointer;

    /// <summary>The top graphic under the pointer this frame, if any.</summary>
    public GameObject? PointerObject { get; private set; }

    /// <summary>Whether a press of this frame landed on a control (one that handles a press or a click).</summary>
    public bool PressTaken { get; private set; }

    public void Process(InputState input)
    {
        var position = input.PointerPosition;
        pointer.Position = position;
        pointer.Delta = position - lastPointer;
        pointer.Button = 0;
        pointer.Used = false;
        lastPointer = position;

        var hit = input.PointerPresent ? canvases.RaycastTop(position) : null;
        PointerObject = hit;
        pointer.PointerCurrent = hit;
        PressTaken = false;

        var enter = OverlayEvents.FindHandler<IPointerEnterHandler>(hit);
        if (enter != hoverTarget)
        {
            Send<IPointerExitHandler>(hoverTarget, h => h.OnPointerExit(pointer));
            hoverTarget = enter;
            Send<IPointerEnterHandler>(hoverTarget, h => h.OnPointerEnter(pointer));
        }

        if (input.GetPointerDown(0))
            Press(hit, position);
        if (input.GetPointer(0) && dragTarget is not null)
            Drag(position);
        if (input.GetPointerUp(0))
            Release(hit);

        if (input.ScrollDelta != Vector2.Zero)
        {
            pointer.ScrollDelta = input.ScrollDelta;
            Send<IScrollHandler>(OverlayEvents.FindHandler<IScrollHandler>(hit), h => h.OnScroll(pointer));
        }
    }

    void Press(GameObject? hit, Vector2 position)
    {
        pressTarget = OverlayEvents.FindHandler<IPointerDownHandler>(hit);
        clickTarget = OverlayEvents.FindHandler<IPointerClickHandler>(hit);
        dragTarget = OverlayEvents.FindHandler<IDragHandler>(hit) ?? OverlayEvents.FindHandler<IBeginDragHandler>(hit);
        dragging = false;
        pointer.PressPosition = position;
        pointer.PointerPress = pressTarget ?? clickTarget;
        PressTaken = pointer.PointerPress is not null;
        pointer.EligibleForClick = true;
        pointer.IsDragging = false;
        focus.PointerPressed(hit);
        Send<IPointerDownHandler>(pressTarget, h => h.OnPointerDown(pointer));
    }

    void Drag(Vector2 position)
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

    void Release(GameObject? hit)
    {
        Send<IPointerUpHandler>(pressTarget, h => h.OnPointerUp(pointer));
        if (pointer.EligibleForClick && !dragging && clickTarget is not null && OverlayEvents.FindHandler<IPointerClickHandler>(hit) == clickTarget)
            Send<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(pointer));
        if (dragging)
            Send<IEndDragHandler>(dragTarget, h => h.OnEndDrag(pointer));
        pressTarget = clickTarget = dragTarget = null;
        dragging = false;
        pointer.IsDragging = false;
        pointer.PointerPress = null;
    }

    void Send<T>(GameObject? target, Action<T> call) where T : class => OverlayEvents.Send(runtime, target, call);
}
