using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform.AppTerminate;

namespace Zelvaro.Main.Model;

/// <summary>
/// Turns a press of the primary pointer into the touched ball: the nearest within
/// <see cref="touchRadius"/>. Switched off, it reads no touches (and the keyboard's cursor rests).
/// </summary>
public sealed class InputController : Behaviour
{
    public event Action<Ball>? onBallTouched;

    /// <summary>How far from the touch a ball may lie, in world units.</summary>
    public float touchRadius = 0.4f;

    /// <summary>
    /// While set, touches go here instead of to the listeners: a level being recorded or played
    /// again decides when a touch counts (see the level's replay).
    /// </summary>
    public Action<Ball>? touchRouter;

    protected override void Update() => CheckInput();

    public void CheckInput()
    {
        // While an outside screen (a full-screen ad) is on top, touches are its own; a press on a
        // control over the cup is the control's.
        if (!Input.GetPointerDown(0) || AppTerminateService.Instance.IsTerminated || Runtime.Current.Overlay.PressTaken ||
            Camera.Main is not { } camera)
            return;
        if (BallAt(camera, Input.PointerPosition) is { } ball)
            TouchBall(ball);
    }

    /// <summary>The ball a press at the screen point would touch: the nearest within <see cref="touchRadius"/>, or none.</summary>
    public Ball? BallAt(Camera camera, Vector2 screenPoint)
    {
        var origin = camera.ScreenPointToRay(screenPoint).Origin;
        Ball? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var collider in Physics2D.OverlapCircleAll(new Vector2(origin.X, origin.Y), touchRadius))
        {
            if (collider.GetComponent<Ball>() is not { } ball)
                continue;
            float distance = Vector3.DistanceSquared(ball.GoTransform.Position, origin);
            if (distance < best)
            {
                best = distance;
                nearest = ball;
            }
        }
        return nearest;
    }

    /// <summary>Reports a touch of the ball, as a press on it would (the keyboard's cursor taps through here); switched off, nothing.</summary>
    public void TouchBall(Ball ball)
    {
        if (!ball.touchable || !IsActiveAndEnabled || AppTerminateService.Instance.IsTerminated)
            return;
        if (touchRouter is { } router)
            router(ball);
        else
            onBallTouched?.Invoke(ball);
    }
}
