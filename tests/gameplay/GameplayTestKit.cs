using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using LevelTaskConfig = Zelvaro.Main.Model.GameConfig.GameProgressConfig.LevelTaskConfig;

namespace Zelvaro.Tests.Gameplay;

/// <summary>A random source that answers integer draws from a script and records them.</summary>
sealed class ScriptedRandom(params int[] values) : Random
{
    readonly Queue<int> answers = new(values);

    public List<(int Min, int Max)> Draws { get; } = new();

    public override int Next(int minValue, int maxValue)
    {
        Draws.Add((minValue, maxValue));
        return answers.Dequeue();
    }

    public override double NextDouble() => 0.5;
}

static class Levels
{
    public static LevelTaskConfig ColorTask(BallColor color, int target) =>
        new() { checkColor = true, ballColor = color, targetCount = target };

    public static LevelTaskConfig AnyTask(int target) => new() { targetCount = target };

    /// <summary>A level of equal weights for the given colours (Rhomb … Hexagon when none are given).</summary>
    public static GameConfig Config(int steps, int balls, LevelTaskConfig[]? tasks = null, int playOnSteps = 0, params BallColor[] colors)
    {
        var config = new GameConfig
        {
            playOnSteps = playOnSteps,
            ballsInCup = balls,
            progress = new GameConfig.GameProgressConfig { stepsCount = steps, tasks = (tasks ?? []).ToList() },
        };
        foreach (var color in colors.Length > 0 ? colors : [BallColor.Rhomb, BallColor.Circle, BallColor.Triangle, BallColor.Square, BallColor.Star, BallColor.Hexagon])
            config.spawnBallColors.Add(new GameConfig.SpawnBallColor(color, 10));
        return config;
    }

    public static GameConfig WithWeights(params (BallColor Color, int Weight)[] weights)
    {
        var config = new GameConfig();
        foreach (var (color, weight) in weights)
            config.spawnBallColors.Add(new GameConfig.SpawnBallColor(color, weight));
        return config;
    }
}

/// <summary>
/// One level of the real game template on the headless host, with the world's gravity off and (unless
/// asked) the cup's dropping stopped, so a test lays the balls out itself and taps them through the camera.
/// </summary>
sealed class LevelRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameController Game;
    public readonly List<(GameController.GameState State, int Steps)> States = new();

    public LevelRig(bool dropBalls = false)
    {
        Host = new HeadlessHost();
        Physics2D.Gravity = Vector2.Zero;
        var template = Assets.Load<GameController>(GameplayAssets.GAME_TEMPLATE_PATH)
                       ?? throw new InvalidOperationException("The game template is missing.");
        Game = EngineObject.Instantiate(template);
        if (!dropBalls)
            Cup.spawnInterval = 1000f;
        Cup.RefreshCupCamera(new Rect(0, 0, 540, 900), new Vector2(540, 960));
        Game.onStateUpdated += (state, game) => States.Add((state, game.Progress.Steps));
    }

    public CupController Cup => Game.cupController!;

    public Ball Template => Game.ballTemplates!.GetTemplate(BallType.Default)!;

    /// <summary>Initialises and starts the level with an empty cup; the configuration's <c>ballsInCup</c> then rules the refills.</summary>
    public void Start(GameConfig config)
    {
        Game.Init(config with { ballsInCup = 0 });
        Game.StartGame();
        Game.Config = config;
    }

    /// <summary>A ball of the game's template at a point of the cup (cup coordinates).</summary>
    public Ball Place(float x, float y, BallColor color, bool touchable = true)
    {
        var position = Cup.GoTransform.Position + new Vector3(x, y, 0);
        var ball = Cup.SpawnBall(Template, position, false);
        ball.SetColor(color);
        ball.touchable = touchable;
        return ball;
    }

    /// <summary>A row of touching-distance balls of one colour, 0.9 apart from <paramref name="x"/> along the floor.</summary>
    public List<Ball> Row(float x, float y, int count, BallColor color) =>
        Enumerable.Range(0, count).Select(i => Place(x + 0.9f * i, y, color)).ToList();

    public Vector2 ScreenPoint(Ball ball) => Camera.Main!.WorldToScreenPoint(ball.GoTransform.Position);

    /// <summary>Presses the pointer on the ball for one frame and releases it in the next.</summary>
    public void Tap(Ball ball) => Host.Tap(ScreenPoint(ball));

    /// <summary>Taps the ball and runs frames until its combo has ended.</summary>
    public void TapAndSettle(Ball ball)
    {
        Tap(ball);
        Assert.True(Host.StepUntil(() => !Game.IsComboActive, 600), "the combo never ended");
    }

    public void Dispose() => Host.Dispose();
}
