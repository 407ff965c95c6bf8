using System.Collections;
using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.Settings;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Main.UI;

/// <summary>
/// The level banner shown over the cup as a level starts: the word and the level's number on a
/// plate of the scheme's background colour. It pops in, stays a moment, fades out and removes
/// itself (on real time, so a paused game does not keep it).
/// </summary>
public sealed class LevelNumLabelView : RectObject
{
    public Text? levelNumLabel;
    public Text? levelLabel;
    public CanvasGroup? group;

    public float popSeconds = 0.3f;
    public float staySeconds = 1.3f;
    public float fadeSeconds = 0.45f;

    public void SetLevelNum(int levelNum, string levelLabelText)
    {
        if (levelNumLabel is not null)
            levelNumLabel.Value = levelNum.ToString(CultureInfo.InvariantCulture);
        if (levelLabel is not null)
            levelLabel.Value = levelLabelText;
    }

    protected override void Start() => StartRoutine(PlayAndRemove());

    IEnumerator PlayAndRemove()
    {
        float t = 0f;
        while (t < popSeconds)
        {
            // With reduced motion the banner only fades in.
            float k = PlayerSettings.IsReducedMotionOn ? 1f : Tween.Evaluate(Ease.OutBack, t / popSeconds);
            RectTransform.LocalScale = new Vector3(0.6f + 0.4f * k, 0.6f + 0.4f * k, 1f);
            if (group is not null)
                group.Alpha = Math.Clamp(t / popSeconds * 2f, 0f, 1f);
            yield return null;
            t += Time.UnscaledDeltaTime;
        }
        RectTransform.LocalScale = Vector3.One;
        if (group is not null)
            group.Alpha = 1f;
        yield return new WaitForSecondsRealtime(staySeconds);
        for (t = 0f; t < fadeSeconds; t += Time.UnscaledDeltaTime)
        {
            if (group is not null)
                group.Alpha = 1f - t / fadeSeconds;
            yield return null;
        }
        Destroy(gameObject);
    }

    /// <summary>The banner's template: a rounded plate with the word above the number.</summary>
    public static LevelNumLabelView CreateTemplate()
    {
        var root = GameObject.CreateTemplate("LevelNumLabel", rectTransform: true);
        var rect = (RectTransform)root.transform;
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 300));
        var view = root.AddComponent<LevelNumLabelView>();
        view.group = root.AddComponent<CanvasGroup>();
        view.group.Alpha = 0f;
        var plate = UIBuilder.Face(rect, UIPalette.AsDrawn.WithAlpha(0.92f), 80f, name: "Plate");
        plate.Material = Assets.Load<Material>(GameScreenAssets.BACKGROUND_MATERIAL_PATH);
        view.levelLabel = UIFactory.Label(rect, "Word", "", 56, UIPalette.AsDrawn, bold: true).InSchemeColor(accent: true);
        view.levelLabel.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(-60, 70));
        view.levelNumLabel = UIFactory.Label(rect, "Number", "", 150, UIPalette.AsDrawn, bold: true).InSchemeColor();
        view.levelNumLabel.RectTransform.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(-60, 170));
        return view;
    }
}
