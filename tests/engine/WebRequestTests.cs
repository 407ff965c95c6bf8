using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Zelvaro.Engine;
using WebRequest = Zelvaro.Engine.WebRequest;

namespace Zelvaro.Tests.Engine;

public sealed class WebRequestTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LocalHttpServer server = new(path => path == "/hello" ? (200, "Привет") : (404, "missing"));

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    [Theory]
    [InlineData("hello", true, 200, "Привет")]
    [InlineData("nothing", false, 404, "missing")]
    public void Answers_arrive_on_the_main_thread_in_a_frame(string path, bool ok, int status, string text)
    {
        int? callbackThread = null;
        var request = WebRequest.Get(server.BaseUrl + path).Send(_ => callbackThread = Environment.CurrentManagedThreadId);
        host.StepUntilWorkDone(() => request.IsDone);
        Assert.Equal(host.Runtime.MainThread, callbackThread);
        Assert.Equal(ok, request.Succeeded);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(text, request.Text);
    }

    [Fact]
    public void File_addresses_are_read_locally_and_failures_are_results()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "local");
        try
        {
            var local = WebRequest.Get(new Uri(file).AbsoluteUri).Send();
            var missing = WebRequest.Get(new Uri(file + ".absent").AbsoluteUri).Send();
            var refused = WebRequest.Get("ftp://example.invalid/x").Send();
            using var log = new LogCapture();
            host.StepUntilWorkDone(() => local.IsDone && missing.IsDone && refused.IsDone);
            Assert.Equal("local", local.Text);
            Assert.False(missing.Succeeded);
            Assert.False(refused.Succeeded);
            Assert.NotNull(refused.Error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    static readonly byte[] GzipBomb = Compressed(new byte[8 << 20]);

    static byte[] Compressed(byte[] data)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize))
            gzip.Write(data);
        return packed.ToArray();
    }

    /// <summary>What a hostile server answers for each path.</summary>
    static async Task Hostile(string path, Stream stream, CancellationToken stop)
    {
        switch (path)
        {
            case "/silent":
                await Task.Delay(System.Threading.Timeout.Infinite, stop);
                break;
            case "/endless":
                await RawHttpServer.Write(stream, "HTTP/1.1 200 OK\nContent-Type: text/plain\nConnection: close");
                var chunk = new byte[65536];
                while (!stop.IsCancellationRequested)
                    await stream.WriteAsync(chunk, stop);
                break;
            case "/bomb":
                await RawHttpServer.Write(stream, $"HTTP/1.1 200 OK\nContent-Encoding: gzip\nContent-Length: {GzipBomb.Length}\nConnection: close", GzipBomb);
                break;
            case "/huge-length":
                await RawHttpServer.Write(stream, "HTTP/1.1 200 OK\nContent-Length: 10000000000\nConnection: close");
                await Task.Delay(System.Threading.Timeout.Infinite, stop);
                break;
            case "/loop":
                await RawHttpServer.Write(stream, "HTTP/1.1 302 Found\nLocation: /loop\nContent-Length: 0\nConnection: close");
                break;
            case "/hello":
                await RawHttpServer.Write(stream, "HTTP/1.1 200 OK\nContent-Length: 5\nConnection: close", "hello"u8.ToArray());
                break;
            default:
                // "/redirect/N/LOCATION": answers status N with the rest of the path as its Location.
                var parts = path.Split('/', 4);
                string location = Uri.UnescapeDataString(parts[3]);
                await RawHttpServer.Write(stream, $"HTTP/1.1 {parts[2]} Moved\nLocation: {location}\nContent-Length: 0\nConnection: close");
                break;
        }
    }

    /// <summary>Sends the request and steps frames until it ends or the wall-clock limit passes; counts its completions.</summary>
    (WebRequest Request, int Completions, TimeSpan Took) Run(WebRequest request, double limitSeconds)
    {
        int completions = 0;
        var clock = Stopwatch.StartNew();
        request.Send(_ => completions++);
        while (!request.IsDone && clock.Elapsed.TotalSeconds < limitSeconds)
            host.Step();
        var took = clock.Elapsed;
        host.Step(20);
        return (request, completions, took);
    }

    [Theory]
    [InlineData("silent", "timed out")]
    [InlineData("endless", "larger than 1048576 bytes")]
    [InlineData("bomb", "larger than 1048576 bytes")]
    [InlineData("huge-length", "larger than 1048576 bytes")]
    [InlineData("redirect/302/file%3A%2F%2F%2Fetc%2Fpasswd", "refused")]
    [InlineData("redirect/302/data%3Atext%2Fplain%2Chello", "refused")]
    [InlineData("redirect/307/javascript%3Aalert(1)", "refused")]
    [InlineData("redirect/301/ftp%3A%2F%2F127.0.0.1%2Fx", "refused")]
    [InlineData("redirect/302/http%3A%2F%2F%5B%3A%3A1", "Redirect")]
    [InlineData("loop", "More than 5 redirects")]
    public void A_hostile_answer_ends_the_request_once_as_an_error_within_its_timeout(string path, string error)
    {
        using var hostile = new RawHttpServer(Hostile);
        using var log = new LogCapture();
        var request = WebRequest.Get(hostile.BaseUrl + path, WebLimits.Configuration);
        request.Timeout = TimeSpan.FromSeconds(0.5);

        var (done, completions, took) = Run(request, 5);

        Assert.True(done.IsDone, $"the request did not end ({took})");
        Assert.Equal(1, completions);
        Assert.False(done.Succeeded);
        Assert.Contains(error, done.Error);
        Assert.True(took < TimeSpan.FromSeconds(2), $"it took {took}");
        Assert.True(log.Contains(LogLevel.Warning, "failed"));
    }

    [Fact]
    public void Redirects_between_http_addresses_are_followed()
    {
        using var hostile = new RawHttpServer(Hostile);
        var (request, completions, _) = Run(WebRequest.Get(hostile.BaseUrl + "redirect/301/%2Fredirect%2F303%2F%252Fhello"), 5);
        Assert.Equal((true, 200, "hello", 1), (request.Succeeded, request.StatusCode, request.Text, completions));
    }

    [Fact]
    public void Credentials_follow_a_redirect_only_within_the_address_they_were_given_for()
    {
        using var first = new RawHttpServer(Hostile);
        using var elsewhere = new RawHttpServer(Hostile);
        string credential = $"Bearer {Guid.NewGuid():N}";
        foreach (var target in new[] { "/hello", elsewhere.BaseUrl + "hello" })
        {
            var request = WebRequest.Get(first.BaseUrl + "redirect/302/" + Uri.EscapeDataString(target));
            request.Headers["Authorization"] = credential;
            request.Headers["Accept"] = "text/plain";
            Assert.True(Run(request, 5).Request.Succeeded);
        }

        Assert.All(first.Requests, head => Assert.Contains("Authorization: " + credential, head));
        var away = Assert.Single(elsewhere.Requests);
        Assert.DoesNotContain("Authorization", away);
        Assert.Contains("Accept: text/plain", away);
    }

    [Theory]
    [InlineData("http://a/", "https://b/x", true)]
    [InlineData("http://a/", "http://a/y", true)]
    [InlineData("https://a/", "https://b/", true)]
    [InlineData("https://a/", "http://a/", false)]
    [InlineData("http://a/", "file:///etc/passwd", false)]
    [InlineData("https://a/", "data:text/plain,x", false)]
    public void Redirects_go_only_to_http_and_https_and_never_down_from_https(string from, string to, bool allowed) =>
        Assert.Equal(allowed, WebRequest.IsAllowedRedirect(new Uri(from), new Uri(to)));

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [SkippableTheory]
    [InlineData("pipe", "timed out")]
    [InlineData("/dev/zero", "larger than")]
    public void A_file_address_to_a_pipe_or_a_device_ends_within_its_timeout(string target, string error)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and devices are Linux files here");
        var folder = Directory.CreateTempSubdirectory("zv-web-");
        try
        {
            string path = target;
            if (target == "pipe")
            {
                path = Path.Combine(folder.FullName, "pipe");
                Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
            }
            var request = WebRequest.Get(new Uri(path).AbsoluteUri, WebLimits.Configuration);
            request.Timeout = TimeSpan.FromSeconds(0.5);
            var (done, completions, took) = Run(request, 5);
            Assert.Equal((true, 1, false), (done.IsDone, completions, done.Succeeded));
            Assert.Contains(error, done.Error);
            Assert.True(took < TimeSpan.FromSeconds(2), $"it took {took}");
        }
        finally
        {
            // A reader still blocked on the pipe goes when the pipe does.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Logged_addresses_leave_out_queries_that_may_carry_tokens() =>
        Assert.Equal("https://api.example.com/method/users.get",
            WebRequest.AddressForLog("https://user:pw@api.example.com/method/users.get?access_token=secret&v=5"));
}
