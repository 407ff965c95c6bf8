using System.Globalization;
using Zelvaro.Engine;

namespace Zelvaro.Tools.Soak;

/// <summary>"soak [--levels 1000] [--seed 1] [--frame-budget-ms 50]".</summary>
static class SoakCommand
{
    public const string NAME = "soak";

    public const string Usage = """
          soak [--levels 1000] [--seed 1] [--frame-budget-ms 50]
              plays the game from a fresh data folder through its screens on the headless host until the game is over after
              LEVELS won levels; fails on an exception, an error line in the log, a frame over the budget, or managed memory
              growing more than 10 % from the tenth of the levels to the last
        """;

    public static int Run(string[] argv)
    {
        var args = LaunchArguments.Parse(argv);
        int levels = args.GetInt("levels") ?? 1000;
        if (levels < 1)
            throw new ArgumentException("--levels needs at least 1.");
        double budget = 50;
        if (args.Get("frame-budget-ms") is { } text &&
            !(double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out budget) && budget > 0))
            throw new ArgumentException($"--frame-budget-ms needs a number of milliseconds above 0, not \"{text}\".");
        Log.MinimumConsoleLevel = LogLevel.Error;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Soak of {levels} levels, seed {args.GetInt("seed") ?? 1}, frame budget {budget:0} ms."));
        var step = Math.Max(1, levels / 20);
        var report = Soak.Run(new SoakOptions
        {
            Levels = levels,
            Seed = args.GetInt("seed") ?? 1,
            FrameBudgetMilliseconds = budget,
            Progress = (level, plays) =>
            {
                if (level % step == 0)
                    Console.Error.WriteLine($"soak: level {level} reached after {plays} plays");
            },
        });
        report.Write(Console.Out);
        return report.Passed ? 0 : 1;
    }
}
