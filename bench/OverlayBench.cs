/*
 * Builds one screen on a headless host, then times three phases in a fixed order: wheel scrolling,
 * standing still, and the keyboard's key handling alone. Run sets up the scene and warms it up,
 * Measure times a callback frame by frame and returns sorted samples, and Print turns those into a
 * table row. The phases share one host, list and counting backend, so draw totals must be taken
 * before the next phase steps the host again.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.UI.Gallery;
using Zelvaro.Platform.UI;

namespace Zelvaro.Bench;

/// <summary>
/// The gallery's scroll page (a list of 10,000 rows) on the headless host, drawn into a backend
/// that only counts, while the mouse wheel scrolls it down and back up and while it stands still
/// (once the glide after the wheel has come to rest).
/// It prints the frame cost, the live cell views and the memory allocated per frame.
/// </summary>
static class OverlayBench
{
    /// <summary>
    /// Also the divisor for the per-frame draw counts. An even number keeps the two scroll
    /// directions equal: 300 frames at 2 notches give 600 notches down and 600 back.
    /// </summary>
    const int Frames = 600;
    const float WheelPerFrame = 2f;

    /// <summary>Counts what a frame draws and draws nothing.</summary>
    sealed class CountingBackend : IRenderBackend
    {
        /// <summary>
        /// Running totals over all frames since Run last set them to zero.
        /// </summary>
        public long Triangles;
        public long Glyphs;

        public void BeginFrame(int width, int height) { }
        public void ClearViewport(Rect pixelRect, Color color) { }
        public void SetScissor(Rect? pixelRect) { }
        /// <summary>
        /// Three indices make a triangle, so a batch of 12 indices adds 4.
        /// </summary>
        public void DrawBatch(TriangleBatch batch) => Triangles += batch.IndexCount / 3;
        public void DrawGlyphs(Font font, float pixelSize, ReadOnlySpan<PlacedGlyph> glyphs, Color color) => Glyphs += glyphs.Length;
        public void EndFrame() { }
    }

    public static int Run(string[] args)
    {
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var backend = new CountingBackend();
        using var host = new HeadlessHost(new HeadlessOptions { Renderer = backend, ScreenWidth = 1080, ScreenHeight = 1920 });
        var canvasObject = new GameObject("Canvas", null, rectTransform: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<GraphicRaycaster>();
        var navigation = new GameObject("Navigation").AddComponent<UINavigationController>();
        var build = Stopwatch.StartNew();
        var page = UIFactory.Screen<ScrollGalleryViewController>(canvasObject.transform, "Scroll");
        page.Build();
        double buildMs = build.Elapsed.TotalMilliseconds;
        host.Step();
        navigation.Push(page);
        host.StepUntil(() => page.State == ViewControllerState.Shown, 120);
        var list = page.list!;
        var area = list.scrollRect!;
        // Parks the pointer over the page first, since the scroll input below carries only an
        // amount and no position.
        host.PointerMove(new Vector2(540, 900));
        host.Step(30);

        // The peak of views in use plus spare ones. It is never reset, so the warm-up frames count
        // towards it too.
        int liveMax = 0;
        void Wheel(float notches)
        {
            // The input is queued before the step so that this same frame handles it.
            host.Input.Scroll(new Vector2(0, notches));
            host.Step();
            liveMax = Math.Max(liveMax, list.VisibleViewCount + list.PooledViewCount);
        }

        // Warm the JIT on both directions before measuring.
        for (int i = 0; i < 120; i++)
            Wheel(i < 60 ? -WheelPerFrame : WheelPerFrame);
        // Puts the list at a known end of its range, whatever position the warm-up left, and
        // spends one unmeasured frame on the jump.
        area.VerticalNormalizedPosition = 1f;
        host.Step();

        backend.Triangles = backend.Glyphs = 0;
        var scrolling = Measure(Frames, i => Wheel(i < Frames / 2 ? -WheelPerFrame : WheelPerFrame), out long scrollingBytes);
        // Read before the still phase, whose frames add to the same counters. Whole-number
        // division drops the remainder.
        long triangles = backend.Triangles / Frames;
        long glyphs = backend.Glyphs / Frames;
        // Standing still is measured once the list has come to rest: no glide left and nothing moving for a second.
        int restFrames = 0;
        var lastPosition = area.NormalizedPosition;
        host.StepUntil(() =>
        {
            bool resting = area.Velocity == Vector2.Zero && area.NormalizedPosition == lastPosition;
            lastPosition = area.NormalizedPosition;
            // One moving frame sets the count back to zero, so the 60 quiet frames must be
            // consecutive.
            restFrames = resting ? restFrames + 1 : 0;
            return restFrames >= 60;
        }, 3600);
        var still = Measure(Frames, _ => host.Step(), out long stillBytes);
        var keyboard = host.Runtime.Overlay.Keyboard;
        // Made once outside Measure, so creating it adds nothing to the focus phase's time or
        // bytes.
        var noKeys = new InputState();
        // The host is not stepped here; the samples hold the key handling and nothing else of a
        // frame.
        var focus = Measure(Frames, _ => keyboard.ProcessKeys(noKeys), out long focusBytes);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scroll page with {ScrollGalleryViewController.RowCount:N0} rows, 1080×1920, built in {buildMs:0} ms; the wheel moves {WheelPerFrame * area.ScrollSensitivity:0} units a frame"));
        Console.WriteLine("phase     | frame ms median | p95   | max   | bytes allocated/frame");
        Console.WriteLine("----------|-----------------|-------|-------|----------------------");
        Print("scrolling", scrolling, scrollingBytes);
        Print("still", still, stillBytes);
        Print("focus", focus, focusBytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"live cell views: at most {liveMax} ({list.VisibleViewCount} in use and {list.PooledViewCount} spare at the end) for {list.Cells.Count:N0} cells"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"drawn per scrolling frame: {triangles:N0} triangles, {glyphs:N0} glyphs"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"focus: the keyboard's step of a frame on its own (focus order of {host.Runtime.Overlay.FocusOrder().Count} controls), {focus[focus.Length / 2] / still[still.Length / 2]:0.00} of a still frame"));
        return 0;
    }

    /// <summary>
    /// Needs samples sorted ascending and at least one of them. With 600 samples the median is
    /// index 300, p95 is index 570 and the maximum index 599.
    /// </summary>
    static void Print(string phase, double[] samples, long bytes) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{phase,-9} | {samples[samples.Length / 2],15:0.000} | {samples[samples.Length * 95 / 100],5:0.00} | {samples[^1],5:0.00} | {bytes / (double)samples.Length,21:0}"));

    /// <summary>
    /// Runs the callback on the calling thread and counts that thread's allocations only. The
    /// result is ordered by duration, so an index no longer tells which frame it was.
    /// </summary>
    static double[] Measure(int count, Action<int> frame, out long allocatedBytes)
    {
        var samples = new double[count];
        var watch = new Stopwatch();
        // Taken after the array and the stopwatch are created, which keeps them out of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            watch.Restart();
            frame(i);
            samples[i] = watch.Elapsed.TotalMilliseconds;
        }
        allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        return samples;
    }
}
