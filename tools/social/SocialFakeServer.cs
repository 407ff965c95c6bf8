using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Zelvaro.Tools.Social;

/// <summary>How the fake answers the pages a player would answer in the browser.</summary>
public enum FakeAnswer
{
    /// <summary>A page with buttons waits for a person.</summary>
    Manual = 0,
    Accept = 1,
    Decline = 2,

    /// <summary>No answer ever comes (a closed tab); for a device login, the code expires.</summary>
    Ignore = 3,
}

/// <summary>A request the fake received.</summary>
public sealed record FakeRequest(string Method, string Path, IReadOnlyDictionary<string, string> Query, IReadOnlyDictionary<string, string> Form,
    string? Authorization, IReadOnlyList<FakeFile> Files);

public sealed record FakeFile(string Field, string FileName, string ContentType, byte[] Data);

/// <summary>What the fake answers.</summary>
public sealed record FakeResponse(int Status, string ContentType, byte[] Body, string? Location = null);

/// <summary>
/// A small stand-in for both networks' servers on 127.0.0.1: Facebook's device login, Graph API
/// and web dialogs, and VK's authorisation page, code exchange, API methods and photo upload,
/// with canned users and friends. The pages a player answers either wait for a person
/// (<see cref="FakeAnswer.Manual"/>) or answer at once the way a test sets. Any path can be made
/// to fail with a canned answer or to never answer.
/// </summary>
public sealed partial class SocialFakeServer : IDisposable
{
    public const string FACEBOOK_USER_ID = "10001";
    public const long VK_USER_ID = 501;
    public const string LINKED_POST = "10001_2001";
    public const string UNLINKED_POST = "10001_2002";

    readonly HttpListener listener;
    readonly Task loop;
    readonly CancellationTokenSource stopping = new();
    readonly ConcurrentQueue<FakeRequest> requests = new();
    readonly ConcurrentDictionary<string, (int Status, string Body)> failures = new();
    readonly ConcurrentDictionary<string, bool> hanging = new();
    readonly object gate = new();
    readonly Dictionary<string, DeviceCode> deviceCodes = new();
    readonly Dictionary<string, HashSet<string>> facebookTokens = new();
    readonly Dictionary<string, VkCode> vkCodes = new();
    readonly Dictionary<string, HashSet<string>> vkTokens = new();
    readonly Dictionary<string, HashSet<string>> vkRefreshTokens = new();
    readonly HashSet<string> uploads = new();

    sealed class DeviceCode
    {
        public required string UserCode;
        public required HashSet<string> Scope;
        public FakeAnswer Answer;
        public bool Automatic;
        public int Polls;
    }

    sealed record VkCode(string Challenge, string RedirectUri, string DeviceId, HashSet<string> Scope);

    public SocialFakeServer(int port = 0)
    {
        listener = LoopbackListener.Start(port, out string baseUrl);
        BaseUrl = baseUrl.TrimEnd('/');
        loop = Task.Run(Serve);
    }

    /// <summary>The server's address, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>How the device login's code page, the dialogs and the VK authorisation page are answered.</summary>
    public FakeAnswer DeviceLogin { get; set; } = FakeAnswer.Manual;
    public FakeAnswer Dialogs { get; set; } = FakeAnswer.Manual;
    public FakeAnswer VkLogin { get; set; } = FakeAnswer.Manual;

    /// <summary>Seconds the device login's code lives, and between polls.</summary>
    public int DeviceCodeLifetime { get; set; } = 420;
    public int DevicePollInterval { get; set; } = 5;

    /// <summary>Seconds a VK access token lives.</summary>
    public int VkTokenLifetime { get; set; } = 3600;

    /// <summary>The upload address "photos.getWallUploadServer" gives; this server's own when null.</summary>
    public string? UploadUrl { get; set; }

    public IReadOnlyList<FakeRequest> Requests => requests.ToArray();

    /// <summary>Answers every request to <paramref name="path"/> with this status and body.</summary>
    public void Fail(string path, int status, string body) => failures[path] = (status, body);

    /// <summary>Never answers requests to <paramref name="path"/>.</summary>
    public void Hang(string path) => hanging[path] = true;

    public void Clear(string path)
    {
        failures.TryRemove(path, out _);
        hanging.TryRemove(path, out _);
    }

    // Each request on a task of its own: a page that waits for a person must not hold up the others.
    Task Serve() => LoopbackListener.AcceptAll(listener, context =>
    {
        _ = Task.Run(() => Handle(context));
        return Task.CompletedTask;
    });

    async Task Handle(HttpListenerContext context)
    {
        try
        {
            var recorded = await Record(context.Request);
            requests.Enqueue(recorded);
            if (hanging.ContainsKey(recorded.Path))
            {
                await Task.Delay(Timeout.Infinite, stopping.Token);
                return;
            }
            var response = failures.TryGetValue(recorded.Path, out var failure)
                ? new FakeResponse(failure.Status, "application/json", Encoding.UTF8.GetBytes(failure.Body))
                : Route(recorded);
            context.Response.StatusCode = response.Status;
            context.Response.ContentType = response.ContentType;
            if (response.Location is not null)
                context.Response.RedirectLocation = response.Location;
            context.Response.ContentLength64 = response.Body.Length;
            await context.Response.OutputStream.WriteAsync(response.Body);
            context.Response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException)
        {
        }
    }

    static async Task<FakeRequest> Record(HttpListenerRequest request)
    {
        var query = Pairs(request.Url!.Query);
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = new List<FakeFile>();
        if (request.HasEntityBody)
        {
            using var buffer = new MemoryStream();
            await request.InputStream.CopyToAsync(buffer);
            var body = buffer.ToArray();
            string type = request.ContentType ?? "";
            if (type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
                form = Pairs(Encoding.UTF8.GetString(body));
            else if (type.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
                ReadMultipart(type, body, form, files);
        }
        return new FakeRequest(request.HttpMethod, request.Url.AbsolutePath, query, form, request.Headers["Authorization"], files);
    }

    static Dictionary<string, string> Pairs(string text)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in text.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=');
            string key = Uri.UnescapeDataString((equals < 0 ? pair : pair[..equals]).Replace('+', ' '));
            pairs[key] = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
        }
        return pairs;
    }

    static void ReadMultipart(string contentType, byte[] body, Dictionary<string, string> form, List<FakeFile> files)
    {
        var boundaryMatch = Regex.Match(contentType, "boundary=\"?([^\";]+)\"?");
        if (!boundaryMatch.Success)
            return;
        byte[] delimiter = Encoding.ASCII.GetBytes("--" + boundaryMatch.Groups[1].Value);
        var parts = new List<(int Start, int End)>();
        int at = IndexOf(body, delimiter, 0);
        while (at >= 0)
        {
            int start = at + delimiter.Length + 2;
            int next = IndexOf(body, delimiter, start);
            if (next < 0)
                break;
            parts.Add((start, next - 2));
            at = next;
        }
        foreach (var (start, end) in parts)
        {
            int headerEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), start);
            if (headerEnd < 0 || headerEnd > end)
                continue;
            string headers = Encoding.UTF8.GetString(body, start, headerEnd - start);
            var data = body[(headerEnd + 4)..end];
            string name = Regex.Match(headers, "name=\"?([^\";\r\n]+)\"?").Groups[1].Value;
            var fileName = Regex.Match(headers, "filename=\"?([^\";\r\n]+)\"?");
            if (fileName.Success)
                files.Add(new FakeFile(name, fileName.Groups[1].Value, Regex.Match(headers, "Content-Type: *([^\r\n]+)", RegexOptions.IgnoreCase).Groups[1].Value.Trim(), data));
            else
                form[name] = Encoding.UTF8.GetString(data);
        }
    }

    static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        int found = haystack.AsSpan(Math.Min(from, haystack.Length)).IndexOf(needle);
        return found < 0 ? -1 : found + from;
    }

    [GeneratedRegex("^/(v[0-9]+\\.[0-9]+)/(.+)$")]
    private static partial Regex GraphPath();

    FakeResponse Route(FakeRequest request)
    {
        lock (gate)
        {
            if (request.Path.StartsWith("/pictures/", StringComparison.Ordinal))
                return new FakeResponse(200, "image/png", Avatar(request.Path.Contains("lev", StringComparison.Ordinal)));
            switch (request.Path)
            {
                case "/device":
                    return Html(DevicePage(request));
                case "/device/answer":
                    return Html(DeviceAnswer(request));
                case "/authorize":
                    return VkAuthorize(request);
                case "/authorize/answer":
                    return VkAuthorizeAnswer(request);
                case "/oauth2/auth":
                    return VkToken(request);
                case "/upload/wall":
                    return Upload(request);
            }
            if (request.Path.StartsWith("/method/", StringComparison.Ordinal))
                return Json(200, VkMethod(request.Path["/method/".Length..], request));
            if (GraphPath().Match(request.Path) is { Success: true } graph)
            {
                string rest = graph.Groups[2].Value;
                return rest switch
                {
                    "device/login" => DeviceLoginStart(request),
                    "device/login_status" => DeviceLoginStatus(request),
                    "dialog/apprequests" or "dialog/share" => Dialog(rest["dialog/".Length..], request, Dialogs),
                    "dialog/apprequests/answer" or "dialog/share/answer" => Dialog(rest["dialog/".Length..^"/answer".Length], request,
                        request.Query.GetValueOrDefault("choice") == "send" ? FakeAnswer.Accept : FakeAnswer.Decline),
                    _ => Graph(rest, request),
                };
            }
            return new FakeResponse(404, "text/plain", "Not found"u8.ToArray());
        }
    }

    static FakeResponse Json(int status, object body) => new(status, "application/json", JsonSerializer.SerializeToUtf8Bytes(body));

    static FakeResponse Html(string body) => new(200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>Social fake</title></head>" +
        $"<body style=\"font-family:sans-serif;margin:3em;font-size:1.2em\">{body}</body></html>"));

    static FakeResponse Redirect(string location) => new(302, "text/html", [], location);

    static string Enc(string text) => WebUtility.HtmlEncode(text);

    static string NewToken(string prefix) => prefix + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    static string Esc(string text) => Uri.EscapeDataString(text);

    /// <summary>A round avatar: a coloured disc with a light head and shoulders.</summary>
    static byte[] Avatar(bool green)
    {
        using var surface = SKSurface.Create(new SKImageInfo(100, 100));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var disc = new SKPath();
        disc.AddCircle(49.5f, 49.5f, 48);
        canvas.ClipPath(disc, antialias: true);
        using var paint = new SKPaint { IsAntialias = true, Color = green ? new SKColor(0x16, 0xB0, 0x8A) : new SKColor(0x6A, 0x4C, 0xE0) };
        canvas.DrawCircle(49.5f, 49.5f, 48, paint);
        paint.Color = new SKColor(255, 244, 230);
        canvas.DrawCircle(49.5f, 37.5f, 18, paint);
        canvas.ClipRect(new SKRect(0, 63.5f, 100, 100));
        canvas.DrawCircle(49.5f, 93.5f, 34, paint);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    // ---- Facebook ----

    static readonly string[] FacebookFriendsWhoPlay = ["10002", "10003"];

    Dictionary<string, object?> FacebookUser(string id) => id switch
    {
        "10002" => new() { ["id"] = "10002", ["first_name"] = "Oskar", ["last_name"] = "Lind", ["gender"] = "male", ["picture"] = PictureOf("oskar") },
        "10003" => new() { ["id"] = "10003", ["first_name"] = "Chloé", ["last_name"] = "Martin", ["gender"] = "female", ["picture"] = PictureOf("chloe") },
        _ => new()
        {
            ["id"] = FACEBOOK_USER_ID, ["first_name"] = "Mira", ["last_name"] = "Sandoval", ["gender"] = "female",
            ["age_range"] = new Dictionary<string, object?> { ["min"] = 21 }, ["picture"] = PictureOf("mira"),
        },
    };

    /// <summary>Friends who do not play yet, whom the invitation page offers.</summary>
    static readonly (string Id, string Name)[] FacebookFriendsToInvite = [("10004", "Dmitri"), ("10005", "Yuki"), ("10006", "Amara")];

    Dictionary<string, object?> PictureOf(string name) =>
        new() { ["data"] = new Dictionary<string, object?> { ["url"] = $"{BaseUrl}/pictures/{name}.png", ["width"] = 100, ["height"] = 100 } };

    static Dictionary<string, object?> GraphError(string message, string type, int code) =>
        new() { ["error"] = new Dictionary<string, object?> { ["message"] = message, ["type"] = type, ["code"] = code, ["fbtrace_id"] = "fake" } };

    static string[] Scope(string? text) => (text ?? "").Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    FakeResponse DeviceLoginStart(FakeRequest request)
    {
        if (!request.Form.TryGetValue("access_token", out string? client) || !client.Contains('|'))
            return Json(400, GraphError("The client token is missing.", "OAuthException", 190));
        string code = NewToken("dc-");
        string userCode = Convert.ToHexString(RandomNumberGenerator.GetBytes(3));
        deviceCodes[code] = new DeviceCode
        {
            UserCode = userCode, Scope = [.. Scope(request.Form.GetValueOrDefault("scope"))], Answer = DeviceLogin, Automatic = DeviceLogin != FakeAnswer.Manual,
        };
        return Json(200, new Dictionary<string, object?>
        {
            ["code"] = code, ["user_code"] = userCode, ["verification_uri"] = BaseUrl + "/device",
            ["expires_in"] = DeviceCodeLifetime, ["interval"] = DevicePollInterval,
        });
    }

    FakeResponse DeviceLoginStatus(FakeRequest request)
    {
        if (!deviceCodes.TryGetValue(request.Form.GetValueOrDefault("code") ?? "", out var device))
            return Json(400, GraphError("The code is not known.", "OAuthException", 100));
        // Automatic answers come on the second poll, so that every login is seen pending once.
        var answer = device.Automatic && ++device.Polls < 2 ? FakeAnswer.Manual : device.Answer;
        switch (answer)
        {
            case FakeAnswer.Accept:
                deviceCodes.Remove(request.Form["code"]);
                string token = NewToken("fb-");
                var granted = new HashSet<string>(device.Scope) { "public_profile" };
                foreach (var earlier in facebookTokens.Values)
                    granted.UnionWith(earlier);
                facebookTokens[token] = granted;
                return Json(200, new Dictionary<string, object?> { ["access_token"] = token, ["expires_in"] = 5183944 });
            case FakeAnswer.Decline:
                deviceCodes.Remove(request.Form["code"]);
                return Json(400, new Dictionary<string, object?> { ["error"] = "access_denied", ["error_description"] = "The person declined the login." });
            case FakeAnswer.Ignore:
                return Json(400, DeviceError("This request requires the user to take a pending action", 463, 1349152));
            default:
                return Json(400, DeviceError("authorization_pending", 31, 1349174));
        }
    }

    static Dictionary<string, object?> DeviceError(string message, int code, int subcode) => new()
    {
        ["error"] = new Dictionary<string, object?> { ["message"] = message, ["type"] = "OAuthException", ["code"] = code, ["error_subcode"] = subcode },
    };

    string DevicePage(FakeRequest request) =>
        "<h1>Log in a device</h1><p>Facebook stand-in. Enter the code the game shows.</p>" +
        "<form action=\"/device/answer\" method=\"get\"><input name=\"user_code\" autofocus> " +
        "<button name=\"choice\" value=\"allow\">Continue</button> <button name=\"choice\" value=\"deny\">Decline</button></form>";

    string DeviceAnswer(FakeRequest request)
    {
        string userCode = (request.Query.GetValueOrDefault("user_code") ?? "").Trim().ToUpperInvariant();
        var device = deviceCodes.Values.FirstOrDefault(d => d.UserCode == userCode);
        if (device is null)
            return "<h1>Unknown code</h1><p><a href=\"/device\">Try again</a></p>";
        device.Answer = request.Query.GetValueOrDefault("choice") == "allow" ? FakeAnswer.Accept : FakeAnswer.Decline;
        return device.Answer == FakeAnswer.Accept ? "<h1>You are logged in</h1><p>Go back to the game.</p>" : "<h1>Login declined</h1>";
    }

    HashSet<string>? FacebookCaller(FakeRequest request)
    {
        string? bearer = request.Authorization is { } header && header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : null;
        return bearer is not null && facebookTokens.TryGetValue(bearer, out var granted) ? granted : null;
    }

    FakeResponse Graph(string path, FakeRequest request)
    {
        if (FacebookCaller(request) is not { } granted)
            return Json(400, GraphError("Invalid OAuth access token.", "OAuthException", 190));
        switch (request.Method, path)
        {
            case ("GET", "me"):
                return Json(200, FacebookUser(FACEBOOK_USER_ID));
            case ("GET", "me/permissions"):
                return Json(200, new Dictionary<string, object?>
                {
                    ["data"] = granted.Select(p => new Dictionary<string, object?> { ["permission"] = p, ["status"] = "granted" }).ToList(),
                });
            case ("GET", "me/friends"):
                return Json(200, new Dictionary<string, object?>
                {
                    ["data"] = FacebookFriendsWhoPlay.Select(FacebookUser).ToList(),
                    ["summary"] = new Dictionary<string, object?> { ["total_count"] = 5 },
                });
            case ("POST", "me/photos"):
                if (request.Files.SingleOrDefault(f => f.Field == "image") is not { Data.Length: > 0 })
                    return Json(400, GraphError("(#324) Requires upload file", "OAuthException", 324));
                return Json(200, new Dictionary<string, object?> { ["id"] = "3001", ["post_id"] = FACEBOOK_USER_ID + "_3001" });
            case ("GET", LINKED_POST):
                return Json(200, new Dictionary<string, object?> { ["id"] = LINKED_POST, ["link"] = $"{BaseUrl}/posts/2001" });
            case ("GET", UNLINKED_POST):
                return Json(200, new Dictionary<string, object?> { ["id"] = UNLINKED_POST });
            default:
                return Json(400, GraphError($"Unsupported get request. Object with ID '{path}' does not exist.", "GraphMethodException", 100));
        }
    }

    FakeResponse Dialog(string name, FakeRequest request, FakeAnswer answer)
    {
        string redirect = request.Query.GetValueOrDefault("redirect_uri") ?? "";
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var back) || back.Host != "127.0.0.1")
            return Html("<h1>Bad redirect address</h1>");
        string join = redirect.Contains('?') ? "&" : "?";
        switch (answer)
        {
            case FakeAnswer.Accept when name == "apprequests":
                var chosen = request.Query.TryGetValue("to", out string? to) && to.Length > 0
                    ? to.Split(',')
                    : request.Query.Where(p => p.Key.StartsWith("friend_", StringComparison.Ordinal)).Select(p => p.Value).DefaultIfEmpty(FacebookFriendsToInvite[0].Id).ToArray();
                var excluded = (request.Query.GetValueOrDefault("exclude_ids") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
                var sent = chosen.Where(id => !excluded.Contains(id)).ToArray();
                return Redirect(redirect + join + "request=" + Esc("5550" + sent.Length) + string.Concat(sent.Select((id, i) => $"&to%5B{i}%5D={Esc(id)}")));
            case FakeAnswer.Accept:
                return Redirect(redirect + join + "post_id=" + Esc(FACEBOOK_USER_ID + "_4001"));
            case FakeAnswer.Decline:
                return Redirect(redirect + join + "error_code=4201&error_message=" + Esc("User canceled the Dialog flow"));
            case FakeAnswer.Ignore:
                return Html("<h1>This dialog never answers</h1><p>Close the tab.</p>");
        }
        string hidden = string.Concat(request.Query.Where(p => p.Key != "choice").Select(p => $"<input type=\"hidden\" name=\"{Enc(p.Key)}\" value=\"{Enc(p.Value)}\">"));
        string friends = name == "apprequests" && !request.Query.ContainsKey("to")
            ? string.Concat(FacebookFriendsToInvite.Select((f, i) => $"<label><input type=\"checkbox\" name=\"friend_{i}\" value=\"{f.Id}\"{(i == 0 ? " checked" : "")}> {Enc(f.Name)}</label><br>"))
            : "";
        string title = name == "apprequests" ? Enc(request.Query.GetValueOrDefault("title") ?? "Invite") : "Share a link";
        string detail = name == "apprequests" ? Enc(request.Query.GetValueOrDefault("message") ?? "") : Enc(request.Query.GetValueOrDefault("href") ?? "");
        return Html($"<h1>{title}</h1><p>{detail}</p><form action=\"/{Enc(request.Path.Split('/')[1])}/dialog/{name}/answer\" method=\"get\">{hidden}{friends}" +
                    "<button name=\"choice\" value=\"send\">Send</button> <button name=\"choice\" value=\"cancel\">Cancel</button></form>");
    }

    // ---- VK ----

    static Dictionary<string, object?> VkUser(long id, string first, string last, int sex, string bdate, string picture, string baseUrl) => new()
    {
        ["id"] = id, ["first_name"] = first, ["last_name"] = last, ["sex"] = sex, ["bdate"] = bdate,
        ["photo_100"] = $"{baseUrl}/pictures/{picture}.png", ["photo_200"] = $"{baseUrl}/pictures/{picture}.png",
        ["photo_400_orig"] = $"{baseUrl}/pictures/{picture}.png", ["photo_max"] = $"{baseUrl}/pictures/{picture}.png",
    };

    Dictionary<string, object?> VkSelf => VkUser(VK_USER_ID, "Лев", "Орлов", 2, "12.4.1990", "lev", BaseUrl);

    List<Dictionary<string, object?>> VkFriends(string type) => type == "invite"
        ? [VkUser(502, "Ира", "Белова", 1, "3.9", "ira", BaseUrl), VkUser(503, "Глеб", "Журавлёв", 2, "30.1.2009", "gleb", BaseUrl)]
        : [VkUser(504, "Ника", "Соколова", 1, "", "nika", BaseUrl)];

    static readonly (long Bit, string Name)[] VkRights =
    [
        (1, "notify"), (2, "friends"), (4, "photos"), (8192, "wall"), (262144, "groups"), (4194304, "email"), (524288, "notifications"), (65536, "offline"),
    ];

    FakeResponse VkAuthorize(FakeRequest request)
    {
        var q = request.Query;
        string redirect = q.GetValueOrDefault("redirect_uri") ?? "";
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var back) || back.Host != "127.0.0.1" || q.GetValueOrDefault("code_challenge_method") != "S256" ||
            q.GetValueOrDefault("response_type") != "code" || string.IsNullOrEmpty(q.GetValueOrDefault("code_challenge")) || string.IsNullOrEmpty(q.GetValueOrDefault("state")))
            return Html("<h1>Bad authorisation request</h1>");
        if (VkLogin == FakeAnswer.Manual)
        {
            string hidden = string.Concat(q.Select(p => $"<input type=\"hidden\" name=\"{Enc(p.Key)}\" value=\"{Enc(p.Value)}\">"));
            return Html($"<h1>VK stand-in</h1><p>The game asks for: {Enc(q.GetValueOrDefault("scope") ?? "")}</p>" +
                        $"<form action=\"/authorize/answer\" method=\"get\">{hidden}<button name=\"choice\" value=\"allow\">Allow</button> " +
                        "<button name=\"choice\" value=\"deny\">Deny</button></form>");
        }
        return VkAuthorizeAnswer(request with { Query = new Dictionary<string, string>(q) { ["choice"] = VkLogin == FakeAnswer.Accept ? "allow" : VkLogin == FakeAnswer.Ignore ? "ignore" : "deny" } });
    }

    FakeResponse VkAuthorizeAnswer(FakeRequest request)
    {
        var q = request.Query;
        string redirect = q.GetValueOrDefault("redirect_uri") ?? "";
        string state = q.GetValueOrDefault("state") ?? "";
        switch (q.GetValueOrDefault("choice"))
        {
            case "allow":
                string code = NewToken("vc-"), device = NewToken("dev-");
                vkCodes[code] = new VkCode(q.GetValueOrDefault("code_challenge") ?? "", redirect, device, [.. Scope(q.GetValueOrDefault("scope"))]);
                return Redirect($"{redirect}?code={Esc(code)}&state={Esc(state)}&device_id={Esc(device)}&type=code_v2&expires_in=600");
            case "ignore":
                return Html("<h1>This page never answers</h1>");
            default:
                return Redirect($"{redirect}?error=access_denied&error_description={Esc("User denied your request")}&state={Esc(state)}");
        }
    }

    FakeResponse VkToken(FakeRequest request)
    {
        var f = request.Form;
        var error = (string what) => Json(400, new Dictionary<string, object?> { ["error"] = "invalid_grant", ["error_description"] = what, ["state"] = f.GetValueOrDefault("state") });
        HashSet<string> scope;
        switch (f.GetValueOrDefault("grant_type"))
        {
            case "authorization_code":
                if (!vkCodes.Remove(f.GetValueOrDefault("code") ?? "", out var issued))
                    return error("Code is invalid or expired");
                string challenge = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(f.GetValueOrDefault("code_verifier") ?? ""))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                if (challenge != issued.Challenge || f.GetValueOrDefault("redirect_uri") != issued.RedirectUri || f.GetValueOrDefault("device_id") != issued.DeviceId)
                    return error("The code verifier, redirect address or device does not match");
                scope = issued.Scope;
                break;
            case "refresh_token":
                if (!vkRefreshTokens.Remove(f.GetValueOrDefault("refresh_token") ?? "", out var refreshed))
                    return error("Refresh token is invalid");
                scope = refreshed;
                break;
            default:
                return error("Unsupported grant type");
        }
        string access = NewToken("vk-"), refresh = NewToken("vr-");
        vkTokens[access] = scope;
        vkRefreshTokens[refresh] = scope;
        return Json(200, new Dictionary<string, object?>
        {
            ["access_token"] = access, ["refresh_token"] = refresh, ["id_token"] = "", ["token_type"] = "Bearer",
            ["expires_in"] = VkTokenLifetime, ["user_id"] = VK_USER_ID, ["state"] = f.GetValueOrDefault("state"), ["scope"] = string.Join(" ", scope),
        });
    }

    static Dictionary<string, object?> VkError(int code, string message) =>
        new() { ["error"] = new Dictionary<string, object?> { ["error_code"] = code, ["error_msg"] = message, ["request_params"] = new List<object?>() } };

    object VkMethod(string method, FakeRequest request)
    {
        var p = request.Form.Count > 0 ? request.Form : request.Query;
        if (!vkTokens.TryGetValue(p.GetValueOrDefault("access_token") ?? "", out var scope))
            return VkError(5, "User authorization failed: invalid access_token (4).");
        if (string.IsNullOrEmpty(p.GetValueOrDefault("v")))
            return VkError(8, "Invalid request: v (version) is required");
        object? response = method switch
        {
            "users.get" => new List<object?> { VkSelf },
            "account.getAppPermissions" => VkRights.Where(r => scope.Contains(r.Name)).Sum(r => r.Bit),
            "apps.getFriendsList" => new Dictionary<string, object?> { ["count"] = VkFriends(p.GetValueOrDefault("type") ?? "").Count, ["items"] = VkFriends(p.GetValueOrDefault("type") ?? "") },
            "apps.sendRequest" => VkFriends("invite").Any(u => u["id"]!.ToString() == p.GetValueOrDefault("user_id")) ? 7001L : null,
            "groups.join" => 1L,
            "wall.repost" => new Dictionary<string, object?> { ["success"] = 1, ["post_id"] = 9001 },
            "photos.getWallUploadServer" => new Dictionary<string, object?> { ["upload_url"] = UploadUrl ?? BaseUrl + "/upload/wall", ["album_id"] = -14, ["user_id"] = VK_USER_ID },
            "photos.saveWallPhoto" => uploads.Contains(p.GetValueOrDefault("hash") ?? "")
                ? new List<object?> { new Dictionary<string, object?> { ["id"] = 4, ["album_id"] = -14, ["owner_id"] = VK_USER_ID, ["text"] = "" } }
                : null,
            "wall.post" => new Dictionary<string, object?> { ["post_id"] = 11 },
            _ => "unknown",
        };
        return response switch
        {
            null => VkError(15, "Access denied"),
            "unknown" => VkError(3, "Unknown method passed"),
            _ => new Dictionary<string, object?> { ["response"] = response },
        };
    }

    FakeResponse Upload(FakeRequest request)
    {
        if (request.Files.SingleOrDefault(f => f.Field == "photo") is not { Data.Length: > 0 } photo || photo.ContentType != "image/jpeg")
            return Json(200, new Dictionary<string, object?> { ["server"] = 12, ["photo"] = "[]", ["hash"] = "" });
        string hash = Convert.ToHexString(SHA256.HashData(photo.Data))[..16].ToLowerInvariant();
        uploads.Add(hash);
        return Json(200, new Dictionary<string, object?> { ["server"] = 12, ["photo"] = "[{\"photo\":\"fake\",\"sizes\":[]}]", ["hash"] = hash });
    }

    public void Dispose()
    {
        stopping.Cancel();
        LoopbackListener.Close(listener);
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
