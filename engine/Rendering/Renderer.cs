using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>Base of what cameras draw: a shared material and a sorting order.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] Material? material;
    [SerializeField] int sortingOrder;

    internal long registration;

    /// <summary>The shared material: recolouring it recolours every renderer using it.</summary>
    public Material? SharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>Higher orders are drawn later (on top); equal orders by distance, then by age.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    protected override void OnEnable() => Runtime.Current.Rendering.Add(this);

    protected override void OnDisable() => Runtime.Current.Rendering.Remove(this);

    /// <summary>Draws with <paramref name="worldToScreen"/> mapping world units to y-up pixels.</summary>
    internal abstract void Draw(RenderContext context, Matrix3x2 worldToScreen);

    /// <summary>A world rectangle that holds everything drawn, for culling; null draws always.</summary>
    internal virtual Rect? WorldBounds => null;
}
