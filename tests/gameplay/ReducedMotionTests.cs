using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Platform.Settings;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.GameScreens;
using Zelvaro.Tools;
using Zelvaro.Tools.Levels;
using Zelvaro.Tools.Play;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.Gameplay;

public sealed class ReducedMotionTests
{
    /// <summary>The certifying bot's plays end the same, to the frame, with reduced motion on: it changes only what is drawn.</summary>
    [Theory]
    [InlineData(1, 11)]
    [InlineData(9, 12)]
    [InlineData(500, 13)]
    public void A_play_ends_the_same_to_the_frame_with_reduced_motion(int levelNumber, int seed)
    {
        var paths = RepositoryPaths.Find();
        var config = LevelFiles.Read(paths.Levels, levelNumber, levelNumber)[0].gameConfig;
        var full = LevelPlayer.Play(new PlayJob(config, seed), paths.Assets);
        var reduced = LevelPlayer.Play(new PlayJob(config, seed) { reducedMotion = true }, paths.Assets);
        Assert.Equal(full, reduced);
        Assert.True(full.taps > 0);
    }

    [Fact]
    public void With_reduced_motion_balls_appear_quickly_dim_in_a_chain_and_the_end_scene_is_a_short_still_fade()
    {
        using var rig = new GameScreenRig();
        PlayerSettings.IsReducedMotionOn = true;
        rig.Start(GameScreenRig.ServedLevel(LevelScenario.GetLevelId(1), GameScreenRig.OneTap));
        var cup = rig.Cup;

        // A new ball's picture is whole after a fraction of the growth its body still goes through.
        var growing = cup.SpawnBall(Assets.Load<Ball>("Prefabs/Ball")!, cup.RandomPosition, showSpawnEffect: true);
        rig.Host.StepSeconds(CupController.REDUCED_SPAWN_GROWTH_TIME + 0.02f);
        Assert.NotNull(growing.GetComponent<ScaleFadeIn>());
        float body = growing.GoTransform.LocalScale.X;
        Assert.InRange(body, 0.05f, 0.5f);
        Assert.Equal(1f, body * growing.spriteRenderer!.DrawScale, 3);

        var level = rig.Level;
        var tapped = cup.Balls.First(b => b.touchable);
        var litSprite = tapped.spriteRenderer!.Sprite;
        rig.TapSomeBall(b => b == tapped);
        Assert.True(rig.Host.StepUntil(() => tapped.spriteRenderer.Color.a < 1f, 30), "the tapped ball was never activated");
        Assert.Equal(Ball.REDUCED_MOTION_ACTIVATED_ALPHA, tapped.spriteRenderer.Color.a);
        Assert.Same(litSprite, tapped.spriteRenderer.Sprite);

        Assert.True(rig.Host.StepUntil(() => level.State != GameState.Playing, 300));
        var balls = cup.Balls.ToDictionary(b => b, b => b.GoTransform.Position);
        var words = cup.levelCompletedEffects.Where(w => w!.gameObject.ActiveSelf).ToDictionary(w => w!, w => w!.transform.Position);
        Assert.NotEmpty(words);
        int frames = 0;
        while (level.State != GameState.ReadyToDestroy)
        {
            rig.Host.Step();
            frames++;
            Assert.All(balls, b => Assert.True(Vector3.Distance(b.Key.GoTransform.Position, b.Value) < 1e-4f, "a ball moved"));
            Assert.All(words, w => Assert.Equal(w.Value, w.Key.transform.Position));
            Assert.True(frames <= GameController.REDUCED_END_SCENE_TIME * 60 + 3, "the end scene ran long");
        }
        Assert.All(balls.Keys, b => Assert.Equal(0f, b.spriteRenderer!.Color.a));
        Assert.All(words.Keys, w => Assert.Equal(1f, w.label!.Color.a));
    }

    [Fact]
    public void Screens_only_fade_briefly_with_reduced_motion_and_move_again_when_it_is_switched_off()
    {
        using var rig = new GameScreenRig();
        PlayerSettings.IsReducedMotionOn = true;
        rig.Start();
        var screens = new UIViewController[] { rig.Screen, rig.PlayOn, rig.GameOver };
        foreach (var screen in screens)
            Assert.All(Show(screen).tweens, t => Assert.True(
                t.property == TweenProperty.Alpha ? t.duration <= ScreenMotion.REDUCED_SHOW_SECONDS : t.duration == 0f && t.from == t.to,
                $"{screen.name}: a {t.property} tween of {t.duration} s"));

        PlayerSettings.IsReducedMotionOn = false;
        Assert.Contains(Show(rig.Screen).tweens, t => t.property == TweenProperty.Slide && t.duration > 0f);
        Assert.Contains(Show(rig.Screen).tweens, t => t.property == TweenProperty.Alpha && t.duration > ScreenMotion.REDUCED_SHOW_SECONDS);
    }

    static AnimationState Show(UIViewController screen) =>
        screen.showAnimationCtrl!.States.Single(s => s.name == UIViewController.ShowStateName);
}
