namespace Zelvaro.Platform.Utils;

/// <summary>
/// A list of listeners that may be added and removed from any thread, even while the list is
/// being walked: additions and removals wait in queues (each under its own lock) and take effect
/// at the next <see cref="Update"/> or <see cref="Each"/>.
/// </summary>
public sealed class ListenersList<T> where T : class
{
    readonly List<T> listeners = new();
    readonly List<T> toAdd = new();
    readonly List<T> toRemove = new();

    /// <summary>The listeners in effect (a copy).</summary>
    public IReadOnlyList<T> Listeners
    {
        get
        {
            lock (listeners)
                return listeners.ToArray();
        }
    }

    public void Add(T? listener)
    {
        if (listener is null)
            return;
        lock (toAdd)
            toAdd.Add(listener);
    }

    /// <summary>
    /// Queues the removal of one occurrence. A listener whose addition is still queued is taken
    /// out of that queue instead, so an addition followed by a removal leaves nothing behind.
    /// </summary>
    public void Remove(T? listener)
    {
        if (listener is null)
            return;
        lock (toAdd)
        {
            int pending = toAdd.LastIndexOf(listener);
            if (pending >= 0)
            {
                toAdd.RemoveAt(pending);
                return;
            }
        }
        lock (toRemove)
            toRemove.Add(listener);
    }

    /// <summary>Applies the queued removals, then the queued additions.</summary>
    public void Update()
    {
        T[] removals;
        lock (toRemove)
        {
            removals = toRemove.ToArray();
            toRemove.Clear();
        }
        T[] additions;
        lock (toAdd)
        {
            additions = toAdd.ToArray();
            toAdd.Clear();
        }
        lock (listeners)
        {
            foreach (var listener in removals)
                listeners.Remove(listener);
            listeners.AddRange(additions);
        }
    }

    /// <summary>Brings the list up to date, then calls <paramref name="action"/> for each listener in order.</summary>
    public void Each(Action<T> action)
    {
        Update();
        lock (listeners)
        {
            // A snapshot, so that an action that walks the list again does not break this walk.
            foreach (var listener in listeners.ToArray())
                action(listener);
        }
    }

    /// <summary>Removes every listener in effect; queued changes stay queued.</summary>
    public void Clear()
    {
        lock (listeners)
            listeners.Clear();
    }
}
