using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>
/// Runs the engine without a window: a fixed frame time, a chosen screen size, scripted pointer and
/// keys, and a real-time clock that advances with the frames (so runs are repeatable).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    double realTime;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        var o = options ?? new HeadlessOptions();
        FrameTime = o.FrameTime;
        Runtime = new Runtime(new RuntimeOptions
        {
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            AssetsRoot = o.AssetsRoot,
            Paths = o.Paths,
            Renderer = o.Renderer,
            Audio = o.Audio,
            UrlOpener = o.UrlOpener,
            RealClock = () => realTime,
            RethrowExceptions = o.RethrowExceptions,
            Seed = o.Seed,
            SystemLanguage = o.SystemLanguage,
        });
    }

    public Runtime Runtime { get; }

    /// <summary>Seconds of real time every frame takes.</summary>
    public float FrameTime { get; set; }

    public InputState Input => Runtime.Input;

    /// <summary>Runs frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            realTime += FrameTime;
            Runtime.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until at least the given real seconds have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; returns false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Lets real time pass without a frame (a long hitch, a slow network …).</summary>
    public void AdvanceRealTime(double seconds) => realTime += seconds;

    /// <summary>The pointer goes down at a screen point (pixels from the bottom-left) in the next frame, and up in the one after.</summary>
    public void Tap(Vector2 screenPoint)
    {
        PointerDown(screenPoint);
        Step();
        PointerUp();
        Step();
    }

    public void PointerDown(Vector2 screenPoint, int button = 0)
    {
        Input.MovePointer(screenPoint);
        Input.PressPointer(button);
    }

    public void PointerMove(Vector2 screenPoint) => Input.MovePointer(screenPoint);

    public void PointerUp(int button = 0) => Input.ReleasePointer(button);

    /// <summary>The key goes down in the next frame and is released in the one after.</summary>
    public void TapKey(Key key)
    {
        Input.PressKey(key);
        Step();
        Input.ReleaseKey(key);
        Step();
    }

    public void Resize(int width, int height) => Runtime.Screen.Resize(width, height);

    public void Dispose() => Runtime.Dispose();
}

public sealed class HeadlessOptions
{
    public float FrameTime { get; init; } = 1f / 60f;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public string? AssetsRoot { get; init; }
    public AppPaths? Paths { get; init; }
    public IRenderBackend? Renderer { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public bool RethrowExceptions { get; init; } = true;
    public int? Seed { get; init; } = 1;
    public string? SystemLanguage { get; init; } = "en-US";
}
