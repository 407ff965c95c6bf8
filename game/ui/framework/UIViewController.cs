using System.Collections;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.UI;

/// <summary>
/// A full screen or a dialog. It moves along Hidden → Showing → Shown → Hiding → Hidden (showing a
/// hiding screen or hiding a showing one turns it round at once). Its drawing surface is on from
/// the start of showing to the end of hiding; it takes touches only while shown. Without an
/// animation controller a transition ends at the end of the frame that started it; with one, at the
/// end of its "Show" or "Hide" state.
/// </summary>
public class UIViewController : RectObject
{
    public const string ShowStateName = "Show";
    public const string HideStateName = "Hide";

    /// <summary>Drawn over the screens beneath it instead of replacing them.</summary>
    public bool isModal;
    public AnimationController? showAnimationCtrl;
    public AudioSource? audioSource;
    public AudioClip? appearSFX;
    public AudioClip? disappearSFX;
    public Canvas? viewCanvas;
    public GraphicRaycaster? rayCaster;

    ViewControllerState state = ViewControllerState.Hidden;
    bool isInitialized;
    AnimationController? listenedController;

    public event Action<UIViewController>? viewWillAppear;
    public event Action<UIViewController>? viewDidAppear;
    public event Action<UIViewController>? viewWillDisappear;
    public event Action<UIViewController>? viewDidDisappear;

    /// <summary>The navigation controller of the running scene.</summary>
    public UINavigationController? NavigationController => UINavigationController.Instance;

    public Canvas? ViewCanvas => viewCanvas ??= GetComponent<Canvas>();

    public GraphicRaycaster? RayCaster => rayCaster ??= GetComponent<GraphicRaycaster>();

    public bool IsInitialized => isInitialized;

    /// <summary>Writing a new value stores it and calls the hook of that state; writing the current value does nothing.</summary>
    public ViewControllerState State
    {
        get => state;
        set
        {
            if (state == value)
                return;
            state = value;
            switch (value)
            {
                case ViewControllerState.Showing: ViewWillAppear(); break;
                case ViewControllerState.Shown: ViewDidAppear(); break;
                case ViewControllerState.Hiding: ViewWillDisappear(); break;
                case ViewControllerState.Hidden: ViewDidDisappear(); break;
            }
        }
    }

    protected override void Awake() => Initialize();

    /// <summary>Activates the screen's object and, the first time, switches it off to the hidden state.</summary>
    public void Initialize()
    {
        gameObject.SetActive(true);
        if (isInitialized)
            return;
        if (showAnimationCtrl is not null)
            showAnimationCtrl.Enabled = false;
        if (RayCaster is { } caster)
            caster.Enabled = false;
        if (ViewCanvas is { } canvas)
            canvas.Enabled = false;
        isInitialized = true;
        state = ViewControllerState.Hidden;
    }

    /// <summary>What the back key does on this screen: by default, a shown screen leaves the stack.</summary>
    public virtual void Back()
    {
        if (state == ViewControllerState.Shown)
            NavigationController?.Pop();
    }

    public virtual void ViewWillAppear()
    {
        if (ViewCanvas is { } canvas)
            canvas.Enabled = true;
        if (appearSFX is not null && audioSource is not null)
            audioSource.PlayOneShot(appearSFX);
        viewWillAppear?.Invoke(this);
    }

    public virtual void ViewDidAppear()
    {
        if (RayCaster is { } caster)
            caster.Enabled = true;
        viewDidAppear?.Invoke(this);
    }

    public virtual void ViewWillDisappear()
    {
        if (RayCaster is { } caster)
            caster.Enabled = false;
        if (disappearSFX is not null && audioSource is not null)
            audioSource.PlayOneShot(disappearSFX);
        viewWillDisappear?.Invoke(this);
    }

    public virtual void ViewDidDisappear()
    {
        if (ViewCanvas is { } canvas)
            canvas.Enabled = false;
        if (showAnimationCtrl is not null)
            showAnimationCtrl.Enabled = false;
        viewDidDisappear?.Invoke(this);
    }

    /// <summary>Starts showing the screen; the state follows over the frame or the animation.</summary>
    public virtual void ShowView()
    {
        Initialize();
        if (state is ViewControllerState.Showing or ViewControllerState.Shown)
            return;
        State = ViewControllerState.Showing;
        if (Animates(ShowStateName) is { } animation)
        {
            animation.Enabled = true;
            animation.Play(ShowStateName);
        }
        else
        {
            StartRoutine(ShowViewProgress());
        }
    }

    /// <summary>Starts hiding the screen; the state follows over the frame or the animation.</summary>
    public virtual void HideView()
    {
        if (state is ViewControllerState.Hiding or ViewControllerState.Hidden)
            return;
        State = ViewControllerState.Hiding;
        if (Animates(HideStateName) is { } animation)
            animation.Play(HideStateName);
        else
            StartRoutine(HideViewProgress());
    }

    /// <summary>The end of the show transition; ignored unless the screen is still showing.</summary>
    public void SetShown()
    {
        if (state == ViewControllerState.Showing)
            State = ViewControllerState.Shown;
    }

    /// <summary>The end of the hide transition; ignored unless the screen is still hiding.</summary>
    public void SetHidden()
    {
        if (state == ViewControllerState.Hiding)
            State = ViewControllerState.Hidden;
    }

    public IEnumerator ShowViewProgress()
    {
        yield return WaitForEndOfFrame.Instance;
        SetShown();
    }

    public IEnumerator HideViewProgress()
    {
        yield return WaitForEndOfFrame.Instance;
        SetHidden();
    }

    /// <summary>The animation controller when it has the state (a controller without it would leave the screen stuck).</summary>
    AnimationController? Animates(string stateName)
    {
        var animation = showAnimationCtrl;
        if (animation is null || animation.IsDestroyed)
            return null;
        if (!animation.HasState(stateName))
        {
            Log.Warning($"The animation of screen '{name}' has no state \"{stateName}\"; the screen changes without it.");
            return null;
        }
        if (listenedController != animation)
        {
            listenedController?.OnStateFinished.RemoveListener(OnAnimationFinished);
            animation.OnStateFinished.AddListener(OnAnimationFinished);
            listenedController = animation;
        }
        return animation;
    }

    void OnAnimationFinished(string stateName)
    {
        if (stateName == ShowStateName)
            SetShown();
        else if (stateName == HideStateName)
            SetHidden();
    }
}
