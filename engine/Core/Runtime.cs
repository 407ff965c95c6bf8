using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Zelvaro.Engine;

/// <summary>
/// One running engine: its scenes, clock, physics, input, audio, preferences and assets, and the
/// frame loop. A host creates it and calls <see cref="Frame"/> once per frame. The order of a frame:
/// 1. input; 2. pending Start calls, then the fixed physics steps the scaled time owes
/// (FixedUpdate before each step); 3. Start calls of components made meanwhile, the overlay's
/// pointer and key events, Update, LateUpdate;
/// 4. routines and due timed calls, then actions posted to the main thread; destroyed objects go;
/// 5. drawing (world cameras, then the overlay); 6. routines waiting for the end of the frame,
/// and objects destroyed by them go.
/// </summary>
public sealed class Runtime : IDisposable
{
    // Each logical flow of work has its own running engine, so engines on parallel test threads
    // never see each other; threads and tasks started from a flow inherit its engine.
    static readonly AsyncLocal<Runtime?> current = new();

    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    readonly Dictionary<object, object> locals = new();
    double fixedAccumulator;
    bool disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        current.Value = this;
        MainThread = Environment.CurrentManagedThreadId;

        var stopwatch = Stopwatch.StartNew();
        Clock = new Clock(Options.RealClock ?? (() => stopwatch.Elapsed.TotalSeconds));
        Random = Options.Seed is int seed ? new Random(seed) : new Random();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneDirector(this);
        Routines = new RoutineScheduler(this);
        Input = new InputState();
        Screen = new ScreenState(Options.ScreenWidth, Options.ScreenHeight);
        Application = new ApplicationState(this);
        Physics = new PhysicsWorld(this);
        Renderer = Options.Renderer ?? NullRenderBackend.Instance;
        Rendering = new RenderRegistry();
        Audio = new AudioSystem(this, Options.Audio ?? new SilentAudioBackend());
        Assets = new AssetDatabase(this, Options.AssetsRoot ?? Path.Combine(AppContext.BaseDirectory, "Assets"));
        Overlay = new OverlaySystem(this);
        if (Options.Paths is { } paths)
        {
            DataFile.CreateFolder(paths.DataDirectory);
            Log.OpenFile(paths.LogFile);
        }
        Preferences = new PreferenceStore(Options.Paths?.PreferencesFile);
    }

    /// <summary>The running engine of this flow of work (the thread that made it, and what it started).</summary>
    public static Runtime Current => current.Value ?? throw new InvalidOperationException("No engine is running.");

    public static bool IsRunning => current.Value is { disposed: false };

    public RuntimeOptions Options { get; }
    public int MainThread { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThread;

    public Clock Clock { get; }
    public Random Random { get; set; }
    internal Lifecycle Lifecycle { get; }
    public SceneDirector Scenes { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public ApplicationState Application { get; }
    public PhysicsWorld Physics { get; }
    public IRenderBackend Renderer { get; }
    public RenderRegistry Rendering { get; }
    public AudioSystem Audio { get; }
    public AssetDatabase Assets { get; }
    public OverlaySystem Overlay { get; }
    public PreferenceStore Preferences { get; }

    /// <summary>
    /// Frames recorded earlier that run in place of the host's time while set (a replay); it is
    /// dropped once it reports that it is over.
    /// </summary>
    public IFramePlayback? Playback { get; set; }

    /// <summary>
    /// Game seconds owed to the physics but not yet stepped (less than one fixed step). A replay
    /// keeps it at its level's start, so the steps fall on the same frames when it is played again.
    /// </summary>
    public double FixedStepPhase
    {
        get => fixedAccumulator;
        set => fixedAccumulator = double.IsFinite(value) ? Math.Clamp(value, 0d, Clock.FixedDeltaTime) : 0d;
    }

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds, or, while a
    /// <see cref="Playback"/> is set, the recorded frames it gives (drawn once, after the last).
    /// </summary>
    public void Frame(float unscaledDeltaTime)
    {
        if (Playback is { } playback)
        {
            if (playback.BeginHostFrame())
            {
                while (ReferenceEquals(Playback, playback) && playback.TryNextFrame(out float gameSeconds))
                    RunFrame(gameSeconds, recorded: true, draw: false);
                if (Renderer is not NullRenderBackend)
                    RenderPipeline.Draw(this);
                Input.EndFrame();
                return;
            }
            if (ReferenceEquals(Playback, playback))
                Playback = null;
        }
        RunFrame(unscaledDeltaTime, recorded: false, draw: true);
    }

    void RunFrame(float deltaTime, bool recorded, bool draw)
    {
        Clock.BeginFrame(deltaTime, recorded);
        Scenes.ApplyPendingLoad();

        Lifecycle.RunPendingStarts();
        RunPhysicsSteps();

        Lifecycle.RunPendingStarts();
        Overlay.ProcessInput();
        Lifecycle.RunLoop(Lifecycle.Updates, Callback.Update);
        Lifecycle.RunLoop(Lifecycle.LateUpdates, Callback.LateUpdate);

        Routines.ResumeFrame();
        DrainMainThreadQueue();
        Lifecycle.FlushDestroyQueue();

        if (draw && Renderer is not NullRenderBackend)
            RenderPipeline.Draw(this);

        Routines.ResumeEndOfFrame();
        Lifecycle.FlushDestroyQueue();
        Input.EndFrame();
    }

    void RunPhysicsSteps()
    {
        float step = Clock.FixedDeltaTime;
        if (step <= 0f)
            return;
        fixedAccumulator += Clock.FrameDeltaTime;
        int maxSteps = (int)MathF.Ceiling(Clock.MaximumDeltaTime / step) + 1;
        int steps = 0;
        while (fixedAccumulator + 1e-7 >= step && steps < maxSteps)
        {
            Clock.InFixedStep = true;
            try
            {
                Lifecycle.RunLoop(Lifecycle.FixedUpdates, Callback.FixedUpdate);
                Physics.Step(step);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
            fixedAccumulator -= step;
            steps++;
        }
        if (steps == maxSteps)
            fixedAccumulator = Math.Min(fixedAccumulator, step);
    }

    /// <summary>Queues an action for the main thread (step 4 of the next frame). Safe from any thread.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    void DrainMainThreadQueue()
    {
        int count = mainThreadQueue.Count;
        for (int i = 0; i < count && mainThreadQueue.TryDequeue(out var action); i++)
            Guard(action, null);
    }

    /// <summary>Runs a callback, logging what it throws unless the host asked for exceptions to escape.</summary>
    internal void Guard(Action action, object? context)
    {
        try
        {
            action();
        }
        catch (Exception e) when (!Options.RethrowExceptions)
        {
            var inner = e is TargetInvocationException { InnerException: { } wrapped } ? wrapped : e;
            Log.Exception(inner, context is null ? "Callback failed:" : $"Callback of {context} failed:");
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>A value kept once per running engine (services that live for a run).</summary>
    internal T Local<T>(object key, Func<T> create) where T : class
    {
        lock (locals)
        {
            if (locals.TryGetValue(key, out var value))
                return (T)value;
        }
        var created = create();
        lock (locals)
        {
            if (locals.TryGetValue(key, out var raced))
                return (T)raced;
            locals[key] = created;
            return created;
        }
    }

    internal object? PeekLocal(object key)
    {
        lock (locals)
            return locals.GetValueOrDefault(key);
    }

    internal void SetLocal(object key, object? value)
    {
        lock (locals)
        {
            if (value is null)
                locals.Remove(key);
            else
                locals[key] = value;
        }
    }

    /// <summary>The window gained or lost focus; on losing it every change of the preferences is made durable.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (!Application.SetFocused(hasFocus))
            return;
        Lifecycle.BroadcastApplicationEvent(Callback.OnApplicationFocus, hasFocus);
        if (!hasFocus)
            Preferences.Flush();
    }

    /// <summary>The application went to the background (minimised) or came back; going, every change of the preferences is made durable.</summary>
    public void SetPaused(bool paused)
    {
        if (!Application.SetPaused(paused))
            return;
        Lifecycle.BroadcastApplicationEvent(Callback.OnApplicationPause, paused);
        if (paused)
            Preferences.Flush();
    }

    /// <summary>The application is closing: quit callbacks run and every change of the preferences is made durable.</summary>
    public void Shutdown()
    {
        if (Application.IsQuitting)
            return;
        Application.MarkQuitting();
        Lifecycle.BroadcastApplicationEvent(Callback.OnApplicationQuit, false);
        Preferences.Flush();
    }

    /// <summary>Ends the engine; saves of the preferences asked for so far are written before it returns.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Preferences.WaitForWrites();
        Audio.Dispose();
        if (current.Value == this)
            current.Value = null;
        if (Options.Paths is not null)
            Log.CloseFile(Options.Paths.LogFile);
    }
}

/// <summary>
/// Frames recorded earlier, run by the engine in place of the host's time: each host frame runs
/// the recorded frames the playback gives (none holds the picture), without drawing between them.
/// </summary>
public interface IFramePlayback
{
    /// <summary>Called once per host frame, before any frame runs; false when the playback is over and the host's time applies from this frame.</summary>
    bool BeginHostFrame();

    /// <summary>The game seconds of the next recorded frame to run in this host frame; false when no more runs in it.</summary>
    bool TryNextFrame(out float gameSeconds);
}

/// <summary>
/// The holder of every service and scene object that lives once per run: a new engine (a new
/// test) starts with an empty holder. Made with a factory, <see cref="Value"/> creates the value
/// on first use; made without one, it is a slot that an object fills itself (a scene object as it
/// wakes up) and empties as it goes (<see cref="Clear"/>). Safe to use from any thread.
/// </summary>
public sealed class RuntimeLocal<T>(Func<T>? create = null) where T : class
{
    /// <summary>The run's value, created on first use.</summary>
    /// <exception cref="InvalidOperationException">A slot without a factory is empty.</exception>
    public T Value => create is not null
        ? Runtime.Current.Local(this, create)
        : (T?)Runtime.Current.PeekLocal(this) ?? throw new InvalidOperationException($"No {typeof(T).Name} is there for this run yet.");

    /// <summary>The run's value if there is one, without creating it; null when no engine runs.</summary>
    public T? Existing => Runtime.IsRunning ? (T?)Runtime.Current.PeekLocal(this) : null;

    public bool HasValue => Existing is not null;

    /// <summary>Replaces the value for this run (null forgets it, so the next use creates a new one).</summary>
    public void Set(T? value) => Runtime.Current.SetLocal(this, value);

    /// <summary>Forgets the value if it is still <paramref name="value"/> (an object going away that filled the slot).</summary>
    public void Clear(T value)
    {
        if (Runtime.IsRunning && ReferenceEquals(Existing, value))
            Set(null);
    }
}
