using System.Collections;
using System.Diagnostics;
using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Platform.FirebaseUtils;
using Zelvaro.Platform.RemoteConfig;

namespace Zelvaro.Main;

/// <summary>
/// The first remote-configuration fetch of a run. The start-up starts it (<see cref="Fetch"/>)
/// and, a second later, asks for what it brought to be activated (<see cref="ActivateFetched"/>):
/// what has come is activated at once, and a fetch still under way is activated as soon as it
/// ends. <see cref="Settle"/> tells whether the fetch is over; the first level is looked up only
/// then, so it reads the served values. Nothing waits longer than the client's timeout (wall-clock
/// time, as the fetch runs on it); after that the game goes on with what it has.
/// </summary>
public sealed class RemoteConfigStartup
{
    static readonly RuntimeLocal<RemoteConfigStartup> instance = new(() => new RemoteConfigStartup());

    readonly object gate = new();
    Stopwatch? waited;
    Task<bool>? fetch;
    bool clientEnded;
    bool activationAsked;
    bool settled;

    RemoteConfigStartup()
    {
    }

    static RemoteConfigStartup Instance => instance.Value;

    /// <summary>Starts the fetch once per run: the client is brought up first, then the document is fetched (no cache).</summary>
    public static void Fetch()
    {
        var self = Instance;
        if (self.waited is not null)
            return;
        self.waited = Stopwatch.StartNew();
        var client = PlatformServices.Current.RemoteConfig;
        // The client reports the end of its start on a worker thread of its own.
        FirebaseAppInitializer.Init(ok =>
        {
            lock (self.gate)
            {
                if (ok && client.Address is not null)
                    self.fetch = client.FetchAsync(TimeSpan.Zero);
                self.clientEnded = true;
            }
        });
    }

    /// <summary>
    /// Activates what the fetch has brought, now or as soon as the client is ready
    /// (<see cref="RemoteConfigService.ActivateFetched"/>), and again once a fetch still under way ends.
    /// </summary>
    public static void ActivateFetched()
    {
        Instance.activationAsked = true;
        RemoteConfigService.ActivateFetched(null, allowAsync: true);
        Settle();
    }

    /// <summary>
    /// Whether the first fetch is over: it ended, failed, found no address, or ran out of time (or
    /// was never started). Call it on the main thread: a fetch that has ended since activation was
    /// asked for is activated here, before this answers true, so whoever waited reads its values.
    /// </summary>
    public static bool Settle()
    {
        var self = Instance;
        if (self.settled)
            return true;
        if (self.waited is null)
            return true;
        bool ended;
        lock (self.gate)
            ended = self.clientEnded && (self.fetch is null || self.fetch.IsCompleted);
        if (!ended)
        {
            var timeout = PlatformServices.Current.RemoteConfig.FetchTimeout;
            if (self.waited.Elapsed < timeout)
                return false;
            Log.Warning($"Remote configuration did not arrive within {timeout.TotalSeconds:0.###} s; the game starts with the values it has.");
        }
        self.settled = true;
        if (self.activationAsked && RemoteConfigService.IsInitialized)
            RemoteConfigService.ActivateFetched(null, allowAsync: false);
        return true;
    }

    /// <summary>A routine to yield to: it ends once the first fetch is over (<see cref="Settle"/>).</summary>
    public static IEnumerator WaitUntilSettled()
    {
        while (!Settle())
            yield return null;
    }
}
