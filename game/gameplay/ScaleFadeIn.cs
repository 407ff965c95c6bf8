using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>
/// Grows an object from nothing to the scale it had when this was added, then removes itself. With
/// a <see cref="picture"/> and a shorter <see cref="pictureTime"/>, the picture is drawn grown
/// sooner while the object itself (and so its collider) grows as before.
/// </summary>
public sealed class ScaleFadeIn : Behaviour
{
    public float time = 1f;

    /// <summary>The transform that grows; its own object's unless set.</summary>
    public Transform? goTransform;

    /// <summary>The object's sprite, drawn at full size after <see cref="pictureTime"/>; none draws it at the object's scale.</summary>
    public SpriteRenderer? picture;

    /// <summary>Seconds the picture takes to grow, when shorter than <see cref="time"/>.</summary>
    public float pictureTime = float.PositiveInfinity;

    float timer;
    Vector3 targetScale;

    protected override void Awake()
    {
        goTransform ??= transform;
        targetScale = goTransform.LocalScale;
        goTransform.LocalScale = Vector3.Zero;
        timer = 0f;
    }

    protected override void Update()
    {
        var target = goTransform ?? transform;
        timer += Time.DeltaTime;
        if (time > timer)
        {
            float grown = timer / time;
            target.LocalScale = Vector3.Lerp(Vector3.Zero, targetScale, grown);
            if (picture is not null && pictureTime < time)
                picture.DrawScale = grown > 0f ? MathF.Min(1f, timer / MathF.Max(pictureTime, 1e-3f)) / grown : 1f;
            return;
        }
        target.LocalScale = targetScale;
        if (picture is not null)
            picture.DrawScale = 1f;
        Destroy(this);
    }
}
