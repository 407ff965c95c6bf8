using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zelvaro.Engine;

namespace Zelvaro.Desktop;

/// <summary>
/// The window host: opens a resizable raylib window, feeds input, focus and minimise changes to
/// the engine, runs one engine frame per window frame and closes cleanly on the close button.
/// Escape is the game's back key, so raylib's exit key is switched off. Frames are paced by the
/// display's vertical sync where there is one, otherwise by sleeping (<see cref="FramePacer"/>);
/// raylib's own frame limiter, which spins for the last part of every frame, stays off.
/// </summary>
sealed class RaylibHost : IDisposable
{
    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None && k != Key.Back).ToArray();

    readonly RaylibRenderBackend renderer;
    readonly RaylibAudioBackend audio;
    readonly bool verticalSync;
    X11ButtonWatcher? buttonWatcher;
    bool windowOpen;
    readonly List<(int Button, bool Pressed)> buttonEvents = new();
    readonly bool[] pressedInWindow = new bool[3];
    bool focused = true;
    bool minimised;
    bool firstFrameShown;
    bool firstFramePrepared;
    bool windowStateChanged;
    readonly Stopwatch frameClock = Stopwatch.StartNew();
    double lastFrameStart = double.NaN;
    double lastDrawn;
    /// <summary>The scene that became active since the last frame drawn, reported once a frame of it is on the screen.</summary>
    string? sceneNotYetDrawn;

    /// <summary>A frame that shows nothing new is still drawn after this long (a window uncovered by another shows its frame again).</summary>
    const double RedrawAtLeastEvery = 0.5;

    /// <summary>Makes the engine and opens the window, one after the other.</summary>
    public RaylibHost(int width, int height, AppPaths? paths, int? seed, bool verticalSync = true)
        : this(width, height, paths, seed, verticalSync, engineOnly: true)
    {
        audio.Open();
        OpenWindow();
    }

    /// <summary>The engine, without its sound device and the window yet.</summary>
    RaylibHost(int width, int height, AppPaths? paths, int? seed, bool verticalSync, bool engineOnly)
    {
        this.verticalSync = verticalSync;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        renderer = new RaylibRenderBackend();
        audio = new RaylibAudioBackend();
        var clock = Stopwatch.StartNew();
        Runtime = new Runtime(new RuntimeOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Paths = paths,
            Renderer = renderer,
            Audio = audio,
            RealClock = () => clock.Elapsed.TotalSeconds,
            Seed = seed,
        });
        Runtime.Application.TargetFrameRate = 60;
        Runtime.Scenes.ActiveSceneChanged += (_, scene) => sceneNotYetDrawn = scene.Name;
    }

    /// <summary>
    /// Makes the engine, then runs <paramref name="prepare"/> (the game's services and first scene)
    /// and the engine's first frame on a worker while the window opens on this thread, and returns
    /// once both are done; the first <see cref="Frame"/> draws that frame. The work never touches
    /// the window (the game never calls raylib, and the backend only records a frame until the
    /// window draws it), and the window's opening never touches the engine, so neither waits for
    /// the other: the start takes the longer of the two instead of their sum. Throws
    /// <see cref="WindowUnavailableException"/> when the window cannot open (after the work has
    /// ended and the engine is closed). What the work set in the flow's locals carries on, as if it
    /// had run on this thread.
    /// </summary>
    public static RaylibHost Open(int width, int height, AppPaths paths, int? seed, Action<Runtime> prepare)
    {
        var host = new RaylibHost(width, height, paths, seed, verticalSync: true, engineOnly: true);
        var preparing = Task.Run(() =>
        {
            host.audio.Open();
            prepare(host.Runtime);
            // The first frame too: drawing only records it, so it touches no window either.
            host.Runtime.Frame(host.FrameTime());
            host.firstFramePrepared = true;
            // What the work set in the flow's locals (the log's error context, say) is the main thread's from now on.
            return ExecutionContext.Capture();
        });
        try
        {
            host.OpenWindow(probePacing: false);
        }
        catch
        {
            // The work ends before the engine it runs on is closed (its own failure is not the news here).
            ((IAsyncResult)preparing).AsyncWaitHandle.WaitOne();
            host.Dispose();
            throw;
        }
        try
        {
            if (preparing.GetAwaiter().GetResult() is { } context)
                ExecutionContext.Restore(context);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        // The pacer learns from swaps of the first frame itself, so it is on the screen at the first of them.
        host.Pacer.Probe(host.ShowFirstFrame, host.Runtime.Application.TargetFrameRate);
        return host;
    }

    /// <summary>Draws the frame worked out while the window opened; once it has been shown, it is only shown again.</summary>
    void ShowFirstFrame()
    {
        Raylib.BeginDrawing();
        renderer.DrawRecorded();
        Raylib.EndDrawing();
        if (firstFrameShown)
            return;
        firstFrameShown = true;
        lastDrawn = frameClock.Elapsed.TotalSeconds;
        FramesDrawn++;
        ReportDrawn();
    }

    void OpenWindow(bool probePacing = true)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(verticalSync ? flags | ConfigFlags.VSyncHint : flags);
        Raylib.InitWindow(Runtime.Screen.Width, Runtime.Screen.Height, "Zelvaro");
        // Any further call into the library would crash without a window.
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException($"The game window could not be created (the OpenGL driver may be missing or too old; the game needs OpenGL 3.3). {DisplayProbe.OpenGlRemedy}");
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetTargetFPS(0);
        Pacer = new FramePacer(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), verticalSync);
        if (probePacing)
            Pacer.Probe(() =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                Raylib.EndDrawing();
            }, Runtime.Application.TargetFrameRate);
        buttonWatcher = X11ButtonWatcher.TryStart();
    }

    public Runtime Runtime { get; }

    public FramePacer Pacer { get; private set; } = null!;

    /// <summary>Whether frames are paced at all (benches that measure the frame itself switch it off).</summary>
    public bool Paced { get; set; } = true;

    /// <summary>Whether every frame is drawn and swapped, even one that shows exactly what the screen shows (benches of drawing).</summary>
    public bool AlwaysDraw { get; set; }

    public RaylibRenderBackend Renderer => renderer;

    /// <summary>Frames drawn and swapped so far (a frame showing what the screen shows is not).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Runs until the window closes, the game quits, or <paramref name="maxFrames"/> frames have run.</summary>
    public void Run(int? maxFrames, string? screenshotPath)
    {
        for (int frame = 0; ; frame++)
        {
            bool last = maxFrames is int limit && frame + 1 >= limit;
            if (!Frame(last ? screenshotPath : null) || last)
                break;
        }
        Runtime.Shutdown();
    }

    /// <summary>
    /// One window frame: input, the engine's frame, then, when it shows anything other than what
    /// the screen shows (or a screenshot is asked for, or it has not drawn for a while), its drawing
    /// in the window and the swap. The wait for the next frame comes before the window's events are
    /// taken (at the end of drawing, or on their own), as in raylib's own frame, so the next frame
    /// reads input as fresh as it can be: a click placed where the pointer was a frame earlier would
    /// miss what it was aimed at. False once the window is
    /// closing or the game has quit (nothing is run then). <paramref name="script"/> may add input
    /// after the window's own (benches play this way).
    /// </summary>
    public bool Frame(string? screenshotPath = null, Action<InputState>? script = null)
    {
        if (Raylib.WindowShouldClose() || Runtime.Application.QuitRequested)
            return false;
        if (firstFramePrepared)
        {
            // Worked out while the window opened; the next frame's time runs from now.
            firstFramePrepared = false;
            lastFrameStart = frameClock.Elapsed.TotalSeconds;
        }
        else
        {
            Runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ReportWindowState();
            FeedInput();
            script?.Invoke(Runtime.Input);
            Runtime.Frame(FrameTime());
        }
        double now = frameClock.Elapsed.TotalSeconds;
        bool draw = AlwaysDraw || !firstFrameShown || screenshotPath is not null || windowStateChanged ||
                    renderer.FrameDiffers || now - lastDrawn >= RedrawAtLeastEvery;
        if (draw)
        {
            Raylib.BeginDrawing();
            renderer.DrawRecorded();
            if (screenshotPath is not null)
                SaveScreenshot(screenshotPath);
            if (Paced)
                Pacer.WaitForFrame(Runtime.Application.TargetFrameRate, swapping: true);
            Raylib.EndDrawing();
            lastDrawn = now;
            windowStateChanged = false;
            FramesDrawn++;
        }
        else
        {
            if (Paced)
                Pacer.WaitForFrame(Runtime.Application.TargetFrameRate, swapping: false);
            // The end of drawing would have taken the window's events: without it they are taken here.
            Raylib.PollInputEvents();
        }
        audio.Update();
        if (!firstFrameShown)
        {
            firstFrameShown = true;
            ReportDrawn();
        }
        else if (draw)
        {
            ReportDrawn(firstFrame: false);
        }
        return true;
    }

    /// <summary>Logs the first frame on the screen, and the first frame of each scene that became active.</summary>
    void ReportDrawn(bool firstFrame = true)
    {
        if (firstFrame)
            Log.Info($"First frame drawn {SinceProcessStart()} ms after the process started.");
        if (sceneNotYetDrawn is { } scene)
        {
            sceneNotYetDrawn = null;
            Log.Info($"The scene \"{scene}\" first drawn {SinceProcessStart()} ms after the process started.");
            // What loading the scene made and left behind is collected now, while it is on the screen:
            // otherwise the first collection in play copies all that loading kept (2-3 ms in one frame
            // instead of about 1 ms; see the level bench).
            GC.Collect();
        }
    }

    static string SinceProcessStart() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Real seconds since the last frame began (0 for the first), as the engine's frame takes them.</summary>
    float FrameTime()
    {
        double now = frameClock.Elapsed.TotalSeconds;
        double elapsed = double.IsNaN(lastFrameStart) ? 0 : now - lastFrameStart;
        lastFrameStart = now;
        return (float)elapsed;
    }

    void ReportWindowState()
    {
        bool nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            windowStateChanged = true;
            Runtime.SetPaused(nowMinimised);
        }
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            windowStateChanged = true;
            Runtime.SetFocus(nowFocused);
        }
    }

    void FeedInput()
    {
        var input = Runtime.Input;
        var mouse = Raylib.GetMousePosition();
        // Outside the window the pointer is over nothing (hover ends), unless a drag carries it there.
        if (Raylib.IsCursorOnScreen() || input.GetPointer(0))
            input.MovePointer(new Vector2(mouse.X, Runtime.Screen.Height - mouse.Y));
        else
            input.LeavePointer();
        if (buttonWatcher is not null)
            FeedWatchedButtons(input, mouse);
        else
            FeedPolledButtons(input);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            input.Scroll(wheel);

        // Keys pressed and released between two frames show only in raylib's queue of presses.
        queuedKeys.Clear();
        for (int queued = Raylib.GetKeyPressed(); queued != 0; queued = Raylib.GetKeyPressed())
            queuedKeys.Add(queued);
        foreach (var key in Keys)
        {
            var rayKey = (KeyboardKey)(int)key;
            bool queued = queuedKeys.Contains((int)key);
            if (Raylib.IsKeyPressed(rayKey) || queued)
                input.PressKey(key);
            if (Raylib.IsKeyReleased(rayKey) || (queued && !Raylib.IsKeyDown(rayKey)))
                input.ReleaseKey(key);
        }
    }

    /// <summary>Every press and release in the order they came, so a click between two frames still counts.</summary>
    void FeedWatchedButtons(InputState input, Vector2 mouse)
    {
        buttonWatcher!.Poll(buttonEvents);
        // Raw events come from the whole display: only a press with the pointer over this window is ours.
        bool inWindow = Raylib.IsCursorOnScreen() &&
                        mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        foreach (var (xButton, pressed) in buttonEvents)
        {
            // X numbers the buttons left 1, middle 2, right 3, wheel 4 to 7, back 8.
            if (xButton == 8)
            {
                if (pressed && inWindow)
                    input.PressKey(Key.Back);
                else if (!pressed)
                    input.ReleaseKey(Key.Back);
                continue;
            }
            int button = xButton switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (button < 0)
                continue;
            if (pressed && inWindow)
            {
                input.PressPointer(button);
                pressedInWindow[button] = true;
            }
            else if (!pressed && pressedInWindow[button])
            {
                input.ReleasePointer(button);
                pressedInWindow[button] = false;
            }
        }
    }

    void FeedPolledButtons(InputState input)
    {
        for (int button = 0; button < 3; button++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)button))
                input.PressPointer(button);
            if (Raylib.IsMouseButtonReleased((MouseButton)button))
                input.ReleasePointer(button);
        }
        // The usual back button of a mouse arrives as the first side button.
        foreach (var back in BackButtons)
        {
            if (Raylib.IsMouseButtonPressed(back))
                input.PressKey(Key.Back);
            if (Raylib.IsMouseButtonReleased(back))
                input.ReleaseKey(Key.Back);
        }
    }

    static readonly MouseButton[] BackButtons = [MouseButton.Side, MouseButton.Back];

    readonly HashSet<int> queuedKeys = new();

    static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!Raylib.ExportImage(image, full))
            Log.Error($"The screenshot could not be written to {full}.");
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        buttonWatcher?.Dispose();
        if (!windowOpen)
            return;
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
