using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Zelvaro.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Zelvaro.Bench;

/// <summary>
/// A pile of balls in a cup, run once through the engine on the headless host and once as a bare
/// Aether world with the same bodies, both at one 1/60 s step per frame. The engine's frame cost
/// includes everything it does around the step (transforms, colliders, component callbacks).
/// </summary>
static class FrameBench
{
    const float BallRadius = 0.3f;
    const float Step = 1f / 60f;
    const int SettlingFrames = 120;
    const int SettledFrames = 600;

    public static int Run(string[] args)
    {
        int[] sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : [30, 300, 1000];
        Log.MinimumConsoleLevel = LogLevel.Warning;
        // Warm up both paths so the first pile is not measured while the JIT still compiles.
        MeasureEngine(300);
        MeasureBare(300);

        Console.WriteLine("balls | phase    | engine frame ms (median) | bare step ms (median) | ratio");
        Console.WriteLine("------|----------|--------------------------|-----------------------|------");
        foreach (int n in sizes)
        {
            // Each side runs several times, in turns, and keeps its quietest run: a median of one
            // run still moves with what else the machine is doing.
            Timing engine = new(double.MaxValue, double.MaxValue), bare = engine;
            for (int run = 0; run < Runs; run++)
            {
                engine = Quietest(engine, MeasureEngine(n));
                bare = Quietest(bare, MeasureBare(n));
            }
            Print(n, "settling", engine.Settling, bare.Settling);
            Print(n, "settled", engine.Settled, bare.Settled);
        }
        using var process = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peak memory: {process.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MiB working set, {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0} MiB managed heap now"));
        return 0;
    }

    static void Print(int n, string phase, double engine, double bare) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{n,5} | {phase,-8} | {engine,24:0.000} | {bare,21:0.000} | {engine / bare:0.00}"));

    readonly record struct Timing(double Settling, double Settled);

    const int Runs = 3;

    static Timing Quietest(Timing a, Timing b) => new(Math.Min(a.Settling, b.Settling), Math.Min(a.Settled, b.Settled));

    static (float Width, float Height) CupFor(int balls)
    {
        float width = MathF.Max(6f, MathF.Sqrt(balls) * 0.55f);
        return (width, balls * 0.5f / width + 3f);
    }

    static List<Vector2> StartPositions(int balls, float width)
    {
        var random = new Random(7);
        int columns = Math.Max(1, (int)((width - 0.4f) / 0.66f));
        var result = new List<Vector2>(balls);
        for (int i = 0; i < balls; i++)
        {
            float x = -width / 2 + 0.5f + (i % columns) * 0.66f + (float)(random.NextDouble() - 0.5) * 0.1f;
            float y = 0.5f + (i / columns) * 0.66f;
            result.Add(new Vector2(x, y));
        }
        return result;
    }

    static Timing MeasureEngine(int balls)
    {
        var (width, height) = CupFor(balls);
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = Step });
        var cup = new GameObject("Cup");
        cup.AddComponent<EdgeCollider2D>().Points =
            [new(-width / 2, height), new(-width / 2, 0), new(width / 2, 0), new(width / 2, height)];
        var sprite = Sprite.FromShape(new VectorShape([new CirclePrimitive { Radius = 0.5f }]), new Vector2(0.6f, 0.6f));
        foreach (var p in StartPositions(balls, width))
        {
            var ball = new GameObject("Ball", cup.transform);
            ball.transform.Position = new Vector3(p.X, p.Y, 0);
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>().Radius = BallRadius;
            ball.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        double settling = Median(SettlingFrames, () => host.Step());
        for (int i = 0; i < 180; i++)
            host.Step();
        double settled = Median(SettledFrames, () => host.Step());
        return new Timing(settling, settled);
    }

    static Timing MeasureBare(int balls)
    {
        var (width, height) = CupFor(balls);
        var world = new World(new AVector2(0, -9.81f));
        var cup = world.CreateBody(AVector2.Zero, 0, BodyType.Static);
        cup.CreateFixture(new ChainShape(new Vertices
        {
            new AVector2(-width / 2, height), new AVector2(-width / 2, 0), new AVector2(width / 2, 0), new AVector2(width / 2, height),
        }, false)).Friction = 0.4f;
        foreach (var p in StartPositions(balls, width))
        {
            var body = world.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Dynamic);
            body.AngularDamping = 0.05f;
            body.CreateFixture(new CircleShape(BallRadius, 1f)).Friction = 0.4f;
        }
        double settling = Median(SettlingFrames, () => world.Step(Step));
        for (int i = 0; i < 180; i++)
            world.Step(Step);
        double settled = Median(SettledFrames, () => world.Step(Step));
        return new Timing(settling, settled);
    }

    static double Median(int count, Action frame)
    {
        var samples = new double[count];
        var watch = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            watch.Restart();
            frame();
            samples[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples[count / 2];
    }
}
