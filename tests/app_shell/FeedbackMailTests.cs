using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform;
using Zelvaro.Tests.Services;

namespace Zelvaro.Tests.AppShell;

/// <summary>The feedback mail's address: the recipient, a subject and a body, and nothing else whatever the texts hold.</summary>
public sealed class FeedbackMailTests
{
    /// <summary>The parameters of a mailto address as the mail program reads them: split at "&amp;" and "=", then unescaped.</summary>
    static (string Recipient, Dictionary<string, string> Fields) Read(string url)
    {
        Assert.StartsWith("mailto:", url);
        string rest = url["mailto:".Length..];
        int query = rest.IndexOf('?');
        var fields = rest[(query + 1)..].Split('&').Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => Uri.UnescapeDataString(pair[1]));
        return (Uri.UnescapeDataString(rest[..query]), fields);
    }

    [Fact]
    public void The_mail_names_the_game_in_its_subject_and_leaves_room_above_the_version_device_system_and_language()
    {
        string url = FeedbackMail.MailtoUrl("feedback@zelvaro.example", "Zelvaro", "Version: 1.0.0 Build: 101", "LENOVO 20XW", "Ubuntu 24.04 LTS", "Russian")!;

        Assert.Equal(
            "mailto:feedback@zelvaro.example?subject=Zelvaro%20-%20Feedback&body=Please%20leave%20your%20feedback%20here%0A%0A%0A%0A%0A" +
            "Zelvaro.%20Version%3A%201.0.0%20Build%3A%20101%0ADevice%3A%20LENOVO%2020XW%0AOS%20Version%3A%20Ubuntu%2024.04%20LTS%0ALanguage%3A%20Russian%0A",
            url);
    }

    [Theory]
    [InlineData("Pixel 7&to=someone@else.example")]
    [InlineData("Pixel 7\r\nBcc: someone@else.example")]
    [InlineData("Pixel?cc=someone@else.example#top")]
    [InlineData("Pixel 100% + more = best; a,b")]
    [InlineData("Телефон «Ёж» 😀")]
    [InlineData("lone \ud800 surrogate")]
    public void Whatever_the_texts_hold_the_address_has_one_recipient_a_subject_and_a_body_that_read_back_as_written(string device)
    {
        string url = FeedbackMail.MailtoUrl("feedback@zelvaro.example", "Zelvaro " + device, "Version: 1.0.0 Build: 101", device, device, "English")!;

        Assert.DoesNotContain(' ', url);
        Assert.DoesNotContain('+', url);
        Assert.All(url, c => Assert.True(c is > ' ' and < '\u007f', $"'{c}' left unescaped"));
        // The desktop's opener hands the address on as the parsed address reads it.
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var parsed));
        foreach (string address in new[] { url, parsed!.AbsoluteUri })
        {
            var (recipient, fields) = Read(address);
            Assert.Equal("feedback@zelvaro.example", recipient);
            Assert.Equal(["subject", "body"], fields.Keys);
            string written = device.Replace("\ud800", "\ufffd");
            Assert.Equal($"Zelvaro {written} - Feedback", fields["subject"]);
            Assert.Equal(FeedbackMail.Body("Zelvaro " + written, "Version: 1.0.0 Build: 101", written, written, "English"), fields["body"]);
        }
    }

    [Theory]
    [InlineData("feedback@zelvaro.example", true)]
    [InlineData("first.last+games@mail.example.org", true)]
    [InlineData("", false)]
    [InlineData("feedback", false)]
    [InlineData("feedback@localhost", false)]
    [InlineData("feedback@zelvaro.example?cc=someone@else.example", false)]
    [InlineData("feedback@zelvaro.example&body=hi", false)]
    [InlineData("feedback@zelvaro.example\n", false)]
    [InlineData("a,b@zelvaro.example", false)]
    [InlineData("feed back@zelvaro.example", false)]
    [InlineData("feedback%40x@zelvaro.example", false)]
    [InlineData("feedback@zelvaro.example#x", false)]
    [InlineData("feedback@@zelvaro.example", false)]
    [InlineData("feedback@-zelvaro.example", false)]
    public void Only_a_plain_mail_address_becomes_the_recipient(string address, bool plain)
    {
        Assert.Equal(plain, FeedbackMail.IsPlainAddress(address));
        Assert.Equal(plain, FeedbackMail.MailtoUrl(address, "Zelvaro", "v", "d", "o", "l") is not null);
    }

    [Fact]
    public void Composing_opens_the_mail_to_the_address_of_the_asset_with_this_game_and_device()
    {
        using var game = new TestGame(systemLanguage: "ru-RU");
        var opener = new RecordingUrlOpener();
        PlatformServices.Adjust(set => set with { UrlOpener = opener, Device = DeviceInfo.Fixed("Test phone", "Test OS 2") });

        FeedbackMail.ComposeFeedbackMail();

        var (recipient, fields) = Read(opener.Opened.Single());
        Assert.Equal(DefaultStrings.FeedbackEmail, recipient);
        Assert.True(FeedbackMail.IsPlainAddress(recipient));
        Assert.Equal("Zelvaro - Feedback", fields["subject"]);
        Assert.EndsWith("\n\n\n\n\nZelvaro. Version: 1.0.0 Build: 101\nDevice: Test phone\nOS Version: Test OS 2\nLanguage: Russian\n", fields["body"]);
    }

    [Theory]
    [InlineData("  LENOVO\n 20XW \t\0", "LENOVO 20XW")]
    [InlineData("\n \t", DeviceInfo.UNKNOWN)]
    [InlineData(null, DeviceInfo.UNKNOWN)]
    public void A_device_text_is_one_short_line(string? read, string shown)
    {
        Assert.Equal(shown, DeviceInfo.OneLine(read));
        Assert.Equal(DeviceInfo.MAX_LENGTH, DeviceInfo.OneLine(new string('x', 500)).Length);
    }
}
