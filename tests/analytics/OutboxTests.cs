using System.Collections.Concurrent;
using System.Text.Json;
using Zelvaro.Desktop;
using Zelvaro.Engine;
using Zelvaro.Platform.Analytics;

namespace Zelvaro.Tests.Analytics;

/// <summary>An upload server on 127.0.0.1 that answers each POST with the next status of its script (then 200), keeping what each carried.</summary>
sealed class UploadServer : IDisposable
{
    readonly LocalHttpServer server;
    readonly ConcurrentQueue<int> statuses;

    public UploadServer(params int[] statuses)
    {
        this.statuses = new ConcurrentQueue<int>(statuses);
        server = new LocalHttpServer(Answer);
        Url = server.BaseUrl + "collect";
    }

    public string Url { get; }

    /// <summary>Every request: its answer, its service and its events (each as its name and its parameters' JSON).</summary>
    public ConcurrentQueue<(int Status, string Service, string[] Events)> Requests { get; } = new();

    public IEnumerable<string> Accepted => Requests.Where(r => r.Status == 200).SelectMany(r => r.Events);

    (int, string) Answer(LocalHttpServer.Request request)
    {
        using var body = JsonDocument.Parse(request.Body);
        var events = body.RootElement.GetProperty("events").EnumerateArray()
            .Select(e => e.GetProperty("name").GetString() + " " + e.GetProperty("parameters").GetRawText()).ToArray();
        int status = statuses.TryDequeue(out int next) ? next : 200;
        Requests.Enqueue((status, body.RootElement.GetProperty("service").GetString()!, events));
        return (status, "");
    }

    public void Dispose() => server.Dispose();
}

public sealed class OutboxTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("zv-analytics-").FullName;
    readonly List<AnalyticsOutboxClient> clients = new();

    public void Dispose()
    {
        foreach (var client in clients)
            client.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    string OutboxFile => AnalyticsOutboxClient.OutboxPath(folder, AnalyticsSinks.ENGINE);

    AnalyticsOutboxClient Client(AnalyticsSettings? settings = null, TextWriter? echo = null, List<TimeSpan>? waits = null)
    {
        var client = new AnalyticsOutboxClient(AnalyticsSinks.ENGINE, folder, settings ?? new AnalyticsSettings(), echo,
            (wait, _) =>
            {
                lock (clients)
                    waits?.Add(wait);
                return Task.CompletedTask;
            });
        clients.Add(client);
        return client;
    }

    static void Levels(IAnalyticsSink sink, int from, int to)
    {
        for (int level = from; level <= to; level++)
            sink.LogEvent("level_start", [new("level_index", level)]);
    }

    static int[] LevelsIn(IEnumerable<AnalyticsRecord> records) => records.Select(r => (int)(long)r["level_index"]!).ToArray();

    static bool Within(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20));

    [Fact]
    public void Every_line_is_in_the_file_as_it_is_written_and_a_write_cut_short_by_a_kill_costs_only_its_own_line()
    {
        var first = Client();
        Levels(first, 1, 2);
        // What a reader finds while the game still runs (or once it is killed): every line written.
        Assert.Equal([1, 2], LevelsIn(AnalyticsOutbox.ReadRecords(OutboxFile, out int none)));
        Assert.Equal(0, none);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(OutboxFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.GetDirectoryName(OutboxFile)!));
        }

        // The game is killed in the middle of a line.
        File.AppendAllText(OutboxFile, """{"time":"2026-01-01T00:00:00.000Z","kind":"ev""");
        Assert.Equal([1, 2], LevelsIn(AnalyticsOutbox.ReadRecords(OutboxFile, out int cut)));
        Assert.Equal(1, cut);

        using var log = new LogCapture();
        var next = Client();
        Levels(next, 3, 3);
        Assert.True(log.Contains(LogLevel.Warning, "the last line of the engine outbox was cut short"));
        Assert.Equal([1, 2, 3], LevelsIn(AnalyticsOutbox.ReadRecords(OutboxFile, out int damaged)));
        Assert.Equal(1, damaged);
        Assert.Equal(4, next.Outbox.Count);
    }

    [Fact]
    public void An_outbox_over_its_cap_drops_its_oldest_lines_down_to_nine_tenths_with_one_warning()
    {
        using (var earlier = Client())
            Levels(earlier, 1, 150);
        using var log = new LogCapture();

        var capped = Client(new AnalyticsSettings { maxOutboxLines = 100 });

        // The worker logs once it has replaced the file.
        Assert.True(Within(() => capped.Outbox.Count == 90 && log.Lines.Any(l => l.Level == LogLevel.Warning)));
        Assert.Equal(Enumerable.Range(61, 90), LevelsIn(AnalyticsOutbox.ReadRecords(OutboxFile, out _)));
        Assert.Equal(["Analytics: the engine outbox held more than 100 lines; the oldest 60 were dropped."],
            log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(OutboxFile)!, "*.tmp"));
    }

    [Fact]
    public void An_upload_refused_twice_is_tried_again_after_longer_waits_and_every_line_reaches_the_server_once()
    {
        // Written by an earlier run, whose last line was cut short.
        using (var earlier = Client())
            Levels(earlier, 1, 5);
        File.AppendAllText(OutboxFile, "{\"time\":");
        using var server = new UploadServer(503, 500);
        var waits = new List<TimeSpan>();
        using var log = new LogCapture();

        var client = Client(new AnalyticsSettings { engineUploadUrl = server.Url, uploadBatchLines = 2 }, waits: waits);
        Assert.True(Within(() => client.UploadedBatches == 3));
        Levels(client, 6, 6);
        Assert.True(Within(() => client.UploadedBatches == 4 && client.Outbox.Count == 0));

        Assert.Equal([503, 500, 200, 200, 200, 200], server.Requests.Select(r => r.Status));
        Assert.All(server.Requests, r => Assert.Equal("engine", r.Service));
        Assert.Equal(Enumerable.Range(1, 6).Select(level => $$"""level_start {"level_index":{{level}}}"""), server.Accepted);
        Assert.Equal([TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10)], waits);
        Assert.Equal(1, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("failed (status 503)", StringComparison.Ordinal)));
        Assert.True(log.Contains(LogLevel.Info, "uploading again after 2 failed tries"));
        Assert.Equal("", File.ReadAllText(OutboxFile));
    }

    [Fact]
    public async Task Lines_written_while_batches_are_taken_off_the_front_are_all_kept_and_sent_once_in_order()
    {
        using var server = new UploadServer();
        var client = Client(new AnalyticsSettings { engineUploadUrl = server.Url, uploadBatchLines = 7 });
        var writer = Task.Run(() => Levels(client, 1, 400));
        Levels(client, 401, 500);
        await writer;

        Assert.True(Within(() => client.Outbox.Count == 0 && server.Accepted.Count() >= 500));
        var sent = server.Accepted.Select(e => int.Parse(e.Split(':')[1].TrimEnd('}'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(1, 500), sent.Order());
        // Each writer's own lines keep their order.
        Assert.Equal(Enumerable.Range(1, 400), sent.Where(level => level <= 400));
        Assert.Equal(Enumerable.Range(401, 100), sent.Where(level => level > 400));
    }

    [Theory]
    [InlineData(1, 5.0)]
    [InlineData(2, 10.0)]
    [InlineData(7, 320.0)]
    [InlineData(8, 600.0)]
    [InlineData(40, 600.0)]
    public void The_wait_after_failed_uploads_doubles_up_to_the_longest(int failures, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), AnalyticsUploader.RetryWait(failures, new AnalyticsSettings()));

    [Theory]
    [InlineData("https://collect.example/zelvaro", true)]
    [InlineData("http://127.0.0.1:8123/collect", true)]
    [InlineData("http://collect.example/zelvaro", false)]
    [InlineData("http://localhost:8123/collect", false)]
    [InlineData("file:///tmp/outbox", false)]
    [InlineData("collect", false)]
    public void Uploads_go_only_to_https_or_to_this_computer_and_the_command_line_refuses_anything_else(string url, bool allowed)
    {
        using var game = new Services.TestGame();
        using var log = new LogCapture();
        Assert.Equal(allowed, AnalyticsSettings.UploadAddress(url, "engine") is not null);
        Assert.Equal(!allowed, log.Contains(LogLevel.Error, "its events stay in the outbox"));
        if (allowed)
            Assert.Equal(url, CommandLine.Parse(["--analytics-upload", url]).Get("analytics-upload"));
        else
            Assert.Contains("--analytics-upload needs an https address", Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--analytics-upload", url])).Message);
    }

    [Fact]
    public void With_the_echo_on_every_line_is_also_printed_with_its_service()
    {
        var echo = new StringWriter();
        var client = Client(echo: echo);
        client.SetUserProperty("user_id", "501");
        string line = File.ReadAllLines(OutboxFile).Single();
        Assert.Equal($"engine {line}{Environment.NewLine}", echo.ToString());
        Assert.EndsWith("\"kind\":\"user_property\",\"name\":\"user_id\",\"value\":\"501\"}", line);
    }
}
