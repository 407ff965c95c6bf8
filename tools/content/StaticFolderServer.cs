using System.Net;
using System.Net.Sockets;
using Zelvaro.Engine;

namespace Zelvaro.Tools.Content;

/// <summary>
/// Serves the files of one folder (not its sub-folders) over HTTP on 127.0.0.1, for trying
/// content packages out: GET and HEAD of "/NAME" answer the file NAME; everything else is 404
/// (or 405 for other methods). Names that could leave the folder are refused.
/// </summary>
public sealed class StaticFolderServer : IDisposable
{
    readonly HttpListener listener;
    readonly Task loop;
    readonly TextWriter log;

    public StaticFolderServer(string folder, int port, TextWriter log)
    {
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder))
            throw new ArgumentException($"There is no folder {Folder} to serve.");
        this.log = log;
        try
        {
            listener = LoopbackListener.Start(port, out string baseUrl);
            BaseUrl = baseUrl;
        }
        catch (HttpListenerException e)
        {
            throw new ArgumentException($"Port {port} cannot be listened on: {e.Message}");
        }
        Port = new Uri(BaseUrl).Port;
        loop = Task.Run(Serve);
    }

    public string Folder { get; }
    public int Port { get; }
    public string BaseUrl { get; }

    /// <summary>The file a request path names inside the folder, or null.</summary>
    public string? FileFor(string requestPath)
    {
        string name = Uri.UnescapeDataString(requestPath.TrimStart('/'));
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name is "." or ".." || name.Contains(':') || name.StartsWith('.'))
            return null;
        string file = Path.GetFullPath(Path.Combine(Folder, name));
        return Path.GetDirectoryName(file) == Folder && File.Exists(file) ? file : null;
    }

    Task Serve() => LoopbackListener.AcceptAll(listener, async context =>
    {
        try
        {
            await Answer(context);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            log.WriteLine($"{context.Request.HttpMethod} {context.Request.Url?.AbsolutePath}: {e.Message}");
        }
    });

    async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string path = request.Url?.AbsolutePath ?? "/";
        // Each request is logged before it is answered, so the log is complete once the client has its answer.
        if (request.HttpMethod is not ("GET" or "HEAD"))
        {
            log.WriteLine($"{request.HttpMethod} {path} → 405");
            response.StatusCode = 405;
            response.Close();
            return;
        }
        if (FileFor(path) is not { } file)
        {
            log.WriteLine($"{request.HttpMethod} {path} → 404");
            response.StatusCode = 404;
            response.Close();
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        log.WriteLine($"{request.HttpMethod} {path} → 200, {bytes.Length} bytes, version {Hash128.Of(bytes)}");
        response.StatusCode = 200;
        response.ContentType = "application/octet-stream";
        response.ContentLength64 = bytes.Length;
        response.Headers["Cache-Control"] = "no-cache";
        if (request.HttpMethod == "GET")
            await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }

    public void Dispose()
    {
        LoopbackListener.Close(listener);
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
