using System.Diagnostics;
using Zelvaro.Engine;

namespace Zelvaro.Main.Replay;

/// <summary>
/// Runs a level's recorded frames in place of the host's time, for as long as its driver plays.
/// Fast (a resumed level), each host frame runs as many recorded frames as fit in a slice of real
/// time, drawing only the last; at normal speed (a replay watched) one recorded frame per host
/// frame, Space pausing and, while paused, the right arrow stepping one frame.
/// </summary>
public sealed class ReplayPlayback(LevelReplayDriver driver, bool fast) : IFramePlayback
{
    /// <summary>Real seconds of each host frame given to recorded frames when fast, so the window keeps drawing.</summary>
    public const double FAST_SLICE_SECONDS = 0.012;

    /// <summary>At most this many recorded frames per host frame when fast (the headless host's frames cost no real time).</summary>
    public const int FAST_MAX_FRAMES = 2000;

    readonly Stopwatch slice = new();
    int given;
    bool stepOnce;

    public LevelReplayDriver Driver => driver;

    public bool IsFast => fast;

    /// <summary>Watching at normal speed: the recorded frames stand still.</summary>
    public bool Paused { get; set; }

    public bool BeginHostFrame()
    {
        if (!EngineObject.Exists(driver))
            return false;
        if (!fast)
        {
            if (Input.GetKeyDown(Key.Space))
                Paused = !Paused;
            stepOnce = Paused && Input.GetKeyDown(Key.Right);
            // Watched to its end, the last picture stays.
            return true;
        }
        slice.Restart();
        given = 0;
        return driver.IsPlaying;
    }

    public bool TryNextFrame(out float gameSeconds)
    {
        gameSeconds = 0f;
        if (!EngineObject.Exists(driver) || !driver.IsPlaying || driver.Frame < 0 || driver.Frame >= driver.Replay.LastFrame)
            return false;
        if (fast)
        {
            if (given > 0 && (given >= FAST_MAX_FRAMES || slice.Elapsed.TotalSeconds >= FAST_SLICE_SECONDS))
                return false;
        }
        else if (given > 0 || (Paused && !stepOnce))
        {
            given = 0;
            return false;
        }
        stepOnce = false;
        given++;
        gameSeconds = driver.Replay.frames[driver.Frame];
        return true;
    }
}
