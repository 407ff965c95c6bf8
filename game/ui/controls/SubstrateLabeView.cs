using Zelvaro.Engine;

namespace Zelvaro.Platform.UI;

/// <summary>A label on a backing plate that sizes itself to its text, within ranges, keeping a padding around it.</summary>
public class SubstrateLabeView : LabelView
{
    public Padding padding;
    public SizeRange widthRange = new(0f, 100_000f);
    public SizeRange heightRange = new(0f, 100_000f);

    public override void SetLabelText(string text)
    {
        base.SetLabelText(text);
        if (label is null)
            return;
        float width = widthRange.Clamp(label.PreferredWidth + padding.left + padding.right);
        // The height is that of the text wrapped to the width it gets, so a clamped width grows lines, not overflow.
        float textWidth = label.Wrap ? MathF.Max(0f, width - padding.Horizontal) : float.PositiveInfinity;
        float textHeight = TextLayout.Create(label.ResolvedFont, label.Value, label.FontSize, textWidth, label.LineSpacing).Height;
        float height = heightRange.Clamp(textHeight + padding.top + padding.bottom);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }
}
