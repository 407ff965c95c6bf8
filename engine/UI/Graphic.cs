using System.Numerics;

namespace Zelvaro.Engine.UI;

/// <summary>Something drawn on the overlay inside its object's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] Color color = Color.White;
    [SerializeField] Material? material;
    [SerializeField] bool raycastTarget = true;

    /// <summary>A multiplier set by controls for their state (pressed, disabled …).</summary>
    internal Color stateTint = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public Material? Material
    {
        get => material;
        set => material = value;
    }

    /// <summary>Whether the graphic takes pointer events.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    public Color StateTint
    {
        get => stateTint;
        set => stateTint = value;
    }

    public RectTransform RectTransform => transform as RectTransform ??
        throw new InvalidOperationException($"Graphic on '{name}' needs an object created with a rectangle transform.");

    /// <summary>The colour drawn: own colour, material, state tint and the groups' transparency.</summary>
    protected Color FinalColor(Color source, float alpha)
    {
        var c = material is null ? source * color : material.Apply(source) * color;
        c *= stateTint;
        c.a *= alpha;
        return c;
    }

    internal abstract void Draw(RenderContext context, float alpha);

    /// <summary>Width and height the graphic would like to have.</summary>
    public virtual Vector2 PreferredSize => RectTransform.Size;
}
