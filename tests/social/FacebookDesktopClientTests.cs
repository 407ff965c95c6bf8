using Zelvaro.Engine;
using Zelvaro.Platform.Social;
using Zelvaro.Platform.Storage;
using Zelvaro.Tools.Social;

namespace Zelvaro.Tests.Social;

/// <summary>The Facebook network through the desktop client against the fake Graph, device login and dialogs.</summary>
public sealed class FacebookDesktopClientTests : IDisposable
{
    readonly LiveSocialRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_device_login_gets_the_profile_keeps_the_token_private_and_a_logout_deletes_it()
    {
        var (result, profile) = rig.Profile(rig.FacebookNetwork);
        Assert.True(result.Completed, result.ToString());
        Assert.Equal((SocialFakeServer.FACEBOOK_USER_ID, "Mira", "Sandoval", Gender.Female), (profile!.Id, profile.FirstName, profile.LastName, profile.Gender));
        Assert.Equal(rig.Server.BaseUrl + "/pictures/mira.png", profile.Photo_100);
        Assert.Equal("21-99", profile.AgeRange.AgeRangeString);

        var start = Assert.Single(rig.RequestsTo("/device/login"));
        Assert.Equal($"{LiveSocialRig.APP_ID}|{LiveSocialRig.CLIENT_TOKEN}", start.Form["access_token"]);
        Assert.Equal("public_profile,email,user_friends,user_photos", start.Form["scope"]);
        Assert.Equal(2, rig.RequestsTo("/device/login_status").Count);
        var shown = Assert.Single(rig.Prompt.Shown);
        Assert.Equal((rig.Server.BaseUrl + "/device", "Log in with Facebook"), (shown.Address, shown.Title));
        Assert.Matches("^[0-9A-F]{6}$", shown.Code);
        Assert.Null(rig.Prompt.Open);

        string token = rig.FacebookNetwork.AccessToken;
        Assert.StartsWith("fb-", token);
        var me = Assert.Single(rig.Server.Requests, r => r.Path == "/v21.0/me");
        Assert.Equal("Bearer " + token, me.Authorization);
        Assert.DoesNotContain("access_token", me.Query.Keys);
        Assert.Equal(FacebookSocialNetwork.USER_FIELDS, me.Query["fields"]);
        Assert.Equal(1, rig.Game.Prefs.GetInt(StorageKeys.FACEBOOK_SILENT_LOGIN, 0));

        Assert.Contains(token, File.ReadAllText(rig.TokenFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(rig.TokenFile));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
        Assert.Contains(rig.Log.Lines, l => l.Message.Contains("…" + token[^4..], StringComparison.Ordinal));
        // The preferences are written off the main thread: their temporary file may come and go while the folder is read.
        rig.Game.Prefs.WaitForWrites();
        Assert.DoesNotContain(Directory.EnumerateFiles(rig.Game.DataFolder, "*", SearchOption.AllDirectories),
            f => f != rig.TokenFile && File.ReadAllText(f).Contains(token, StringComparison.Ordinal));

        rig.FacebookNetwork.Logout();
        rig.StepUntil(() => !rig.Facebook.IsLoggedIn, "the logout");
        Assert.False(File.Exists(rig.TokenFile));
        Assert.Null(rig.FacebookNetwork.UserProfile);
        Assert.Equal(0, rig.Game.Prefs.GetInt(StorageKeys.FACEBOOK_SILENT_LOGIN, -1));
    }

    [Fact]
    public void A_kept_login_serves_the_next_run_and_a_token_the_server_refuses_asks_for_a_new_login()
    {
        Assert.True(rig.Profile(rig.FacebookNetwork).Result.Completed);
        var next = new FacebookDesktopClient(rig.Settings, new SocialTokenStore(rig.TokenFile), rig.Prompt);
        bool ready = false;
        next.Init(() => ready = true);
        rig.StepUntil(() => ready, "initialisation");
        Assert.Equal(rig.Facebook.AccessToken, next.AccessToken);

        File.WriteAllText(rig.TokenFile, """{"facebook":{"accessToken":"fb-revoked-long-ago","expiresAt":0},"vkontakte":null}""");
        var stale = new LiveSocialRig(dataFolder: rig.Game.DataFolder);
        try
        {
            stale.Server.DeviceLogin = FakeAnswer.Decline;
            ((SocialNetwork)stale.FacebookNetwork).SilentLoginEnabled = true;
            var result = stale.Await(done => stale.FacebookNetwork.SilentLogin(done), "the silent login");
            Assert.Equal(RequestState.Cancelled, result.state);
            Assert.Equal(0, stale.Game.Prefs.GetInt(StorageKeys.FACEBOOK_SILENT_LOGIN, -1));
            Assert.Equal("Bearer fb-revoked-long-ago", Assert.Single(stale.RequestsTo("/me/permissions")).Authorization);
            Assert.DoesNotContain(stale.Log.Lines, l => l.Message.Contains("fb-revoked-long-ago", StringComparison.Ordinal));
        }
        finally
        {
            stale.Dispose();
        }
    }

    [Theory]
    [InlineData(FakeAnswer.Decline, RequestState.Cancelled, "")]
    [InlineData(FakeAnswer.Ignore, RequestState.Failed, "The login code has expired")]
    public void A_declined_or_expired_device_code_ends_the_login_and_stores_nothing(FakeAnswer answer, RequestState state, string message)
    {
        rig.Server.DeviceLogin = answer;
        var (result, profile) = rig.Profile(rig.FacebookNetwork);
        Assert.Equal((state, message), (result.state, result.errorMessage));
        Assert.Null(profile);
        Assert.False(File.Exists(rig.TokenFile));
        Assert.Null(rig.Prompt.Open);
    }

    [Fact]
    public async Task The_code_shown_in_the_prompt_entered_on_the_device_page_logs_the_player_in()
    {
        rig.Server.DeviceLogin = FakeAnswer.Manual;
        var results = new List<SocialNetworkRequestResult>();
        rig.FacebookNetwork.GetUserProfile((r, _) => results.Add(r));
        rig.StepUntil(() => rig.Prompt.Open is not null, "the code on show");
        var shown = rig.Prompt.Open!;
        using (var person = new HttpClient())
        {
            Assert.Contains("Enter the code", await person.GetStringAsync(shown.Address));
            Assert.Contains("You are logged in", await person.GetStringAsync($"{shown.Address}/answer?user_code={shown.Code!.ToLowerInvariant()}&choice=allow"));
        }
        rig.StepUntil(() => results.Count == 1, "the login");
        Assert.True(results[0].Completed, results[0].ToString());
        Assert.Equal("Mira", rig.FacebookNetwork.UserProfile!.FirstName);
        Assert.Null(rig.Prompt.Open);
    }

    [Fact]
    public void Giving_up_in_the_prompt_cancels_the_login_and_the_server_need_not_answer()
    {
        rig.Server.DeviceLogin = FakeAnswer.Manual;
        var results = new List<SocialNetworkRequestResult>();
        rig.FacebookNetwork.GetUserProfile((r, _) => results.Add(r));
        rig.StepUntil(() => rig.Prompt.Open is not null, "the code on show");
        rig.Prompt.CancelOpen();
        rig.StepUntil(() => results.Count == 1, "the login");
        Assert.Equal(RequestState.Cancelled, results[0].state);
    }

    [Fact]
    public void A_code_that_expires_by_the_clock_ends_the_polls()
    {
        rig.Server.DeviceLogin = FakeAnswer.Manual;
        rig.Server.DeviceCodeLifetime = 1;
        rig.Server.DevicePollInterval = 0;
        var (result, _) = rig.Profile(rig.FacebookNetwork);
        Assert.Equal((RequestState.Failed, "The login code has expired"), (result.state, result.errorMessage));
    }

    [Theory]
    [InlineData(500, "oops, not JSON", "HTTP 500 Internal Server Error")]
    [InlineData(400, """{"error":{"message":"(#803) Some of the aliases you requested do not exist","type":"OAuthException","code":803}}""", "(#803) Some of the aliases you requested do not exist")]
    public void Graph_failures_fail_the_profile_with_the_servers_words(int status, string body, string message)
    {
        rig.Server.Fail("/v21.0/me", status, body);
        var (result, profile) = rig.Profile(rig.FacebookNetwork);
        Assert.Equal((RequestState.Failed, message), (result.state, result.errorMessage));
        Assert.Null(profile);
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("/v21.0/me", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_never_answers_fails_the_request_when_its_time_is_up()
    {
        using var slow = new LiveSocialRig(s => s.requestTimeoutSeconds = 0.3f);
        slow.Server.Hang("/v21.0/device/login");
        var (result, _) = slow.Profile(slow.FacebookNetwork);
        Assert.Equal((RequestState.Failed, "The request timed out after 0.3 s"), (result.state, result.errorMessage));
        Assert.Contains(slow.Log.Lines, l => l.Message.Contains("timed out", StringComparison.Ordinal));
    }

    [Fact]
    public void Invitations_open_the_dialog_in_the_browser_without_the_friends_who_play_and_read_the_recipients_back()
    {
        var (result, invited) = rig.Await<(SocialNetworkRequestResult, List<string>?)>(
            done => rig.FacebookNetwork.InviteFriends("Join me", "Play Zelvaro", (r, ids) => done((r, ids))), "invitations");
        Assert.True(result.Completed, result.ToString());
        Assert.Equal(["10004"], invited);
        var dialog = Assert.Single(rig.RequestsTo("/dialog/apprequests"));
        Assert.Equal(("10002,10003", "Join me", "Play Zelvaro", LiveSocialRig.APP_ID), (dialog.Query["exclude_ids"], dialog.Query["message"], dialog.Query["title"], dialog.Query["app_id"]));
        Assert.StartsWith("http://127.0.0.1:", dialog.Query["redirect_uri"]);
        Assert.Contains("state=", dialog.Query["redirect_uri"]);

        Assert.True(rig.Await(done => rig.FacebookNetwork.InviteFriend("10005", "Join me", "Play", done), "one invitation").Completed);
        Assert.Equal("10005", rig.RequestsTo("/dialog/apprequests")[^1].Query["to"]);
    }

    [Theory]
    [InlineData(FakeAnswer.Decline)]
    [InlineData(FakeAnswer.Ignore)]
    public void A_dialog_closed_or_left_without_answer_is_cancelled(FakeAnswer answer)
    {
        using var quick = new LiveSocialRig(s => s.dialogTimeoutSeconds = 0.5f);
        Assert.True(quick.Profile(quick.FacebookNetwork).Result.Completed);
        quick.Server.Dialogs = answer;
        var result = quick.Await<SocialNetworkRequestResult>(done => quick.FacebookNetwork.InviteFriends("m", "t", (r, _) => done(r)), "invitations");
        Assert.Equal(RequestState.Cancelled, result.state);
        Assert.Equal(RequestState.Cancelled, quick.Await(done => quick.FacebookNetwork.Repost(SocialFakeServer.LINKED_POST, "", done), "repost").state);
    }

    [Fact]
    public void Without_a_browser_a_dialog_fails()
    {
        Assert.True(rig.Profile(rig.FacebookNetwork).Result.Completed);
        rig.Browser.Available = false;
        var result = rig.Await(done => rig.FacebookNetwork.Repost(SocialFakeServer.LINKED_POST, "", done), "repost");
        Assert.Equal((RequestState.Failed, "No browser could be opened"), (result.state, result.errorMessage));
    }

    [Fact]
    public void A_repost_shares_the_objects_link_and_a_photo_post_sends_the_form()
    {
        Assert.True(rig.Await(done => rig.FacebookNetwork.Repost(SocialFakeServer.LINKED_POST, "unused", done), "repost").Completed);
        Assert.Equal(rig.Server.BaseUrl + "/posts/2001", Assert.Single(rig.RequestsTo("/dialog/share")).Query["href"]);
        var missing = rig.Await(done => rig.FacebookNetwork.Repost(SocialFakeServer.UNLINKED_POST, "", done), "repost");
        Assert.Equal("Repost link does not exist", missing.errorMessage);
        var unknown = rig.Await(done => rig.FacebookNetwork.Repost("../me", "", done), "repost");
        Assert.Equal((RequestState.Failed, "Not a Graph path"), (unknown.state, unknown.errorMessage));

        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3];
        Assert.True(rig.Await(done => rig.FacebookNetwork.WallPost(jpeg, "My best chain", done), "photo post").Completed);
        var post = Assert.Single(rig.RequestsTo("/me/photos"));
        Assert.Equal("My best chain", post.Form["message"]);
        var file = Assert.Single(post.Files);
        Assert.Equal(("image", "uploadedImage.jpg", "image/jpeg"), (file.Field, file.FileName, file.ContentType));
        Assert.Equal(jpeg, file.Data);
        Assert.Equal(2, rig.RequestsTo("/device/login").Count);
        Assert.Equal("publish_actions", rig.RequestsTo("/device/login")[^1].Form["scope"]);
    }
}
