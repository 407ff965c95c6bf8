using Zelvaro.Engine;

namespace Zelvaro.Platform.Utils;

/// <summary>
/// Runs actions on the main thread: <see cref="OnMain"/> queues an action from any thread and the
/// dispatcher runs the queue once per frame. <see cref="Async"/> runs an action on a new thread.
/// </summary>
public sealed class Dispatch : SceneSingleton<Dispatch>
{
    const string OBJECT_NAME = "DispatchAsync";

    static readonly RuntimeLocal<ListenersList<Action>> actionList = new(() => new ListenersList<Action>());

    protected override string DuplicateWarning =>
        "Two or more Dispatch objects created. If you have several scenes consider creating Dispatch in Init scene.";

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    /// <exception cref="InvalidOperationException">No dispatcher exists.</exception>
    public static void OnMain(Action action)
    {
        if (Current is null)
            throw new InvalidOperationException("Add Dispatch script to scene");
        actionList.Value.Add(action);
    }

    /// <summary>Runs an action on a new thread, creating the dispatcher first so the action can come back with <see cref="OnMain"/>.</summary>
    public static void Async(Action action)
    {
        if (Current is null && Application.IsPlaying && Runtime.Current.IsMainThread)
        {
            new GameObject(OBJECT_NAME).AddComponent<Dispatch>();
            Log.Info("Dispatch Object Created");
        }
        // An exception left on a thread of its own would end the process; it is logged as a queued action's is.
        new Thread(() => Run(action)) { Priority = ThreadPriority.Normal, IsBackground = true }.Start();
    }

    protected override void Update()
    {
        var actions = actionList.Value;
        actions.Each(Run);
        actions.Clear();
    }

    static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Dispatch error " + e);
        }
    }
}
