using Zelvaro.Engine;
using Zelvaro.Platform.GameResources;

namespace Zelvaro.Platform.Utils;

public enum RemoteSpriteState
{
    ReadyToLoad = 0,
    Loading = 1,
    LoadFailed = 2,
    Completed = 3,
}

/// <summary>
/// A picture that comes from elsewhere (a download, a content package) and takes a while to
/// arrive. Sources say how they load; every change of <see cref="State"/> raises
/// <see cref="onStateChanged"/>.
/// </summary>
public abstract class RemoteSprite
{
    /// <summary>Weight of a released picture per pixel, for the count of released assets.</summary>
    public const float TexturePixelSquareWeightRatio = 0.0001f;

    RemoteSpriteState state;

    public event Action<RemoteSprite>? onStateChanged;

    public RemoteSpriteState State
    {
        get => state;
        protected set
        {
            if (state == value)
                return;
            state = value;
            onStateChanged?.Invoke(this);
        }
    }

    /// <summary>The picture once loaded.</summary>
    public Sprite? Sprite { get; protected set; }

    /// <summary>How far loading has got, 0 to 1.</summary>
    public virtual float LoadProgress => state == RemoteSpriteState.Completed ? 1f : 0f;

    /// <summary>Starts loading (a source that is loading or loaded keeps what it has).</summary>
    public abstract void Load();

    /// <summary>Stops a load in progress.</summary>
    public virtual void Abort()
    {
    }

    /// <summary>Stops loading, lets the picture go and becomes ready to load again.</summary>
    public virtual void Reset()
    {
        Abort();
        if (Sprite is { } sprite)
        {
            Sprite = null;
            OnPictureReleased(Weight(sprite));
        }
        State = RemoteSpriteState.ReadyToLoad;
    }

    /// <summary>The weight a released picture counts for: its pixel count × <see cref="TexturePixelSquareWeightRatio"/>, rounded up.</summary>
    public static int Weight(Sprite sprite) => sprite.Texture is { } texture
        ? (int)Math.Ceiling(texture.Width * (double)texture.Height * TexturePixelSquareWeightRatio)
        : 0;

    /// <summary>Called with the weight of the picture <see cref="Reset"/> let go: it counts towards unloading unused assets.</summary>
    protected virtual void OnPictureReleased(int weight) => ResourceManager.RegisterAssetUnload(weight);
}
