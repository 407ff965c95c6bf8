using System.Net;
using Zelvaro.Engine;
using Zelvaro.Platform.Social;
using Zelvaro.Tests.Services;

namespace Zelvaro.Tests.Social;

public sealed class SocialTokenStoreTests : IDisposable
{
    readonly TestGame game = new(withDataFolder: true);

    public void Dispose() => game.Dispose();

    string FilePath => Path.Combine(game.DataFolder, SocialTokenStore.FILE_NAME);

    [Fact]
    public void Tokens_live_in_one_private_file_that_goes_when_the_last_network_logs_out()
    {
        var store = SocialTokenStore.ForDataFolder();
        Assert.Null(store.Get(SocialTokenSlot.Facebook));
        Assert.False(File.Exists(FilePath));

        // Made up for this run: tokens as the networks hand them out, ending in four known characters.
        string facebookToken = $"fb-{Guid.NewGuid():N}-1234", vkToken = $"vk-{Guid.NewGuid():N}", vkRefresh = $"vr-{Guid.NewGuid():N}";
        store.Set(SocialTokenSlot.Facebook, new StoredSocialToken { accessToken = facebookToken });
        store.Set(SocialTokenSlot.VKontakte, new StoredSocialToken { accessToken = vkToken, refreshToken = vkRefresh });
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // The preferences are written off the main thread: only the token store's own files count here.
        game.Prefs.WaitForWrites();
        Assert.Empty(Directory.GetFiles(game.DataFolder, "*.tmp"));

        var reread = new SocialTokenStore(FilePath);
        Assert.Equal(facebookToken, reread.Get(SocialTokenSlot.Facebook)!.accessToken);
        Assert.Equal(vkRefresh, reread.Get(SocialTokenSlot.VKontakte)!.refreshToken);
        Assert.Equal("token …1234", reread.Get(SocialTokenSlot.Facebook)!.ToString());

        store.Remove(SocialTokenSlot.Facebook);
        Assert.DoesNotContain(facebookToken, File.ReadAllText(FilePath));
        Assert.Contains(vkToken, File.ReadAllText(FilePath));
        store.Remove(SocialTokenSlot.VKontakte);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_file_others_could_read_is_made_private_when_read()
    {
        if (OperatingSystem.IsWindows())
            return;
        File.WriteAllText(FilePath, """{"facebook":{"accessToken":"fb-kept"}}""");
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal("fb-kept", new SocialTokenStore(FilePath).Get(SocialTokenSlot.Facebook)!.accessToken);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    public void A_damaged_file_reads_as_logged_out_and_is_kept_aside(string text)
    {
        File.WriteAllText(FilePath, text);
        using var log = new LogCapture();
        var store = new SocialTokenStore(FilePath);
        Assert.Null(store.Get(SocialTokenSlot.VKontakte));
        Assert.True(log.Contains(LogLevel.Warning, "is damaged"));
        var aside = Assert.Single(Directory.GetFiles(game.DataFolder, SocialTokenStore.FILE_NAME + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        store.Set(SocialTokenSlot.VKontakte, new StoredSocialToken { accessToken = "vk-new" });
        Assert.Equal("vk-new", new SocialTokenStore(FilePath).Get(SocialTokenSlot.VKontakte)!.accessToken);
    }

    [Fact]
    public void Without_a_data_folder_tokens_stay_in_memory()
    {
        var store = new SocialTokenStore(null);
        store.Set(SocialTokenSlot.Facebook, new StoredSocialToken { accessToken = "fb-memory" });
        Assert.Equal("fb-memory", store.Get(SocialTokenSlot.Facebook)!.accessToken);
        Assert.Empty(Directory.GetFiles(game.DataFolder, SocialTokenStore.FILE_NAME + "*"));
    }
}

public sealed class LoopbackRedirectTests
{
    [Fact]
    public async Task Only_an_answer_to_its_path_with_its_state_is_taken_and_then_it_stops_listening()
    {
        using var redirect = LoopbackRedirect.Start("/back")!;
        Assert.StartsWith("http://127.0.0.1:", redirect.RedirectUri);
        var waiting = redirect.WaitForAnswer(TimeSpan.FromSeconds(10));
        using var client = new HttpClient();
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(redirect.RedirectUri.Replace("/back", "/favicon.ico"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.GetAsync(redirect.RedirectUri + "?state=wrong&code=1")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.GetAsync(redirect.RedirectUri + "?code=1")).StatusCode);
        Assert.False(waiting.IsCompleted);
        var answered = await client.GetAsync($"{redirect.RedirectUri}?code=a+b%26c&state={redirect.State}");
        Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
        var query = await waiting;
        Assert.Equal("a b&c", query!["code"]);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetAsync(redirect.RedirectUri + "?state=" + redirect.State));
    }

    [Fact]
    public async Task No_answer_in_time_or_a_cancel_gives_nothing()
    {
        using var slow = LoopbackRedirect.Start("/back")!;
        Assert.Null(await slow.WaitForAnswer(TimeSpan.FromMilliseconds(50)));
        using var cancelled = LoopbackRedirect.Start("/back")!;
        var waiting = cancelled.WaitForAnswer(TimeSpan.FromSeconds(10));
        cancelled.Cancel();
        Assert.Null(await waiting);
        Assert.NotEqual(slow.State, cancelled.State);
    }
}

public sealed class SocialSettingsTests
{
    [Fact]
    public void A_base_address_moves_every_host_and_keeps_each_path()
    {
        var moved = new SocialSettings { vkApiUrl = "https://api.vk.com/", facebookWebUrl = "https://www.facebook.com/web" }.WithBase("http://127.0.0.1:8123")!;
        Assert.Equal("http://127.0.0.1:8123", moved.facebookGraphUrl);
        Assert.Equal("http://127.0.0.1:8123/web", moved.facebookWebUrl);
        Assert.Equal("http://127.0.0.1:8123", moved.vkApiUrl);
        Assert.True(moved.allowLoopbackHttp);
        var https = new SocialSettings().WithBase("https://social.example.org/stage/")!;
        Assert.Equal("https://social.example.org/stage", https.vkAuthUrl);
        Assert.False(https.allowLoopbackHttp);
    }

    [Theory]
    [InlineData("http://social.example.org")]
    [InlineData("http://localhost:8080")]
    [InlineData("file:///tmp/x")]
    [InlineData("not an address")]
    public void Plain_http_elsewhere_than_this_computer_is_refused(string address)
    {
        using var game = new TestGame();
        using var log = new LogCapture();
        Assert.Null(new SocialSettings().WithBase(address));
        Assert.True(log.Contains(LogLevel.Error, "--social-base"));
    }

    [Theory]
    [InlineData("https://api.example.org/x", false, true)]
    [InlineData("http://127.0.0.1:9/x", true, true)]
    [InlineData("http://127.0.0.1:9/x", false, false)]
    [InlineData("http://10.0.0.1/x", true, false)]
    [InlineData("http://localhost:9/x", true, false)]
    public void Requests_go_to_https_and_to_this_computer_only_when_allowed(string address, bool loopback, bool allowed)
    {
        Assert.Equal(allowed, SocialAddress.IsAllowed(new Uri(address), new SocialSettings { allowLoopbackHttp = loopback }));
    }

    [Theory]
    [InlineData(null, "(none)")]
    [InlineData("short", "…")]
    [InlineData("vk-0123456789abcdef", "…cdef")]
    public void Tokens_show_in_the_log_by_their_last_four_characters_at_most(string? token, string shown)
    {
        Assert.Equal(shown, SocialAddress.TokenForLog(token));
    }
}
