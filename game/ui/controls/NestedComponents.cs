using Zelvaro.Engine;
using Zelvaro.Engine.UI;

namespace Zelvaro.Platform.UI;

/// <summary>The four states a nested part of a button shows.</summary>
public enum NestedState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

public enum NestedTransition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
    Animation = 3,
}

/// <summary>A material for each state; a missing one leaves the material as it is.</summary>
[Serializable]
public sealed class MaterialBlock
{
    public Material? normalMaterial;
    public Material? highlightedMaterial;
    public Material? pressedMaterial;
    public Material? disabledMaterial;

    public Material? For(NestedState state) => state switch
    {
        NestedState.Highlighted => highlightedMaterial,
        NestedState.Pressed => pressedMaterial,
        NestedState.Disabled => disabledMaterial,
        _ => normalMaterial,
    };
}

/// <summary>A part of a button that follows the button's state.</summary>
[Serializable]
public abstract class NestedComponent
{
    public NestedTransition transition = NestedTransition.ColorTint;

    public virtual void SetNormalState()
    {
    }

    public virtual void SetHighlightedState()
    {
    }

    public virtual void SetPressedState()
    {
    }

    public virtual void SetDisabledState()
    {
    }

    public void Apply(NestedState state)
    {
        switch (state)
        {
            case NestedState.Highlighted: SetHighlightedState(); break;
            case NestedState.Pressed: SetPressedState(); break;
            case NestedState.Disabled: SetDisabledState(); break;
            default: SetNormalState(); break;
        }
    }

    /// <summary>The nested state for a control's state (the keyboard focus shows as highlighted).</summary>
    public static NestedState StateOf(SelectionState state) => state switch
    {
        SelectionState.Highlighted or SelectionState.Selected => NestedState.Highlighted,
        SelectionState.Pressed => NestedState.Pressed,
        SelectionState.Disabled => NestedState.Disabled,
        _ => NestedState.Normal,
    };
}

/// <summary>A nested graphic: its colour is tinted per state from the colour it had when first needed.</summary>
[Serializable]
public abstract class NestedGraphicComponent : NestedComponent
{
    public ColorBlock colors = ColorBlock.Default;
    public MaterialBlock materials = new();

    Color? baseColor;

    public override void SetNormalState() => Show(NestedState.Normal);
    public override void SetHighlightedState() => Show(NestedState.Highlighted);
    public override void SetPressedState() => Show(NestedState.Pressed);
    public override void SetDisabledState() => Show(NestedState.Disabled);

    public abstract Color ComponentColor { get; set; }

    public abstract void SetMaterial(Material material);

    protected Color BaseColor => baseColor ??= ComponentColor;

    protected virtual void Show(NestedState state)
    {
        if (transition == NestedTransition.ColorTint)
            ComponentColor = BaseColor * TintOf(state) * colors.colorMultiplier;
        if (materials?.For(state) is { } material)
            SetMaterial(material);
    }

    Color TintOf(NestedState state) => state switch
    {
        NestedState.Highlighted => colors.highlightedColor,
        NestedState.Pressed => colors.pressedColor,
        NestedState.Disabled => colors.disabledColor,
        _ => colors.normalColor,
    };
}

/// <summary>An image inside a button: tinted, or showing a picture per state (normal shows the picture it had first).</summary>
[Serializable]
public sealed class NestedImage : NestedGraphicComponent
{
    public SpriteState sprites;
    public Image? image;

    Sprite? baseSprite;
    bool baseSpriteCaptured;

    public override Color ComponentColor
    {
        get => image?.Color ?? Color.Black;
        set
        {
            if (image is not null)
                image.Color = value;
        }
    }

    public override void SetMaterial(Material material)
    {
        if (image is not null)
            image.Material = material;
    }

    protected override void Show(NestedState state)
    {
        base.Show(state);
        if (transition != NestedTransition.SpriteSwap || image is null)
            return;
        if (!baseSpriteCaptured)
        {
            baseSprite = image.Sprite;
            baseSpriteCaptured = true;
        }
        if (state == NestedState.Normal)
        {
            image.Sprite = baseSprite;
            return;
        }
        var sprite = state switch
        {
            NestedState.Highlighted => sprites.highlightedSprite,
            NestedState.Pressed => sprites.pressedSprite,
            _ => sprites.disabledSprite,
        };
        if (sprite is not null)
            image.Sprite = sprite;
    }
}

/// <summary>A text inside a button, tinted per state.</summary>
[Serializable]
public sealed class NestedText : NestedGraphicComponent
{
    public Text? text;

    public override Color ComponentColor
    {
        get => text?.Color ?? Color.White;
        set
        {
            if (text is not null)
                text.Color = value;
        }
    }

    public override void SetMaterial(Material material)
    {
        if (text is not null)
            text.Material = material;
    }
}
