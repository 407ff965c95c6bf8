using Zelvaro.Engine;
using Zelvaro.Engine.UI;

namespace Zelvaro.Platform.UI;

/// <summary>
/// A button that carries its state to images and texts inside it (an icon that darkens, a label
/// that changes colour, a face that swaps its picture) and can change its own image's material.
/// The keyboard focus shows as the highlighted state.
/// </summary>
public class NestedButton : Button
{
    public MaterialBlock buttonMaterials = new();
    public List<NestedImage> nestedImages = new();
    public List<NestedText> nestedTexts = new();

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        var nested = NestedComponent.StateOf(state);
        if (buttonMaterials?.For(nested) is { } material && (TargetGraphic as Image ?? GetComponent<Image>()) is { } own)
            own.Material = material;
        foreach (var image in nestedImages)
            image?.Apply(nested);
        foreach (var text in nestedTexts)
            text?.Apply(nested);
    }
}
