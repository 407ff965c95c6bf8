using System.Globalization;
using Zelvaro.Platform.Analytics;

namespace Zelvaro.Tools.Analytics;

public enum LevelMomentKind { Start, Complete, Fail, Quit }

public enum AdMomentKind { Offer, Start, Complete, Skip, Click }

public sealed record LevelMoment(int Index, string Name, LevelMomentKind Kind, long? Attempts);

public sealed record AdMoment(string Type, AdMomentKind Kind);

/// <summary>One level's row of the funnel.</summary>
public sealed record FunnelRow(int Index, string Name, int Starts, int Completions, int Fails, int Quits, double? AttemptsPerCompletion);

/// <summary>How one service names the moments the summary counts: levels, ads and screens.</summary>
public sealed record ServiceVocabulary(
    string Service,
    Func<AnalyticsRecord, LevelMoment?> Level,
    Func<AnalyticsRecord, AdMoment?> Ad,
    Func<AnalyticsRecord, string?> Screen)
{
    static long? Whole(AnalyticsRecord r, string key) => r[key] is long value ? value : null;

    static string Text(AnalyticsRecord r, string key) => r[key] as string ?? "";

    static LevelMoment? LevelOf(AnalyticsRecord r, LevelMomentKind? kind, string indexKey, string nameKey) =>
        kind is { } k ? new LevelMoment((int)(Whole(r, indexKey) ?? 0), Text(r, nameKey), k, Whole(r, "attempts")) : null;

    /// <summary>The engine's and Facebook's level events share their names.</summary>
    static LevelMomentKind? LevelEvent(string name) => name switch
    {
        "level_start" => LevelMomentKind.Start,
        "level_complete" => LevelMomentKind.Complete,
        "level_fail" => LevelMomentKind.Fail,
        "level_quit" => LevelMomentKind.Quit,
        _ => null,
    };

    /// <summary>An ad event of a service that names the ad's type in "ad_format", by the service's five event names.</summary>
    static Func<AnalyticsRecord, AdMoment?> FormatAds(string offer, string start, string complete, string skip, string click) => r =>
    {
        AdMomentKind? kind = r.Name == offer ? AdMomentKind.Offer
            : r.Name == start ? AdMomentKind.Start
            : r.Name == complete ? AdMomentKind.Complete
            : r.Name == skip ? AdMomentKind.Skip
            : r.Name == click ? AdMomentKind.Click
            : null;
        return kind is { } k ? new AdMoment(Text(r, "ad_format"), k) : null;
    };

    public static readonly ServiceVocabulary Engine = new(AnalyticsSinks.ENGINE,
        r => LevelOf(r, LevelEvent(r.Name), "level_index", "level_name"),
        r => r.Name switch
        {
            "ad_offer" => EngineAd(r, AdMomentKind.Offer),
            "ad_start" => EngineAd(r, AdMomentKind.Start),
            "ad_complete" => EngineAd(r, AdMomentKind.Complete),
            "ad_skip" => EngineAd(r, AdMomentKind.Skip),
            "post_ad_action" => EngineAd(r, AdMomentKind.Click),
            _ => null,
        },
        r => r.Name == "screen_visit" ? Text(r, "screen_name") : null);

    // The engine's ad events only tell a rewarded video from other ads.
    static AdMoment EngineAd(AnalyticsRecord r, AdMomentKind kind) =>
        new(r["rewarded"] is true ? nameof(AdsType.RewardedVideo) : "not rewarded", kind);

    public static readonly ServiceVocabulary Firebase = new(AnalyticsSinks.FIREBASE,
        r => LevelOf(r, r.Name switch
        {
            "level_start" => LevelMomentKind.Start,
            "level_end" => Text(r, "success") switch
            {
                "complete" => LevelMomentKind.Complete,
                "fail" => LevelMomentKind.Fail,
                "quit" => LevelMomentKind.Quit,
                _ => null,
            },
            _ => null,
        }, "level", "level_name"),
        FormatAds("ads_offer", "ads_impression", "ads_reward", "ads_skip", "ads_click"),
        r => r.Name == "screen_view" ? Text(r, "screen_name") : null);

    public static readonly ServiceVocabulary Facebook = new(AnalyticsSinks.FACEBOOK,
        r => LevelOf(r, LevelEvent(r.Name), "level_index", "fb_level"),
        FormatAds("ad_offer", "ad_impression", "ad_complete", "ad_skip", "ad_click"),
        r => r.Name == "fb_mobile_screen_visit" ? Text(r, "screen_name") : null);

    /// <summary>The services in the order the summary prefers them for levels and screens (the engine's events are the plainest).</summary>
    public static readonly ServiceVocabulary[] ForLevels = [Engine, Firebase, Facebook];

    /// <summary>For ads Facebook comes first: it names every ad's type and counts every completion.</summary>
    public static readonly ServiceVocabulary[] ForAds = [Facebook, Firebase, Engine];
}

/// <summary>
/// What a folder of analytics outboxes says: the lines of each service (and how many were damaged),
/// events by name, the last value of each user property, the level funnel, the ads by type and the
/// screen visits. Each figure beyond the first two comes from one service, the first that has it.
/// </summary>
public sealed class AnalyticsSummary
{
    public sealed record Outbox(string Service, string Path, IReadOnlyList<AnalyticsRecord> Records, int Damaged);

    public AnalyticsSummary(IReadOnlyList<Outbox> outboxes)
    {
        Outboxes = outboxes;
    }

    public IReadOnlyList<Outbox> Outboxes { get; }

    /// <summary>Reads the outboxes of a data folder (its "analytics" folder) or of the analytics folder itself.</summary>
    /// <exception cref="ArgumentException">No outbox is there.</exception>
    public static AnalyticsSummary Read(string folder)
    {
        string nested = Path.Combine(folder, AnalyticsOutboxClient.FOLDER);
        string dir = Directory.Exists(nested) ? nested : folder;
        var outboxes = new List<Outbox>();
        foreach (string service in AnalyticsSinks.ServiceNames)
        {
            string path = Path.Combine(dir, service + ".jsonl");
            if (!File.Exists(path))
                continue;
            var records = AnalyticsOutbox.ReadRecords(path, out int damaged);
            outboxes.Add(new Outbox(service, path, records, damaged));
        }
        if (outboxes.Count == 0)
            throw new ArgumentException($"There is no analytics outbox (engine.jsonl, firebase.jsonl, facebook.jsonl) in {dir}.");
        return new AnalyticsSummary(outboxes);
    }

    Outbox? Of(string service) => Outboxes.FirstOrDefault(o => o.Service == service);

    /// <summary>The first service (in <paramref name="order"/>) with any moment of that kind, and its moments.</summary>
    (string? Service, List<T> Moments) FirstWith<T>(ServiceVocabulary[] order, Func<ServiceVocabulary, Func<AnalyticsRecord, T?>> reader) where T : class
    {
        foreach (var vocabulary in order)
        {
            if (Of(vocabulary.Service) is not { } outbox)
                continue;
            var read = reader(vocabulary);
            var moments = outbox.Records.Where(r => r.Kind == AnalyticsRecordKind.Event).Select(read).OfType<T>().ToList();
            if (moments.Count > 0)
                return (vocabulary.Service, moments);
        }
        return (null, []);
    }

    public (string? Service, IReadOnlyList<FunnelRow> Rows) LevelFunnel()
    {
        var (service, moments) = FirstWith(ServiceVocabulary.ForLevels, v => v.Level);
        var rows = moments.GroupBy(m => (m.Index, m.Name)).OrderBy(g => g.Key.Index).ThenBy(g => g.Key.Name, StringComparer.Ordinal)
            .Select(g =>
            {
                var completions = g.Where(m => m.Kind == LevelMomentKind.Complete).ToList();
                var attempts = completions.Where(m => m.Attempts is not null).Select(m => (double)m.Attempts!.Value).ToList();
                return new FunnelRow(g.Key.Index, g.Key.Name, g.Count(m => m.Kind == LevelMomentKind.Start), completions.Count,
                    g.Count(m => m.Kind == LevelMomentKind.Fail), g.Count(m => m.Kind == LevelMomentKind.Quit),
                    attempts.Count > 0 ? attempts.Average() : null);
            }).ToList();
        return (service, rows);
    }

    public (string? Service, IReadOnlyList<(string Type, int Offers, int Starts, int Completions, int Skips, int Clicks)> Rows) AdsByType()
    {
        var (service, moments) = FirstWith(ServiceVocabulary.ForAds, v => v.Ad);
        var rows = moments.GroupBy(m => m.Type).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, Count(g, AdMomentKind.Offer), Count(g, AdMomentKind.Start), Count(g, AdMomentKind.Complete),
                Count(g, AdMomentKind.Skip), Count(g, AdMomentKind.Click))).ToList();
        return (service, rows);

        static int Count(IEnumerable<AdMoment> moments, AdMomentKind kind) => moments.Count(m => m.Kind == kind);
    }

    public (string? Service, IReadOnlyList<(string Screen, int Visits)> Rows) ScreenVisits()
    {
        var (service, names) = FirstWith(ServiceVocabulary.ForLevels, v => v.Screen);
        var rows = names.GroupBy(n => n).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, g.Count())).ToList();
        return (service, rows);
    }

    /// <summary>The summary as text.</summary>
    public void Write(TextWriter output)
    {
        var culture = CultureInfo.InvariantCulture;
        output.WriteLine("Outboxes");
        foreach (var outbox in Outboxes)
            output.WriteLine(string.Create(culture, $"  {outbox.Service,-9} {outbox.Records.Count,6} lines{(outbox.Damaged > 0 ? $", {outbox.Damaged} damaged (skipped)" : "")}  {outbox.Path}"));

        foreach (var outbox in Outboxes)
        {
            var events = outbox.Records.Where(r => r.Kind == AnalyticsRecordKind.Event).ToList();
            output.WriteLine();
            output.WriteLine(string.Create(culture, $"Events of {outbox.Service}: {events.Count}"));
            foreach (var group in events.GroupBy(r => r.Name).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal))
                output.WriteLine(string.Create(culture, $"  {group.Count(),6}  {group.Key}"));
            // Their values are the player's (ids, birth year): only how often each was set is shown.
            var properties = outbox.Records.Where(r => r.Kind == AnalyticsRecordKind.UserProperty)
                .GroupBy(r => r.Name).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
            if (properties.Count > 0)
                output.WriteLine("  user properties set: " + string.Join(", ", properties.Select(p => string.Create(culture, $"{p.Key} ×{p.Count()}"))));
        }

        var (levelService, funnel) = LevelFunnel();
        output.WriteLine();
        output.WriteLine(levelService is null ? "Level funnel: no level events" : $"Level funnel (from {levelService})");
        if (funnel.Count > 0)
        {
            output.WriteLine("  level          starts  completed  failed  quit  attempts per completion");
            foreach (var row in funnel)
                output.WriteLine(string.Create(culture,
                    $"  {Label(row),-13} {row.Starts,6} {row.Completions,10} {row.Fails,7} {row.Quits,5}  {(row.AttemptsPerCompletion is { } a ? a.ToString("0.0", culture) : "-"),6}"));
            var all = funnel.Where(r => r.AttemptsPerCompletion is not null).ToList();
            output.WriteLine(string.Create(culture,
                $"  {"all",-13} {funnel.Sum(r => r.Starts),6} {funnel.Sum(r => r.Completions),10} {funnel.Sum(r => r.Fails),7} {funnel.Sum(r => r.Quits),5}  " +
                $"{(all.Count > 0 ? (all.Sum(r => r.AttemptsPerCompletion!.Value * r.Completions) / all.Sum(r => r.Completions)).ToString("0.0", culture) : "-"),6}"));
        }

        var (adService, ads) = AdsByType();
        output.WriteLine();
        output.WriteLine(adService is null ? "Ads: no ad events" : $"Ads by type (from {adService})");
        if (ads.Count > 0)
        {
            output.WriteLine("  type            offers  starts  completions  skips  clicks");
            foreach (var (type, offers, starts, completions, skips, clicks) in ads)
                output.WriteLine(string.Create(culture, $"  {type,-15} {offers,6} {starts,7} {completions,12} {skips,6} {clicks,7}"));
        }

        var (screenService, screens) = ScreenVisits();
        output.WriteLine();
        output.WriteLine(screenService is null ? "Screen visits: none" : $"Screen visits (from {screenService})");
        foreach (var (screen, visits) in screens)
            output.WriteLine(string.Create(culture, $"  {visits,6}  {screen}"));
    }

    static string Label(FunnelRow row) => row.Name.Length > 0 ? row.Name : row.Index.ToString(CultureInfo.InvariantCulture);
}
