using System.Diagnostics;
using System.Runtime.InteropServices;
using Zelvaro.Engine;

namespace Zelvaro.Desktop;

/// <summary>
/// Keeps the window at the game's frame rate without spinning. The window asks for the display's
/// vertical sync; the pacer watches the swaps of the first frames (paced by sleeping meanwhile) to
/// learn whether swapping the buffers really waits for the display (a virtual display such as Xvfb
/// never does): such a swap takes a good part of a display period. Where it does and the frame
/// rate asked for is the display's, the swap alone paces the frames; otherwise, and for frames the
/// window did not need to swap (nothing on the screen changed), the pacer sleeps until the frame
/// is due (on Linux a sleep to the microsecond, elsewhere to the millisecond).
/// </summary>
sealed class FramePacer
{
    /// <summary>Frames the pacer watches, after the first few of the start, before it decides.</summary>
    const int WatchedFrames = 30;
    const int StartFrames = 5;

    readonly List<double> swapTimes = new(WatchedFrames);
    readonly double refreshRate;
    long nextDue;
    int swaps;

    /// <param name="refreshRate">The display's refresh rate in hertz, or 0 when it is not known.</param>
    public FramePacer(double refreshRate, bool verticalSyncRequested)
    {
        this.refreshRate = refreshRate > 0 ? refreshRate : 60;
        VerticalSync = verticalSyncRequested ? null : false;
    }

    /// <summary>Whether the swap waits for the display: null until the pacer has watched enough frames.</summary>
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
    /// Called at the end of every frame, <paramref name="swapSeconds"/> how long the window's swap of
    /// its buffers took (null when it did not swap: nothing on the screen changed): waits until the
    /// next frame is due, unless the swap did.
    /// </summary>
    public void FrameDone(int targetFrameRate, double? swapSeconds)
    {
        long now = Stopwatch.GetTimestamp();
        if (VerticalSync is null && swapSeconds is double swap)
            Watch(swap, targetFrameRate);
        if (swapSeconds is not null && !NeedsSleep(targetFrameRate))
        {
            nextDue = now;
            return;
        }
        long period = Stopwatch.Frequency / Target(targetFrameRate);
        // A frame that ran late starts the count again instead of rushing the next ones.
        nextDue = now - nextDue > period ? now + period : nextDue + period;
        SleepUntil(nextDue);
    }

    /// <summary>Swaps that take a good part of a display period wait for the display.</summary>
    void Watch(double swapSeconds, int targetFrameRate)
    {
        if (++swaps <= StartFrames)
            return;
        swapTimes.Add(swapSeconds);
        if (swapTimes.Count < WatchedFrames)
            return;
        swapTimes.Sort();
        VerticalSync = swapTimes[swapTimes.Count / 2] >= 0.25 / refreshRate;
        Log.Info($"Frames are paced by {Description(targetFrameRate)}.");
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
