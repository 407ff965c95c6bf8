namespace Zelvaro.Tools.Analytics;

/// <summary>"analytics DATA_DIR [--chart FILE.png]".</summary>
static class AnalyticsCommand
{
    public const string NAME = "analytics";

    public const string Usage = """
          analytics DATA_DIR [--chart FILE.png]
              summarises the analytics outboxes of a data folder: events per service, the level funnel, ads by type, screen visits;
              --chart draws the level funnel
        """;

    public static int Run(string[] argv)
    {
        var (positional, args) = Content.CommandLine.Split(argv);
        if (positional is not [var folder])
            throw new ArgumentException("analytics needs DATA_DIR (the game's data folder, or its analytics folder).");
        if (!Directory.Exists(folder))
            throw new ArgumentException($"There is no folder {folder}.");
        var summary = AnalyticsSummary.Read(folder);
        summary.Write(Console.Out);
        if (args.Get("chart") is { } chart)
        {
            var (service, rows) = summary.LevelFunnel();
            File.WriteAllBytes(chart, LevelFunnelChart.Png(rows, service ?? "no service"));
            Console.WriteLine();
            Console.WriteLine($"Wrote the level funnel of {rows.Count} levels to {chart}");
        }
        return 0;
    }
}
