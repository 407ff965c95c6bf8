using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform.Settings;
using Zelvaro.Tests.GameScreens;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.Gameplay;

public sealed class ChainPreviewTests
{
    /// <summary>A shipped level served as the first one, so the rig starts on it.</summary>
    static GameScreenRig StartOn(int levelNumber, int seed)
    {
        var rig = new GameScreenRig(new HeadlessOptions { Seed = seed });
        var shipped = Assets.Load<LevelConfigAsset>($"{LevelConfigAsset.LEVEL_CONFIGS_ASSET_PATH}/{LevelScenario.GetLevelId(levelNumber)}")!;
        Assert.NotNull(shipped);
        rig.Start(GameScreenRig.ServedLevel(LevelScenario.GetLevelId(1), shipped.config.gameConfig));
        return rig;
    }

    static bool Settled(GameScreenRig rig) =>
        rig.Level.State != GameState.Playing || (!rig.Level.IsComboActive && !rig.Level.IsPlayOnOfferPending && rig.Cup.IsPileSettled);

    /// <summary>
    /// On shipped levels and seeds, the pointer rests on ball after ball (the keyboard's ring on every
    /// third), and each time the balls outlined are exactly the balls the tap then sets off.
    /// </summary>
    [Theory]
    [InlineData(12, 1)]
    [InlineData(150, 7)]
    [InlineData(640, 23)]
    public void The_balls_outlined_are_the_balls_the_tap_then_takes(int levelNumber, int seed)
    {
        using var rig = StartOn(levelNumber, seed);
        var preview = rig.Level.GetComponentInChildren<ChainPreview>()!;
        var random = new Random(seed);
        int compared = 0;
        for (int tap = 0; tap < 8 && rig.Level.State == GameState.Playing; tap++)
        {
            Assert.True(rig.Host.StepUntil(() => Settled(rig), 1200), "the pile never settled");
            if (rig.Level.State != GameState.Playing)
                break;
            var touchable = rig.Cup.Balls.Where(b => b.touchable).ToList();
            var ball = touchable[random.Next(touchable.Count)];
            bool byKeys = tap % 3 == 2;
            if (byKeys)
            {
                rig.Host.TapKey(Key.Up);
                ball = rig.Level.GetComponent<BallCursor>()!.Current!;
            }
            else
            {
                rig.Host.PointerMove(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
                rig.Host.Step();
            }
            Assert.Same(ball, preview.Target);
            var shown = preview.Chain.ToHashSet();
            Assert.Equal(shown.Count, preview.Count);
            Assert.Contains(ball, shown);
            Assert.All(shown, b => Assert.Equal(ball.ballColor, b.ballColor));

            if (byKeys)
                rig.Host.TapKey(Key.Enter);
            else
            {
                rig.Host.PointerDown(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
                rig.Host.Step();
                rig.Host.PointerUp();
            }
            Assert.True(rig.Level.IsComboActive);
            Assert.Equal(shown, rig.Cup.Balls.Where(b => b.IsActivated).ToHashSet());
            Assert.Null(preview.Target);
            compared++;
        }
        Assert.True(compared >= 3, $"only {compared} taps were compared");
    }

    [Fact]
    public void Nothing_is_outlined_with_the_switch_off_while_a_chain_plays_out_or_with_the_pointer_gone()
    {
        using var rig = StartOn(30, 3);
        var preview = rig.Level.GetComponentInChildren<ChainPreview>()!;
        Assert.True(rig.Host.StepUntil(() => Settled(rig), 1200));
        var ball = rig.Cup.Balls.First(b => b.touchable);
        var at = Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position);
        rig.Host.PointerMove(at);
        rig.Host.Step();
        Assert.Same(ball, preview.Target);
        var outlines = preview.GetComponentsInChildren<SpriteRenderer>().Where(r => r.Enabled && r.gameObject.name.StartsWith("Outline")).ToList();
        Assert.Equal(preview.Count, outlines.Count);

        PlayerSettings.IsChainPreviewOn = false;
        rig.Host.Step();
        Assert.Null(preview.Target);
        Assert.DoesNotContain(preview.GetComponentsInChildren<SpriteRenderer>(), r => r.Enabled && r.gameObject.name.StartsWith("Outline"));
        PlayerSettings.IsChainPreviewOn = true;
        rig.Host.Step();
        Assert.Same(ball, preview.Target);

        rig.Host.Input.LeavePointer();
        rig.Host.Step();
        Assert.Null(preview.Target);

        rig.Host.Tap(at);
        Assert.True(rig.Level.IsComboActive);
        Assert.Null(preview.Target);
        Assert.Equal(0, preview.Count);
    }
}
