using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>Grows an object from nothing to the scale it had when this was added, then removes itself.</summary>
public sealed class ScaleFadeIn : Behaviour
{
    public float time = 1f;

    /// <summary>The transform that grows; its own object's unless set.</summary>
    public Transform? goTransform;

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
            target.LocalScale = Vector3.Lerp(Vector3.Zero, targetScale, timer / time);
            return;
        }
        target.LocalScale = targetScale;
        Destroy(this);
    }
}
