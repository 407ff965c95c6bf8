using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>A word of the end scene: text in the world with a box collider of the text's own size.</summary>
public sealed class LevelFinishEffectView : Behaviour
{
    public string labelText = "";
    public WorldText? label;
    public BoxCollider2D? boxCollider;

    protected override void Start()
    {
        if (label is null)
            return;
        label.Text = labelText;
        label.AutoSize = true;
        FitCollider();
    }

    protected override void Update() => FitCollider();

    protected override void FixedUpdate() => FitCollider();

    void FitCollider()
    {
        if (label is null || boxCollider is null)
            return;
        label.Layout();
        boxCollider.Size = new Vector2(label.PreferredWidth, label.FontSize);
    }
}
