using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform.AppTerminate;

namespace Zelvaro.Main.Model;

/// <summary>
/// Play in the cup with the keyboard: the arrow keys move a ring from ball to ball (to the nearest
/// touchable ball in the arrow's direction) and Enter or Space taps the ball under it, through the
/// level's input controller as a press would. The ring shows once an arrow is pressed and hides
/// when the pointer is pressed again. It rests while the input controller is switched off, while
/// <see cref="keysAccepted"/> is off (the owner's screen is not the one on top) and while an
/// overlay control has the keyboard focus (Enter and Space are that control's then); the ring is
/// drawn only while the level is being played.
/// </summary>
public sealed class BallCursor : Behaviour
{
    /// <summary>How much a step off the arrow's line counts against a ball, beside a step along it.</summary>
    public const float OFF_AXIS_WEIGHT = 2f;

    public InputController? inputController;
    public CupController? cupController;

    /// <summary>The level: the ring shows only while it is being played.</summary>
    public GameController? gameController;

    /// <summary>The ring drawn around the ball under the cursor.</summary>
    public SpriteRenderer? marker;

    /// <summary>Whether the keys are the cup's: the screen that owns the level turns it off while another screen is on top.</summary>
    public bool keysAccepted = true;

    Ball? current;
    Vector3 lastPosition;
    bool shown;

    /// <summary>The ball under the cursor, or none.</summary>
    public Ball? Current => current is not null && Exists(current) ? current : null;

    /// <summary>Whether the ring is drawn.</summary>
    public bool IsShown => shown && Current is not null;

    protected override void Start() => ShowMarker(false);

    protected override void Update()
    {
        if (Input.GetPointerDown(0))
            shown = false;
        if (!keysAccepted || inputController is not { IsActiveAndEnabled: true } || cupController is null || AppTerminateService.Instance.IsTerminated)
        {
            ShowMarker(false);
            return;
        }
        FollowLostBall();
        var direction = PressedDirection();
        if (direction != Vector2.Zero)
        {
            shown = true;
            current = Current is { } from ? Step(from, direction) ?? from : Nearest(cupController.InnerBounds.center);
        }
        bool submit = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space);
        if (submit && Runtime.Current.Overlay.Focused is null)
        {
            shown = true;
            current ??= Nearest(cupController.InnerBounds.center);
            if (Current is { } ball)
                inputController.TouchBall(ball);
        }
    }

    protected override void LateUpdate()
    {
        var ball = Current;
        bool visible = shown && ball is not null && keysAccepted && inputController is { IsActiveAndEnabled: true } &&
                       (gameController is null || gameController is { State: GameController.GameState.Playing, IsPlayOnOfferPending: false });
        ShowMarker(visible);
        if (visible && marker is not null)
            marker.transform.Position = ball!.GoTransform.Position with { Z = marker.transform.Position.Z };
    }

    /// <summary>A ball that went (popped in a chain) hands the cursor to the ball now nearest to where it was.</summary>
    void FollowLostBall()
    {
        if (current is null)
            return;
        if (Exists(current) && !current.IsActivated && current.touchable && cupController!.Balls.Contains(current))
        {
            lastPosition = current.GoTransform.Position;
            return;
        }
        current = Nearest(new Vector2(lastPosition.X, lastPosition.Y));
    }

    static Vector2 PressedDirection()
    {
        if (Input.GetKeyDown(Key.Left))
            return -Vector2.UnitX;
        if (Input.GetKeyDown(Key.Right))
            return Vector2.UnitX;
        if (Input.GetKeyDown(Key.Up))
            return Vector2.UnitY;
        if (Input.GetKeyDown(Key.Down))
            return -Vector2.UnitY;
        return Vector2.Zero;
    }

    /// <summary>
    /// The ball to move to from <paramref name="from"/>: among the balls that lie in the arrow's
    /// half of the cup, the one nearest along the arrow with steps off its line counted double;
    /// none when no ball lies that way.
    /// </summary>
    public Ball? Step(Ball from, Vector2 direction)
    {
        var origin = Flat(from.GoTransform.Position);
        Ball? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var ball in Candidates())
        {
            if (ball == from)
                continue;
            var offset = Flat(ball.GoTransform.Position) - origin;
            float along = Vector2.Dot(offset, direction);
            if (along <= 0.05f)
                continue;
            float across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            float score = along + OFF_AXIS_WEIGHT * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = ball;
            }
        }
        return best;
    }

    /// <summary>The touchable ball nearest to a point of the world, or none.</summary>
    public Ball? Nearest(Vector2 point)
    {
        Ball? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var ball in Candidates())
        {
            float distance = Vector2.DistanceSquared(Flat(ball.GoTransform.Position), point);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = ball;
            }
        }
        if (best is not null)
            lastPosition = best.GoTransform.Position;
        return best;
    }

    IEnumerable<Ball> Candidates()
    {
        if (cupController is null)
            yield break;
        foreach (var ball in cupController.Balls)
            if (Exists(ball) && ball.touchable && !ball.IsActivated)
                yield return ball;
    }

    void ShowMarker(bool visible)
    {
        if (marker is not null && marker.Enabled != visible)
            marker.Enabled = visible;
    }

    static Vector2 Flat(Vector3 position) => new(position.X, position.Y);
}
