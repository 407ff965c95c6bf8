using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;

namespace Zelvaro.Tests.Gameplay;

public sealed class BallTests : IDisposable
{
    readonly HeadlessHost host = new();

    public BallTests() => Physics2D.Gravity = Vector2.Zero;

    public void Dispose() => host.Dispose();

    /// <summary>A ball with only a collider: no body, no sprite, no sound.</summary>
    static Ball Bare(float x, float y, BallColor color, float collider = 0.3f)
    {
        var go = new GameObject($"{color}@{x}");
        go.transform.Position = new Vector3(x, y, 0);
        go.AddComponent<CircleCollider2D>().Radius = collider;
        var ball = go.AddComponent<Ball>();
        ball.ballColor = color;
        return ball;
    }

    static Ball FromTemplate(float x, BallColor color)
    {
        var template = Assets.Load<BallTemplatesConfig>(GameplayAssets.BALL_TEMPLATES_PATH)!.GetTemplate(BallType.Default)!;
        var ball = EngineObject.Instantiate(template, new Vector3(x, 0, 0), 0f);
        ball.SetColor(color);
        return ball;
    }

    [Fact]
    public void Emission_reaches_every_same_coloured_collider_within_the_radius_and_only_from_an_activated_ball()
    {
        var first = Bare(0f, 0f, BallColor.Star);
        var second = Bare(0.8f, 0f, BallColor.Star);
        var third = Bare(1.6f, 0f, BallColor.Star);
        Bare(0.3f, 0.5f, BallColor.Circle);

        Assert.Empty(first.GetEmissionBalls());
        first.Activate();
        Assert.Equal(new HashSet<Ball> { first, second }, first.GetEmissionBalls().ToHashSet());

        var combo = new Combo();
        combo.NewCombo(first);
        Assert.Equal([first, second, third], combo.Balls);
        Assert.Equal([1, 2, 3], combo.ComboItems.Select(i => i.emissionNum));
        Assert.Equal([0f, 0.05f, 0.1f], combo.ComboItems.Select(i => MathF.Round(i.activationTime, 4)));
    }

    [Fact]
    public void Each_generation_of_a_chain_pops_higher_and_the_pops_remove_themselves()
    {
        var balls = new[] { FromTemplate(0f, BallColor.Hexagon), FromTemplate(0.8f, BallColor.Hexagon), FromTemplate(1.6f, BallColor.Hexagon) };
        var combo = new Combo();
        combo.NewCombo(balls[0]);
        for (int i = 0; i < 4; i++)
            combo.UpdateCombo(0.05f);

        var pops = ((SilentAudioBackend)host.Runtime.Audio.Backend).Played.Where(p => p.Clip == "Sounds/BallPop");
        Assert.Equal([1.05f, 1.1f, 1.15f], pops.Select(p => MathF.Round(p.Pitch, 4)));
        Assert.Equal(3, SceneManager.FindObjectsOfType<AutoDestroy>().Count);
        host.StepSeconds(1.1f);
        Assert.Empty(SceneManager.FindObjectsOfType<AutoDestroy>());
    }

    [Fact]
    public void A_ball_shows_the_sprite_of_its_colour_and_its_activated_sprite_once_its_effect_plays()
    {
        var ball = FromTemplate(0f, BallColor.Triangle);
        var sprites = ball.config!;

        Assert.Same(sprites.GetDefaultBallSprite(BallType.Default, BallColor.Triangle), ball.spriteRenderer!.Sprite);
        ball.Activate();
        Assert.Same(sprites.GetDefaultBallSprite(BallType.Default, BallColor.Triangle), ball.spriteRenderer.Sprite);
        ball.ShowDestroyEffect(1);
        Assert.Same(sprites.GetActivatedBallSprite(BallType.Default, BallColor.Triangle), ball.spriteRenderer.Sprite);

        var silent = FromTemplate(3f, BallColor.Star);
        var shown = silent.spriteRenderer!.Sprite;
        silent.audioSourceTemplate = null;
        silent.config = null;
        silent.ShowDestroyEffect(2);
        Assert.Same(shown, silent.spriteRenderer.Sprite);
        Assert.Single(((SilentAudioBackend)host.Runtime.Audio.Backend).Played);
    }

    [Fact]
    public void The_sprite_table_takes_the_first_entry_of_a_key_and_gives_empty_sprites_for_what_it_lacks()
    {
        Sprite Dot(string name) => Sprite.FromShape(new VectorShape([]), name: name);
        var first = Dot("first");
        var table = new BallsSpritesConfig
        {
            ballsSprites =
            [
                new BallTypeSprites
                {
                    ballType = BallType.Default,
                    ballColorsSprites =
                    [
                        new BallColorSprites { color = BallColor.Star, defaultBallSprite = first, taskSprite = Dot("task") },
                        new BallColorSprites { color = BallColor.Star, defaultBallSprite = Dot("second") },
                    ],
                },
                new BallTypeSprites { ballType = BallType.Default },
            ],
        };

        Assert.Same(first, table.GetDefaultBallSprite(BallType.Default, BallColor.Star));
        Assert.Equal("task", table.GetTaskBallSprite(BallType.Default, BallColor.Star)!.Name);
        Assert.Equal(default, table.GetBallSprites(BallType.Default, BallColor.Circle));
        Assert.Null(table.GetActivatedBallSprite((BallType)5, BallColor.Star));

        table.ballsSprites[0].ballColorsSprites.Insert(0, new BallColorSprites { color = BallColor.Star, defaultBallSprite = Dot("late") });
        Assert.Same(first, table.GetDefaultBallSprite(BallType.Default, BallColor.Star));
    }

    [Fact]
    public void AutoDestroy_waits_its_time_in_game_time()
    {
        var go = new GameObject("effect");
        go.AddComponent<AutoDestroy>().time = 0.5f;

        host.StepSeconds(0.4f);
        Time.TimeScale = 0f;
        host.StepSeconds(1f);
        Assert.False(go.IsDestroyed);
        Time.TimeScale = 1f;
        host.StepSeconds(0.15f);
        Assert.True(go.IsDestroyed);
    }
}
