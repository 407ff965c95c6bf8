using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;

namespace Zelvaro.Tests.Engine;

public sealed class AnimationControllerTests : IDisposable
{
    readonly HeadlessHost host = new(new HeadlessOptions { FrameTime = 0.1f });
    readonly GameObject panel;
    readonly RectTransform card;
    readonly AnimationController animation;
    readonly Listener listener;

    sealed class Listener : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Opened() => Calls.Add("Opened");
    }

    public AnimationControllerTests()
    {
        panel = new GameObject("Panel", null, rectTransform: true);
        card = (RectTransform)new GameObject("Card", panel.transform, rectTransform: true).transform;
        card.AnchoredPosition = new Vector2(10, 20);
        listener = panel.AddComponent<Listener>();
        animation = panel.AddComponent<AnimationController>();
        animation.AddState("Show", "Opened",
            new Tween { property = TweenProperty.Alpha, from = Vector2.Zero, to = Vector2.One, duration = 0.4f, ease = Ease.Linear },
            new Tween { property = TweenProperty.Scale, target = card, from = new Vector2(0.5f), to = Vector2.One, delay = 0.2f, duration = 0.2f, ease = Ease.Linear },
            new Tween { property = TweenProperty.Slide, target = card, from = new Vector2(0, -100), to = Vector2.Zero, duration = 0.4f, ease = Ease.Linear });
        animation.AddState("Hide", null,
            new Tween { property = TweenProperty.Alpha, from = Vector2.One, to = Vector2.Zero, duration = 0.4f, ease = Ease.Linear });
    }

    public void Dispose() => host.Dispose();

    float Alpha => panel.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void A_state_starts_at_its_first_values_moves_through_its_tweens_and_ends_with_its_event()
    {
        var finished = new List<string>();
        animation.OnStateFinished.AddListener(finished.Add);
        animation.Play("Show");
        Assert.Equal(0f, Alpha);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), card.LocalScale);
        Assert.Equal(new Vector2(10, -80), card.AnchoredPosition);
        host.Step(2);
        Assert.Equal(0.5f, Alpha, 3);
        Assert.Equal(0.5f, card.LocalScale.X, 3);
        Assert.Equal(new Vector2(10, -30), card.AnchoredPosition);
        host.Step();
        Assert.Equal(0.75f, card.LocalScale.X, 3);
        Assert.Empty(finished);
        host.Step();
        Assert.Equal(1f, Alpha);
        Assert.Equal(new Vector2(10, 20), card.AnchoredPosition);
        Assert.Equal(["Show"], finished);
        Assert.Equal(["Opened"], listener.Calls);
        Assert.False(animation.IsPlaying);
    }

    [Fact]
    public void A_state_played_over_another_starts_the_shared_properties_where_they_are()
    {
        animation.Play("Show");
        host.Step();
        Assert.Equal(0.25f, Alpha, 3);
        animation.Play("Hide");
        Assert.Equal("Hide", animation.CurrentState);
        Assert.Equal(0.25f, Alpha, 3);
        host.Step(2);
        Assert.Equal(0.125f, Alpha, 3);
        host.Step(2);
        Assert.Equal(0f, Alpha);
        Assert.Empty(listener.Calls);
    }

    [Fact]
    public void Unscaled_time_runs_while_the_game_is_paused_and_scaled_time_stands_still()
    {
        Time.TimeScale = 0f;
        animation.Play("Hide");
        host.Step(2);
        Assert.Equal(0.5f, Alpha, 3);
        animation.UnscaledTime = false;
        animation.Play("Show");
        host.Step(5);
        Assert.Equal(0.5f, Alpha, 3);
        Assert.True(animation.IsPlaying);
    }

    [Fact]
    public void A_disabled_controller_stands_still_and_an_unknown_state_is_logged()
    {
        animation.Play("Hide");
        animation.Enabled = false;
        host.Step(10);
        Assert.Equal(1f, Alpha);
        using var log = new LogCapture();
        animation.Play("Bounce");
        Assert.True(log.Contains(LogLevel.Warning, "Bounce"));
        Assert.Equal("Hide", animation.CurrentState);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 5);
        Assert.Equal(1f, Tween.Evaluate(ease, 7f), 5);
    }
}
