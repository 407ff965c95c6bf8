/*
 * Draws one sprite per object in two stages. When the inherited PrepareFrame sees a new pose or a
 * PoseChanged request, OnPoseChanged stores the sprite's world matrix and bounding box. Cameras
 * then cull by that box, and Draw combines the stored matrix with each camera's own, so it relies
 * on the preparation having run first. Vector sprites are drawn as their mesh, textured ones as a
 * quad.
 */
using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>Draws a sprite at its object's pose, tinted by <see cref="Color"/> and its material.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] Sprite? sprite;
    [SerializeField] Color color = Color.White;
    [SerializeField] bool flipX;
    [SerializeField] bool flipY;
    [SerializeField] float drawScale = 1f;

    static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];
    readonly Vector2[] quad = new Vector2[4];
    readonly Vector2[] quadUvs = new Vector2[4];
    Matrix3x2 spriteToWorld;
    Rect? worldBounds;
    Matrix3x2 spriteToLocal;
    (Sprite?, bool, bool) spriteToLocalFor;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            // Size and pivot feed the stored matrix and box, so the next PrepareFrame must rebuild
            // them even if the object stands still.
            PoseChanged();
        }
    }

    public Color Color
    {
        get => color;
        // Needs no PoseChanged, because Draw reads the colour afresh.
        set => color = value;
    }

    public bool FlipX
    {
        get => flipX;
        set
        {
            flipX = value;
            PoseChanged();
        }
    }

    public bool FlipY
    {
        get => flipY;
        set
        {
            flipY = value;
            PoseChanged();
        }
    }

    /// <summary>
    /// How much larger than its object's scale the sprite is drawn (1 by default). Only the
    /// picture changes: colliders on the object keep following the object's scale.
    /// </summary>
    public float DrawScale
    {
        get => drawScale;
        set => drawScale = value;
    }

    /// <summary>From the sprite's unit coordinates (−0.5…0.5) to the object's local coordinates.</summary>
    Matrix3x2 SpriteToLocal(Sprite s)
    {
        var size = s.Size * drawScale;
        // Moves the pivot onto the object's origin: size (2, 1) with pivot (0.5, 0) gives offset
        // (0, 0.5), so the bottom edge lies at y = 0. Flipping happens before this shift, so it
        // mirrors the picture about its centre and the covered area stays put.
        var offset = (new Vector2(0.5f, 0.5f) - s.Pivot) * size;
        return Matrix3x2.CreateScale(size.X * (flipX ? -1 : 1), size.Y * (flipY ? -1 : 1)) *
               Matrix3x2.CreateTranslation(offset);
    }

    internal override Rect? WorldBounds => worldBounds;

    internal override void OnPoseChanged()
    {
        if (sprite is null)
        {
            // Null bounds switch culling off; Draw itself then skips the missing sprite.
            worldBounds = null;
            return;
        }
        if (spriteToLocalFor != (sprite, flipX, flipY))
        {
            spriteToLocal = SpriteToLocal(sprite);
            spriteToLocalFor = (sprite, flipX, flipY);
        }
        var m = spriteToWorld = spriteToLocal * transform.WorldMatrix;
        // The box around the sprite's square (−0.5…0.5 on both axes) in the world.
        float halfWidth = 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M21));
        // Taking absolute values covers rotation and flips: a 2 by 1 sprite turned 90° has M12 = 2
        // and M22 = 0, so half the height is 1.
        float halfHeight = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22));
        worldBounds = Rect.MinMax(m.M31 - halfWidth, m.M32 - halfHeight, m.M31 + halfWidth, m.M32 + halfHeight);
    }

    internal override void Draw(RenderContext context, Matrix3x2 worldToScreen)
    {
        if (sprite is null || color.a <= 0f)
            return;
        var toScreen = spriteToWorld * worldToScreen;
        if (sprite.Shape is { } shape)
        {
            context.DrawMesh(shape.Mesh, toScreen, SharedMaterial, color);
            return;
        }
        // A zero size would make the uv divisions below fail.
        if (sprite.Texture is not { } texture || texture.Width == 0 || texture.Height == 0)
            return;
        quad[0] = Vector2.Transform(new Vector2(-0.5f, -0.5f), toScreen);
        quad[1] = Vector2.Transform(new Vector2(0.5f, -0.5f), toScreen);
        quad[2] = Vector2.Transform(new Vector2(0.5f, 0.5f), toScreen);
        quad[3] = Vector2.Transform(new Vector2(-0.5f, 0.5f), toScreen);
        var r = sprite.TextureRect;
        float u0 = r.x / texture.Width, u1 = r.xMax / texture.Width;
        float v0 = r.y / texture.Height, v1 = r.yMax / texture.Height;
        // Texture rows count downwards while the quad's y points up, so the bottom corners take
        // the larger v.
        quadUvs[0] = new Vector2(u0, v1);
        quadUvs[1] = new Vector2(u1, v1);
        quadUvs[2] = new Vector2(u1, v0);
        quadUvs[3] = new Vector2(u0, v0);
        var tint = SharedMaterial?.Apply(Color.White) ?? Color.White;
        context.DrawTextured(texture, quad, quadUvs, QuadIndices, tint * color);
    }
}
