using Zelvaro.Engine;

namespace Zelvaro.Main.UI;

/// <summary>
/// Keeps a camera's background on a colour of a shared material, so that recolouring the
/// material (for example from the colour scheme) recolours the background with everything else.
/// </summary>
public sealed class CameraBackgroundColor : Behaviour
{
    public Camera? targetCamera;
    public Material? material;
    public string shaderColorName = Material.ColorProperty;

    Material? followed;

    protected override void OnEnable() => Apply();

    protected override void OnDisable() => Follow(null);

    /// <summary>Gives the camera (its own object's when none is set) the material's colour, and follows the material while enabled.</summary>
    public void Apply()
    {
        if (IsActiveAndEnabled)
            Follow(material);
        var camera = targetCamera ?? GetComponent<Camera>();
        if (camera is not null && material is not null)
            camera.BackgroundColor = material.GetColor(shaderColorName);
    }

    void Follow(Material? next)
    {
        if (ReferenceEquals(followed, next))
            return;
        if (followed is not null)
            followed.Changed -= OnMaterialChanged;
        followed = next;
        if (followed is not null)
            followed.Changed += OnMaterialChanged;
    }

    void OnMaterialChanged(Material changed) => Apply();
}
