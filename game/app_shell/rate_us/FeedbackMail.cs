using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Platform.Localization;
using Version = Zelvaro.Platform.GameVersion.Version;

namespace Zelvaro.Main.Model;

/// <summary>
/// The feedback mail a player writes after a low rating: a mailto address of the feedback
/// address, with a subject naming the game and a body that leaves room to write above the game's
/// version, the device, its system and its language. Subject and body are percent-encoded whole,
/// so nothing in them can add a header, a recipient or another part to the address.
/// </summary>
public static partial class FeedbackMail
{
    public const string SUBJECT_FORMAT = "{0} - Feedback";
    public const string BODY_FORMAT = "{0}\n\n\n\n\n{1}{2}{3}{4}";
    public const string BODY_PROMPT = "Please leave your feedback here";

    /// <summary>Opens the player's mail program on the feedback mail; a missing or malformed address is logged and nothing opens.</summary>
    public static void ComposeFeedbackMail()
    {
        var device = PlatformServices.Current.Device;
        string language = SystemLanguages.FromTag(Application.SystemLanguage).ToString();
        string address = DefaultStrings.FeedbackEmail;
        if (MailtoUrl(address, Application.ProductName, Version.FullText, device.Model, device.OperatingSystem, language) is not { } url)
        {
            Log.Error($"The feedback address \"{address}\" in the asset \"{DefaultStrings.ASSET_NAME}\" is not a plain mail address; no mail is opened.");
            return;
        }
        if (!PlatformServices.Current.UrlOpener.Open(url))
            Log.Warning("The feedback mail could not be handed to a mail program.");
    }

    /// <summary>"mailto:" address "?subject=" subject "&amp;body=" body, both escaped; null when the address is not a plain mail address.</summary>
    public static string? MailtoUrl(string address, string productName, string versionText, string deviceModel, string operatingSystem, string language)
    {
        if (!IsPlainAddress(address))
            return null;
        string subject = string.Format(CultureInfo.InvariantCulture, SUBJECT_FORMAT, productName);
        string body = Body(productName, versionText, deviceModel, operatingSystem, language);
        return $"mailto:{address}?subject={MyEscapeURL(subject)}&body={MyEscapeURL(body)}";
    }

    /// <summary>The prompt, four empty lines, then one line each for the game and its version, the device, the system and the language.</summary>
    public static string Body(string productName, string versionText, string deviceModel, string operatingSystem, string language) =>
        string.Format(CultureInfo.InvariantCulture, BODY_FORMAT,
            BODY_PROMPT,
            string.Format(CultureInfo.InvariantCulture, "{0}. {1}\n", productName, versionText),
            string.Format(CultureInfo.InvariantCulture, "Device: {0}\n", deviceModel),
            string.Format(CultureInfo.InvariantCulture, "OS Version: {0}\n", operatingSystem),
            string.Format(CultureInfo.InvariantCulture, "Language: {0}\n", language));

    /// <summary>Form-escapes the UTF-8 text, then writes its spaces as %20 instead of "+" (a "+" of the text itself is %2B).</summary>
    public static string MyEscapeURL(string text) => WebUtility.UrlEncode(text).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>
    /// Whether the text is one mail address of letters, digits and ". _ + -" before the "@" and a
    /// domain of dotted labels after it: nothing that a mailto address would read as more than a
    /// recipient (no "?", "&amp;", "%", "#", ",", spaces or line breaks).
    /// </summary>
    public static bool IsPlainAddress(string? address) => address is not null && PlainAddress().IsMatch(address);

    [GeneratedRegex(@"^[A-Za-z0-9._+-]{1,64}@(?=.{1,253}\z)[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)+\z", RegexOptions.CultureInvariant)]
    private static partial Regex PlainAddress();
}
