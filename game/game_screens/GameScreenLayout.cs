using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Main.UI;

/// <summary>
/// Where the game screen puts the counters around the cup. In a tall window they take a strip
/// above the cup; in a window so wide that a column as wide as the step counter is left at each
/// side of a cup of the full height, they move to those columns (the step counter and the level's
/// name at the left, the tasks at the right) and the cup takes the whole height.
/// </summary>
public sealed class GameScreenLayout : RectObject
{
    public RectTransform? cupArea;
    public RectTransform? tasksRoot;
    public RectTransform? levelCaption;
    public GameProgressView? progressView;

    public float topBarHeight = GameScreenScene.TOP_BAR_HEIGHT;
    public float bottomMargin = GameScreenScene.BOTTOM_MARGIN;
    public float maxCupAspect = GameScreenScene.MAX_CUP_ASPECT;

    /// <summary>The room a side column needs: the step counter's block and its margins.</summary>
    public float sideColumnWidth = 380f;

    /// <summary>The tasks' row in a tall window.</summary>
    public Vector2 tasksRowSize = new(700, 130);

    bool? beside;
    Vector2 laidOutFor;

    /// <summary>Whether the counters stand beside the cup (a wide window) rather than above it.</summary>
    public bool CountersBeside => beside ?? false;

    protected override void LateUpdate()
    {
        var size = RectTransform.Size;
        if (size == laidOutFor)
            return;
        laidOutFor = size;
        Layout(size);
    }

    /// <summary>Whether a cup of the full height leaves a side column at each side in a safe area of <paramref name="size"/> units.</summary>
    public bool FitsBeside(Vector2 size) => size.X - maxCupAspect * (size.Y - 2f * bottomMargin) >= 2f * sideColumnWidth;

    void Layout(Vector2 size)
    {
        bool wide = FitsBeside(size);
        if (beside == wide)
            return;
        beside = wide;
        cupArea?.Stretch(bottom: bottomMargin, top: wide ? bottomMargin : topBarHeight);
        float side = (size.X - maxCupAspect * (size.Y - 2f * bottomMargin)) / 2f;
        if (tasksRoot is not null)
            tasksRoot.SizeDelta = wide ? new Vector2(MathF.Max(100f, side - 60f), tasksRowSize.Y) : tasksRowSize;
        if (levelCaption is not null)
        {
            levelCaption.AnchorMin = levelCaption.AnchorMax = levelCaption.Pivot = wide ? new Vector2(0, 1) : new Vector2(0.5f, 1);
            levelCaption.AnchoredPosition = wide ? new Vector2(30, -250) : new Vector2(0, -16);
            levelCaption.SizeDelta = wide ? new Vector2(300, 60) : new Vector2(420, 60);
        }
        progressView?.FitTasksRow();
    }
}
