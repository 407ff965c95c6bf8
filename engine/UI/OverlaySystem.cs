using System.Numerics;
using Zelvaro.Engine.UI;

namespace Zelvaro.Engine;

/// <summary>
/// The screen overlay of a running engine: root canvases drawn over the world, in three parts that
/// share one walk of the canvases (<see cref="OverlayCanvases"/>): the pointer's events for the
/// controls (<see cref="PointerDispatch"/>), the keyboard focus (<see cref="KeyboardFocus"/>: Tab
/// and Shift-Tab move it, Enter or Space submit the focused control) and the drawing
/// (<see cref="OverlayRenderer"/>).
/// </summary>
public sealed class OverlaySystem
{
    readonly Runtime runtime;
    readonly OverlayCanvases canvases = new();
    readonly PointerDispatch pointer;
    readonly KeyboardFocus keyboard;
    readonly OverlayRenderer renderer;

    internal OverlaySystem(Runtime runtime)
    {
        this.runtime = runtime;
        keyboard = new KeyboardFocus(runtime, canvases);
        pointer = new PointerDispatch(runtime, canvases, keyboard);
        renderer = new OverlayRenderer(runtime, canvases);
    }

    /// <summary>The top graphic under the pointer this frame, if any.</summary>
    public GameObject? PointerObject => pointer.PointerObject;

    /// <summary>Whether the pointer is over a graphic that takes pointer events.</summary>
    public bool IsPointerOverUI => PointerObject is not null;

    /// <summary>
    /// Whether this frame's press of the pointer went to an overlay control, so the world beneath
    /// should not take it too (a quick click presses and releases within one frame, and the
    /// control's answer can change what lies beneath before the world reads the press).
    /// </summary>
    public bool PressTaken => pointer.PressTaken;

    /// <summary>The control with the keyboard focus.</summary>
    public Selectable? Focused => keyboard.Focused;

    /// <summary>Colour of the ring drawn around the focused control.</summary>
    public Color FocusRingColor
    {
        get => renderer.FocusRingColor;
        set => renderer.FocusRingColor = value;
    }

    /// <summary>Colour of the hairlines on both sides of the focus ring.</summary>
    public Color FocusRingOutlineColor
    {
        get => renderer.FocusRingOutlineColor;
        set => renderer.FocusRingOutlineColor = value;
    }

    /// <summary>The keyboard part, for tests and benchmarks that run its frame step on its own.</summary>
    internal KeyboardFocus Keyboard => keyboard;

    internal void Register(Canvas canvas) => canvases.Register(canvas);

    internal void Unregister(Canvas canvas) => canvases.Unregister(canvas);

    /// <summary>The top graphic that takes pointer events at a screen point.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint) => canvases.RaycastTop(screenPoint);

    /// <summary>
    /// The controls that can take the keyboard focus this frame, in drawing order: active,
    /// interactable, on a canvas that takes touches and not covered by something drawn over them
    /// that takes touches. Worked out once a frame; the list is shared.
    /// </summary>
    public IReadOnlyList<Selectable> FocusOrder() => keyboard.Order;

    /// <summary>Moves the keyboard focus to the next (+1) or previous (−1) control.</summary>
    public void MoveFocus(int direction) => keyboard.MoveFocus(direction);

    /// <summary>Gives the keyboard focus to a control (null clears it).</summary>
    public void Focus(Selectable? selectable, bool fromKeyboard) => keyboard.Focus(selectable, fromKeyboard);

    /// <summary>
    /// Asks for the keyboard focus at the next frame: on <paramref name="preferred"/> when it can take
    /// it, otherwise on the first control under <paramref name="within"/> (a screen that opened or came back).
    /// </summary>
    public void RequestFocus(Selectable? preferred, Transform? within) => keyboard.Request(preferred, within);

    /// <summary>Step 3 of the frame: pointer events, then the keyboard.</summary>
    internal void ProcessInput()
    {
        pointer.Process(runtime.Input);
        keyboard.ProcessKeys(runtime.Input);
    }

    /// <summary>Step 5 (after the world cameras): every root canvas in order, then the focus ring.</summary>
    internal void Draw(RenderContext context) => renderer.Draw(context, keyboard.Focused);
}
