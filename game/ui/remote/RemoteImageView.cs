using System.Collections;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.UI;

/// <summary>
/// Shows a <see cref="Utils.RemoteSprite"/>: a loading panel with its progress while it loads, a
/// failure panel when it failed, and the picture (or a default one) otherwise.
/// </summary>
public class RemoteImageView : RectObject
{
    [Serializable]
    public sealed class LoadingPanel
    {
        public GameObject? rootView;
        public Text? loadingMessageLabel;
        public ProgressView? progressView;
    }

    [Serializable]
    public sealed class LoadFailedPanel
    {
        public GameObject? rootView;
        public Text? failedMessageLabel;
        public ProgressView? progressView;
    }

    [Serializable]
    public sealed class LoadedPanel
    {
        public Image? image;
        public Sprite? defaultSprite;
    }

    public LoadingPanel loadingView = new();
    public LoadFailedPanel loadFailedView = new();
    public LoadedPanel loadedView = new();

    Routine? progressRoutine;

    /// <summary>The source shown now.</summary>
    public RemoteSprite? RemoteSprite { get; private set; }

    public string LoadingMessage
    {
        get => loadingView.loadingMessageLabel?.Value ?? "";
        set
        {
            if (loadingView.loadingMessageLabel is { } label)
                label.Value = value;
        }
    }

    public string FailedMessage
    {
        get => loadFailedView.failedMessageLabel?.Value ?? "";
        set
        {
            if (loadFailedView.failedMessageLabel is { } label)
                label.Value = value;
        }
    }

    /// <summary>Shows a source (letting the previous one go) and loads it.</summary>
    public void Show(RemoteSprite source)
    {
        if (!ReferenceEquals(source, RemoteSprite))
        {
            if (RemoteSprite is { } previous)
            {
                previous.onStateChanged -= UpdateState;
                previous.Reset();
            }
            RemoteSprite = source;
            source.onStateChanged += UpdateState;
            // A source that is loaded already raises nothing when asked to load.
            UpdateState(source);
        }
        Load();
    }

    public void Load() => RemoteSprite?.Load();

    public void Hide() => RemoteSprite?.Reset();

    public virtual void UpdateState(RemoteSprite source)
    {
        StopRoutine(progressRoutine);
        progressRoutine = null;
        if (loadedView.image is { } image)
            image.Sprite = source.Sprite ?? loadedView.defaultSprite;
        loadingView.rootView?.SetActive(source.State == RemoteSpriteState.Loading);
        loadFailedView.rootView?.SetActive(source.State == RemoteSpriteState.LoadFailed);
        if (source.State == RemoteSpriteState.Loading && gameObject.ActiveInHierarchy)
            progressRoutine = StartRoutine(FollowProgress(source));
    }

    IEnumerator FollowProgress(RemoteSprite source)
    {
        while (true)
        {
            loadingView.progressView?.ShowProgress(source.LoadProgress);
            yield return null;
        }
    }

    protected override void OnEnable()
    {
        if (RemoteSprite is { } source)
            UpdateState(source);
    }

    protected override void OnDestroy()
    {
        if (RemoteSprite is { } source)
            source.onStateChanged -= UpdateState;
    }
}
