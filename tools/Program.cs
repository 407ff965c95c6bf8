using System.Diagnostics;
using System.Globalization;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Tools.Analytics;
using Zelvaro.Tools.Certify;
using Zelvaro.Tools.Content;
using Zelvaro.Tools.Levels;
using Zelvaro.Tools.Packaging;
using Zelvaro.Tools.Play;
using Zelvaro.Tools.RemoteConfig;
using Zelvaro.Tools.Social;
using Zelvaro.Tools.Soak;

namespace Zelvaro.Tools;

static class Program
{
    const string Usage = """
        usage: dotnet run -c Release --project tools -- <command> [options]
          generate [--from 1] [--to 1000] [--plays 32] [--workers N]
              designs the levels, sets their steps from plays of the bot and writes game/Assets/Levels
          certify [--from 1] [--to 1000] [--plays 20] [--workers N] [--out DIR]
              plays every level fresh and eased; writes DIR/win-rates-FROM-TO.csv and .png (DIR: tools/certification)
          chart [--from 1] [--to 1000] [--plays 20] [--out DIR]
              draws DIR/win-rates-FROM-TO.png again from its .csv (--plays: the plays the certificate was made with)
          social-fake [--port N] [--auto]
              serves stand-ins of the Facebook and VK servers on 127.0.0.1 (a free port unless --port) until Enter or Ctrl+C;
              --auto answers logins and dialogs at once instead of showing pages with buttons
        --workers defaults to the number of cores; 1 plays in this process.
        """ + "\n" + ContentCommands.Usage + RemoteConfigCommands.Usage + AnalyticsCommand.Usage + IconsCommand.Usage + SoakCommand.Usage;

    static int Main(string[] argv)
    {
        if (argv.Length == 0 || argv[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return argv.Length == 0 ? 2 : 0;
        }
        try
        {
            if (argv[0] is ContentCommands.NAME or RemoteConfigCommands.NAME)
                return argv[0] == ContentCommands.NAME ? ContentCommands.Run(argv[1..]) : RemoteConfigCommands.Run(argv[1..]);
            if (argv[0] == AnalyticsCommand.NAME)
                return AnalyticsCommand.Run(argv[1..]);
            if (argv[0] == SoakCommand.NAME)
                return SoakCommand.Run(argv[1..]);
            var args = LaunchArguments.Parse(argv[1..]);
            return argv[0] switch
            {
                PlayPool.WORKER_COMMAND => PlayPool.ServeWorker(args.Get("assets") ?? throw new ArgumentException("--assets DIR is needed.")),
                "generate" => Generate(args),
                "certify" => Certify(args),
                "chart" => Chart(args),
                SocialFakeCommand.NAME => SocialFakeCommand.Run(args),
                IconsCommand.NAME => IconsCommand.Run(args),
                _ => throw new ArgumentException($"Unknown command \"{argv[0]}\"."),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    static (int From, int To) Range(LaunchArguments args)
    {
        int from = args.GetInt("from") ?? 1, to = args.GetInt("to") ?? LevelScenario.LEVELS_COUNT;
        if (from < 1 || to < from)
            throw new ArgumentException($"--from {from} --to {to} is not a range of levels.");
        return (from, to);
    }

    static PlayPool Pool(LaunchArguments args, RepositoryPaths paths) =>
        new(args.GetInt("workers") ?? Environment.ProcessorCount, paths.Assets);

    static int Generate(LaunchArguments args)
    {
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var paths = RepositoryPaths.Find();
        var (from, to) = Range(args);
        int plays = args.GetInt("plays") ?? LevelGenerator.DEFAULT_CALIBRATION_PLAYS;
        var watch = Stopwatch.StartNew();
        var levels = new LevelGenerator(Pool(args, paths)).Generate(from, to, plays, Progress("calibrating", watch));
        LevelGenerator.Write(levels, paths.Levels);
        Console.WriteLine($"Wrote {levels.Count} levels to {paths.Levels} in {watch.Elapsed:h\\:mm\\:ss}.");
        return 0;
    }

    static int Certify(LaunchArguments args)
    {
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var paths = RepositoryPaths.Find();
        var (from, to) = Range(args);
        int plays = Plays(args);
        string outDir = args.Get("out") ?? paths.Certification;
        var levels = LevelFiles.Read(paths.Levels, from, to);
        var watch = Stopwatch.StartNew();
        var certificates = new Certifier(Pool(args, paths)).Certify(levels, plays, Progress("certifying", watch));

        Directory.CreateDirectory(outDir);
        string name = CertificateName(from, to);
        File.WriteAllText(Path.Combine(outDir, name + ".csv"), Certifier.ToCsv(certificates));
        WriteChart(certificates, plays, Path.Combine(outDir, name + ".png"));

        var (gap, correlation) = Certifier.CompareWithCurve(certificates);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Certified {certificates.Count} levels ({plays} fresh and {plays} eased plays each) in {watch.Elapsed:h\\:mm\\:ss}: " +
            $"mean fresh win rate {certificates.Average(c => c.WinRateFresh):0.000}, eased {certificates.Average(c => c.WinRateEased):0.000}; " +
            $"blocks of ten off the curve by {gap:0.000} on average, correlation with the curve {correlation:0.00}."));
        Console.WriteLine($"Wrote {Path.Combine(outDir, name)}.csv and .png");
        var neverWon = certificates.Where(c => !c.EverWon).Select(c => c.Level).ToList();
        if (neverWon.Count == 0)
            return 0;
        Console.Error.WriteLine($"Never won by the bot: {string.Join(", ", neverWon)}");
        return 1;
    }

    static int Plays(LaunchArguments args)
    {
        int plays = args.GetInt("plays") ?? 20;
        if (plays < 1)
            throw new ArgumentException("--plays needs at least 1.");
        return plays;
    }

    static string CertificateName(int from, int to) => string.Create(CultureInfo.InvariantCulture, $"win-rates-{from:0000}-{to:0000}");

    static void WriteChart(IReadOnlyList<LevelCertificate> certificates, int plays, string path)
    {
        File.WriteAllBytes(path, WinRateChart.Png(certificates, plays));
    }

    static int Chart(LaunchArguments args)
    {
        var (from, to) = Range(args);
        string file = Path.Combine(args.Get("out") ?? RepositoryPaths.Find().Certification, CertificateName(from, to));
        if (!File.Exists(file + ".csv"))
            throw new ArgumentException($"There is no certificate {file}.csv.");
        WriteChart(Certifier.FromCsv(File.ReadAllText(file + ".csv")), Plays(args), file + ".png");
        Console.WriteLine($"Wrote {file}.png");
        return 0;
    }

    static Action<int, int> Progress(string what, Stopwatch watch)
    {
        int reported = -1;
        return (done, total) =>
        {
            int percent = (int)(100L * done / total);
            if (percent == Interlocked.Exchange(ref reported, percent))
                return;
            if (percent % 5 == 0)
                Console.Error.WriteLine($"{what}: {percent}% of {total} plays, {watch.Elapsed:h\\:mm\\:ss}");
        };
    }
}
