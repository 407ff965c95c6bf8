namespace Zelvaro.Engine.UI;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
}

/// <summary>Tints for the states of a control.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>Sprites for the states of a control with sprite-swap transition.</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;

    public readonly Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedSprite,
        SelectionState.Pressed => pressedSprite,
        SelectionState.Selected => selectedSprite,
        SelectionState.Disabled => disabledSprite,
        _ => null,
    };
}

/// <summary>
/// A control that shows its state (normal, highlighted under the pointer, pressed, disabled) on its
/// target graphic. Interactivity also follows the canvas groups above it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] bool interactable = true;
    [SerializeField] Transition transition = Transition.ColorTint;
    [SerializeField] ColorBlock colors = ColorBlock.Default;
    [SerializeField] SpriteState spriteState;
    [SerializeField] Graphic? targetGraphic;

    bool pointerInside;
    bool pointerDown;
    bool hasSelection;
    SelectionState? shownState;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            Refresh(instant: false);
        }
    }

    public Transition Transition
    {
        get => transition;
        set => transition = value;
    }

    public ColorBlock Colors
    {
        get => colors;
        set => colors = value;
    }

    public SpriteState SpriteState
    {
        get => spriteState;
        set => spriteState = value;
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set => targetGraphic = value;
    }

    public bool IsPointerInside => pointerInside;
    public bool IsPointerDown => pointerDown;

    /// <summary>Whether the control has the keyboard focus.</summary>
    public bool HasSelection
    {
        get => hasSelection;
        internal set
        {
            hasSelection = value;
            Refresh(instant: false);
        }
    }

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
            return false;
        for (var t = transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.gameObject.components)
            {
                if (component is not CanvasGroup { IsActiveAndEnabled: true } group)
                    continue;
                if (!group.Interactable)
                    return false;
                if (group.IgnoreParentGroups)
                    return true;
            }
        }
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (pointerDown)
                return SelectionState.Pressed;
            if (hasSelection)
                return SelectionState.Selected;
            if (pointerInside)
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        shownState = null;
        Refresh(instant: true);
    }

    protected override void OnDisable()
    {
        pointerInside = false;
        pointerDown = false;
        hasSelection = false;
        shownState = null;
        DoStateTransition(SelectionState.Normal, instant: true);
    }

    protected override void Update() => Refresh(instant: false);

    void Refresh(bool instant)
    {
        if (!IsActiveAndEnabled)
            return;
        var state = CurrentState;
        if (shownState == state)
            return;
        shownState = state;
        DoStateTransition(state, instant);
    }

    /// <summary>Shows a state on the target graphic; controls that show more override it (and call it).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (targetGraphic is null)
            return;
        switch (transition)
        {
            case Transition.ColorTint:
                targetGraphic.StateTint = colors.For(state) * colors.colorMultiplier;
                break;
            case Transition.SpriteSwap when targetGraphic is Image image:
                image.OverrideSprite = spriteState.For(state);
                break;
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != 0)
            return;
        pointerDown = true;
        Runtime.Current.Overlay.Focus(this, fromKeyboard: false);
        Refresh(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != 0)
            return;
        pointerDown = false;
        Refresh(instant: false);
    }
}
