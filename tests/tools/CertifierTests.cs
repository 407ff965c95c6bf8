using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Tests.Desktop;
using Zelvaro.Tools;
using Zelvaro.Tools.Certify;
using Zelvaro.Tools.Levels;
using Zelvaro.Tools.Play;

namespace Zelvaro.Tests.Tools;

public sealed class CertifierTests
{
    static readonly RepositoryPaths Paths = RepositoryPaths.Find();

    static List<LevelConfig> Shipped(params int[] levels) =>
        levels.Select(level => LevelFiles.Read(Paths.Levels, level, level)[0]).ToList();

    static List<LevelCertificate> Committed() =>
        Certifier.FromCsv(File.ReadAllText(Path.Combine(Paths.Certification, "win-rates-0001-1000.csv")));

    [Fact]
    public void A_sample_of_the_committed_certificate_comes_out_the_same_when_played_again()
    {
        // The tutorial, a hard ninth and a level deep in the game, with the plays of the committed run.
        int[] sample = [1, 9, 500];
        var replayed = new Certifier(new PlayPool(Environment.ProcessorCount, Paths.Assets)).Certify(Shipped(sample), plays: 20);
        var committed = Committed().Where(c => sample.Contains(c.Level)).ToList();
        Assert.Equal(Certifier.ToCsv(committed), Certifier.ToCsv(replayed));
        Assert.Equal(1.0, replayed[0].WinRateFresh);
    }

    [Fact]
    public void A_play_depends_only_on_its_job_and_workers_give_what_this_process_gives()
    {
        var level = Shipped(2)[0].gameConfig;
        var jobs = Enumerable.Range(0, 3).Select(play => new PlayJob(level, PlaySeeds.For(2, PlayPurpose.Fresh, play))).ToList();
        var here = new PlayPool(1, Paths.Assets).Play(jobs);
        var workers = new PlayPool(2, Paths.Assets).Play(jobs);
        Assert.Equal(here, workers);
        Assert.Equal(here[0], LevelPlayer.Play(jobs[0], Paths.Assets));
        Assert.All(here, o => Assert.Equal(level.progress.stepsCount - o.stepsLeft, o.taps));
    }

    [Theory]
    // The share of plays asked for decides which play's tap count becomes the steps.
    [InlineData(new[] { 9, 5, 7, 12 }, 0.5f, LevelRole.Normal, 7)]
    [InlineData(new[] { 9, 5, 7, 12 }, 0.75f, LevelRole.Normal, 9)]
    [InlineData(new[] { 9, 5, 7, 12 }, 1f, LevelRole.Normal, 12)]
    [InlineData(new[] { 1, 1, 2, 2 }, 0.5f, LevelRole.Normal, LevelGenerator.MIN_STEPS)]
    // A play that never met its tasks counts as lost whatever the steps.
    [InlineData(new[] { 4, int.MaxValue, int.MaxValue, int.MaxValue }, 0.5f, LevelRole.Hard, null)]
    [InlineData(new[] { 4, int.MaxValue, int.MaxValue, int.MaxValue }, 0.25f, LevelRole.Hard, 4)]
    // The tutorial is won by every play, with steps to spare.
    [InlineData(new[] { 9, 5, 7, 12 }, 0.5f, LevelRole.Tutorial, 12 + LevelGenerator.TUTORIAL_SPARE_STEPS)]
    [InlineData(new[] { 2, 3 }, 0.5f, LevelRole.Tutorial, LevelGenerator.TUTORIAL_MIN_STEPS)]
    [InlineData(new[] { 2, int.MaxValue }, 0.5f, LevelRole.Tutorial, null)]
    public void Steps_are_the_fewest_that_win_the_curves_share_of_the_calibration_plays(int[] tapsToWin, float share, LevelRole role, int? steps) =>
        Assert.Equal(steps, LevelGenerator.StepsFor(tapsToWin, share, role));

    [Fact]
    public void The_certificate_is_written_as_csv_and_read_back()
    {
        var certificates = new List<LevelCertificate>
        {
            new(1, 1.0, 1.0, 6, 400),
            new(2, 0.5, 0.75, null, 812.5),
        };
        string csv = Certifier.ToCsv(certificates);
        Assert.Equal(Certifier.CSV_HEADER + "\n1,1.000,1.000,6,400\n2,0.500,0.750,,812.5\n", csv);
        Assert.Equal(certificates, Certifier.FromCsv(csv));
    }

    [Fact]
    public void The_chart_shows_the_fresh_and_eased_rates_the_curve_and_the_means_of_each_ten()
    {
        // Thirty levels: three means of ten; fresh rates low enough that no fresh dot hides an eased one.
        var certificates = Enumerable.Range(1, 30)
            .Select(level => new LevelCertificate(level, 0.1 + level % 5 * 0.05, 1.0, 3, 600)).ToList();
        string file = Path.Combine(Path.GetTempPath(), $"chart-{Guid.NewGuid():N}.png");
        try
        {
            var plot = WinRateChart.Build(certificates, 4);
            File.WriteAllBytes(file, Charts.Png(plot, WinRateChart.WIDTH, WinRateChart.HEIGHT));
            var (width, height, _) = WindowHarness.ReadPng(file);
            Assert.Equal((WinRateChart.WIDTH, WinRateChart.HEIGHT), (width, height));
            var chart = ChartPixels.Read(plot, file);
            foreach (var (series, colour) in new[] { ("fresh", WinRateChart.Fresh), ("eased", WinRateChart.Eased), ("target", WinRateChart.Target), ("mean", WinRateChart.FreshMean) })
                Assert.True(chart.InData(colour) >= 20, $"the {series} series is not drawn ({chart.InData(colour)} pixels)");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(new double[] { }, 0)]
    [InlineData(new double[] { 3 }, 3)]
    [InlineData(new double[] { 5, 1, 3 }, 3)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5)]
    public void The_median_is_the_middle_value_or_the_mean_of_the_two_middle_ones(double[] values, double median) =>
        Assert.Equal(median, Certifier.Median(values));
}
