using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zelvaro.Engine;

namespace Zelvaro.Desktop;

/// <summary>
/// The window host: opens a resizable raylib window, feeds input, focus and minimise changes to
/// the engine, runs one engine frame per window frame and closes cleanly on the close button.
/// Escape is the game's back key, so raylib's exit key is switched off.
/// </summary>
sealed class RaylibHost : IDisposable
{
    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None && k != Key.Back).ToArray();

    readonly RaylibRenderBackend renderer;
    readonly RaylibAudioBackend audio;
    bool focused = true;
    bool minimised;

    public RaylibHost(int width, int height, AppPaths paths, int? seed)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Zelvaro");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        renderer = new RaylibRenderBackend();
        audio = new RaylibAudioBackend();
        var clock = Stopwatch.StartNew();
        Runtime = new Runtime(new RuntimeOptions
        {
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Paths = paths,
            Renderer = renderer,
            Audio = audio,
            UrlOpener = new DesktopUrlOpener(),
            RealClock = () => clock.Elapsed.TotalSeconds,
            Seed = seed,
        });
        Runtime.Application.TargetFrameRate = 60;
    }

    public Runtime Runtime { get; }

    /// <summary>Runs until the window closes, the game quits, or <paramref name="maxFrames"/> frames have run.</summary>
    public void Run(int? maxFrames, string? screenshotPath)
    {
        int appliedFrameRate = int.MinValue;
        for (int frame = 0; ; frame++)
        {
            if (Raylib.WindowShouldClose() || Runtime.Application.QuitRequested)
                break;
            int target = Runtime.Application.TargetFrameRate;
            if (target != appliedFrameRate)
            {
                Raylib.SetTargetFPS(target > 0 ? target : 60);
                appliedFrameRate = target;
            }
            Runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ReportWindowState();
            FeedInput();

            Raylib.BeginDrawing();
            Runtime.Frame(Raylib.GetFrameTime());
            bool last = maxFrames is int limit && frame + 1 >= limit;
            if (last && screenshotPath is not null)
                SaveScreenshot(screenshotPath);
            Raylib.EndDrawing();
            audio.Update();
            if (last)
                break;
        }
        Runtime.Shutdown();
    }

    void ReportWindowState()
    {
        bool nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            Runtime.SetPaused(nowMinimised);
        }
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            Runtime.SetFocus(nowFocused);
        }
    }

    void FeedInput()
    {
        var input = Runtime.Input;
        var mouse = Raylib.GetMousePosition();
        input.MovePointer(new Vector2(mouse.X, Runtime.Screen.Height - mouse.Y));
        for (int button = 0; button < 3; button++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)button))
                input.PressPointer(button);
            if (Raylib.IsMouseButtonReleased((MouseButton)button))
                input.ReleasePointer(button);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Back))
            input.PressKey(Key.Back);
        if (Raylib.IsMouseButtonReleased(MouseButton.Back))
            input.ReleaseKey(Key.Back);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            input.Scroll(wheel);
        foreach (var key in Keys)
        {
            var rayKey = (KeyboardKey)(int)key;
            if (Raylib.IsKeyPressed(rayKey))
                input.PressKey(key);
            if (Raylib.IsKeyReleased(rayKey))
                input.ReleaseKey(key);
        }
    }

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
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
