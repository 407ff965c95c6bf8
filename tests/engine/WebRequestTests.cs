using System.Net;
using System.Text;
using Zelvaro.Engine;
using WebRequest = Zelvaro.Engine.WebRequest;

namespace Zelvaro.Tests.Engine;

public sealed class WebRequestTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly HttpListener server = new();
    readonly string prefix;

    public WebRequestTests()
    {
        int port = FreePort();
        prefix = $"http://127.0.0.1:{port}/";
        server.Prefixes.Add(prefix);
        server.Start();
        _ = Task.Run(Serve);
    }

    static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            var body = Encoding.UTF8.GetBytes(context.Request.Url!.AbsolutePath == "/hello" ? "Привет" : "missing");
            context.Response.StatusCode = context.Request.Url.AbsolutePath == "/hello" ? 200 : 404;
            context.Response.OutputStream.Write(body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        server.Stop();
        server.Close();
        host.Dispose();
    }

    [Theory]
    [InlineData("hello", true, 200, "Привет")]
    [InlineData("nothing", false, 404, "missing")]
    public void Answers_arrive_on_the_main_thread_in_a_frame(string path, bool ok, int status, string text)
    {
        int? callbackThread = null;
        var request = WebRequest.Get(prefix + path).Send(_ => callbackThread = Environment.CurrentManagedThreadId);
        Assert.True(host.StepUntil(() => request.IsDone, 100_000));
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
            Assert.True(host.StepUntil(() => local.IsDone && missing.IsDone && refused.IsDone, 100_000));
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

    [Fact]
    public void Logged_addresses_leave_out_queries_that_may_carry_tokens() =>
        Assert.Equal("https://api.example.com/method/users.get",
            WebRequest.AddressForLog("https://user:pw@api.example.com/method/users.get?access_token=secret&v=5"));
}
