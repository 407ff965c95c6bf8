using System.Numerics;

namespace Zelvaro.Engine.UI;

/// <summary>
/// A drawing surface of the screen overlay. A canvas with no canvas above it covers the whole
/// screen (scaled by a <see cref="CanvasScaler"/> on the same object); a nested canvas is a switch:
/// while it is disabled nothing under it is drawn. Root canvases draw in order of <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] int sortingOrder;

    internal long registration;

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public bool IsRoot => transform.Parent?.gameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>Overlay units to screen pixels.</summary>
    public float ScaleFactor => (RootCanvas?.transform.LocalScale.X) ?? 1f;

    public Canvas? RootCanvas
    {
        get
        {
            Canvas? root = null;
            for (var t = transform; t is not null; t = t.Parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c)
                    root = c;
            return root;
        }
    }

    public RectTransform RectTransform => (RectTransform)transform;

    protected override void Awake()
    {
        if (transform is not Zelvaro.Engine.RectTransform)
            Log.Error($"Canvas on '{name}' needs an object created with a rectangle transform.");
    }

    protected override void OnEnable()
    {
        Runtime.Current.Overlay.Register(this);
        if (IsRoot)
            FitToScreen();
    }

    protected override void OnDisable() => Runtime.Current.Overlay.Unregister(this);

    /// <summary>Places a root canvas over the whole screen at the scaler's scale.</summary>
    internal void FitToScreen()
    {
        if (transform is not RectTransform rect)
            return;
        var screen = Runtime.Current.Screen;
        float scale = GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler
            ? scaler.ComputeScale(screen.Width, screen.Height)
            : 1f;
        rect.LocalScale = new Vector3(scale, scale, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(screen.Width / scale, screen.Height / scale);
        rect.LocalPosition = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
    }
}

public enum ScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

/// <summary>Scales a root canvas so a layout made for a reference resolution fits any screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] ScaleMode scaleMode = ScaleMode.ScaleWithScreenSize;
    [SerializeField] Vector2 referenceResolution = new(1080f, 1920f);
    [SerializeField] float matchWidthOrHeight;
    [SerializeField] float scaleFactor = 1f;

    public ScaleMode ScaleMode
    {
        get => scaleMode;
        set
        {
            scaleMode = value;
            Refit();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            referenceResolution = value;
            Refit();
        }
    }

    /// <summary>0 follows the width, 1 the height, values between blend them (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            matchWidthOrHeight = Mathf.Clamp01(value);
            Refit();
        }
    }

    public float ConstantScaleFactor
    {
        get => scaleFactor;
        set
        {
            scaleFactor = value;
            Refit();
        }
    }

    protected override void OnEnable() => Refit();

    protected override void OnDisable() => Refit();

    // The canvas takes the new scale at once, so what is built under it in the same frame measures in its final units.
    void Refit()
    {
        if (GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsRoot: true } canvas)
            canvas.FitToScreen();
    }

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (scaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return MathF.Max(scaleFactor, 1e-3f);
        float logWidth = MathF.Log2(screenWidth / referenceResolution.X);
        float logHeight = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, Mathf.LerpUnclamped(logWidth, logHeight, matchWidthOrHeight));
    }
}

/// <summary>Lets the graphics of its canvas take pointer events; disabled, the canvas takes no touches.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}

/// <summary>Transparency and interactivity for everything under its object.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] float alpha = 1f;
    [SerializeField] bool interactable = true;
    [SerializeField] bool blocksRaycasts = true;
    [SerializeField] bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(value);
    }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set => ignoreParentGroups = value;
    }
}

/// <summary>Clips everything under its object to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
}
