using System.Collections;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform.AppTerminate;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Main.UI;

/// <summary>
/// The loading overlay: while a full-screen ad suspends the game it covers the screens (and the
/// back key does nothing). It is not on the screen stack: it shows and hides itself as the
/// suspension starts and ends, and a screen may also show it while it waits for something.
/// </summary>
public sealed class LoadingViewController : UIViewController
{
    public GameObject? loadingView;

    bool holdsBackButton;
    bool listening;

    protected override void Start()
    {
        AppTerminateService.SubscribeToChangingState(OnSuspensionChanged);
        listening = true;
        if (AppTerminateService.Instance.IsTerminated)
            ShowView();
    }

    protected override void OnDestroy()
    {
        if (listening)
            AppTerminateService.UnsubscribeToChangingState(OnSuspensionChanged);
        listening = false;
        ReleaseBackButton();
    }

    void OnSuspensionChanged(bool suspended)
    {
        if (suspended)
            ShowView();
        else
            HideView();
    }

    public void StartLoading() => ShowView();

    public void FinishLoading() => HideView();

    public override void ViewWillAppear()
    {
        loadingView?.SetActive(true);
        transform.SetAsLastSibling();
        // One request however often the overlay turns round between showing and hiding.
        if (!holdsBackButton && NavigationController is { } navigation)
        {
            navigation.IsBackButtonEnabled = false;
            holdsBackButton = true;
        }
        base.ViewWillAppear();
    }

    public override void ViewDidDisappear()
    {
        base.ViewDidDisappear();
        ReleaseBackButton();
        transform.SetAsFirstSibling();
        loadingView?.SetActive(false);
    }

    void ReleaseBackButton()
    {
        if (!holdsBackButton)
            return;
        holdsBackButton = false;
        if (NavigationController is { } navigation)
            navigation.IsBackButtonEnabled = true;
    }

    /// <summary>The overlay: a veil that takes every touch and, in its middle, the ball shapes taking turns.</summary>
    public static LoadingViewController Create(Transform canvas)
    {
        var screen = UIFactory.Screen<LoadingViewController>(canvas, "LoadingScreen", modal: true);
        var root = screen.RectTransform;
        UIFactory.Image(root, "Veil", UIPalette.Dim, raycastTarget: true).RectTransform.Stretch();
        var viewRoot = UIFactory.Rect("Loading", root).At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 240));
        viewRoot.gameObject.SetActive(false);
        var image = UIFactory.Image(viewRoot, "Picture", UIPalette.AsDrawn);
        image.RectTransform.Stretch();
        image.PreserveAspect = true;
        image.Material = Assets.Load<Material>(MenuLook.BallMaterialPath);
        var view = viewRoot.gameObject.AddComponent<LoadingView>();
        view.loadingImage = image;
        view.loadingSprites = new[] { "Rhomb", "Circle", "Triangle", "Square", "Star", "Hexagon" }
            .Select(shape => Assets.Load<Sprite>($"Sprites/Balls/{shape}")).OfType<Sprite>().ToList();
        view.changeTime = LoadingView.CHANGE_TIME;
        screen.loadingView = viewRoot.gameObject;
        screen.transform.SetAsFirstSibling();
        return screen;
    }
}

/// <summary>
/// The animated picture of the loading overlay: while active it waits <see cref="changeTime"/>
/// seconds of real time, fades the picture out, shows the next one and fades it in, for ever.
/// Deactivating it stops all of that; activating it again starts afresh at the picture it reached.
/// </summary>
public sealed class LoadingView : Behaviour
{
    /// <summary>The game's time between two pictures, in seconds of real time.</summary>
    public const float CHANGE_TIME = 2f;

    public Image? loadingImage;
    public List<Sprite> loadingSprites = new();
    public float changeTime = CHANGE_TIME;

    /// <summary>The share of full opacity gained or lost per second of real time.</summary>
    public float fadeSpeed = 0.25f;

    public int index;

    protected override void OnEnable()
    {
        ShowPicture();
        SetOpacity(1f);
        StartRoutine(ChangeLoop());
    }

    protected override void OnDisable() => StopAllRoutines();

    IEnumerator ChangeLoop()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(changeTime);
            yield return Fade(fadeIn: false);
            if (loadingSprites.Count > 0)
                index = (index + 1) % loadingSprites.Count;
            ShowPicture();
            yield return Fade(fadeIn: true);
        }
    }

    IEnumerator Fade(bool fadeIn)
    {
        float progress = 0f;
        while (true)
        {
            progress = Math.Clamp(progress + fadeSpeed * Time.UnscaledDeltaTime, 0f, 1f);
            SetOpacity(fadeIn ? progress : 1f - progress);
            if (progress >= 1f)
                break;
            yield return null;
        }
        yield return null;
    }

    void ShowPicture()
    {
        if (loadingImage is not null && loadingSprites.Count > 0)
            loadingImage.Sprite = loadingSprites[Math.Clamp(index, 0, loadingSprites.Count - 1)];
    }

    void SetOpacity(float opacity)
    {
        if (loadingImage is not null)
            loadingImage.Color = loadingImage.Color.WithAlpha(opacity);
    }
}
