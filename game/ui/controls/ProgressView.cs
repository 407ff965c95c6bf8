using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.UI;

/// <summary>Shows how far something has got, from 0 to 1.</summary>
public abstract class ProgressView : RectObject
{
    public virtual void ShowProgress(float progress)
    {
    }
}

/// <summary>A progress shown by the fill of an image, with an optional percentage label.</summary>
public class ImageProgressView : ProgressView
{
    public Image? fillImage;
    public Text? percentLabel;

    public float Progress { get; private set; }

    public override void ShowProgress(float progress)
    {
        Progress = Mathf.Clamp01(float.IsFinite(progress) ? progress : 0f);
        if (fillImage is not null)
            fillImage.FillAmount = Progress;
        if (percentLabel is not null)
            percentLabel.Value = $"{MathF.Round(Progress * 100f):0}%";
    }
}
