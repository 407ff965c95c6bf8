using System.Collections;
using Zelvaro.Engine;

namespace Zelvaro.Platform.Utils;

/// <summary>
/// Runs routines for objects that are not components, on a hidden object that survives scene
/// changes and is created on first use.
/// </summary>
public sealed class AsyncExec : SceneSingleton<AsyncExec>
{
    const string OBJECT_NAME = "ZelvaroAsyncExes";

    protected override string DuplicateWarning =>
        "Two or more Zelvaro AsyncExes objects created. If you have several scenes consider creating Zelvaro AsyncExes in Init scene.";

    /// <summary>
    /// Starts the routine <paramref name="asyncMethod"/>(<paramref name="argument"/>, <paramref name="callback"/>),
    /// which hands its result to the callback; nothing runs when no engine is running.
    /// </summary>
    public static Routine? RunWithCallback<TArgument, TResult>(
        Func<TArgument, Action<TResult>, IEnumerator> asyncMethod, TArgument argument, Action<TResult> callback)
    {
        if (!Application.IsPlaying)
            return null;
        var runner = Current;
        if (runner is null)
        {
            runner = new GameObject(OBJECT_NAME).AddComponent<AsyncExec>();
            Log.Info("Zelvaro AsyncExes Object Created");
        }
        return runner.StartRoutine(asyncMethod(argument, callback));
    }
}
