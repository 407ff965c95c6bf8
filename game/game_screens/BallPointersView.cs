using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Platform.Settings;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Main.UI;

/// <summary>
/// Rings that pulse round every ball of one colour in a cup, drawn on the overlay where the cup's
/// camera shows the balls: a hint points the balls out with them.
/// </summary>
public sealed class BallPointersView : RectObject
{
    /// <summary>Rings at most: a cup holds fewer balls of one colour.</summary>
    public const int MAX_RINGS = 48;

    public BallColor ballColor = BallColor.Rhomb;
    public CupController? cup;

    /// <summary>A ring's diameter over the ball's.</summary>
    public float ringScale = 1.2f;

    readonly List<Image> rings = new();

    public int RingsShown { get; private set; }

    protected override void LateUpdate()
    {
        int shown = 0;
        if (cup is not null && Exists(cup) && cup.cupCamera is { } camera && Matrix3x2.Invert(RectTransform.WorldMatrix, out var toLocal))
        {
            float pulse = PlayerSettings.IsReducedMotionOn ? 1f : 1f + 0.08f * MathF.Sin((float)Time.UnscaledTimeSinceStart * 5f);
            float unitsPerPixel = MathF.Abs(toLocal.M11);
            foreach (var ball in cup.Balls)
            {
                if (shown >= MAX_RINGS)
                    break;
                if (!Exists(ball) || ball.ballColor != ballColor || ball.IsActivated)
                    continue;
                var centre = ball.GoTransform.Position;
                var screen = camera.WorldToScreenPoint(centre);
                float radiusPixels = Vector2.Distance(camera.WorldToScreenPoint(centre + new Vector3(0.42f, 0, 0)), screen);
                var ring = Ring(shown++);
                ring.RectTransform.LocalPosition = new Vector3(Vector2.Transform(screen, toLocal), 0f);
                float side = 2f * radiusPixels * unitsPerPixel * ringScale * pulse;
                ring.RectTransform.SizeDelta = new Vector2(side, side);
            }
        }
        for (int i = shown; i < rings.Count; i++)
            if (rings[i].gameObject.ActiveSelf)
                rings[i].gameObject.SetActive(false);
        RingsShown = shown;
    }

    Image Ring(int index)
    {
        while (rings.Count <= index)
        {
            var ring = UIFactory.Image(RectTransform, "Ring", UIPalette.Accent, UISprites.Ring(0.1f));
            ring.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            rings.Add(ring);
        }
        var image = rings[index];
        if (!image.gameObject.ActiveSelf)
            image.gameObject.SetActive(true);
        return image;
    }
}
