using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.UI;

/// <summary>Which safe edge a view's left or right edge follows.</summary>
public enum VerticalEdge
{
    None = 0,
    ToLeft = 1,
    ToRight = 2,
}

/// <summary>Which safe edge a view's top or bottom edge follows.</summary>
public enum HorizontalEdge
{
    None = 0,
    ToTop = 1,
    ToBottom = 2,
}

/// <summary>How each edge of a view snaps to the safe area.</summary>
[Serializable]
public struct SnapEdgeToEdge
{
    public VerticalEdge left;
    public VerticalEdge right;
    public HorizontalEdge top;
    public HorizontalEdge bottom;

    /// <summary>Every edge to its own side: the view keeps clear of all cut-outs.</summary>
    public static SnapEdgeToEdge AllEdges => new()
    {
        left = VerticalEdge.ToLeft,
        right = VerticalEdge.ToRight,
        top = HorizontalEdge.ToTop,
        bottom = HorizontalEdge.ToBottom,
    };
}

/// <summary>
/// Moves a view's edges in by the safe area's insets, from the offsets it had when it woke up.
/// It follows the safe area while enabled.
/// </summary>
public class SnapToSafeAreaView : RectObject, ISafeAreaDelegate
{
    public SnapEdgeToEdge viewToSafeAreaSnap = SnapEdgeToEdge.AllEdges;

    Vector2 initialOffsetMin;
    Vector2 initialOffsetMax;

    public Vector2 InitialOffsetMin => initialOffsetMin;
    public Vector2 InitialOffsetMax => initialOffsetMax;

    Vector3 appliedScale;

    protected override void Awake()
    {
        initialOffsetMin = RectTransform.OffsetMin;
        initialOffsetMax = RectTransform.OffsetMax;
    }

    protected override void OnEnable()
    {
        UISafeArea.RegisterSafeAreaDelegate(this);
        SafeAreaUpdatedHandler(UISafeArea.SafeArea);
    }

    protected override void OnDisable() => UISafeArea.UnregisterSafeAreaDelegate(this);

    protected override void Start() => SafeAreaUpdatedHandler(UISafeArea.SafeArea);

    // Insets are pixels: when the canvas scale changes (a resized window, a scaler set up after
    // this view) the same insets are other offsets.
    protected override void LateUpdate()
    {
        if ((transform.Parent ?? transform).LossyScale != appliedScale)
            SafeAreaUpdatedHandler(UISafeArea.SafeArea);
    }

    public void SafeAreaUpdatedHandler(Rect safeAreaRect)
    {
        var screen = Runtime.Current.Screen;
        float width = screen.Width;
        float height = screen.Height;
        // Insets are pixels; offsets are in the units of the parent's rectangle.
        var scale = (transform.Parent ?? transform).LossyScale;
        appliedScale = scale;
        float kx = scale.X == 0f ? 1f : scale.X;
        float ky = scale.Y == 0f ? 1f : scale.Y;
        var snap = viewToSafeAreaSnap;
        RectTransform.OffsetMin = new Vector2(
            initialOffsetMin.X + Horizontal(snap.left, safeAreaRect, width, kx),
            initialOffsetMin.Y + Vertical(snap.bottom, safeAreaRect, height, ky));
        RectTransform.OffsetMax = new Vector2(
            initialOffsetMax.X + Horizontal(snap.right, safeAreaRect, width, kx),
            initialOffsetMax.Y + Vertical(snap.top, safeAreaRect, height, ky));
    }

    static float Horizontal(VerticalEdge edge, Rect s, float width, float k) => edge switch
    {
        VerticalEdge.ToLeft => s.xMin / k,
        VerticalEdge.ToRight => (s.xMax - width) / k,
        _ => 0f,
    };

    static float Vertical(HorizontalEdge edge, Rect s, float height, float k) => edge switch
    {
        HorizontalEdge.ToTop => (s.yMax - height) / k,
        HorizontalEdge.ToBottom => s.yMin / k,
        _ => 0f,
    };
}
