namespace Zelvaro.Engine;

/// <summary>Calls the life-cycle callbacks of behaviours and keeps the per-frame call lists.</summary>
sealed class Lifecycle
{
    readonly Runtime runtime;
    readonly List<Behaviour> pendingStart = new();
    readonly List<EngineObject> destroyQueue = new();
    int suspended;

    internal readonly BehaviourList Updates = new(0);
    internal readonly BehaviourList FixedUpdates = new(1);
    internal readonly BehaviourList LateUpdates = new(2);
    internal readonly BehaviourList ApplicationListeners = new(3);

    public Lifecycle(Runtime runtime) => this.runtime = runtime;

    /// <summary>While the result lives, new components and activations run no callbacks (used while copying).</summary>
    public IDisposable Suspend()
    {
        suspended++;
        return new Resume(this);
    }

    sealed class Resume(Lifecycle lifecycle) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (!done)
            {
                done = true;
                lifecycle.suspended--;
            }
        }
    }

    bool Runs(GameObject go) => suspended == 0 && go.scene.IsLive && !go.IsDestroyed;

    public void ComponentAdded(Component component)
    {
        if (component is not Behaviour behaviour || !Runs(component.gameObject) || !component.gameObject.ActiveInHierarchy)
            return;
        Awaken(behaviour);
        if (behaviour.Enabled && component.gameObject.ActiveInHierarchy && !behaviour.IsDestroyPending)
            Enable(behaviour);
    }

    public void ActivationChanged(GameObject go, bool active)
    {
        if (!Runs(go))
            return;
        if (active)
            ActivateTree(go);
        else
            DeactivateTree(go);
    }

    /// <summary>Runs Awake and OnEnable for an object tree that has just become active.</summary>
    public void ActivateTree(GameObject go)
    {
        foreach (var component in go.components.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed)
                continue;
            if (!go.ActiveInHierarchy)
                return;
            if (!behaviour.awoken)
                Awaken(behaviour);
            if (behaviour.Enabled && go.ActiveInHierarchy && !behaviour.IsDestroyPending)
                Enable(behaviour);
        }
        for (int i = 0; i < go.transform.ChildCount; i++)
        {
            var child = go.transform.GetChild(i).gameObject;
            if (child.ActiveSelf && go.ActiveInHierarchy)
                ActivateTree(child);
        }
    }

    void DeactivateTree(GameObject go)
    {
        foreach (var component in go.components.ToArray())
        {
            if (component is Behaviour behaviour)
            {
                runtime.Routines.StopAll(behaviour);
                if (behaviour.enabledInScene)
                    Disable(behaviour);
            }
        }
        for (int i = 0; i < go.transform.ChildCount; i++)
        {
            var child = go.transform.GetChild(i).gameObject;
            if (child.ActiveSelf)
                DeactivateTree(child);
        }
    }

    public void EnabledChanged(Behaviour behaviour)
    {
        var go = behaviour.gameObject;
        if (!Runs(go) || !go.ActiveInHierarchy)
            return;
        if (behaviour.Enabled)
        {
            if (!behaviour.awoken)
                Awaken(behaviour);
            Enable(behaviour);
        }
        else
        {
            Disable(behaviour);
        }
    }

    void Awaken(Behaviour behaviour)
    {
        if (behaviour.awoken)
            return;
        behaviour.awoken = true;
        Call(behaviour, Callback.Awake);
    }

    void Enable(Behaviour behaviour)
    {
        if (behaviour.enabledInScene || behaviour.IsDestroyed)
            return;
        behaviour.enabledInScene = true;
        if (behaviour.started)
            RegisterLoops(behaviour);
        else
            pendingStart.Add(behaviour);
        if (behaviour.callbacks.ApplicationEvents)
            ApplicationListeners.Add(behaviour);
        Call(behaviour, Callback.OnEnable);
    }

    void Disable(Behaviour behaviour)
    {
        if (!behaviour.enabledInScene)
            return;
        behaviour.enabledInScene = false;
        Updates.Remove(behaviour);
        FixedUpdates.Remove(behaviour);
        LateUpdates.Remove(behaviour);
        ApplicationListeners.Remove(behaviour);
        Call(behaviour, Callback.OnDisable);
    }

    void RegisterLoops(Behaviour behaviour)
    {
        if (behaviour.callbacks.Update)
            Updates.Add(behaviour);
        if (behaviour.callbacks.FixedUpdate)
            FixedUpdates.Add(behaviour);
        if (behaviour.callbacks.LateUpdate)
            LateUpdates.Add(behaviour);
    }

    /// <summary>Runs Start for every enabled behaviour that has not started yet.</summary>
    public void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var behaviour in batch)
            {
                if (behaviour.started || !behaviour.enabledInScene || behaviour.IsDestroyed)
                    continue;
                behaviour.started = true;
                Call(behaviour, Callback.Start);
                if (behaviour.enabledInScene && !behaviour.IsDestroyed)
                    RegisterLoops(behaviour);
            }
        }
    }

    public void RunLoop(BehaviourList list, Callback callback)
    {
        list.BeginIteration();
        try
        {
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                var behaviour = list[i];
                if (behaviour is not null)
                    Call(behaviour, callback);
            }
        }
        finally
        {
            list.EndIteration();
        }
    }

    public void QueueDestroy(EngineObject obj)
    {
        if (obj is Transform transform)
            obj = transform.gameObject;
        MarkPending(obj);
        destroyQueue.Add(obj);
    }

    static void MarkPending(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        if (obj is not GameObject go)
            return;
        foreach (var component in go.components)
            component.IsDestroyPending = true;
        for (int i = 0; i < go.transform.ChildCount; i++)
            MarkPending(go.transform.GetChild(i).gameObject);
    }

    public void FlushDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch)
                DestroyNow(obj);
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
            return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform transform:
                DestroyGameObject(transform.gameObject);
                break;
            case Component component:
                DestroyComponent(component);
                break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        MarkPending(go);
        if (Runs(go) && go.ActiveInHierarchy)
            DeactivateTree(go);
        DestroyTree(go);
        go.transform.DetachForDestroy();
    }

    void DestroyTree(GameObject go)
    {
        foreach (var component in go.components.ToArray())
        {
            if (component is Behaviour behaviour)
            {
                runtime.Routines.StopAll(behaviour);
                runtime.Routines.CancelInvoke(behaviour, null);
                if (behaviour.awoken && go.scene.IsLive)
                    Call(behaviour, Callback.OnDestroy);
            }
            component.IsDestroyed = true;
        }
        for (int i = 0; i < go.transform.ChildCount; i++)
            DestroyTree(go.transform.GetChild(i).gameObject);
        go.IsDestroyed = true;
    }

    void DestroyComponent(Component component)
    {
        var go = component.gameObject;
        component.IsDestroyPending = true;
        if (component is Behaviour behaviour)
        {
            runtime.Routines.StopAll(behaviour);
            runtime.Routines.CancelInvoke(behaviour, null);
            if (behaviour.enabledInScene)
                Disable(behaviour);
            if (behaviour.awoken && go.scene.IsLive)
                Call(behaviour, Callback.OnDestroy);
        }
        component.IsDestroyed = true;
        go.components.Remove(component);
    }

    public void BroadcastApplicationEvent(Callback callback, bool value)
    {
        ApplicationListeners.BeginIteration();
        try
        {
            int count = ApplicationListeners.Count;
            for (int i = 0; i < count; i++)
            {
                var behaviour = ApplicationListeners[i];
                if (behaviour is null)
                    continue;
                runtime.Guard(() => behaviour.RunApplicationCallback(callback, value), behaviour);
            }
        }
        finally
        {
            ApplicationListeners.EndIteration();
        }
    }

    void Call(Behaviour behaviour, Callback callback)
    {
        try
        {
            behaviour.RunCallback(callback);
        }
        catch (Exception e) when (!runtime.Options.RethrowExceptions)
        {
            Log.Exception(e, $"{callback} of {behaviour} failed:");
        }
    }
}

enum Callback
{
    Awake,
    OnEnable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDisable,
    OnDestroy,
    OnApplicationFocus,
    OnApplicationPause,
    OnApplicationQuit,
}

/// <summary>A list of behaviours that tolerates additions and removals while it is walked.</summary>
sealed class BehaviourList(int slot)
{
    readonly List<Behaviour?> items = new();
    int iterating;
    bool holes;

    public int Count => items.Count;

    public Behaviour? this[int index] => items[index];

    public void Add(Behaviour behaviour)
    {
        if (behaviour.slots[slot] >= 0)
            return;
        behaviour.slots[slot] = items.Count;
        items.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        int index = behaviour.slots[slot];
        if (index < 0)
            return;
        items[index] = null;
        behaviour.slots[slot] = -1;
        holes = true;
    }

    public void BeginIteration()
    {
        if (iterating == 0 && holes)
            Compact();
        iterating++;
    }

    public void EndIteration()
    {
        iterating--;
        if (iterating == 0 && holes)
            Compact();
    }

    void Compact()
    {
        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            var behaviour = items[read];
            if (behaviour is null)
                continue;
            items[write] = behaviour;
            behaviour.slots[slot] = write;
            write++;
        }
        items.RemoveRange(write, items.Count - write);
        holes = false;
    }
}
