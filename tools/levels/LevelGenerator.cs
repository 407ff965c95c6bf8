using System.Text.Json;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Tools.Play;

namespace Zelvaro.Tools.Levels;

/// <summary>
/// Writes the level assets: each level is designed (<see cref="LevelDesigner"/>), then played by
/// the bot without a step limit from seeds of its own; the bot never looks at the steps left, so
/// a play that met the tasks with its t-th step is won with any step count of t or more, and the level gets
/// the fewest steps at which the curve's share of those plays is won (the tutorial gets every
/// play's taps and a few more). The certifier then checks the result with other seeds.
/// </summary>
public sealed class LevelGenerator(PlayPool pool)
{
    /// <summary>Steps of a calibration play: more than any level needs.</summary>
    public const int CALIBRATION_STEPS = 400;

    public const int DEFAULT_CALIBRATION_PLAYS = 32;

    /// <summary>Steps the tutorial gives beyond the most any calibration play needed.</summary>
    public const int TUTORIAL_SPARE_STEPS = 4;

    /// <summary>The fewest steps the tutorial gives, however quickly the bot meets its task.</summary>
    public const int TUTORIAL_MIN_STEPS = 10;

    public const int MIN_STEPS = 3;

    static readonly JsonSerializerOptions FileOptions = new(Json.RecordOptions) { WriteIndented = true };

    /// <summary>Designs and calibrates the levels of the range.</summary>
    public List<LevelConfig> Generate(int from, int to, int plays, Action<int, int>? progress = null)
    {
        var levels = Enumerable.Range(from, to - from + 1).Select(LevelDesigner.Design).ToList();
        var jobs = new List<PlayJob>();
        foreach (var level in levels)
        {
            int index = LevelScenario.GetLevelIndex(level.id);
            var unlimited = level.gameConfig with
            {
                progress = level.gameConfig.progress with { stepsCount = CALIBRATION_STEPS },
            };
            for (int play = 0; play < plays; play++)
                jobs.Add(new PlayJob(unlimited, PlaySeeds.For(index, PlayPurpose.Calibration, play)));
        }
        var outcomes = pool.Play(jobs, done => progress?.Invoke(done, jobs.Count));
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            int index = LevelScenario.GetLevelIndex(level.id);
            var tapsToWin = outcomes.Skip(i * plays).Take(plays).Select(o => o.won ? CALIBRATION_STEPS - o.stepsLeft : int.MaxValue).ToList();
            int steps = StepsFor(tapsToWin, DifficultyCurve.TargetWinRate(index), DifficultyCurve.RoleOf(index))
                        ?? throw new InvalidOperationException(
                            $"{level.id}: too few calibration plays met its tasks within {CALIBRATION_STEPS} taps; its design needs a change.");
            level.gameConfig = level.gameConfig with { progress = level.gameConfig.progress with { stepsCount = steps } };
        }
        return levels;
    }

    /// <summary>
    /// The fewest steps with which at least <paramref name="targetWinRate"/> of the plays are won,
    /// given the tap at which each play met its tasks (<see cref="int.MaxValue"/> for a play that
    /// never did); the tutorial gets the most any play needed and a few more. Null when the share
    /// cannot be reached.
    /// </summary>
    public static int? StepsFor(IReadOnlyList<int> tapsToWin, float targetWinRate, LevelRole role)
    {
        if (tapsToWin.Count == 0)
            return null;
        var sorted = tapsToWin.Order().ToList();
        if (role == LevelRole.Tutorial)
            return sorted[^1] == int.MaxValue ? null : Math.Max(TUTORIAL_MIN_STEPS, sorted[^1] + TUTORIAL_SPARE_STEPS);
        int needed = Math.Clamp((int)MathF.Ceiling(targetWinRate * sorted.Count - 1e-4f), 1, sorted.Count);
        int taps = sorted[needed - 1];
        return taps == int.MaxValue ? null : Math.Max(MIN_STEPS, taps);
    }

    /// <summary>Writes each level as its asset file (the form the game reads), named by its id.</summary>
    public static void Write(IEnumerable<LevelConfig> levels, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var level in levels)
            File.WriteAllText(Path.Combine(folder, level.id + ".json"), ToAssetJson(level));
    }

    public static string ToAssetJson(LevelConfig level) =>
        JsonSerializer.Serialize(new LevelConfigAsset { config = level }, FileOptions).ReplaceLineEndings("\n") + "\n";
}
