using System.Text.Json;
using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.FirebaseUtils;

namespace Zelvaro.Tests.Analytics;

/// <summary>What the three recording analytics services of the running test's platform set were given.</summary>
static class Recorded
{
    public static AnalyticsSinks Sinks => PlatformServices.Current.AnalyticsSinks;
    public static RecordingAnalyticsSink Engine => (RecordingAnalyticsSink)Sinks.Engine;
    public static RecordingAnalyticsSink Firebase => (RecordingAnalyticsSink)Sinks.Firebase;
    public static RecordingAnalyticsSink Facebook => (RecordingAnalyticsSink)Sinks.Facebook;

    public static void Clear()
    {
        Engine.Clear();
        Firebase.Clear();
        Facebook.Clear();
    }

    /// <summary>
    /// A record as one short line: an event as its name and its parameters as the JSON object of its
    /// outbox line (so types show: 3, 3.0, "3"), with " sum=" and the value to sum when it has one; a user
    /// property as "name=value".
    /// </summary>
    public static string Text(AnalyticsRecord record)
    {
        using var line = JsonDocument.Parse(record.ToJsonLine());
        var root = line.RootElement;
        if (record.Kind == AnalyticsRecordKind.UserProperty)
            return $"{record.Name}={root.GetProperty("value").GetRawText()}";
        string sum = root.TryGetProperty("valueToSum", out var value) ? " sum=" + value.GetRawText() : "";
        return $"{record.Name} {root.GetProperty("parameters").GetRawText()}{sum}";
    }

    public static string[] Lines(RecordingAnalyticsSink sink) => sink.Records.Select(Text).ToArray();

    public static string[] EventNames(RecordingAnalyticsSink sink) => sink.Events.Select(e => e.Name).ToArray();
}

/// <summary>Waits, with frames running, until Firebase has come up on its worker thread (the headless set's client has no address: it comes up at once).</summary>
static class FirebaseReady
{
    public static void Wait(HeadlessHost host)
    {
        FirebaseAppInitializer.Init(null);
        Assert.True(host.StepUntilWorkDone(() => FirebaseAppInitializer.Instance.State != InitState.Initializing), "Firebase did not come up.");
        Assert.True(FirebaseAppInitializer.IsInitialized);
    }
}
