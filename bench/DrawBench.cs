using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zelvaro.Desktop;
using Zelvaro.Engine;
using Zelvaro.Main;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Platform.Storage;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Bench;

/// <summary>
/// The real window (run it under xvfb-run where there is no desktop). First each frame on its own,
/// with neither vertical sync nor pacing: an empty window, then piles of 30, 300 and 1000 balls
/// settling; per frame the wall-clock time, the main thread's CPU time and the whole process's
/// (the graphics driver's threads included), and the batches sent. Then the game as it runs, paced
/// as the player gets it: the game screen's level standing still, then played by a bot that taps a ball
/// whenever the level takes one; the CPU each costs.
/// </summary>
static class DrawBench
{
    const int WarmFrames = 60;
    const int MeasuredFrames = 240;
    const int Runs = 3;
    const double PacedSeconds = 5;

    public static int Run(string[] args)
    {
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"{problem} (Run it as: xvfb-run -a dotnet run -c Release --project bench -- draw)");
            return 2;
        }
        Log.MinimumConsoleLevel = LogLevel.Warning;
        PrintFrames();
        PrintPaced();
        return 0;
    }

    readonly record struct FrameCost(double WallMs, double MainThreadMs, double ProcessMs, int Batches)
    {
        public static FrameCost Quietest(FrameCost a, FrameCost b) =>
            new(Math.Min(a.WallMs, b.WallMs), Math.Min(a.MainThreadMs, b.MainThreadMs), Math.Min(a.ProcessMs, b.ProcessMs), b.Batches);
    }

    static void PrintFrames()
    {
        int[] piles = [0, 30, 300, 1000];
        var costs = new FrameCost[piles.Length];
        using (var host = new RaylibHost(540, 960, null, seed: 1, verticalSync: false) { Paced = false, AlwaysDraw = true })
        {
            foreach (int balls in piles)
                host.Runtime.Scenes.Register(SceneName(balls), _ => Build(balls));
            Array.Fill(costs, new FrameCost(double.MaxValue, double.MaxValue, double.MaxValue, 0));
            // Every scene in turn, several times, each keeping its quietest run: the machine may be busy.
            for (int run = 0; run < Runs; run++)
                for (int i = 0; i < piles.Length; i++)
                    costs[i] = FrameCost.Quietest(costs[i], Measure(host, SceneName(piles[i])));
        }
        Console.WriteLine($"one frame at a time in a {540}×{960} window, no vertical sync, no pacing (medians of {MeasuredFrames} frames, quietest of {Runs} runs):");
        Console.WriteLine("scene        | frame ms (wall) | main thread CPU ms | all threads CPU ms | batches | main thread / empty window");
        Console.WriteLine("-------------|-----------------|--------------------|--------------------|---------|---------------------------");
        for (int i = 0; i < piles.Length; i++)
        {
            var c = costs[i];
            string scene = piles[i] == 0 ? "empty window" : $"{piles[i]} balls";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene,-12} | {c.WallMs,15:0.000} | {c.MainThreadMs,18:0.000} | {c.ProcessMs,18:0.000} | {c.Batches,7} | {c.MainThreadMs / costs[0].MainThreadMs,26:0.00}"));
        }
    }

    static string SceneName(int balls) => "Pile" + balls;

    /// <summary>A camera clearing the window, or the benches' pile (<see cref="PileScene"/>).</summary>
    static void Build(int balls)
    {
        if (balls > 0)
        {
            PileScene.Build(balls);
            return;
        }
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#1D2436");
    }

    static FrameCost Measure(RaylibHost host, string scene)
    {
        host.Runtime.Scenes.LoadNow(scene);
        for (int i = 0; i < WarmFrames; i++)
            host.Frame();
        var wall = new double[MeasuredFrames];
        var main = new double[MeasuredFrames];
        var process = new double[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            double thread0 = CpuClock.ThreadMs, process0 = CpuClock.ProcessMs;
            host.Frame();
            wall[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            main[i] = CpuClock.ThreadMs - thread0;
            process[i] = CpuClock.ProcessMs - process0;
        }
        return new FrameCost(Median(wall), Median(main), Median(process), host.Renderer.BatchesLastFrame);
    }

    static double Median(double[] samples)
    {
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }

    /// <summary>The game screen in a window paced as the player's is, at rest and while a bot plays.</summary>
    static void PrintPaced()
    {
        string data = Directory.CreateTempSubdirectory("zv-draw-").FullName;
        try
        {
            using var host = new RaylibHost(540, 960, new AppPaths(Path.Combine(data, "data"), Path.Combine(data, "cache")), seed: 1);
            var args = LaunchArguments.Parse(["--play", "--ads-fill", "0"]);
            DesktopPlatformServices.Install(host.Runtime, args);
            // A player past the first level and its hints: the game opens the second.
            host.Runtime.Preferences.SetString(StorageKeys.HIGHSCORES, """{"highscores":[{"id":"completedlevels","score":1}]}""");
            host.Runtime.Scenes.LoadNow(GameStartup.RegisterScenes(host.Runtime, args)!);
            // The start-up scene goes on to the game screen.
            var start = Stopwatch.StartNew();
            GameViewController? found;
            while ((found = SceneManager.FindObjectOfType<GameViewController>()) is null && start.Elapsed.TotalSeconds < 30)
                host.Frame();
            var screen = found ?? throw new InvalidOperationException("The game screen did not start.");
            // The first level fills its cup and settles: then nothing moves until a tap.
            while (!(screen.ViewModel?.Game is { State: GameState.Playing } game && game.cupController!.IsPileSettled && !game.IsComboActive) && start.Elapsed.TotalSeconds < 30)
                host.Frame();
            var idle = Paced(host, null);
            var bot = new Random(5);
            bool pressed = false;
            var playing = Paced(host, input =>
            {
                if (pressed)
                {
                    input.ReleasePointer(0);
                    pressed = false;
                    return;
                }
                if (screen.ViewModel?.Game is { State: GameState.Playing, IsComboActive: false } game && game.cupController!.BallsQueue.Count == 0 &&
                    game.cupController.Balls.Where(b => b.touchable && !b.IsActivated).ToList() is { Count: > 0 } balls && game.cupController.cupCamera is { } camera)
                {
                    input.MovePointer(camera.WorldToScreenPoint(balls[bot.Next(balls.Count)].GoTransform.Position));
                    input.PressPointer(0);
                    pressed = true;
                }
            });
            Console.WriteLine($"the game screen's level paced as the player gets it, by {host.Pacer.Description(host.Runtime.Application.TargetFrameRate)}, {PacedSeconds:0} s each:");
            Console.WriteLine("phase                       | frames a second | drawn a second | main thread CPU | all threads CPU (% of one core)");
            Console.WriteLine("----------------------------|-----------------|----------------|-----------------|--------------------------------");
            Print("standing still", idle);
            Print("played (a tap when it can)", playing);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    readonly record struct PacedCost(double FramesPerSecond, double DrawnPerSecond, double MainThreadShare, double ProcessShare);

    static void Print(string phase, PacedCost cost) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{phase,-27} | {cost.FramesPerSecond,15:0.0} | {cost.DrawnPerSecond,13:0.0} | {cost.MainThreadShare,14:0.0}% | {cost.ProcessShare,30:0.0}%"));

    static PacedCost Paced(RaylibHost host, Action<InputState>? script)
    {
        int frames = 0;
        long drawn = host.FramesDrawn;
        var watch = Stopwatch.StartNew();
        double thread0 = CpuClock.ThreadMs, process0 = CpuClock.ProcessMs;
        while (watch.Elapsed.TotalSeconds < PacedSeconds)
        {
            host.Frame(script: script);
            frames++;
        }
        double wallMs = watch.Elapsed.TotalMilliseconds;
        return new PacedCost(frames / (wallMs / 1000), (host.FramesDrawn - drawn) / (wallMs / 1000), 100 * (CpuClock.ThreadMs - thread0) / wallMs, 100 * (CpuClock.ProcessMs - process0) / wallMs);
    }
}
