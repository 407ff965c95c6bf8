using System.Numerics;

namespace Zelvaro.Engine.UI;

/// <summary>What a tween changes on its target.</summary>
public enum TweenProperty
{
    /// <summary>The transparency of the target's <see cref="CanvasGroup"/> (x of the values; one is added when missing).</summary>
    Alpha = 0,

    /// <summary>The target's local scale (x and y).</summary>
    Scale = 1,

    /// <summary>An offset added to the anchored position the target had when the controller first moved it.</summary>
    Slide = 2,
}

public enum Ease
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    InCubic = 4,
    OutCubic = 5,
    InOutCubic = 6,
    OutBack = 7,
}

/// <summary>One property of one object moving from a value to another over a time span.</summary>
[Serializable]
public sealed class Tween
{
    public TweenProperty property;

    /// <summary>The object moved; the controller's own object when none is set.</summary>
    public RectTransform? target;

    public Vector2 from;
    public Vector2 to = Vector2.One;
    public float delay;
    public float duration = 0.25f;
    public Ease ease = Ease.OutCubic;

    public float End => MathF.Max(0f, delay) + MathF.Max(0f, duration);

    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f;
                const float c3 = c1 + 1f;
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            }
            default: return t;
        }
    }
}

/// <summary>A named set of tweens played together; its end calls <see cref="endEvent"/> by name on the controller's object.</summary>
[Serializable]
public sealed class AnimationState
{
    public string name = "";
    public List<Tween> tweens = new();

    /// <summary>A parameterless method called on every component of the object that has it, when the state ends.</summary>
    public string? endEvent;

    public float Length => tweens.Count == 0 ? 0f : tweens.Max(t => t.End);
}

/// <summary>
/// Plays named states made of tweens (fade through a <see cref="CanvasGroup"/>, scale, slide), on
/// real (unscaled) time by default so the overlay keeps moving while the game is paused. Playing a
/// state while another runs starts the shared properties from where they are. At a state's end the
/// final values are applied, its end event is called and <see cref="OnStateFinished"/> is raised.
/// A disabled controller stands still.
/// </summary>
public sealed class AnimationController : Behaviour
{
    [SerializeField] List<AnimationState> states = new();
    [SerializeField] bool unscaledTime = true;

    readonly Dictionary<RectTransform, Vector2> restPositions = new();
    AnimationState? playing;
    Vector2[] starts = [];
    float time;

    /// <summary>Raised with the state's name when a state has played to its end.</summary>
    public EngineEvent<string> OnStateFinished { get; } = new();

    public List<AnimationState> States => states;

    public bool UnscaledTime
    {
        get => unscaledTime;
        set => unscaledTime = value;
    }

    /// <summary>The state playing now, or null.</summary>
    public string? CurrentState => playing?.name;

    public bool IsPlaying => playing is not null;

    public bool HasState(string name) => states.Any(s => s.name == name);

    public AnimationState AddState(string name, string? endEvent = null, params Tween[] tweens)
    {
        var state = new AnimationState { name = name, endEvent = endEvent, tweens = tweens.ToList() };
        states.RemoveAll(s => s.name == name);
        states.Add(state);
        return state;
    }

    /// <summary>Starts a state from its beginning; an unknown name is logged and ignored.</summary>
    public void Play(string name)
    {
        var state = states.FirstOrDefault(s => s.name == name);
        if (state is null)
        {
            Log.Warning($"Animation state \"{name}\" not found on '{this.name}'.");
            return;
        }
        var previous = playing;
        starts = new Vector2[state.tweens.Count];
        for (int i = 0; i < starts.Length; i++)
        {
            var tween = state.tweens[i];
            bool shared = previous is not null && previous.tweens.Any(p => p.property == tween.property && Target(p) == Target(tween));
            starts[i] = shared ? Read(tween) : tween.from;
        }
        playing = state;
        time = 0f;
        Sample();
    }

    /// <summary>Stops the playing state where it is, without its end.</summary>
    public void Stop() => playing = null;

    protected override void Update()
    {
        if (playing is null)
            return;
        time += unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Sample();
        if (time < playing.Length)
            return;
        var finished = playing;
        playing = null;
        if (!string.IsNullOrEmpty(finished.endEvent))
            CallEndEvent(finished.endEvent);
        OnStateFinished.Invoke(finished.name);
    }

    void Sample()
    {
        if (playing is null)
            return;
        for (int i = 0; i < playing.tweens.Count; i++)
        {
            var tween = playing.tweens[i];
            float t = tween.duration <= 0f ? (time >= tween.delay ? 1f : 0f) : (time - tween.delay) / tween.duration;
            float k = Tween.Evaluate(tween.ease, t);
            var start = i < starts.Length ? starts[i] : tween.from;
            Write(tween, start + (tween.to - start) * k);
        }
    }

    RectTransform? Target(Tween tween) => tween.target ?? transform as RectTransform;

    Vector2 Read(Tween tween)
    {
        var target = Target(tween);
        if (target is null)
            return tween.from;
        return tween.property switch
        {
            TweenProperty.Alpha => new Vector2(Group(target).Alpha, 0f),
            TweenProperty.Scale => new Vector2(target.LocalScale.X, target.LocalScale.Y),
            _ => target.AnchoredPosition - Rest(target),
        };
    }

    void Write(Tween tween, Vector2 value)
    {
        var target = Target(tween);
        if (target is null)
            return;
        switch (tween.property)
        {
            case TweenProperty.Alpha:
                Group(target).Alpha = value.X;
                break;
            case TweenProperty.Scale:
                target.LocalScale = new Vector3(value.X, value.Y, target.LocalScale.Z);
                break;
            case TweenProperty.Slide:
                target.AnchoredPosition = Rest(target) + value;
                break;
        }
    }

    static CanvasGroup Group(RectTransform target) =>
        target.gameObject.GetComponent<CanvasGroup>() ?? target.gameObject.AddComponent<CanvasGroup>();

    Vector2 Rest(RectTransform target)
    {
        if (!restPositions.TryGetValue(target, out var rest))
            restPositions[target] = rest = target.AnchoredPosition;
        return rest;
    }

    void CallEndEvent(string method)
    {
        foreach (var component in gameObject.Components.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed)
                continue;
            var found = MethodCache.Find(component.GetType(), method);
            if (found is not null)
                Runtime.Current.Guard(() => found.Invoke(component, null), component);
        }
    }
}
