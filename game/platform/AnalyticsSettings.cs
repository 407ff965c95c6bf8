using Zelvaro.Engine;

namespace Zelvaro.Platform.Analytics;

/// <summary>
/// Settings of the analytics clients, from the configuration asset "AnalyticsSettings": where each
/// service's outbox is uploaded (empty: kept on disk only), how large an outbox may grow, and how
/// uploads are paced.
/// </summary>
public sealed class AnalyticsSettings : ConfigAsset
{
    public const string ASSET_NAME = "AnalyticsSettings";

    public string engineUploadUrl = "";
    public string firebaseUploadUrl = "";
    public string facebookUploadUrl = "";

    /// <summary>The most lines an outbox keeps; beyond it the oldest tenth is dropped.</summary>
    public int maxOutboxLines = 20000;

    /// <summary>The most lines one upload carries.</summary>
    public int uploadBatchLines = 200;

    public float uploadTimeoutSeconds = 15f;

    /// <summary>The wait after a first failed upload; it doubles with every further failure up to <see cref="retryMaxSeconds"/>.</summary>
    public float retryFirstSeconds = 5f;

    public float retryMaxSeconds = 600f;

    /// <summary>The settings of a run: the asset (or built-in values), with every upload address replaced by <paramref name="uploadOverride"/> when given ("--analytics-upload URL").</summary>
    public static AnalyticsSettings Load(string? uploadOverride = null)
    {
        var asset = Assets.Load<AnalyticsSettings>(ASSET_NAME);
        if (asset is null)
            Log.Warning($"The analytics settings asset \"{ASSET_NAME}\" is missing; using the built-in settings.");
        var settings = (AnalyticsSettings)(asset ?? new AnalyticsSettings()).MemberwiseClone();
        if (!string.IsNullOrWhiteSpace(uploadOverride))
            settings.engineUploadUrl = settings.firebaseUploadUrl = settings.facebookUploadUrl = uploadOverride.Trim();
        return settings;
    }

    public string UploadUrlFor(string service) => service switch
    {
        AnalyticsSinks.ENGINE => engineUploadUrl,
        AnalyticsSinks.FIREBASE => firebaseUploadUrl,
        AnalyticsSinks.FACEBOOK => facebookUploadUrl,
        _ => "",
    };

    public int MaxOutboxLines => maxOutboxLines >= 100 ? maxOutboxLines : 20000;
    public int UploadBatchLines => uploadBatchLines is >= 1 and <= 5000 ? uploadBatchLines : 200;
    public TimeSpan UploadTimeout => Seconds(uploadTimeoutSeconds, 15f, 120f);
    public TimeSpan RetryFirst => Seconds(retryFirstSeconds, 5f, 3600f);
    public TimeSpan RetryMax => TimeSpan.FromTicks(Math.Max(RetryFirst.Ticks, Seconds(retryMaxSeconds, 600f, 86400f).Ticks));

    static TimeSpan Seconds(float value, float fallback, float max) =>
        TimeSpan.FromSeconds(float.IsFinite(value) && value >= 0f && value <= max ? value : fallback);

    /// <summary>
    /// An upload address as an address the clients may send to: https, or plain http to this computer
    /// (127.0.0.1, for a local server). Null (logged) for anything else, and for an empty setting.
    /// </summary>
    public static Uri? UploadAddress(string? text, string service)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (IsUploadAddress(text))
            return new Uri(text.Trim());
        Log.Error($"Analytics: the upload address of {service} must be https, or http://127.0.0.1:PORT, not {WebRequest.AddressForLog(text)}; its events stay in the outbox.");
        return null;
    }

    public static bool IsUploadAddress(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.Host == "127.0.0.1"));
}
