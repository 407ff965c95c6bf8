using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Bench;

/// <summary>
/// A bot plays levels of the game template on the headless host: it waits for the cup to fill and
/// each chain to end, then taps a random touchable ball (of a colour its tasks still want, when there
/// is one) through the camera, until the level is over
/// and the next one is set up. Every frame of every level is timed. Then one chain is planned
/// through a cup of 500 balls of one colour.
/// </summary>
static class LevelBench
{
    const float FrameTime = 1f / 60f;
    const int CupBalls = 30;
    const int ComboBalls = 500;
    const int ComboRuns = 25;

    public static int Run(string[] args)
    {
        int levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        Log.MinimumConsoleLevel = LogLevel.Warning;
        PlayLevels(3, out _);
        var result = PlayLevels(levels, out var frames);
        frames.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{levels} levels of {CupBalls} balls: {result.Won} won, {result.Lost} lost, {result.Taps} taps, {frames.Count} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame cost ms: median {Percentile(frames, 0.5):0.000}, 99th percentile {Percentile(frames, 0.99):0.000}, worst {frames[^1]:0.000}"));

        var (median, worst, chain) = PlanCombos();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"planning a chain of {chain} balls in a cup of {ComboBalls} of one colour, ms: median {median:0.000}, worst {worst:0.000} ({ComboRuns} runs)"));
        return 0;
    }

    readonly record struct Outcome(int Won, int Lost, int Taps);

    static GameConfig Level()
    {
        var config = new GameConfig
        {
            ballsInCup = CupBalls,
            randomizePrewarmBalls = true,
            progress = new GameConfig.GameProgressConfig { stepsCount = 12 },
        };
        config.progress.tasks.Add(new GameConfig.GameProgressConfig.LevelTaskConfig { checkColor = true, ballColor = BallColor.Star, targetCount = 10 });
        foreach (var color in new[] { BallColor.Rhomb, BallColor.Circle, BallColor.Triangle, BallColor.Square, BallColor.Star, BallColor.Hexagon })
            config.spawnBallColors.Add(new GameConfig.SpawnBallColor(color, 10));
        return config;
    }

    static Outcome PlayLevels(int levels, out List<double> frames)
    {
        frames = new List<double>();
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = FrameTime, Seed = 11, RethrowExceptions = true });
        var template = Assets.Load<GameController>(GameplayAssets.GAME_TEMPLATE_PATH)
                       ?? throw new InvalidOperationException("The game template is missing.");
        var bot = new Random(5);
        var watch = new Stopwatch();
        var screen = new Vector2(host.Runtime.Screen.Width, host.Runtime.Screen.Height);
        int won = 0, lost = 0, taps = 0;
        for (int level = 0; level < levels; level++)
        {
            var game = EngineObject.Instantiate(template);
            game.Init(Level());
            game.cupController!.RefreshCupCamera(new Rect(27, 60, 486, 800), screen);
            game.StartGame();
            int idle = 0;
            while (game.State != GameState.ReadyToDestroy)
            {
                bool ready = game.State == GameState.Playing && !game.IsComboActive && game.cupController.BallsQueue.Count == 0;
                idle = ready ? idle + 1 : 0;
                if (idle > 20 && TapTarget(game, bot) is { } point)
                {
                    host.PointerDown(point);
                    taps++;
                    idle = 0;
                }
                watch.Restart();
                host.Step();
                frames.Add(watch.Elapsed.TotalMilliseconds);
                host.PointerUp();
            }
            if (game.Progress.Successful)
                won++;
            else
                lost++;
            EngineObject.Destroy(game.gameObject);
            host.Step();
        }
        return new Outcome(won, lost, taps);
    }

    /// <summary>The screen point of a random touchable ball, of a colour an unmet task asks for when there is one.</summary>
    static Vector2? TapTarget(GameController game, Random bot)
    {
        var touchable = game.cupController!.Balls.Where(b => b.touchable && !b.IsActivated).ToList();
        var wanted = game.Progress.Tasks.Where(t => !t.IsCompleted && t.Config.checkColor).Select(t => t.Config.ballColor).ToHashSet();
        var preferred = touchable.Where(b => wanted.Contains(b.ballColor)).ToList();
        var choice = preferred.Count > 0 ? preferred : touchable;
        if (choice.Count == 0 || Camera.Main is not { } camera)
            return null;
        return camera.WorldToScreenPoint(choice[bot.Next(choice.Count)].GoTransform.Position);
    }

    static (double Median, double Worst, int Chain) PlanCombos()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = FrameTime, RethrowExceptions = true });
        var template = Assets.Load<BallTemplatesConfig>(GameplayAssets.BALL_TEMPLATES_PATH)!.GetTemplate(BallType.Default)!;
        const int columns = 25;
        var balls = new List<Ball>(ComboBalls);
        for (int i = 0; i < ComboBalls; i++)
        {
            var position = new Vector3((i % columns) * 0.86f, (i / columns) * 0.86f, 0f);
            var ball = EngineObject.Instantiate(template, position, 0f);
            ball.SetColor(BallColor.Star);
            balls.Add(ball);
        }
        var samples = new double[ComboRuns];
        var watch = new Stopwatch();
        int chain = 0;
        for (int run = 0; run < ComboRuns; run++)
        {
            foreach (var ball in balls)
                ball.IsActivated = false;
            var combo = new Combo();
            watch.Restart();
            combo.NewCombo(balls[run * 17 % balls.Count]);
            samples[run] = watch.Elapsed.TotalMilliseconds;
            chain = combo.ComboItems.Count;
        }
        Array.Sort(samples);
        return (samples[ComboRuns / 2], samples[^1], chain);
    }

    static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
}
