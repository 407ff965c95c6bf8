using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Tests.UI;

public sealed class RemoteImageViewTests : IDisposable
{
    readonly UiRig rig = new();
    readonly RemoteImageView view;
    readonly GameObject loading;
    readonly GameObject failed;
    readonly Image picture;
    readonly Sprite placeholder = Sprite.FromShape(new VectorShape([new RectPrimitive()]), name: "placeholder");

    /// <summary>A source driven by the test.</summary>
    sealed class ScriptedSprite : RemoteSprite
    {
        public int Loads;
        public int Aborts;
        public float Progress;
        public readonly List<int> Released = new();

        public override float LoadProgress => Progress;

        /// <summary>As a real source: one that is loading or loaded keeps what it has.</summary>
        public override void Load()
        {
            Loads++;
            if (State is not (RemoteSpriteState.Loading or RemoteSpriteState.Completed))
                State = RemoteSpriteState.Loading;
        }

        public override void Abort() => Aborts++;

        public void Finish(Sprite? sprite)
        {
            Sprite = sprite;
            State = sprite is null ? RemoteSpriteState.LoadFailed : RemoteSpriteState.Completed;
        }

        protected override void OnPictureReleased(int weight) => Released.Add(weight);
    }

    /// <summary>A source that reports released pictures the usual way.</summary>
    sealed class LoadedSprite(Sprite picture) : RemoteSprite
    {
        public override void Load()
        {
            Sprite = picture;
            State = RemoteSpriteState.Completed;
        }
    }

    sealed class RecordingProgress : ProgressView
    {
        public readonly List<float> Shown = new();
        public override void ShowProgress(float progress) => Shown.Add(progress);
    }

    public RemoteImageViewTests()
    {
        var go = new GameObject("Remote", rig.Canvas.transform, rectTransform: true);
        go.SetActive(false);
        picture = go.AddComponent<Image>();
        loading = new GameObject("Loading", go.transform, rectTransform: true);
        var loadingLabel = loading.AddComponent<Text>();
        failed = new GameObject("Failed", go.transform, rectTransform: true);
        var failedLabel = failed.AddComponent<Text>();
        view = go.AddComponent<RemoteImageView>();
        view.loadingView.rootView = loading;
        view.loadingView.loadingMessageLabel = loadingLabel;
        view.loadingView.progressView = loading.AddComponent<RecordingProgress>();
        view.loadFailedView.rootView = failed;
        view.loadFailedView.failedMessageLabel = failedLabel;
        view.loadedView.image = picture;
        view.loadedView.defaultSprite = placeholder;
        go.SetActive(true);
    }

    public void Dispose() => rig.Dispose();

    static Sprite TexturePicture(int width, int height)
    {
        // The smallest PNG header that carries a size.
        var png = new byte[33];
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        signature.CopyTo(png, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return Sprite.FromTexture(Texture.FromBytes(png)!);
    }

    [Fact]
    public void The_panels_follow_the_source_from_loading_to_loaded_or_failed()
    {
        var source = new ScriptedSprite();
        view.LoadingMessage = "Loading…";
        view.FailedMessage = "No picture";
        view.Show(source);
        Assert.Equal(1, source.Loads);
        Assert.True(loading.ActiveSelf);
        Assert.False(failed.ActiveSelf);
        Assert.Same(placeholder, picture.Sprite);

        source.Progress = 0.25f;
        rig.Host.Step();
        source.Progress = 0.5f;
        rig.Host.Step();
        var progress = (RecordingProgress)view.loadingView.progressView!;
        Assert.Contains(0.25f, progress.Shown);
        Assert.Equal(0.5f, progress.Shown[^1]);

        var loaded = TexturePicture(200, 150);
        source.Finish(loaded);
        Assert.False(loading.ActiveSelf);
        Assert.Same(loaded, picture.Sprite);
        int shownCount = progress.Shown.Count;
        rig.Host.Step(2);
        Assert.Equal(shownCount, progress.Shown.Count);

        view.Load();
        source.Finish(null);
        Assert.True(failed.ActiveSelf);
        Assert.Same(placeholder, picture.Sprite);
        Assert.Equal("No picture", view.FailedMessage);
        Assert.Equal("Loading…", view.LoadingMessage);
    }

    [Fact]
    public void Showing_a_source_that_is_loaded_already_shows_its_picture()
    {
        var first = new ScriptedSprite();
        view.Show(first);
        first.Finish(TexturePicture(300, 200));
        var second = new ScriptedSprite();
        var secondPicture = TexturePicture(100, 100);
        second.Finish(secondPicture);

        view.Show(second);
        Assert.Same(secondPicture, picture.Sprite);
        Assert.False(loading.ActiveSelf);
        Assert.False(failed.ActiveSelf);
    }

    [Fact]
    public void Showing_another_source_lets_the_previous_one_go_and_hiding_resets_the_current_one()
    {
        var first = new ScriptedSprite();
        var second = new ScriptedSprite();
        view.Show(first);
        first.Finish(TexturePicture(300, 200));
        view.Show(second);
        Assert.Equal(RemoteSpriteState.ReadyToLoad, first.State);
        Assert.Null(first.Sprite);
        Assert.Equal(1, first.Aborts);
        Assert.Equal([6], first.Released);
        first.Finish(TexturePicture(10, 10));
        Assert.NotSame(first.Sprite, picture.Sprite);

        view.Hide();
        Assert.Equal(RemoteSpriteState.ReadyToLoad, second.State);
        Assert.Empty(second.Released);
    }

    [Fact]
    public void A_released_picture_counts_its_weight_towards_unloading_unused_assets()
    {
        var source = new LoadedSprite(TexturePicture(1000, 120));
        int before = Zelvaro.Platform.GameResources.ResourceManager.Instance.TotalWeight;
        view.Show(source);
        view.Hide();
        Assert.Equal(before + 12, Zelvaro.Platform.GameResources.ResourceManager.Instance.TotalWeight);
        Assert.Null(source.Sprite);
        view.Hide();
        Assert.Equal(before + 12, Zelvaro.Platform.GameResources.ResourceManager.Instance.TotalWeight);
    }

    [Fact]
    public void A_view_enabled_again_shows_the_state_its_source_reached_meanwhile()
    {
        var source = new ScriptedSprite();
        view.Show(source);
        view.gameObject.SetActive(false);
        source.Finish(null);
        loading.SetActive(true);
        view.gameObject.SetActive(true);
        Assert.False(loading.ActiveSelf);
        Assert.True(failed.ActiveSelf);
    }
}
