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
/// Aether world with the same bodies, both at one 1/60 s step per frame. The engine's frame is the
/// one a player gets: everything it does around the step (transforms, colliders, component
/// callbacks) and the drawing of the game's ball sprites and cup through a camera like the game's:
/// culling, sorting and filling the batches' vertex buffers, handed to a backend that sends
/// nothing to a graphics card.
/// </summary>
static class FrameBench
{
    const float BallRadius = PileScene.BallRadius;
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

        Console.WriteLine("balls | phase    | engine frame ms (median) | of it drawing ms | bare step ms (median) | ratio | drawing share");
        Console.WriteLine("------|----------|--------------------------|------------------|-----------------------|-------|--------------");
        var pictures = new List<string>();
        foreach (int n in sizes)
        {
            // Each side runs several times, in turns, and keeps its quietest run: a median of one
            // run still moves with what else the machine is doing.
            EngineTiming engine = EngineTiming.Worst;
            Timing bare = new(double.MaxValue, double.MaxValue, double.MaxValue);
            for (int run = 0; run < Runs; run++)
            {
                engine = EngineTiming.Quietest(engine, MeasureEngine(n));
                bare = Quietest(bare, MeasureBare(n));
            }
            Print(n, "settling", engine.Settling, bare.Settling);
            Print(n, "settled", engine.Settled, bare.Settled);
            pictures.Add(string.Create(CultureInfo.InvariantCulture,
                $"{n,5} balls: {engine.Batches} batches, {engine.Vertices:N0} vertices, {engine.Triangles:N0} triangles a frame; allocated a settled frame: engine {engine.AllocatedPerFrame:0} bytes, bare Aether {bare.AllocatedPerFrame:0} bytes"));
        }
        foreach (var line in pictures)
            Console.WriteLine(line);
        using var process = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peak memory: {process.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MiB working set, {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0} MiB managed heap now"));
        return 0;
    }

    static void Print(int n, string phase, Phase engine, double bare) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{n,5} | {phase,-8} | {engine.Frame,24:0.000} | {engine.Drawing,16:0.000} | {bare,21:0.000} | {engine.Frame / bare,5:0.00} | {engine.Drawing / bare,13:0.00}"));

    readonly record struct Timing(double Settling, double Settled, double AllocatedPerFrame);

    /// <summary>The median frame and the median drawing within it.</summary>
    readonly record struct Phase(double Frame, double Drawing)
    {
        public static Phase Quietest(Phase a, Phase b) => new(Math.Min(a.Frame, b.Frame), Math.Min(a.Drawing, b.Drawing));
    }

    readonly record struct EngineTiming(Phase Settling, Phase Settled, int Batches, long Vertices, long Triangles, double AllocatedPerFrame)
    {
        public static readonly EngineTiming Worst = new(new(double.MaxValue, double.MaxValue), new(double.MaxValue, double.MaxValue), 0, 0, 0, double.MaxValue);

        public static EngineTiming Quietest(EngineTiming a, EngineTiming b) =>
            new(Phase.Quietest(a.Settling, b.Settling), Phase.Quietest(a.Settled, b.Settled), b.Batches, b.Vertices, b.Triangles,
                Math.Min(a.AllocatedPerFrame, b.AllocatedPerFrame));
    }

    /// <summary>
    /// Takes the engine's batches (culled, sorted, in vertex buffers that are ready to send) and
    /// sends nothing: what the graphics card and its driver do is the window's, measured by the
    /// draw bench. It times each frame's drawing, from the engine's first call to its last, and
    /// counts what was drawn.
    /// </summary>
    sealed class CountingBackend : IRenderBackend
    {
        readonly Stopwatch watch = new();
        int batches;
        long vertices, triangles;

        public double LastDrawingMs { get; private set; }
        public int Batches { get; private set; }
        public long Vertices { get; private set; }
        public long Triangles { get; private set; }

        public void BeginFrame(int width, int height)
        {
            watch.Restart();
            batches = 0;
            vertices = triangles = 0;
        }

        public void ClearViewport(Rect pixelRect, Color color) { }
        public void SetScissor(Rect? pixelRect) { }

        public void DrawBatch(TriangleBatch batch)
        {
            batches++;
            vertices += batch.VertexCount;
            triangles += batch.IndexCount / 3;
        }

        public void DrawGlyphs(Font font, float pixelSize, ReadOnlySpan<PlacedGlyph> glyphs, Color color) { }

        public void EndFrame()
        {
            LastDrawingMs = watch.Elapsed.TotalMilliseconds;
            (Batches, Vertices, Triangles) = (batches, vertices, triangles);
        }
    }

    const int Runs = 3;

    static Timing Quietest(Timing a, Timing b) =>
        new(Math.Min(a.Settling, b.Settling), Math.Min(a.Settled, b.Settled), Math.Min(a.AllocatedPerFrame, b.AllocatedPerFrame));

    static EngineTiming MeasureEngine(int balls)
    {
        var backend = new CountingBackend();
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = Step, Renderer = backend });
        PileScene.Build(balls);
        var settling = MedianFrame(SettlingFrames, host, backend);
        for (int i = 0; i < 180; i++)
            host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var settled = MedianFrame(SettledFrames, host, backend);
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)SettledFrames;
        return new EngineTiming(settling, settled, backend.Batches, backend.Vertices, backend.Triangles, allocated);
    }

    static Phase MedianFrame(int count, HeadlessHost host, CountingBackend backend)
    {
        var frames = new double[count];
        var drawing = new double[count];
        var watch = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            watch.Restart();
            host.Step();
            frames[i] = watch.Elapsed.TotalMilliseconds;
            drawing[i] = backend.LastDrawingMs;
        }
        Array.Sort(frames);
        Array.Sort(drawing);
        return new Phase(frames[count / 2], drawing[count / 2]);
    }

    static Timing MeasureBare(int balls)
    {
        var (width, height) = PileScene.CupFor(balls);
        var world = new World(new AVector2(0, -9.81f));
        var cup = world.CreateBody(AVector2.Zero, 0, BodyType.Static);
        cup.CreateFixture(new ChainShape(new Vertices
        {
            new AVector2(-width / 2, height), new AVector2(-width / 2, 0), new AVector2(width / 2, 0), new AVector2(width / 2, height),
        }, false)).Friction = 0.4f;
        foreach (var p in PileScene.StartPositions(balls, width))
        {
            var body = world.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Dynamic);
            body.AngularDamping = 0.05f;
            body.CreateFixture(new CircleShape(BallRadius, 1f)).Friction = 0.4f;
        }
        double settling = Median(SettlingFrames, () => world.Step(Step));
        for (int i = 0; i < 180; i++)
            world.Step(Step);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double settled = Median(SettledFrames, () => world.Step(Step));
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)SettledFrames;
        return new Timing(settling, settled, allocated);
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
