using System.Net.Http.Headers;
using System.Text;
using Zelvaro.Engine;

namespace Zelvaro.Platform.Analytics;

/// <summary>
/// An analytics service's client on the desktop: every event or user property becomes one JSON
/// line in the service's outbox under the data folder (<c>analytics/&lt;service&gt;.jsonl</c>), at once
/// and within the call. A worker of its own keeps the outbox under its cap and, when the service has
/// an upload address, sends the outbox in batches and takes a batch off only once the server has
/// answered 2xx; after a failure it waits, twice as long after each further one. Nothing it does
/// waits on the network in the caller's thread.
/// </summary>
public sealed class AnalyticsOutboxClient : IAnalyticsSink, IDisposable
{
    /// <summary>The folder of the outboxes inside the data folder.</summary>
    public const string FOLDER = "analytics";

    readonly TextWriter? echo;
    readonly Func<DateTimeOffset> clock;
    readonly AnalyticsUploader worker;

    internal AnalyticsOutboxClient(string service, string dataFolder, AnalyticsSettings settings, TextWriter? echo,
        Func<TimeSpan, CancellationToken, Task>? delay = null, Func<DateTimeOffset>? clock = null)
    {
        Service = service;
        this.echo = echo;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        Outbox = new AnalyticsOutbox(OutboxPath(dataFolder, service), service, settings.MaxOutboxLines);
        worker = new AnalyticsUploader(Outbox, service, AnalyticsSettings.UploadAddress(settings.UploadUrlFor(service), service), settings,
            delay ?? Task.Delay);
    }

    /// <summary>The three clients of a run on <paramref name="dataFolder"/>; <paramref name="echo"/> (standard output for "--analytics-stdout") also gets every line.</summary>
    public static AnalyticsSinks ForDataFolder(string dataFolder, AnalyticsSettings settings, TextWriter? echo = null) => new(
        new AnalyticsOutboxClient(AnalyticsSinks.ENGINE, dataFolder, settings, echo),
        new AnalyticsOutboxClient(AnalyticsSinks.FIREBASE, dataFolder, settings, echo),
        new AnalyticsOutboxClient(AnalyticsSinks.FACEBOOK, dataFolder, settings, echo));

    public static string OutboxPath(string dataFolder, string service) => Path.Combine(dataFolder, FOLDER, service + ".jsonl");

    public string Service { get; }

    public AnalyticsOutbox Outbox { get; }

    /// <summary>Batches the server has taken, for tests and the log.</summary>
    public int UploadedBatches => worker.UploadedBatches;

    public void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>>? parameters, double? valueToSum = null) =>
        Write(AnalyticsRecord.Event(clock(), name, parameters, valueToSum));

    public void SetUserProperty(string name, object? value) => Write(AnalyticsRecord.UserProperty(clock(), name, value));

    void Write(AnalyticsRecord record)
    {
        string line = record.ToJsonLine();
        Outbox.Append(line);
        echo?.WriteLine($"{Service} {line}");
        worker.Wake();
    }

    /// <summary>Stops the worker (an upload under way is abandoned; its lines stay in the outbox).</summary>
    public void Dispose() => worker.Dispose();
}

/// <summary>The worker of one outbox: the cap, and the uploads with their waits after failures.</summary>
sealed class AnalyticsUploader : IDisposable
{
    /// <summary>How long the worker sleeps when nothing wakes it (a last look at the cap and the outbox).</summary>
    static readonly TimeSpan IdleWait = TimeSpan.FromSeconds(30);

    static readonly HttpClient http = new(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly AnalyticsOutbox outbox;
    readonly string service;
    readonly Uri? address;
    readonly AnalyticsSettings settings;
    readonly Func<TimeSpan, CancellationToken, Task> delay;
    readonly SemaphoreSlim wake = new(0, 1);
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    int failures;
    int uploadedBatches;

    public AnalyticsUploader(AnalyticsOutbox outbox, string service, Uri? address, AnalyticsSettings settings,
        Func<TimeSpan, CancellationToken, Task> delay)
    {
        this.outbox = outbox;
        this.service = service;
        this.address = address;
        this.settings = settings;
        this.delay = delay;
        loop = Task.Run(Run);
    }

    public int UploadedBatches => Volatile.Read(ref uploadedBatches);

    public void Wake()
    {
        try
        {
            if (wake.CurrentCount == 0)
                wake.Release();
        }
        catch (Exception e) when (e is SemaphoreFullException or ObjectDisposedException)
        {
            // Already awake, or stopped.
        }
    }

    async Task Run()
    {
        var token = stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                outbox.TrimToCap();
                if (address is not null && await UploadBatch(address, token).ConfigureAwait(false))
                    continue;
                await wake.WaitAsync(IdleWait, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Analytics: the {service} outbox worker stopped:");
        }
    }

    /// <summary>Sends the first batch; true when there was one to send (sent, or waited for after a failure).</summary>
    async Task<bool> UploadBatch(Uri target, CancellationToken token)
    {
        var batch = outbox.ReadBatch(settings.UploadBatchLines);
        if (batch.LineCount == 0)
            return false;
        if (batch.Damaged > 0)
            Log.Warning($"Analytics: {batch.Damaged} damaged lines of the {service} outbox are skipped.");
        if (batch.Lines.Count == 0)
        {
            outbox.Remove(batch);
            return true;
        }
        string? failure = await Send(target, batch.Lines, token).ConfigureAwait(false);
        if (failure is null)
        {
            outbox.Remove(batch);
            Interlocked.Increment(ref uploadedBatches);
            if (failures > 0)
                Log.Info($"Analytics: the {service} outbox is uploading again after {failures} failed tries.");
            failures = 0;
            return true;
        }
        failures++;
        var wait = RetryWait(failures, settings);
        if (failures == 1)
            Log.Warning($"Analytics: uploading the {service} outbox to {WebRequest.AddressForLog(target.ToString())} failed ({failure}); " +
                $"it is tried again after {wait.TotalSeconds:0.#} s, then after longer waits, and its events are kept meanwhile.");
        await delay(wait, token).ConfigureAwait(false);
        return true;
    }

    /// <summary>The wait after the <paramref name="failures"/>-th failure in a row: the first wait, doubled for each further one, at most the longest.</summary>
    public static TimeSpan RetryWait(int failures, AnalyticsSettings settings)
    {
        double seconds = settings.RetryFirst.TotalSeconds * Math.Pow(2, Math.Min(failures - 1, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, settings.RetryMax.TotalSeconds));
    }

    /// <summary>Posts <c>{"service":…,"events":[…lines…]}</c>; null when the server took it (2xx), else what went wrong.</summary>
    async Task<string?> Send(Uri target, IReadOnlyList<string> lines, CancellationToken token)
    {
        var body = new StringBuilder();
        body.Append("{\"service\":\"").Append(service).Append("\",\"events\":[");
        for (int i = 0; i < lines.Count; i++)
            body.Append(i == 0 ? "" : ",").Append(lines[i]);
        body.Append("]}");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(settings.UploadTimeout);
        try
        {
            using var content = new StringContent(body.ToString(), Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var response = await http.PostAsync(target, content, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            return status is >= 200 and < 300 ? null : $"status {status}";
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return $"no answer within {settings.UploadTimeout.TotalSeconds:0.#} s";
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
