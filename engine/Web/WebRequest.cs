using System.Net.Http.Headers;
using System.Text;

namespace Zelvaro.Engine;

/// <summary>
/// An HTTP(S) or file:// request. It runs off the main thread; its result fields are set and its
/// completion callback runs on the main thread (step 4 of a frame). Yield it from a routine to wait.
/// Failures come back as <see cref="Succeeded"/> false with an <see cref="Error"/>, never as exceptions.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction
{
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly HttpMethod method;
    readonly HttpContent? content;
    CancellationTokenSource? cancellation;
    Action<WebRequest>? completed;
    long received;
    long? expected;

    WebRequest(string url, HttpMethod method, HttpContent? content)
    {
        Url = url;
        this.method = method;
        this.content = content;
    }

    public string Url { get; }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public byte[] Data { get; private set; } = [];
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>The share of the answer received so far (0 while its size is unknown).</summary>
    public float Progress => IsDone ? 1f : expected is > 0 ? (float)Interlocked.Read(ref received) / expected.Value : 0f;

    public override bool KeepWaiting => !IsDone;

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A POST of form fields and files as multipart/form-data.</summary>
    public static WebRequest PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields,
        IEnumerable<(string Field, string FileName, byte[] Data, string ContentType)> files)
    {
        var form = new MultipartFormDataContent();
        foreach (var (key, value) in fields)
            form.Add(new StringContent(value, Encoding.UTF8), key);
        foreach (var (field, fileName, data, contentType) in files)
        {
            var part = new ByteArrayContent(data);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            form.Add(part, field, fileName);
        }
        return new WebRequest(url, HttpMethod.Post, form);
    }

    /// <summary>Starts the request; <paramref name="onCompleted"/> runs on the main thread when it ends.</summary>
    public WebRequest Send(Action<WebRequest>? onCompleted = null)
    {
        if (cancellation is not null)
            throw new InvalidOperationException("A request is sent once.");
        completed = onCompleted;
        cancellation = new CancellationTokenSource(Timeout);
        var runtime = Runtime.Current;
        var token = cancellation.Token;
        _ = Task.Run(async () =>
        {
            var outcome = await Fetch(token).ConfigureAwait(false);
            runtime.Post(() => Complete(outcome));
        }, CancellationToken.None);
        return this;
    }

    public void Abort() => cancellation?.Cancel();

    readonly record struct Outcome(bool Ok, int Status, byte[] Data, string? Error);

    async Task<Outcome> Fetch(CancellationToken token)
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
                return new Outcome(false, 0, [], $"Not an address: {Url}");
            if (uri.IsFile)
            {
                var bytes = await File.ReadAllBytesAsync(uri.LocalPath, token).ConfigureAwait(false);
                return new Outcome(true, 200, bytes, null);
            }
            if (uri.Scheme is not ("http" or "https"))
                return new Outcome(false, 0, [], $"Unsupported address scheme: {uri.Scheme}");
            using var request = new HttpRequestMessage(method, uri) { Content = content };
            foreach (var (key, value) in Headers)
                request.Headers.TryAddWithoutValidation(key, value);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            expected = response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                Interlocked.Add(ref received, read);
            }
            int status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new Outcome(true, status, buffer.ToArray(), null)
                : new Outcome(false, status, buffer.ToArray(), $"HTTP {status} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException)
        {
            return new Outcome(false, 0, [], cancellation?.IsCancellationRequested == true ? "Request aborted or timed out" : "Request cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return new Outcome(false, 0, [], e.Message);
        }
    }

    /// <summary>The address without its query and credentials, which may carry tokens.</summary>
    public static string AddressForLog(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
            ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
            : "(invalid address)";

    void Complete(Outcome outcome)
    {
        Succeeded = outcome.Ok;
        StatusCode = outcome.Status;
        Data = outcome.Data;
        Error = outcome.Error;
        IsDone = true;
        cancellation?.Dispose();
        if (!outcome.Ok)
            Log.Warning($"Web request {AddressForLog(Url)} failed: {outcome.Error}");
        completed?.Invoke(this);
    }
}
