using System.Collections;
using Zelvaro.Engine;

namespace Zelvaro.Platform.Utils;

/// <summary>
/// Runs routines for objects that are not components, on a hidden object that survives scene
/// changes and is created on first use.
/// </summary>
public sealed class AsyncExec : Behaviour
{
    const string OBJECT_NAME = "ZelvaroAsyncExes";

    static readonly RuntimeLocal<Holder> state = new(() => new Holder());

    sealed class Holder
    {
        public bool initialized;
        public AsyncExec? asyncImpl;
    }

    /// <summary>
    /// Starts the routine <paramref name="asyncMethod"/>(<paramref name="argument"/>, <paramref name="callback"/>),
    /// which hands its result to the callback; nothing runs when no engine is running.
    /// </summary>
    public static Routine? RunWithCallback<TArgument, TResult>(
        Func<TArgument, Action<TResult>, IEnumerator> asyncMethod, TArgument argument, Action<TResult> callback)
    {
        if (!Application.IsPlaying)
            return null;
        var holder = state.Value;
        if (!holder.initialized || !Exists(holder.asyncImpl))
        {
            var go = new GameObject(OBJECT_NAME);
            go.AddComponent<AsyncExec>();
            Log.Info("Zelvaro AsyncExes Object Created");
        }
        return holder.asyncImpl!.StartRoutine(asyncMethod(argument, callback));
    }

    protected override void Awake()
    {
        var holder = state.Value;
        if (holder.initialized && Exists(holder.asyncImpl) && holder.asyncImpl != this)
        {
            Log.Warning("Two or more Zelvaro AsyncExes objects created. If you have several scenes consider creating Zelvaro AsyncExes in Init scene.");
            Destroy(gameObject);
            return;
        }
        holder.initialized = true;
        holder.asyncImpl = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        var holder = state.Value;
        if (holder.asyncImpl == this)
        {
            holder.asyncImpl = null;
            holder.initialized = false;
        }
    }
}
