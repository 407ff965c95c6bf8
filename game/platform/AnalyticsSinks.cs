namespace Zelvaro.Platform.Analytics;

/// <summary>
/// One analytics service as the game's providers reach it: events with typed parameters (and, where
/// the service has one, a value to sum) and user properties. A service copies what it is given
/// within the call, so a caller may reuse its collections at once. Safe to call from any thread:
/// events that waited for a service to become ready may arrive from a worker thread.
/// </summary>
public interface IAnalyticsSink
{
    /// <summary>
    /// Records an event. Parameter values are null, strings, bools, whole numbers, floats or
    /// doubles; anything else is recorded as its text. Keys may repeat where the service allows it.
    /// </summary>
    void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>>? parameters, double? valueToSum = null);

    /// <summary>Sets (or, with null, clears) a property of the user.</summary>
    void SetUserProperty(string name, object? value);
}

/// <summary>The three analytics services every event fans out to: the engine's own, Firebase Analytics and Facebook's app events.</summary>
public sealed record AnalyticsSinks(IAnalyticsSink Engine, IAnalyticsSink Firebase, IAnalyticsSink Facebook)
{
    public const string ENGINE = "engine";
    public const string FIREBASE = "firebase";
    public const string FACEBOOK = "facebook";

    /// <summary>The services' names, in the order of the providers.</summary>
    public static readonly string[] ServiceNames = [ENGINE, FIREBASE, FACEBOOK];

    /// <summary>Three services that keep what they are given in memory, for runs without a window.</summary>
    public static AnalyticsSinks Recording() =>
        new(new RecordingAnalyticsSink(ENGINE), new RecordingAnalyticsSink(FIREBASE), new RecordingAnalyticsSink(FACEBOOK));
}

/// <summary>An analytics service of a run without a window: it keeps every record it is given, in order, and sends nothing.</summary>
public sealed class RecordingAnalyticsSink(string service) : IAnalyticsSink
{
    readonly object gate = new();
    readonly List<AnalyticsRecord> records = new();

    public string Service { get; } = service;

    /// <summary>A copy of the records so far, in the order they came.</summary>
    public IReadOnlyList<AnalyticsRecord> Records
    {
        get
        {
            lock (gate)
                return records.ToArray();
        }
    }

    /// <summary>The events so far, in order.</summary>
    public IReadOnlyList<AnalyticsRecord> Events => Records.Where(r => r.Kind == AnalyticsRecordKind.Event).ToArray();

    public void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>>? parameters, double? valueToSum = null) =>
        Add(AnalyticsRecord.Event(DateTimeOffset.UtcNow, name, parameters, valueToSum));

    public void SetUserProperty(string name, object? value) => Add(AnalyticsRecord.UserProperty(DateTimeOffset.UtcNow, name, value));

    public void Clear()
    {
        lock (gate)
            records.Clear();
    }

    void Add(AnalyticsRecord record)
    {
        lock (gate)
            records.Add(record);
    }
}
