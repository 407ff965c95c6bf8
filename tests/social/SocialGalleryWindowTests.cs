using Zelvaro.Platform.Social;
using Zelvaro.Tests.Desktop;
using Zelvaro.Tools.Social;

namespace Zelvaro.Tests.Social;

/// <summary>The gallery's social page in the real window against the fake servers, clicked as a player would.</summary>
[Collection(Zelvaro.Tests.Desktop.WindowCollection.Name)]
public sealed class SocialGalleryWindowTests
{
    static bool Near(byte[] rgba, int offset, (int R, int G, int B) colour) =>
        Math.Abs(rgba[offset] - colour.R) < 16 && Math.Abs(rgba[offset + 1] - colour.G) < 16 && Math.Abs(rgba[offset + 2] - colour.B) < 16;

    static string? Curl => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, "curl")).FirstOrDefault(File.Exists);

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Both_networks_log_in_show_their_pictures_and_keep_their_tokens_private()
    {
        Skip.If(OperatingSystem.IsWindows(), "The window tests run under X.");
        string? reason = WindowHarness.UnavailableReason();
        Skip.If(reason is not null, $"No window can be opened here: {reason}.");
        Skip.IfNot(WindowHarness.HasXdotool, "xdotool is needed to click into the window (install the xdotool package).");
        Skip.If(Curl is null, "curl is needed to stand in for the browser (install the curl package).");

        using var server = new SocialFakeServer { DeviceLogin = FakeAnswer.Accept, Dialogs = FakeAnswer.Accept, VkLogin = FakeAnswer.Accept, DevicePollInterval = 1 };
        // The desktop opens pages with xdg-open; this one fetches them and follows the redirect back to the game, as a browser would.
        string shim = Directory.CreateTempSubdirectory("zv-browser-").FullName;
        File.WriteAllText(Path.Combine(shim, "xdg-open"), $"#!/bin/sh\n\"{Curl}\" -sL -o /dev/null \"$1\" &\n");
        File.SetUnixFileMode(Path.Combine(shim, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string? path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", shim + Path.PathSeparator + path);
        WindowHarness.Result result;
        try
        {
            string click = "xdotool mousemove --window \"$WINDOW\" {0} {1}; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1";
            // The game's data folder is the third of its arguments; each login shows in its token file.
            string loggedIn = "for i in $(seq 50); do grep -q '\"{0}\":{{' \"$3/" + SocialTokenStore.FILE_NAME + "\" 2>/dev/null && break; sleep 0.2; done";
            string script = string.Join("; ",
                "sleep 1.5", string.Format(click, 151, 442), string.Format(loggedIn, "facebook"),   // Facebook: log in (two polls of the device code)
                string.Format(click, 151, 860), string.Format(loggedIn, "vkontakte"),               // VK: log in through the browser
                "sleep 0.3", string.Format(click, 114, 512), "sleep 0.8");                         // Facebook: friends
            result = WindowHarness.RunWithScript(480, null, script, "--gallery", "social", "--social-base", server.BaseUrl);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(shim, recursive: true);
        }

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Facebook: logged in", result.Output);
        Assert.Contains("VK: logged in", result.Output);
        Assert.Contains(server.Requests, r => r.Path == "/v21.0/me/friends");

        var (width, _, rgba) = WindowHarness.ReadPng(result.ScreenshotPath);
        // The avatars the fake serves: violet for Facebook, green for VK, beside each name.
        Assert.True(Near(rgba, (330 * width + 60) * 4, (0x6A, 0x4C, 0xE0)), "the Facebook picture is not drawn");
        Assert.True(Near(rgba, (748 * width + 60) * 4, (0x16, 0xB0, 0x8A)), "the VK picture is not drawn");

        string tokens = Path.Combine(result.DataDirectory, SocialTokenStore.FILE_NAME);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokens));
        var kept = new SocialTokenStore(tokens);
        var secrets = new[] { kept.Get(SocialTokenSlot.Facebook)!.accessToken, kept.Get(SocialTokenSlot.VKontakte)!.accessToken, kept.Get(SocialTokenSlot.VKontakte)!.refreshToken };
        foreach (string file in Directory.EnumerateFiles(result.DataDirectory, "*", SearchOption.AllDirectories).Where(f => f != tokens))
            Assert.DoesNotContain(secrets, secret => File.ReadAllText(file).Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(secrets, secret => result.Output.Contains(secret, StringComparison.Ordinal));
        Directory.Delete(result.DataDirectory, recursive: true);
    }
}
