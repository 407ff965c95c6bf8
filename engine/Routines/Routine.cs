using System.Collections;

namespace Zelvaro.Engine;

/// <summary>A running iterator routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind waitKind;
    internal int waitFrame;
    internal long waitPass;
    internal double resumeAt;
    internal object? waitTarget;

    internal Routine(Behaviour? owner, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
    }

    public Behaviour? Owner { get; }

    public string? MethodName { get; }

    public bool IsRunning { get; internal set; }

    internal void Finish()
    {
        IsRunning = false;
        stack.Clear();
        waitTarget = null;
    }
}

enum WaitKind
{
    NextFrame,
    EndOfFrame,
    GameTime,
    RealTime,
    Routine,
    Custom,
}
