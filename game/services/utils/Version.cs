using System.Globalization;
using Zelvaro.Engine;

namespace Zelvaro.Platform.GameVersion;

/// <summary>The running game's version numbers, from the configuration asset "GameVersion".</summary>
public sealed class Version : ConfigAsset
{
    public const string ASSET_NAME = "GameVersion";

    static readonly RuntimeLocal<Version> loaded = new(Load);

    public int major;
    public int minor;
    public int revision;
    public int build;

    public static int Major => loaded.Value.major;
    public static int Minor => loaded.Value.minor;
    public static int Revision => loaded.Value.revision;
    public static int Build => loaded.Value.build;

    /// <summary>"Version: 1.0.0 Build: 101".</summary>
    public static string FullText => string.Create(CultureInfo.InvariantCulture, $"Version: {BundleVersion} Build: {Build}");

    /// <summary>"1.0.0".</summary>
    public static string BundleVersion => string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}.{Revision}");

    static Version Load() => Assets.Load<Version>(ASSET_NAME) ?? new Version();
}
