namespace Zelvaro.Platform.Analytics;

/// <summary>A provider's parameters of one event: a text added under a key (a null text adds nothing).</summary>
public interface IEventParameters<out TSelf>
{
    TSelf Add(string key, string? value);
}

/// <summary>
/// What every provider does alike: one set of parameters, made afresh for each event
/// (<see cref="Begin"/>), sent with the call's event data after it (<see cref="Send"/>).
/// </summary>
public abstract class AnalyticsProviderBase<TParameters> where TParameters : IEventParameters<TParameters>
{
    protected const string PREMIUM = "premium";
    protected const string SOFT = "soft";

    /// <summary>The parameters, emptied for a new event.</summary>
    protected abstract TParameters Begin();

    /// <summary>Sends the event with the parameters built so far and the event data after them.</summary>
    protected abstract void Send(string name, IReadOnlyDictionary<string, object?>? eventData);

    protected void Event(string name, IReadOnlyDictionary<string, object?>? eventData)
    {
        Begin();
        Send(name, eventData);
    }

    protected void Event(string name, string key, string? value, IReadOnlyDictionary<string, object?>? eventData)
    {
        Begin().Add(key, value);
        Send(name, eventData);
    }

    /// <summary>The name of a currency's kind in events.</summary>
    protected static string Kind(bool premium) => premium ? PREMIUM : SOFT;
}
