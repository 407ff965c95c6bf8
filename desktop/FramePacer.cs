using System.Diagnostics;
using System.Runtime.InteropServices;
using Zelvaro.Engine;

namespace Zelvaro.Desktop;

/// <summary>
/// Keeps the window at the game's frame rate without spinning. The window asks for the display's
/// vertical sync; before the game's first frame the pacer swaps the empty window a few times to
/// learn whether swapping the buffers really waits for the display (a virtual display such as Xvfb
/// never does): such swaps take a good part of a display period and come one period apart. A slow
/// renderer's swap (a software one on a busy machine) may take as long, but leaves the swaps spaced
/// unevenly. Where the swap waits and the frame rate asked for is the display's, the swap alone
/// paces the frames; otherwise, and for frames the window did not need to swap (nothing on the
/// screen changed), the pacer sleeps until the frame is due (on Linux a sleep to the microsecond,
/// elsewhere to the millisecond).
/// </summary>
sealed class FramePacer
{
    /// <summary>Swaps the pacer times at most, and how many show at once that they do not wait.</summary>
    const int ProbeSwaps = 10;
    const int QuickProbeSwaps = 3;

    readonly double refreshRate;
    long nextDue;

    /// <param name="refreshRate">The display's refresh rate in hertz, or 0 when it is not known.</param>
    public FramePacer(double refreshRate, bool verticalSyncRequested)
    {
        this.refreshRate = refreshRate > 0 ? refreshRate : 60;
        VerticalSync = verticalSyncRequested ? null : false;
    }

    /// <summary>Whether the swap waits for the display: null until <see cref="Probe"/> has run.</summary>
    public bool? VerticalSync { get; private set; }

    /// <summary>What paces the frames, in words for the log and the benches.</summary>
    public string Description(int targetFrameRate) => VerticalSync switch
    {
        null => "being worked out",
        true when !NeedsSleep(targetFrameRate) => $"the display's vertical sync ({refreshRate:0} Hz)",
        true => $"the display's vertical sync and sleeping to {Target(targetFrameRate)} frames a second",
        false => $"sleeping to {Target(targetFrameRate)} frames a second (no vertical sync)",
    };

    static int Target(int targetFrameRate) => targetFrameRate > 0 ? targetFrameRate : 60;

    bool NeedsSleep(int targetFrameRate) => VerticalSync != true || Target(targetFrameRate) < refreshRate * 0.95;

    /// <summary>
    /// Learns whether the window's swap waits for the display by timing <paramref name="swap"/>
    /// (an empty frame swapped) a few times in a row: a few milliseconds where it does not wait, at
    /// most <see cref="ProbeSwaps"/> display periods where it does. Nothing is done when vertical
    /// sync was not asked for.
    /// </summary>
    public void Probe(Action swap, int targetFrameRate)
    {
        if (VerticalSync is not null)
            return;
        var swaps = new List<double>(ProbeSwaps);
        var intervals = new List<double>(ProbeSwaps);
        long last = Stopwatch.GetTimestamp();
        while (intervals.Count < ProbeSwaps)
        {
            long start = Stopwatch.GetTimestamp();
            swap();
            long end = Stopwatch.GetTimestamp();
            swaps.Add((double)(end - start) / Stopwatch.Frequency);
            intervals.Add((double)(end - last) / Stopwatch.Frequency);
            last = end;
            // Swaps that come far quicker than the display's period do not wait for it.
            if (intervals.Count == QuickProbeSwaps && intervals.Max() < 0.5 / refreshRate)
                break;
        }
        // The first swap waits for whatever the window's opening left to do.
        swaps.RemoveAt(0);
        intervals.RemoveAt(0);
        VerticalSync = SwapsWaitForDisplay(swaps, intervals, refreshRate);
        Log.Info($"Frames are paced by {Description(targetFrameRate)}.");
    }

    /// <summary>
    /// Called before the window takes its events, <paramref name="swapping"/> when it swaps its
    /// buffers this frame (false: nothing on the screen changed): waits until the frame is due,
    /// unless the swap will.
    /// </summary>
    public void WaitForFrame(int targetFrameRate, bool swapping)
    {
        long now = Stopwatch.GetTimestamp();
        // The first frame is due at once.
        if (nextDue == 0 || (swapping && !NeedsSleep(targetFrameRate)))
        {
            nextDue = now;
            return;
        }
        long period = Stopwatch.Frequency / Target(targetFrameRate);
        // A frame that ran late starts the count again instead of rushing the next ones.
        nextDue = now - nextDue > period ? now + period : nextDue + period;
        SleepUntil(nextDue);
    }

    /// <summary>
    /// Whether swaps of these lengths and spacings (seconds, one right after the other) waited for
    /// a display of the given refresh rate: they took a good part of a period, and most of them
    /// came one period after the last (a swap that missed its period comes two after).
    /// </summary>
    public static bool SwapsWaitForDisplay(IReadOnlyList<double> swapSeconds, IReadOnlyList<double> intervalSeconds, double refreshRate)
    {
        double period = 1 / refreshRate;
        var swaps = swapSeconds.Order().ToList();
        if (swaps.Count == 0 || intervalSeconds.Count == 0 || swaps[swaps.Count / 2] < 0.25 * period)
            return false;
        int onePeriodApart = intervalSeconds.Count(interval => interval >= 0.85 * period && interval <= 1.15 * period);
        return onePeriodApart >= 0.7 * intervalSeconds.Count;
    }

    static void SleepUntil(long due)
    {
        long left = due - Stopwatch.GetTimestamp();
        if (left <= 0)
            return;
        if (OperatingSystem.IsLinux())
        {
            var span = new TimeSpec { Seconds = left / Stopwatch.Frequency, Nanoseconds = left % Stopwatch.Frequency * 1_000_000_000 / Stopwatch.Frequency };
            // An interrupted sleep says how much was left; sleep that too.
            while (NanoSleep(ref span, out var remaining) != 0 && Marshal.GetLastPInvokeError() == Interrupted)
                span = remaining;
            return;
        }
        Thread.Sleep(TimeSpan.FromTicks(left * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
    }

    const int Interrupted = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    static extern int NanoSleep(ref TimeSpec request, out TimeSpec remaining);
}
