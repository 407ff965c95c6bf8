using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform.GameServices;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Bench;

/// <summary>
/// A bot plays levels of the game template on the headless host: it waits for the cup to fill and
/// each chain to end, then taps a random touchable ball (of a colour its tasks still want, when there
/// is one) through the camera, until the level is over
/// and the next one is set up. Each finished level is stored as the game stores it (the attempt in
/// the levels' record, a win in the highscores), saved to a preferences file in a data folder of
/// the bench's own, within the frame that finished it. Every frame of every level is timed. Then
/// one chain is planned through a cup of 500 balls of one colour.
/// </summary>
static class LevelBench
{
    const float FrameTime = 1f / 60f;
    const int CupBalls = 30;
    const int ComboBalls = 500;
    const int ComboRuns = 25;

    /// <summary>The runtime's own delay before methods are counted for their optimised recompile, which the game sets to 0.</summary>
    const string DefaultCountingDelay = "100";

    public static int Run(string[] args)
    {
        if (args is ["--tiering", ..])
            return CompareTiering(args[1..]);
        int levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        Log.MinimumConsoleLevel = LogLevel.Warning;
        PlayLevels(3, out _, new FrameCauses());
        var causes = new FrameCauses();
        var result = PlayLevels(levels, out var frames, causes);
        var finishing = result.FinishingFrames;
        frames.Sort();
        finishing.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{levels} levels of {CupBalls} balls: {result.Won} won, {result.Lost} lost, {result.Taps} taps, {frames.Count} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame cost ms: median {Percentile(frames, 0.5):0.000}, 99th percentile {Percentile(frames, 0.99):0.000}, worst {frames[^1]:0.000}; the slowest:"));
        foreach (var line in causes.Describe())
            Console.WriteLine(line);
        var fill = result.Filling;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cups filling: {fill.BallFrames + fill.QuietFrames} frames; beyond Aether's steps ({fill.AetherBytes / (double)(fill.BallFrames + fill.QuietFrames):0} bytes a frame) the {fill.QuietFrames} frames in which balls only fell and grew allocated {fill.QuietBytes} bytes ({fill.QuietFramesThatAllocated} frames allocated at all), each of the {fill.Drops} balls {fill.BallBytes / (double)Math.Max(1, fill.Drops) / 1024.0:0.0} KiB (made, started, done growing)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames that finished a level and saved it: median {Percentile(finishing, 0.5):0.000} ms, worst {finishing[^1]:0.000} ms; {result.Saves} saves, {result.FileWrites} writes of a {result.FileBytes / 1024.0:0.0} KiB preferences file"));

        var (median, worst, chain) = PlanCombos();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"planning a chain of {chain} balls in a cup of {ComboBalls} of one colour, ms: median {median:0.000}, worst {worst:0.000} ({ComboRuns} runs)"));
        return 0;
    }

    /// <summary>
    /// The same bench in child processes, in turns: as the game runs (its runtime settings) and with
    /// the runtime's default delay before methods are counted for their optimised recompile; the
    /// frame figures of each side's quietest run and their ratios.
    /// </summary>
    static int CompareTiering(string[] args)
    {
        const int Runs = 3;
        var sides = new (string Name, string? Delay, List<double[]> Figures)[]
        {
            ("as the game runs (counted from the first call)", null, new()),
            ($"the runtime's default ({DefaultCountingDelay} ms delay)", DefaultCountingDelay, new()),
        };
        for (int run = 0; run < Runs; run++)
        {
            foreach (var side in sides)
            {
                var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
                start.ArgumentList.Add("level");
                foreach (var argument in args)
                    start.ArgumentList.Add(argument);
                if (side.Delay is not null)
                    start.Environment["DOTNET_TC_CallCountingDelayMs"] = side.Delay;
                using var process = Process.Start(start)!;
                string output = process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                var line = output.Split('\n').First(l => l.StartsWith("frame cost ms:", StringComparison.Ordinal));
                // "frame cost ms: median a, 99th percentile b, worst c; ..."
                side.Figures.Add(line.Split(';')[0].Split(',').Select(part => double.Parse(part.Trim().Split(' ')[^1], CultureInfo.InvariantCulture)).ToArray());
            }
        }
        Console.WriteLine($"frame cost ms of 100 levels, {Runs} runs each in turns (the run with the lowest worst frame; the range of worst frames):");
        Console.WriteLine("runtime                                          | median | 99th percentile | worst | worst over the runs");
        Console.WriteLine("-------------------------------------------------|--------|-----------------|-------|--------------------");
        foreach (var (name, _, figures) in sides)
        {
            var best = figures.MinBy(f => f[2])!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-48} | {best[0],6:0.000} | {best[1],15:0.000} | {best[2],5:0.000} | {figures.Min(f => f[2]):0.000}–{figures.Max(f => f[2]):0.000}"));
        }
        double[] game = sides[0].Figures.MinBy(f => f[2])!, fallback = sides[1].Figures.MinBy(f => f[2])!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"as the game runs against the default: median {game[0] / fallback[0]:0.00}, 99th percentile {game[1] / fallback[1]:0.00}, worst {game[2] / fallback[2]:0.00}"));
        return 0;
    }

    readonly record struct Outcome(int Won, int Lost, int Taps, List<double> FinishingFrames, int Saves, int FileWrites, long FileBytes, Filling Filling);

    /// <summary>What the frames allocated while cups filled, beyond what Aether's steps allocated.</summary>
    sealed class Filling
    {
        public long Drops, BallFrames, BallBytes, QuietFrames, QuietBytes, QuietFramesThatAllocated, AetherBytes;
    }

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

    static Outcome PlayLevels(int levels, out List<double> frames, FrameCauses causes)
    {
        frames = new List<double>();
        var finishing = new List<double>();
        string data = Directory.CreateTempSubdirectory("zv-bench-").FullName;
        try
        {
            return PlayLevels(levels, frames, finishing, causes, new AppPaths(Path.Combine(data, "data"), Path.Combine(data, "cache")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    static Outcome PlayLevels(int levels, List<double> frames, List<double> finishing, FrameCauses causes, AppPaths paths)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = FrameTime, Seed = 11, RethrowExceptions = true, Paths = paths });
        var template = Assets.Load<GameController>(GameplayAssets.GAME_TEMPLATE_PATH)
                       ?? throw new InvalidOperationException("The game template is missing.");
        var bot = new Random(5);
        var watch = new Stopwatch();
        var screen = new Vector2(host.Runtime.Screen.Width, host.Runtime.Screen.Height);
        int won = 0, lost = 0, taps = 0, saves = 0;
        var filling = new Filling();
        // As the window does once a scene it loaded is on the screen: what loading kept is collected before play.
        GC.Collect();
        for (int level = 0; level < levels; level++)
        {
            var game = EngineObject.Instantiate(template);
            string levelId = LevelScenario.GetLevelId(level + 1);
            bool finished = false;
            game.onStateUpdated += (state, controller) =>
            {
                if (state != GameState.Finished)
                    return;
                // As the game does: the attempt in the levels' record, a win in the highscores, each saved at once.
                LevelDataService.AddLevelAttempt(levelId, controller.Progress.Completed, controller.Progress.Successful);
                saves++;
                if (controller.Progress.Successful)
                {
                    Highscores.Refresh(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID, level + 1);
                    saves++;
                }
                finished = true;
            };
            game.Init(Level());
            game.cupController!.RefreshCupCamera(new Rect(27, 60, 486, 800), screen);
            game.StartGame();
            MeasureFilling(host, game.cupController, filling, frames, causes);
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
                causes.Start();
                watch.Restart();
                host.Step();
                double ms = watch.Elapsed.TotalMilliseconds;
                causes.Stop(ms);
                frames.Add(ms);
                if (finished)
                {
                    finishing.Add(ms);
                    finished = false;
                }
                host.PointerUp();
            }
            if (game.Progress.Successful)
                won++;
            else
                lost++;
            EngineObject.Destroy(game.gameObject);
            host.Step();
        }
        var preferences = host.Runtime.Preferences;
        preferences.WaitForWrites();
        return new Outcome(won, lost, taps, finishing, saves, preferences.Writes, new FileInfo(preferences.FilePath!).Length, filling);
    }

    /// <summary>
    /// Frames from the start of a level until every ball has dropped and grown in, with what they
    /// allocated beyond Aether's steps. A frame that drops a ball, starts it (the next frame) or ends
    /// its growing in is the ball's, the first frame is the level's; every other frame only lets
    /// balls fall and grow.
    /// </summary>
    static void MeasureFilling(HeadlessHost host, CupController cup, Filling filling, List<double> frames, FrameCauses causes)
    {
        var watch = new Stopwatch();
        // The first frame starts the level's own objects; it is the level's, not the filling's.
        bool droppedLastFrame = true;
        while (cup.BallsQueue.Count > 0 || Growing(cup) > 0)
        {
            int balls = cup.Balls.Count, growing = Growing(cup);
            long aether = host.Runtime.Physics.StepAllocatedBytes;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            causes.Start();
            watch.Restart();
            host.Step();
            double ms = watch.Elapsed.TotalMilliseconds;
            causes.Stop(ms);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            aether = host.Runtime.Physics.StepAllocatedBytes - aether;
            frames.Add(ms);
            bytes -= aether;
            filling.AetherBytes += aether;
            bool dropped = cup.Balls.Count != balls;
            if (dropped || droppedLastFrame || Growing(cup) < growing)
            {
                filling.BallFrames++;
                filling.BallBytes += bytes;
            }
            else
            {
                filling.QuietFrames++;
                filling.QuietBytes += bytes;
                if (bytes > 0)
                    filling.QuietFramesThatAllocated++;
            }
            if (dropped)
                filling.Drops++;
            droppedLastFrame = dropped;
        }
    }

    static int Growing(CupController cup)
    {
        int growing = 0;
        var balls = cup.Balls;
        for (int i = 0; i < balls.Count; i++)
            if (balls[i].GetComponent<ScaleFadeIn>() is not null)
                growing++;
        return growing;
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
