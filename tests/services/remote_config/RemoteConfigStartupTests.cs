using System.Diagnostics;
using System.Text;
using Zelvaro.Engine;
using Zelvaro.Main;
using Zelvaro.Platform;
using Zelvaro.Platform.RemoteConfig;
using Zelvaro.Tests.Engine;

namespace Zelvaro.Tests.Services.RemoteConfig;

/// <summary>The first fetch of a run against servers that answer badly or not at all.</summary>
public sealed class RemoteConfigStartupTests : IDisposable
{
    const double TimeoutSeconds = 0.5;

    readonly DirectoryInfo assets = Directory.CreateTempSubdirectory("zv-assets-");
    readonly TestGame game;

    public RemoteConfigStartupTests()
    {
        File.WriteAllText(Path.Combine(assets.FullName, "RemoteConfigSettings.json"),
            $$"""{"url":"","timeoutSeconds":{{TimeoutSeconds}},"maxBytes":1000}""");
        game = new TestGame(assetsRoot: assets.FullName);
    }

    public void Dispose()
    {
        game.Dispose();
        assets.Delete(recursive: true);
    }

    /// <summary>Runs the start-up routine over frames; true when it ended within the wall-clock limit.</summary>
    (bool Ended, TimeSpan Took) RunStartup(string address)
    {
        PlatformServices.Install(PlatformServices.Headless() with { RemoteConfig = RemoteConfigClient.At(address) });
        RemoteConfigStartup.Fetch();
        RemoteConfigStartup.ActivateFetched();
        var startup = RemoteConfigStartup.WaitUntilSettled();
        var clock = Stopwatch.StartNew();
        bool running;
        while ((running = startup.MoveNext()) && clock.Elapsed < TimeSpan.FromSeconds(10))
            game.Host.Step();
        return (!running, clock.Elapsed);
    }

    static Func<string, Stream, CancellationToken, Task> Serving(byte[] document) => (_, stream, _) =>
        RawHttpServer.Write(stream, $"HTTP/1.1 200 OK\nContent-Length: {document.Length}\nConnection: close", document);

    public static TheoryData<string, byte[]> BadDocuments => new()
    {
        { "an unpaired surrogate in a value", """{"LevelsCount":"\ud800"}"""u8.ToArray() },
        { "an unpaired surrogate in a name", """{"\udc00":"1","LevelsCount":"900"}"""u8.ToArray() },
        { "invalid UTF-8", [.. "{\"LevelsCount\":\"9"u8, 0xC3, 0x28, .. "\"}"u8] },
        { "more than the settings' byte limit", Encoding.UTF8.GetBytes($$"""{"LevelsCount":"900","Pad":"{{new string('x', 2000)}}"}""") },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_ends_start_up_as_a_failed_fetch_and_the_built_in_values_stand(string why, byte[] document)
    {
        using var server = new RawHttpServer(Serving(document));
        using var log = new LogCapture();

        var (ended, took) = RunStartup(server.BaseUrl);

        Assert.True(ended, $"start-up with {why} did not end ({took})");
        Assert.Equal(LevelsCountDefault, RemoteConfigService.GetIntValue("LevelsCount", LevelsCountDefault));
        Assert.True(log.Contains(LogLevel.Warning, "is not a JSON object of values") || log.Contains(LogLevel.Warning, "larger than 1000 bytes"));
    }

    const int LevelsCountDefault = 1000;

    [Fact]
    public void A_server_that_never_answers_holds_start_up_for_the_clients_timeout_at_most()
    {
        using var server = new RawHttpServer((_, _, stop) => Task.Delay(Timeout.Infinite, stop));
        using var log = new LogCapture();

        var (ended, took) = RunStartup(server.BaseUrl);

        Assert.True(ended, $"start-up did not end ({took})");
        Assert.InRange(took.TotalSeconds, TimeoutSeconds * 0.9, TimeoutSeconds + 1.5);
        Assert.True(log.Contains(LogLevel.Warning, "timed out") || log.Contains(LogLevel.Warning, "did not arrive"));
    }

    [Fact]
    public void A_sound_document_within_the_limit_is_active_when_start_up_ends()
    {
        using var server = new RawHttpServer(Serving("""{"LevelsCount":"900"}"""u8.ToArray()));
        Assert.True(RunStartup(server.BaseUrl).Ended);
        Assert.Equal(900, RemoteConfigService.GetIntValue("LevelsCount", LevelsCountDefault));
    }
}
