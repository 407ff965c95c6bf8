using Zelvaro.Engine;

namespace Zelvaro.Platform.Utils;

/// <summary>
/// Runs actions on the main thread: <see cref="OnMain"/> queues an action from any thread and the
/// dispatcher runs the queue once per frame. <see cref="Async"/> runs an action on a new thread.
/// </summary>
public sealed class Dispatch : Behaviour
{
    const string OBJECT_NAME = "DispatchAsync";

    static readonly RuntimeLocal<Holder> state = new(() => new Holder());

    sealed class Holder
    {
        public readonly ListenersList<Action> actionList = new();
        public volatile bool initialized;
        public Dispatch? dispatcher;
    }

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    /// <exception cref="InvalidOperationException">No dispatcher exists.</exception>
    public static void OnMain(Action action)
    {
        var holder = state.Value;
        if (!holder.initialized)
            throw new InvalidOperationException("Add Dispatch script to scene");
        holder.actionList.Add(action);
    }

    /// <summary>Runs an action on a new thread, creating the dispatcher first so the action can come back with <see cref="OnMain"/>.</summary>
    public static void Async(Action action)
    {
        var holder = state.Value;
        if (!holder.initialized && Application.IsPlaying && Runtime.Current.IsMainThread)
        {
            new GameObject(OBJECT_NAME).AddComponent<Dispatch>();
            Log.Info("Dispatch Object Created");
        }
        new Thread(() => action()) { Priority = ThreadPriority.Normal, IsBackground = true }.Start();
    }

    protected override void Awake()
    {
        var holder = state.Value;
        if (holder.initialized && Exists(holder.dispatcher) && holder.dispatcher != this)
        {
            Log.Warning("Two or more Dispatch objects created. If you have several scenes consider creating Dispatch in Init scene.");
            Destroy(gameObject);
            return;
        }
        holder.dispatcher = this;
        holder.initialized = true;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        var actions = state.Value.actionList;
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

    protected override void OnDestroy()
    {
        var holder = state.Value;
        if (holder.dispatcher == this)
        {
            holder.dispatcher = null;
            holder.initialized = false;
        }
    }
}
