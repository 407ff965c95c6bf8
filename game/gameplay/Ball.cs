using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform.Settings;

namespace Zelvaro.Main.Model;

/// <summary>
/// A ball in the cup: a physics body with a collider, a sprite and a colour. It knows which
/// same-coloured balls it sets off when activated (every one whose collider reaches into the
/// circle of <see cref="radius"/> around its centre) and how to show its activation.
/// </summary>
public class Ball : Behaviour
{
    /// <summary>How much higher each generation of a chain sounds.</summary>
    public const float PITCH_STEP = 0.05f;

    /// <summary>How opaque an activated ball is drawn with reduced motion.</summary>
    public const float REDUCED_MOTION_ACTIVATED_ALPHA = 0.4f;

    Transform? goTransform;

    /// <summary>The cup changes its gravity scale at the end of a level.</summary>
    public Rigidbody2D? ballRigidbody;

    /// <summary>Emission radius in world units.</summary>
    public float radius = 1f;

    public SpriteRenderer? spriteRenderer;
    public BallType ballType;

    /// <summary>Whether a tap may start a chain on this ball.</summary>
    public bool touchable = true;

    /// <summary>Seconds between this ball's activation and that of the balls it sets off.</summary>
    public float activationDelay = 0.05f;

    /// <summary>Copied and played on activation; the copy removes itself.</summary>
    public AudioSource? audioSourceTemplate;

    public BallColor ballColor;

    /// <summary>The sprite table; without one the ball keeps its template's sprite.</summary>
    public BallsSpritesConfig? config;

    bool isActivated;

    public Transform GoTransform => goTransform ??= transform;

    public virtual float ActivationDelay => activationDelay;

    /// <summary>Set once the ball is part of a chain.</summary>
    public bool IsActivated
    {
        get => isActivated;
        set => isActivated = value;
    }

    /// <summary>Whether this ball sets off <paramref name="ball"/>: the two colours are equal.</summary>
    public virtual bool CheckEmission(Ball ball) => ball.ballColor == ballColor;

    /// <summary>Marks the ball as part of a chain; its sound and sprite come with <see cref="ShowDestroyEffect"/>.</summary>
    public virtual void Activate() => isActivated = true;

    public virtual void SetColor(BallColor color)
    {
        ballColor = color;
        if (config is not null && spriteRenderer is not null)
            spriteRenderer.Sprite = config.GetDefaultBallSprite(ballType, color);
    }

    /// <summary>
    /// The balls this one sets off, in the order the physics reports their colliders: itself
    /// included, activated ones included. Empty while the ball is not activated.
    /// </summary>
    public List<Ball> GetEmissionBalls() => isActivated ? GetBallsInReach() : new List<Ball>();

    /// <summary>
    /// The balls this one would set off were it activated now: every same-coloured ball whose
    /// collider reaches into the circle of <see cref="radius"/>, in the order the physics reports
    /// them, itself and activated ones included.
    /// </summary>
    public virtual List<Ball> GetBallsInReach()
    {
        var result = new List<Ball>();
        var p = GoTransform.Position;
        foreach (var collider in Physics2D.OverlapCircleAll(new Vector2(p.X, p.Y), radius))
            if (collider.GetComponent<Ball>() is { } ball && CheckEmission(ball))
                result.Add(ball);
        return result;
    }

    /// <summary>Plays the activation sound, <see cref="PITCH_STEP"/> higher per <paramref name="pitchIndex"/>, and shows the activated sprite.</summary>
    public void ShowDestroyEffect(int pitchIndex)
    {
        if (audioSourceTemplate is not null)
        {
            var t = GoTransform;
            var sound = EngineObject.Instantiate(audioSourceTemplate, t.Position, t.Rotation, t.Parent);
            sound.Pitch = audioSourceTemplate.Pitch + PITCH_STEP * pitchIndex;
            sound.Play();
        }
        if (spriteRenderer is null)
            return;
        // A chain lights its balls one after another; with reduced motion they dim instead of flashing.
        if (PlayerSettings.IsReducedMotionOn)
            spriteRenderer.Color = spriteRenderer.Color with { a = REDUCED_MOTION_ACTIVATED_ALPHA };
        else if (config is not null)
            spriteRenderer.Sprite = config.GetActivatedBallSprite(ballType, ballColor);
    }

    /// <summary>Destroys the ball's object; whoever holds it in a list takes it out.</summary>
    public void Remove() => Destroy(gameObject);

    public void ActivateEmissionBall(Ball ball) => ball.Activate();

    public void PerformEmissionBall(Ball ball, int emissionNum) => ball.ShowDestroyEffect(emissionNum);

    public void Bang(int emissionNum) => ShowDestroyEffect(emissionNum);
}
