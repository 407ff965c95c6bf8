using System.Collections;

namespace Zelvaro.Engine;

/// <summary>
/// A component with a life cycle: Awake (once, when its object first becomes active), OnEnable,
/// Start (once, before its first update), Update each frame, FixedUpdate each physics step,
/// LateUpdate after every Update, OnDisable, OnDestroy. It runs routines and timed calls.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledInScene;
    internal BehaviourCallbacks callbacks = null!;
    internal readonly int[] slots = [-1, -1, -1, -1];

    /// <summary>Whether the component takes part in the frame; disabling calls OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (IsDestroyed)
                return;
            Runtime.Current.Lifecycle.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabledInScene;

    internal override void OnAttached() => callbacks = BehaviourCallbacks.For(GetType());

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>The application went to the background (true, e.g. minimised) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationQuit() { }

    internal void RunCallback(Callback callback)
    {
        switch (callback)
        {
            case Callback.Awake: Awake(); break;
            case Callback.OnEnable: OnEnable(); break;
            case Callback.Start: Start(); break;
            case Callback.Update: Update(); break;
            case Callback.FixedUpdate: FixedUpdate(); break;
            case Callback.LateUpdate: LateUpdate(); break;
            case Callback.OnDisable: OnDisable(); break;
            case Callback.OnDestroy: OnDestroy(); break;
        }
    }

    internal void RunApplicationCallback(Callback callback, bool value)
    {
        switch (callback)
        {
            case Callback.OnApplicationFocus: OnApplicationFocus(value); break;
            case Callback.OnApplicationPause: OnApplicationPause(value); break;
            case Callback.OnApplicationQuit: OnApplicationQuit(); break;
        }
    }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine, null);

    /// <summary>Starts the routine returned by this object's parameterless method of that name.</summary>
    public Routine StartRoutine(string methodName) =>
        Runtime.Current.Routines.Start(this, MethodCache.InvokeRoutine(this, methodName), methodName);

    /// <summary>Stops every routine of this component that was started by that method name.</summary>
    public void StopRoutine(string methodName) => Runtime.Current.Routines.Stop(this, methodName);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
            Runtime.Current.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Calls this object's parameterless method of that name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) =>
        Runtime.Current.Routines.Invoke(this, methodName, delay, repeatRate: null);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Runtime.Current.Routines.Invoke(this, methodName, delay, repeatRate);

    public void CancelInvoke(string methodName) => Runtime.Current.Routines.CancelInvoke(this, methodName);

    public void CancelInvoke() => Runtime.Current.Routines.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => Runtime.Current.Routines.IsInvoking(this, methodName);
}
