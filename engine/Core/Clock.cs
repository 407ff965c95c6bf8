namespace Zelvaro.Engine;

/// <summary>The engine's time: scaled game time, unscaled time, real time, frames and the fixed step.</summary>
public sealed class Clock
{
    readonly Func<double> realClock;
    float timeScale = 1f;

    internal Clock(Func<double> realClock) => this.realClock = realClock;

    /// <summary>Multiplies game time; 0 freezes everything that runs on game time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f;
    }

    /// <summary>Game seconds of the current frame (the fixed step while a physics step runs).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Game seconds of the current frame, also inside a physics step (what a replay records).</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double TimeSinceStartDouble { get; private set; }

    public float TimeSinceStart => (float)TimeSinceStartDouble;

    public double UnscaledTimeSinceStart { get; private set; }

    /// <summary>Seconds of real time since the engine started, read from the host's clock.</summary>
    public double RealtimeSinceStartup => realClock();

    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>No frame advances game time by more than this, however long it really took.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// Starts a frame of <paramref name="unscaledDeltaTime"/> real seconds; a recorded frame
    /// (<paramref name="recordedGameTime"/>) advances game time by exactly that much, whatever the time scale.
    /// </summary>
    internal void BeginFrame(float unscaledDeltaTime, bool recordedGameTime = false)
    {
        if (!float.IsFinite(unscaledDeltaTime) || unscaledDeltaTime < 0f)
            unscaledDeltaTime = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDeltaTime;
        FrameDeltaTime = recordedGameTime ? unscaledDeltaTime : MathF.Min(unscaledDeltaTime, MaximumDeltaTime) * timeScale;
        TimeSinceStartDouble += FrameDeltaTime;
        UnscaledTimeSinceStart += unscaledDeltaTime;
    }
}

/// <summary>Static access to the running engine's clock.</summary>
public static class Time
{
    static Clock Clock => Runtime.Current.Clock;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeSinceStart => Clock.TimeSinceStart;
    public static double UnscaledTimeSinceStart => Clock.UnscaledTimeSinceStart;
    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
}
