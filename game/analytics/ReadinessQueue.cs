using Zelvaro.Engine;

namespace Zelvaro.Platform.Analytics;

/// <summary>
/// What a provider sends while its service is not ready yet: held in the order raised and handed
/// over as one wait to the service's start-up, then sent when the start-up ends well or dropped (with
/// one warning for the run) when it fails. While anything is held, later sends wait behind it, so the
/// order stays the order raised even when the start-up reports readiness before it has run its
/// waiting callbacks. The start-up's callback may come on another thread.
/// </summary>
sealed class ReadinessQueue(Func<bool> isReady, Action<Action<bool>> whenReady, string dropWarning)
{
    readonly object gate = new();
    readonly Queue<Action> held = new();
    bool waiting;
    bool dropLogged;

    /// <summary>Sends now, when the service is ready and nothing waits before it; false when it has to be held.</summary>
    public bool TrySendNow(Action send)
    {
        lock (gate)
        {
            if (held.Count > 0 || !isReady())
                return false;
            send();
            return true;
        }
    }

    /// <summary>Holds <paramref name="send"/> (which must not depend on anything that changes later) until the service is ready.</summary>
    public void Hold(Action send)
    {
        bool handOver;
        lock (gate)
        {
            held.Enqueue(send);
            handOver = !waiting;
            waiting = true;
        }
        if (handOver)
            whenReady(Release);
    }

    void Release(bool ready)
    {
        lock (gate)
        {
            waiting = false;
            bool dropped = held.Count > 0 && !ready;
            while (held.TryDequeue(out var send))
                if (ready)
                    send();
            if (dropped && !dropLogged)
            {
                dropLogged = true;
                Log.Warning(dropWarning);
            }
        }
    }
}
