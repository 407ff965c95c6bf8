/*
 * Holds the accepted options in one table, from which both parsing and the usage text are made. A
 * check in the table takes the option's raw text and returns null when it is acceptable, or a
 * sentence naming the problem. Parse adds the one rule that spans two options. GetSwitch and
 * GetFloat convert the stored text again when a value is wanted, and rely on the checks having
 * passed.
 */
using System.Globalization;
using Zelvaro.Engine;
using Zelvaro.Main.Replay;
using Zelvaro.Main.UI;
using Zelvaro.Main.UI.Gallery;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.RemoteConfig;

namespace Zelvaro.Desktop;

/// <summary>
/// The options of the executable, each checked before the window opens: a wrong one ends the
/// start with one sentence saying what is wrong, the usage, and exit code 2.
/// </summary>
static class CommandLine
{
    /// <summary>
    /// Used in both the help text and the checks of width and height, so the two cannot drift
    /// apart.
    /// </summary>
    public const int MinWidth = 270, MinHeight = 480, MaxSide = 16384;

    /// <summary>
    /// An entry gives the name without dashes, whether it takes a value, the placeholder, the help
    /// and, where needed, a check. OnOff, Number and WholeNumber are called here to build a check,
    /// so they are given the option's name for their messages.
    /// </summary>
    public static readonly LaunchOption[] Options =
    [
        new("data-dir", OptionValue.Required, "DIR", "keep preferences, logs and caches in DIR", DataFolder),
        new("frames", OptionValue.Required, "N", "quit after N frames", LaunchArguments.WholeNumber("frames", min: 1)),
        new("screenshot", OptionValue.Required, "FILE", "write the last frame to FILE as PNG (needs --frames)", Screenshot),
        new("seed", OptionValue.Required, "N", "seed the random generator", LaunchArguments.WholeNumber("seed")),
        new("width", OptionValue.Required, "W", $"window width ({MinWidth} to {MaxSide}, default 540)", LaunchArguments.WholeNumber("width", MinWidth, MaxSide)),
        new("height", OptionValue.Required, "H", $"window height ({MinHeight} to {MaxSide}, default 960)", LaunchArguments.WholeNumber("height", MinHeight, MaxSide)),
        new("demo", OptionValue.None, "", "the engine's demo instead of the game"),
        new("play", OptionValue.None, "", "start on the game screen of the next level, over the main menu"),
        new("screen", OptionValue.Required, "NAME", $"start with one screen over the main menu ({string.Join(", ", MainScene.ScreenNames)})", ScreenName),
        new("developer", OptionValue.None, "", "a development build's main menu offers to count the current level as won"),
        new("replay", OptionValue.Required, "FILE", "watch a level's replay at normal speed over the main menu (Space pauses, the right arrow then steps a frame)", ReplayFileProblem),
        new("remote-config", OptionValue.Required, "URL", "fetch remote configuration from URL (http, https or file)", RemoteAddress),
        new("content-root", OptionValue.Required, "URL", "the maker's content server (an http or https folder)", ContentRoot),
        new("social-base", OptionValue.Required, "URL", "send every Facebook and VK request to one server (https, or http://127.0.0.1:PORT)", SocialBase),
        new("ads-latency", OptionValue.Required, "S", "every ad load of the run takes S seconds of real time (0 to 60)", Number("ads-latency", 0f, 60f)),
        new("ads-fill", OptionValue.Required, "F", "the share of ad loads that get an ad (0 to 1; 0: every load fails with no fill)", Number("ads-fill", 0f, 1f)),
        new("analytics-upload", OptionValue.Required, "URL", "upload the three analytics outboxes to URL (https, or http://127.0.0.1:PORT)", AnalyticsUpload),
        new("analytics-stdout", OptionValue.None, "", "also print every analytics line to standard output as it is written"),
        new("gallery", OptionValue.Optional, "PAGE", $"the control gallery, open at PAGE ({string.Join(", ", GalleryScene.PageNames)})", GalleryPage),
        new("safe-area", OptionValue.Required, "L,B,R,T", "simulate a phone's cut-outs: insets in pixels from each edge", SafeArea),
        new("reduced-motion", OptionValue.Required, "on|off", "switch reduced motion on or off, as the player's stored choice", OnOff("reduced-motion")),
        new("chain-preview", OptionValue.Required, "on|off", "switch the chain preview on or off, as the player's stored choice", OnOff("chain-preview")),
        new("help", OptionValue.None, "", "print this and quit"),
    ];

    public static string Usage => LaunchArguments.Usage("Zelvaro.Desktop", Options);

    /// <summary>The options given, all checked.</summary>
    /// <exception cref="ArgumentException">One sentence saying what is wrong.</exception>
    public static LaunchArguments Parse(IReadOnlyList<string> argv)
    {
        var args = LaunchArguments.Parse(argv, Options);
        // This rule cannot sit in the table, where a check sees one value only. It runs after all
        // options are read, so their order on the command line does not matter.
        if (args.Has("screenshot") && !args.Has("frames"))
            throw new ArgumentException("--screenshot FILE takes the picture of the last of --frames N frames; give both.");
        return args;
    }

    /// <summary>
    /// Checks the path without creating anything. With only /home/a present, /home/a/new/data
    /// passes, because the walk upwards stops at the existing folder /home/a. If /home/a/new were a
    /// file, the message would name it as the obstacle.
    /// </summary>
    static string? DataFolder(string path)
    {
        // Tested first because on Unix a name of spaces alone is a valid path to GetFullPath.
        if (path.Trim().Length == 0)
            return "--data-dir needs a folder, not an empty name.";
        string full;
        try
        {
            // An absolute path lets the walk below climb through every parent to the root, also
            // when the option was given as a relative name.
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir \"{path}\" is not a folder name: {e.Message}";
        }
        // The folder, or the nearest part of its path that is there, must be a folder.
        for (string? part = full; part is not null; part = Path.GetDirectoryName(part))
        {
            if (Directory.Exists(part))
                return null;
            // Reached only when this part is not a folder. A file at the full path and a file
            // higher up get different sentences.
            if (File.Exists(part))
                return part == full
                    ? $"--data-dir {full} is a file, not a folder."
                    : $"--data-dir {full} cannot be made: {part} is a file, not a folder.";
        }
        // The walk passed the root and met neither a folder nor a file, as with a drive letter
        // that does not exist; such a path is accepted here.
        return null;
    }

    /// <summary>
    /// Reads the replay just to learn whether it can be read; the result is dropped and only the
    /// problem text is kept. The blank test comes first so that Read is not called with an empty
    /// name.
    /// </summary>
    static string? ReplayFileProblem(string path) =>
        path.Trim().Length == 0 ? "--replay needs a file name."
        : ReplayFile.Read(path, out string? problem) is null ? $"--replay cannot show {path}: {problem}."
        : null;

    /// <summary>
    /// Returns a check that remembers the option's name. The match is exact, so "On" and " on" are
    /// refused. GetSwitch depends on this, since it takes any text other than "on" as off.
    /// </summary>
    static Func<string, string?> OnOff(string option) => value =>
        value is "on" or "off" ? null : $"--{option} takes on or off, not \"{value}\".";

    /// <summary>An on|off option's value, or null when it was not given.</summary>
    public static bool? GetSwitch(LaunchArguments args, string option) => args.Get(option) is { } value ? value == "on" : null;

    /// <summary>
    /// An existing file is accepted; only a blank name or an existing folder is refused.
    /// </summary>
    static string? Screenshot(string path) =>
        path.Trim().Length == 0 ? "--screenshot needs a file name."
        : Directory.Exists(path) ? $"--screenshot {path} is a folder; give the name of a PNG file."
        : null;

    static string? RemoteAddress(string url) =>
        RemoteConfigClient.IsFetchableAddress(url.Trim()) ? null : $"--remote-config needs an http, https or file address, not \"{url}\".";

    static string? ContentRoot(string url) =>
        Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? null
            : $"--content-root needs an http or https address, not \"{url}\".";

    static string? SocialBase(string url) =>
        Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == "https" || (uri.Scheme == "http" && uri.Host == "127.0.0.1"))
            ? null
            : $"--social-base needs an https address or http://127.0.0.1:PORT, not \"{url}\".";

    static string? AnalyticsUpload(string url) =>
        AnalyticsSettings.IsUploadAddress(url) ? null : $"--analytics-upload needs an https address or http://127.0.0.1:PORT, not \"{url}\".";

    /// <summary>
    /// Both bounds are allowed. For ads-latency (0 to 60), "60" passes and "60.5" does not. Text
    /// that is no number gives null, fails the type test and gets the same message.
    /// </summary>
    static Func<string, string?> Number(string option, float min, float max) => text =>
        ParseFloat(text) is float value && value >= min && value <= max
            ? null
            : $"--{option} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{text}\".";

    /// <summary>
    /// The invariant culture makes the decimal sign a point on every system, so "1.5" is read and
    /// "1,5" is not. IsFinite turns away NaN, infinity and numbers too large for a float, such as
    /// "1e40", which parse as infinity.
    /// </summary>
    static float? ParseFloat(string text) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) ? value : null;

    /// <summary>The number given for an option (checked when the options were read), or null when it was not given.</summary>
    public static float? GetFloat(LaunchArguments args, string option) => args.Get(option) is { } text ? ParseFloat(text) : null;

    /// <summary>
    /// The check, its message and the option's help all read MainScene.ScreenNames, so a screen
    /// added there is accepted and listed without a change here.
    /// </summary>
    static string? ScreenName(string name) =>
        MainScene.ScreenNames.Contains(name) ? null : $"--screen has no screen \"{name}\"; the screens are {string.Join(", ", MainScene.ScreenNames)}.";

    static string? GalleryPage(string page) =>
        GalleryScene.PageNames.Contains(page) ? null : $"--gallery has no page \"{page}\"; the pages are {string.Join(", ", GalleryScene.PageNames)}.";

    /// <summary>
    /// Only the form is checked and the parsed numbers are dropped. The order is left, bottom,
    /// right, top: 0,48,0,96 means 48 pixels at the bottom and 96 at the top.
    /// </summary>
    static string? SafeArea(string insets) =>
        LaunchArguments.TryParseNonNegativeNumbers(insets, 4, out _)
            ? null
            : $"--safe-area needs four insets in pixels, none negative, as L,B,R,T (for example 0,48,0,96), not \"{insets}\".";
}
