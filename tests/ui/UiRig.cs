using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;

namespace Zelvaro.Tests.UI;

/// <summary>A headless engine with a root canvas (1080×1920 reference on a 540×960 screen) and a navigation controller.</summary>
sealed class UiRig : IDisposable
{
    public UiRig(IRenderBackend? renderer = null, int width = 540, int height = 960)
    {
        Host = new HeadlessHost(new HeadlessOptions { Renderer = renderer, ScreenWidth = width, ScreenHeight = height });
        Canvas = new GameObject("Canvas", null, rectTransform: true);
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        Canvas.AddComponent<GraphicRaycaster>();
    }

    public HeadlessHost Host { get; }
    public GameObject Canvas { get; }

    public UINavigationController Navigation()
    {
        var go = new GameObject("Navigation");
        return go.AddComponent<UINavigationController>();
    }

    /// <summary>A full-screen screen with its own drawing surface and hit-tester, optionally animated over <paramref name="animationSeconds"/>.</summary>
    public T Screen<T>(string name, bool modal = false, float? animationSeconds = null) where T : UIViewController, new()
    {
        var go = new GameObject(name, Canvas.transform, rectTransform: true);
        // Built inactive, as a scene loads: the screen wakes up with its fields set.
        go.SetActive(false);
        ((RectTransform)go.transform).Stretch();
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        AnimationController? animation = null;
        if (animationSeconds is float seconds)
        {
            animation = go.AddComponent<AnimationController>();
            animation.AddState(UIViewController.ShowStateName, null,
                new Tween { property = TweenProperty.Alpha, from = Vector2.Zero, to = Vector2.One, duration = seconds });
            animation.AddState(UIViewController.HideStateName, null,
                new Tween { property = TweenProperty.Alpha, from = Vector2.One, to = Vector2.Zero, duration = seconds });
        }
        var screen = go.AddComponent<T>();
        screen.isModal = modal;
        screen.showAnimationCtrl = animation;
        go.SetActive(true);
        return screen;
    }

    public UIViewController Screen(string name, bool modal = false, float? animationSeconds = null) =>
        Screen<UIViewController>(name, modal, animationSeconds);

    /// <summary>A button of 400×160 reference units at an anchored position under a parent.</summary>
    public Button Button(string name, Transform parent, Vector2 position, List<string>? clicks = null)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        var rect = (RectTransform)go.transform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(400, 160);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        if (clicks is not null)
            button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? anchoredPosition = null)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        var rect = (RectTransform)go.transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = anchoredPosition ?? Vector2.Zero;
        return rect;
    }

    /// <summary>A reference-resolution point (1080×1920, origin bottom-left) in screen pixels (540×960).</summary>
    public static Vector2 ScreenPoint(float x, float y) => new(x / 2f, y / 2f);

    public void Dispose() => Host.Dispose();
}

/// <summary>A screen that writes down its hooks.</summary>
class RecordingScreen : UIViewController
{
    public readonly List<string> Calls = new();

    public override void ViewWillAppear()
    {
        Calls.Add("WillAppear");
        base.ViewWillAppear();
    }

    public override void ViewDidAppear()
    {
        Calls.Add("DidAppear");
        base.ViewDidAppear();
    }

    public override void ViewWillDisappear()
    {
        Calls.Add("WillDisappear");
        base.ViewWillDisappear();
    }

    public override void ViewDidDisappear()
    {
        Calls.Add("DidDisappear");
        base.ViewDidDisappear();
    }
}
