using System.Collections;
using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>Destroys its object <see cref="time"/> seconds of game time after it starts.</summary>
public sealed class AutoDestroy : Behaviour
{
    public float time = 1f;

    protected override void Start() => StartRoutine(DestroyLater());

    IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(time);
        Destroy(gameObject);
    }
}
