using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>
/// What a renderer shows: a vector picture or a part of a texture, with its size in world units
/// (for world renderers) and its pivot.
/// </summary>
public sealed class Sprite : Asset
{
    Sprite(VectorShape? shape, Texture? texture, Rect textureRect, Vector2 size, Vector2 pivot)
    {
        Shape = shape;
        Texture = texture;
        TextureRect = textureRect;
        Size = size;
        Pivot = pivot;
    }

    public VectorShape? Shape { get; }
    public Texture? Texture { get; }

    /// <summary>The part of the texture shown, in pixels from the texture's top-left corner.</summary>
    public Rect TextureRect { get; }

    /// <summary>Size in world units when drawn by a world renderer at scale 1.</summary>
    public Vector2 Size { get; }

    /// <summary>Normalised point of the sprite placed at its object's position.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pixels of the texture's edges kept unstretched when drawn sliced (left, bottom, right, top).</summary>
    public Vector4 Border { get; init; }

    /// <summary>For vector sprites drawn sliced: corner radii keep this many overlay units.</summary>
    public float SlicedCornerRadius { get; init; }

    public bool IsVector => Shape is not null;

    public static Sprite FromShape(VectorShape shape, Vector2? size = null, Vector2? pivot = null, string name = "") =>
        new(shape, null, default, size ?? Vector2.One, pivot ?? new Vector2(0.5f, 0.5f)) { Name = name };

    public static Sprite FromTexture(Texture texture, float pixelsPerUnit = 100f, Rect? rect = null, Vector2? pivot = null, string name = "")
    {
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        return new Sprite(null, texture, r, new Vector2(r.width, r.height) / MathF.Max(pixelsPerUnit, 1e-3f),
            pivot ?? new Vector2(0.5f, 0.5f)) { Name = name };
    }
}
