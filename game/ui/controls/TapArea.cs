using Zelvaro.Engine;
using Zelvaro.Engine.UI;

namespace Zelvaro.Platform.UI;

/// <summary>
/// Catches a tap on its graphic, such as the backdrop beside a dialog's card. It is not a control:
/// the keyboard focus passes it by.
/// </summary>
public sealed class TapArea : Behaviour, IPointerClickHandler
{
    public EngineEvent OnTap { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0)
            OnTap.Invoke();
    }
}
