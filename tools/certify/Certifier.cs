using System.Globalization;
using System.Text;
using Zelvaro.Main.Model;
using Zelvaro.Tools.Levels;
using Zelvaro.Tools.Play;

namespace Zelvaro.Tools.Certify;

/// <summary>What the bot made of one level.</summary>
/// <param name="MedianTapsLeft">Median steps left in the fresh plays won; null when none was won.</param>
/// <param name="MedianFrames">Median frames from the first ball to the end, over every play.</param>
public readonly record struct LevelCertificate(int Level, double WinRateFresh, double WinRateEased, double? MedianTapsLeft, double MedianFrames)
{
    public bool EverWon => WinRateFresh > 0 || WinRateEased > 0;
}

/// <summary>
/// Certifies levels: the bot plays each one a number of times at attempt count 0 and as many
/// times with the full easing of a player who keeps failing it (the attempt count at which the
/// easing reaches its cap), each play from a seed of its own, and the plays are summed up per level.
/// </summary>
public sealed class Certifier(PlayPool pool)
{
    public const string CSV_HEADER = "level,win_rate_fresh,win_rate_eased,median_taps_left,median_frames";

    public List<LevelCertificate> Certify(IReadOnlyList<LevelConfig> levels, int plays, Action<int, int>? progress = null)
    {
        var jobs = new List<PlayJob>();
        foreach (var level in levels)
        {
            int index = LevelScenario.GetLevelIndex(level.id);
            var fresh = level.gameConfig.Simplify(0);
            var eased = level.gameConfig.Simplify(LevelDesigner.FullyEasedAttempts(level.gameConfig));
            for (int play = 0; play < plays; play++)
                jobs.Add(new PlayJob(fresh, PlaySeeds.For(index, PlayPurpose.Fresh, play)));
            for (int play = 0; play < plays; play++)
                jobs.Add(new PlayJob(eased, PlaySeeds.For(index, PlayPurpose.Eased, play)));
        }
        var outcomes = pool.Play(jobs, done => progress?.Invoke(done, jobs.Count));
        var certificates = new List<LevelCertificate>();
        for (int i = 0; i < levels.Count; i++)
        {
            var fresh = outcomes.AsSpan(2 * i * plays, plays).ToArray();
            var eased = outcomes.AsSpan((2 * i + 1) * plays, plays).ToArray();
            certificates.Add(Summarise(LevelScenario.GetLevelIndex(levels[i].id), fresh, eased));
        }
        return certificates;
    }

    public static LevelCertificate Summarise(int level, IReadOnlyList<PlayOutcome> fresh, IReadOnlyList<PlayOutcome> eased)
    {
        var wonFresh = fresh.Where(o => o.won).Select(o => (double)o.stepsLeft).ToList();
        return new LevelCertificate(level,
            WinRate(fresh), WinRate(eased),
            wonFresh.Count == 0 ? null : Median(wonFresh),
            Median(fresh.Concat(eased).Select(o => (double)o.frames).ToList()));
    }

    static double WinRate(IReadOnlyList<PlayOutcome> plays) => plays.Count == 0 ? 0 : (double)plays.Count(o => o.won) / plays.Count;

    /// <summary>The middle value (the mean of the two middle ones for an even count); 0 for none.</summary>
    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public static string ToCsv(IEnumerable<LevelCertificate> certificates)
    {
        var csv = new StringBuilder(CSV_HEADER).Append('\n');
        foreach (var c in certificates)
            csv.Append(string.Create(CultureInfo.InvariantCulture,
                $"{c.Level},{c.WinRateFresh:0.000},{c.WinRateEased:0.000},{(c.MedianTapsLeft is { } t ? t.ToString("0.#", CultureInfo.InvariantCulture) : "")},{c.MedianFrames:0.#}\n"));
        return csv.ToString();
    }

    /// <summary>Reads back what <see cref="ToCsv"/> wrote.</summary>
    public static List<LevelCertificate> FromCsv(string csv)
    {
        var lines = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0] != CSV_HEADER)
            throw new FormatException($"A certificate starts with the line {CSV_HEADER}.");
        static double Number(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return lines.Skip(1).Select(line => line.Split(',')).Select(f => f.Length == 5
            ? new LevelCertificate(int.Parse(f[0], CultureInfo.InvariantCulture), Number(f[1]), Number(f[2]),
                f[3].Length == 0 ? null : Number(f[3]), Number(f[4]))
            : throw new FormatException($"\"{string.Join(',', f)}\" is not a certificate line.")).ToList();
    }

    /// <summary>
    /// How closely the fresh win rates follow the curve: the mean absolute gap between each block of
    /// ten levels' mean win rate and its mean target, and the correlation of the two.
    /// </summary>
    public static (double MeanGap, double Correlation) CompareWithCurve(IReadOnlyList<LevelCertificate> certificates)
    {
        var blocks = certificates.GroupBy(c => (c.Level - 1) / DifficultyCurve.BLOCK)
            .Select(g => (Measured: g.Average(c => c.WinRateFresh), Target: g.Average(c => (double)DifficultyCurve.TargetWinRate(c.Level))))
            .ToList();
        if (blocks.Count == 0)
            return (0, 0);
        double gap = blocks.Average(b => Math.Abs(b.Measured - b.Target));
        return (gap, Correlation(certificates.Select(c => c.WinRateFresh).ToList(),
            certificates.Select(c => (double)DifficultyCurve.TargetWinRate(c.Level)).ToList()));
    }

    static double Correlation(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        double mx = x.Average(), my = y.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < x.Count; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxx <= 0 || syy <= 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }
}
