using System.Collections;
using System.Reflection;

namespace Zelvaro.Engine;

/// <summary>Runs routines and timed calls (step 4 of the frame; end-of-frame waits in step 6).</summary>
public sealed class RoutineScheduler
{
    const double TimeEpsilon = 1e-7;

    readonly Runtime runtime;
    readonly List<Routine> routines = new();
    readonly List<TimedCall> timedCalls = new();
    long pass;

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    public int RunningCount => routines.Count(r => r.IsRunning);

    /// <summary>Starts a routine owned by a behaviour (null owner: runs until it ends).</summary>
    internal Routine Start(Behaviour? owner, IEnumerator enumerator, string? methodName)
    {
        var routine = new Routine(owner, methodName);
        if (owner is not null && (owner.IsDestroyed || !owner.gameObject.ActiveInHierarchy || !owner.gameObject.scene.IsLive))
        {
            Log.Warning($"Routine {methodName ?? enumerator.GetType().Name} couldn't be started because the object '{(owner.IsDestroyed ? "(destroyed)" : owner.name)}' is inactive.");
            return routine;
        }
        routine.IsRunning = true;
        routine.stack.Push(enumerator);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Starts a routine that belongs to no component.</summary>
    public Routine StartDetached(IEnumerator enumerator) => Start(null, enumerator, null);

    internal void Stop(Routine routine) => routine.Finish();

    internal void Stop(Behaviour owner, string methodName)
    {
        foreach (var routine in routines)
            if (routine.Owner == owner && routine.MethodName == methodName)
                routine.Finish();
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var routine in routines)
            if (routine.Owner == owner)
                routine.Finish();
    }

    void Advance(Routine routine)
    {
        while (routine.IsRunning)
        {
            var top = routine.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (!runtime.Options.RethrowExceptions)
            {
                Log.Exception(e, $"Routine {routine.MethodName ?? top.GetType().Name} of {routine.Owner?.ToString() ?? "(no owner)"} failed:");
                routine.Finish();
                return;
            }
            catch
            {
                routine.Finish();
                throw;
            }
            if (!routine.IsRunning)
                return;
            if (!moved)
            {
                routine.stack.Pop();
                if (routine.stack.Count == 0)
                {
                    routine.Finish();
                    return;
                }
                continue;
            }
            var clock = runtime.Clock;
            routine.waitFrame = clock.FrameCount;
            routine.waitPass = pass;
            routine.waitTarget = null;
            switch (top.Current)
            {
                case IEnumerator nested:
                    routine.stack.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    routine.waitKind = WaitKind.EndOfFrame;
                    return;
                case WaitForSeconds wait:
                    routine.waitKind = WaitKind.GameTime;
                    routine.resumeAt = clock.TimeSinceStartDouble + wait.Seconds;
                    return;
                case WaitForSecondsRealtime wait:
                    routine.waitKind = WaitKind.RealTime;
                    routine.resumeAt = clock.RealtimeSinceStartup + wait.Seconds;
                    return;
                case Routine other:
                    routine.waitKind = WaitKind.Routine;
                    routine.waitTarget = other;
                    return;
                case CustomYieldInstruction custom:
                    routine.waitKind = WaitKind.Custom;
                    routine.waitTarget = custom;
                    return;
                default:
                    routine.waitKind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    bool IsReady(Routine routine)
    {
        var clock = runtime.Clock;
        if (routine.waitFrame >= clock.FrameCount)
            return false;
        return routine.waitKind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameTime => clock.TimeSinceStartDouble + TimeEpsilon >= routine.resumeAt,
            WaitKind.RealTime => clock.RealtimeSinceStartup + TimeEpsilon >= routine.resumeAt,
            WaitKind.Routine => !((Routine)routine.waitTarget!).IsRunning,
            WaitKind.Custom => !((CustomYieldInstruction)routine.waitTarget!).KeepWaiting,
            _ => false,
        };
    }

    /// <summary>Step 4: resumes every routine whose wait is over, then the due timed calls.</summary>
    internal void ResumeFrame()
    {
        pass++;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.IsRunning && routine.waitKind != WaitKind.EndOfFrame && IsReady(routine))
                Advance(routine);
        }
        RunTimedCalls();
        routines.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Step 6: resumes the routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        pass++;
        long thisPass = pass;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.IsRunning && routine.waitKind == WaitKind.EndOfFrame && routine.waitPass < thisPass)
                Advance(routine);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    internal void Invoke(Behaviour owner, string methodName, float delay, float? repeatRate)
    {
        var method = MethodCache.Find(owner.GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        timedCalls.Add(new TimedCall(owner, methodName, method,
            runtime.Clock.TimeSinceStartDouble + Math.Max(0f, delay), repeatRate));
    }

    internal void CancelInvoke(Behaviour owner, string? methodName)
    {
        foreach (var call in timedCalls)
            if (call.Owner == owner && (methodName is null || call.Name == methodName))
                call.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, string methodName) =>
        timedCalls.Any(c => !c.Cancelled && c.Owner == owner && c.Name == methodName);

    void RunTimedCalls()
    {
        double now = runtime.Clock.TimeSinceStartDouble;
        int count = timedCalls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = timedCalls[i];
            if (call.Cancelled || now + TimeEpsilon < call.Due)
                continue;
            if (call.Owner.IsDestroyed)
            {
                call.Cancelled = true;
                continue;
            }
            if (call.Repeat is float repeat && repeat > 0f)
                call.Due += repeat;
            else
                call.Cancelled = true;
            runtime.Guard(() => call.Method.Invoke(call.Owner, null), call.Owner);
        }
        timedCalls.RemoveAll(c => c.Cancelled);
    }

    sealed class TimedCall(Behaviour owner, string name, MethodInfo method, double due, float? repeat)
    {
        public Behaviour Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double Due { get; set; } = due;
        public float? Repeat { get; } = repeat;
        public bool Cancelled { get; set; }
    }
}
