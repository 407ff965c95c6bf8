using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>Base of what cameras draw: a shared material and a sorting order.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] Material? material;
    [SerializeField] int sortingOrder;

    internal long registration;
    long preparedVersion = -1;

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

    /// <summary>The object's world z: within one sorting order the farther (higher z) is drawn first.</summary>
    internal float SortDepth { get; private set; }

    /// <summary>
    /// Once a frame, before the cameras draw: when the object or a parent moved since the last
    /// frame (or <see cref="PoseChanged"/> was asked for), the sorting depth and what the renderer
    /// derives from its pose are worked out again; otherwise nothing is done.
    /// </summary>
    internal void PrepareFrame()
    {
        long version = transform.HierarchyVersion;
        if (version == preparedVersion)
            return;
        preparedVersion = version;
        float z = transform.LocalPosition.Z;
        for (var t = transform.Parent; t is not null; t = t.Parent)
            z += t.LocalPosition.Z;
        SortDepth = z;
        OnPoseChanged();
    }

    /// <summary>What the renderer draws changed in a way its pose does not show (a new sprite): prepare it again.</summary>
    protected void PoseChanged() => preparedVersion = -1;

    /// <summary>Works out again what drawing derives from the object's world pose.</summary>
    internal virtual void OnPoseChanged()
    {
    }

    /// <summary>Draws with <paramref name="worldToScreen"/> mapping world units to y-up pixels.</summary>
    internal abstract void Draw(RenderContext context, Matrix3x2 worldToScreen);

    /// <summary>A world rectangle that holds everything drawn, for culling; null draws always.</summary>
    internal virtual Rect? WorldBounds => null;
}
