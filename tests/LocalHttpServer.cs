using System.Net;
using Zelvaro.Tools;
using System.Text;

namespace Zelvaro.Tests;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers every GET with the current body and status, or with
/// what a handler returns for the request's path (or for the whole request: method, path and body).
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener listener;
    readonly Task loop;
    readonly Func<Request, (int Status, string Body)>? respond;
    int requests;

    public sealed record Request(string Method, string Path, string Body);

    public LocalHttpServer(Func<string, (int Status, string Body)> respond) : this(request => respond(request.Path))
    {
    }

    public LocalHttpServer(Func<Request, (int Status, string Body)> respond) : this("") => this.respond = respond;

    public LocalHttpServer(string body = "")
    {
        Body = body;
        listener = LoopbackListener.Start(0, out string baseUrl);
        BaseUrl = baseUrl;
        loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    public volatile string Body;
    public volatile int StatusCode = 200;

    public int Requests => Volatile.Read(ref requests);

    Task Serve() => LoopbackListener.AcceptAll(listener, async context =>
    {
        Interlocked.Increment(ref requests);
        string sent;
        using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            sent = await reader.ReadToEndAsync();
        var (status, body) = respond?.Invoke(new Request(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, sent)) ?? (StatusCode, Body);
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    });

    public void Dispose()
    {
        LoopbackListener.Close(listener);
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
