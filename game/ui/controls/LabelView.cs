using Zelvaro.Engine.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.UI;

/// <summary>A view with one text.</summary>
public class LabelView : RectObject
{
    public Text? label;

    /// <summary>Sets the text when the view has a label.</summary>
    public virtual void SetLabelText(string text)
    {
        if (label is not null)
            label.Value = text;
    }
}
