using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Tools;
using Zelvaro.Tools.Levels;
using Zelvaro.Tools.Play;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.Gameplay;

/// <summary>The pile as shipped, and two controls that show what each part of it is for.</summary>
public enum PileKind
{
    Shipped,

    /// <summary>Balls that roll, with friction against each other and the walls, and no settling (earlier builds).</summary>
    EarlierBuild,

    /// <summary>The shipped smooth, upright balls, but no settling.</summary>
    Unsettled,
}

/// <summary>A shipped level on the headless host with gravity, played by the certifying bot's choice of tap.</summary>
sealed class PileRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameController Game;
    readonly LevelBot bot;
    readonly PileKind kind;

    public PileRig(int level, int seed, PileKind kind = PileKind.Shipped, int? steps = null, int playOnSteps = 0)
    {
        this.kind = kind;
        Host = new HeadlessHost(new HeadlessOptions { Seed = seed });
        var config = LevelFiles.Read(RepositoryPaths.Find().Levels, level, level)[0].gameConfig;
        config.progress.stepsCount = steps ?? 99;
        config.playOnSteps = playOnSteps;
        // One task no chain can meet, so the level runs as long as the test wants.
        config.progress.tasks = [Levels.ColorTask(BallColor.Star, 10_000)];
        var template = Assets.Load<GameController>(GameplayAssets.GAME_TEMPLATE_PATH)!;
        Game = EngineObject.Instantiate(template);
        if (kind == PileKind.EarlierBuild)
        {
            var ball = Game.ballTemplates!.GetTemplate(BallType.Default)!;
            ball.GetComponent<CircleCollider2D>()!.Friction = 0.3f;
            ball.GetComponent<Rigidbody2D>()!.FixedRotation = false;
            Cup.cupCollider!.Friction = 0.4f;
        }
        if (kind != PileKind.Shipped)
            Cup.pileSettler!.Stop();
        Game.Init(config);
        var screen = new Vector2(Host.Runtime.Screen.Width, Host.Runtime.Screen.Height);
        Cup.RefreshCupCamera(CupScreenLayout.Compute(screen.X, screen.Y), screen);
        Game.StartGame();
        bot = new LevelBot(seed);
    }

    public CupController Cup => Game.cupController!;

    /// <summary>Runs until the refill has dropped and the pile has settled (without settling: three seconds after the last drop).</summary>
    public void AwaitPile()
    {
        Assert.True(Host.StepUntil(() => !Game.IsComboActive && Cup.BallsQueue.Count == 0, 2000), "the refill never dropped");
        if (kind == PileKind.Shipped)
            Assert.True(Host.StepUntil(() => Cup.IsPileSettled, 1200), "the pile never settled");
        else
            Host.StepSeconds(3f);
    }

    /// <summary>Taps the ball the bot would choose and runs until its chain has ended.</summary>
    public void TapBotsChoice()
    {
        var ball = bot.ChooseBall(Cup.Balls, Game.Progress, Game.Config) ?? throw new InvalidOperationException("no ball to tap");
        Host.PointerDown(Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position));
        Host.Step();
        Host.PointerUp();
        Assert.True(Host.StepUntil(() => !Game.IsComboActive, 600), "the chain never ended");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Looks for holes the way a player does, by brute force: every point of a fine grid inside the cup.</summary>
static class PileInspection
{
    /// <summary>Share of a ball's radius that must fit for an empty place to count as a hole a ball would fall into.</summary>
    const float FIT = 0.9f;
    const float GRID = 0.02f;

    /// <summary>The balls under which a ball nearly fits in an empty place (centre lower, less than a radius to the side).</summary>
    public static List<Ball> HangingBalls(CupController cup)
    {
        var bounds = cup.InnerBounds;
        var balls = cup.Balls.Select(b => (Ball: b, Centre: new Vector2(b.GoTransform.Position.X, b.GoTransform.Position.Y),
            Radius: b.GetComponent<CircleCollider2D>()!.Radius * b.GoTransform.LossyScale.X)).ToList();
        float r = balls.Max(b => b.Radius);
        float hole = FIT * r;
        var hanging = new HashSet<Ball>();
        for (float x = bounds.x + hole; x <= bounds.xMax - hole; x += GRID)
            for (float y = bounds.y + hole; y <= bounds.yMax; y += GRID)
            {
                var p = new Vector2(x, y);
                if (balls.Any(b => Vector2.Distance(b.Centre, p) < b.Radius + hole))
                    continue;
                foreach (var b in balls)
                    if (b.Centre.Y > p.Y && MathF.Abs(b.Centre.X - p.X) < r)
                        hanging.Add(b.Ball);
            }
        return hanging.ToList();
    }

    public static float FastestBall(CupController cup) =>
        cup.Balls.Max(b => b.ballRigidbody!.LinearVelocity.Length());
}

public sealed class PileTests
{
    [Theory]
    // Seeded plays of levels 100 and 300 whose piles kept holes under balls in earlier builds, and
    // still do with smooth balls alone: a hole in a tightly packed pile can be locked.
    [InlineData(100, 26, PileKind.Shipped)]
    [InlineData(100, 26, PileKind.EarlierBuild)]
    [InlineData(100, 26, PileKind.Unsettled)]
    [InlineData(300, 17, PileKind.Shipped)]
    [InlineData(300, 17, PileKind.EarlierBuild)]
    [InlineData(300, 17, PileKind.Unsettled)]
    [InlineData(999, 3, PileKind.Shipped)]
    public void After_every_chain_the_pile_falls_into_the_space_the_removed_balls_left(int level, int seed, PileKind kind)
    {
        using var rig = new PileRig(level, seed, kind);
        rig.AwaitPile();
        var hangingAfterTap = new List<int>();
        for (int tap = 1; tap <= 8; tap++)
        {
            rig.TapBotsChoice();
            rig.AwaitPile();
            if (PileInspection.HangingBalls(rig.Cup).Count > 0)
                hangingAfterTap.Add(tap);
        }
        if (kind == PileKind.Shipped)
            Assert.Empty(hangingAfterTap);
        else
            Assert.NotEmpty(hangingAfterTap);
    }

    [Fact]
    public void A_settled_pile_stays_whole_while_nobody_taps()
    {
        using var rig = new PileRig(100, 26);
        rig.AwaitPile();
        rig.TapBotsChoice();
        rig.AwaitPile();
        rig.Host.StepSeconds(4f);
        Assert.True(rig.Cup.IsPileSettled);
        Assert.Empty(PileInspection.HangingBalls(rig.Cup));
    }

    [Fact]
    public void The_play_on_offer_opens_over_a_settled_whole_pile()
    {
        using var rig = new PileRig(100, 26, steps: 3, playOnSteps: 5);
        rig.AwaitPile();
        for (int tap = 0; tap < 3; tap++)
        {
            rig.AwaitPile();
            rig.TapBotsChoice();
        }

        Assert.True(rig.Host.StepUntil(() => rig.Game.State != GameState.Playing, 1200), "the offer never opened");

        Assert.Equal(GameState.PlayOnOffer, rig.Game.State);
        Assert.Empty(rig.Cup.BallsQueue);
        Assert.Equal(rig.Game.Config.ballsInCup, rig.Cup.Balls.Count);
        Assert.True(PileInspection.FastestBall(rig.Cup) < 0.2f);
        Assert.Empty(PileInspection.HangingBalls(rig.Cup));
    }
}
