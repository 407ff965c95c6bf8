using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.Settings;

namespace Zelvaro.Platform.UI;

/// <summary>
/// A screen's show and hide animations in two forms: the full one (a fade with a rise or a pop of
/// the card) and the one for reduced motion (a short fade, nothing moving). It puts the form that
/// holds into the screen's animation controller, and the other one whenever the player's switch changes.
/// </summary>
public sealed class ScreenMotion : Behaviour
{
    /// <summary>Seconds of the fades with reduced motion.</summary>
    public const float REDUCED_SHOW_SECONDS = 0.1f, REDUCED_HIDE_SECONDS = 0.08f;

    public AnimationController? animation;
    public Tween[] fullShow = [];
    public Tween[] fullHide = [];
    public Tween[] reducedShow = [];
    public Tween[] reducedHide = [];

    /// <summary>Makes both forms for a screen and puts the one that holds in place.</summary>
    public static ScreenMotion Attach(AnimationController animation, List<Tween> show, List<Tween> hide)
    {
        var motion = animation.gameObject.AddComponent<ScreenMotion>();
        motion.animation = animation;
        motion.fullShow = show.ToArray();
        motion.fullHide = hide.ToArray();
        motion.reducedShow = Reduced(show, REDUCED_SHOW_SECONDS);
        motion.reducedHide = Reduced(hide, REDUCED_HIDE_SECONDS);
        motion.Apply(PlayerSettings.IsReducedMotionOn);
        return motion;
    }

    /// <summary>The fades only, shortened; a moving tween becomes one that puts its target at rest at once.</summary>
    static Tween[] Reduced(List<Tween> tweens, float seconds) =>
        tweens.Select(t => t.property == TweenProperty.Alpha
            ? new Tween { property = t.property, target = t.target, from = t.from, to = t.to, duration = seconds, ease = Ease.Linear }
            : new Tween { property = t.property, target = t.target, from = Rest(t.property), to = Rest(t.property), duration = 0f }).ToArray();

    static Vector2 Rest(TweenProperty property) => property == TweenProperty.Scale ? Vector2.One : Vector2.Zero;

    protected override void Awake() => PlayerSettings.ReducedMotion.Subscribe(Apply, callNow: true);

    protected override void OnDestroy() => PlayerSettings.ReducedMotion.Unsubscribe(Apply);

    void Apply(bool reduced)
    {
        if (animation is null)
            return;
        animation.AddState(UIViewController.ShowStateName, null, reduced ? reducedShow : fullShow);
        animation.AddState(UIViewController.HideStateName, null, reduced ? reducedHide : fullHide);
    }
}
