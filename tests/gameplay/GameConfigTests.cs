using Zelvaro.Engine;
using Zelvaro.Main.Model;

namespace Zelvaro.Tests.Gameplay;

public sealed class GameConfigTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Colour/weight pairs as a flat list: colour, weight, colour, weight …</summary>
    static GameConfig Weights(int[] pairs) =>
        Levels.WithWeights(pairs.Chunk(2).Select(p => ((BallColor)p[0], p[1])).ToArray());

    [Theory]
    [InlineData(new[] { 0, 0, 1, 5 }, 0, BallColor.Rhomb)]
    [InlineData(new[] { 0, 0, 1, 5 }, 1, BallColor.Circle)]
    [InlineData(new[] { 0, 0, 1, 5 }, 4, BallColor.Circle)]
    [InlineData(new[] { 0, 2, 1, 1, 2, 1 }, 0, BallColor.Rhomb)]
    [InlineData(new[] { 0, 2, 1, 1, 2, 1 }, 2, BallColor.Rhomb)]
    [InlineData(new[] { 0, 2, 1, 1, 2, 1 }, 3, BallColor.Circle)]
    [InlineData(new[] { 4, 1 }, 0, BallColor.Star)]
    public void RandomColor_walks_the_weights_until_the_draw_is_spent(int[] pairs, int draw, BallColor expected)
    {
        var random = new ScriptedRandom(draw);
        Rng.Source = random;

        Assert.Equal(expected, Weights(pairs).RandomColor);
        int total = pairs.Where((_, i) => i % 2 == 1).Sum();
        Assert.Equal([(0, total)], random.Draws);
    }

    [Theory]
    [InlineData(new[] { 2, 0, 3, 0 }, BallColor.Triangle)]
    [InlineData(new int[0], BallColor.Rhomb)]
    [InlineData(new[] { 5, 0 }, BallColor.Hexagon)]
    public void Without_any_weight_there_is_no_draw_and_the_first_entry_or_rhomb_comes(int[] pairs, BallColor expected)
    {
        var random = new ScriptedRandom();
        Rng.Source = random;

        Assert.Equal(expected, Weights(pairs).RandomColor);
        Assert.Empty(random.Draws);
    }

    [Fact]
    public void Over_every_draw_the_first_entry_gains_a_chance_and_the_last_loses_one()
    {
        var config = Levels.WithWeights((BallColor.Rhomb, 2), (BallColor.Circle, 3), (BallColor.Triangle, 1));
        var counts = new Dictionary<BallColor, int>();
        for (int r = 0; r < 6; r++)
        {
            Rng.Source = new ScriptedRandom(r);
            var color = config.RandomColor;
            counts[color] = counts.GetValueOrDefault(color) + 1;
        }

        Assert.Equal(3, counts[BallColor.Rhomb]);
        Assert.Equal(3, counts[BallColor.Circle]);
        Assert.False(counts.ContainsKey(BallColor.Triangle));
    }

    static GameConfig Easable(int period, float ratio, float max, params GameConfig.GameProgressConfig.LevelTaskConfig[] tasks)
    {
        var config = Levels.WithWeights((BallColor.Rhomb, 10), (BallColor.Star, 10), (BallColor.Circle, 10));
        config.attemptsIntervalToSimplifyBalance = period;
        config.simplifyWeightRatio = ratio;
        config.maxSimplifyWeightRatio = max;
        config.progress.tasks.AddRange(tasks);
        return config;
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 10)]
    [InlineData(2, 10)]
    [InlineData(3, 12)]
    [InlineData(5, 10)]
    [InlineData(6, 15)]
    [InlineData(9, 18)]
    [InlineData(12, 20)]
    [InlineData(18, 20)]
    public void Simplify_raises_the_task_colour_on_every_whole_period_up_to_the_cap(int attempts, int starWeight)
    {
        var config = Easable(3, 0.25f, 1f, Levels.ColorTask(BallColor.Star, 20));

        var eased = config.Simplify(attempts);

        Assert.Equal(
            [(BallColor.Rhomb, 10), (BallColor.Star, starWeight), (BallColor.Circle, 10)],
            eased.spawnBallColors.Select(c => (c.color, c.weight)));
        Assert.Equal([(BallColor.Rhomb, 10), (BallColor.Star, 10), (BallColor.Circle, 10)],
            config.spawnBallColors.Select(c => (c.color, c.weight)));
        Assert.Same(config.progress.tasks, eased.progress.tasks);
    }

    [Theory]
    [InlineData(3, 0.5f, 4)]
    [InlineData(5, 0.5f, 8)]
    [InlineData(1, 0.5f, 2)]
    [InlineData(10, 0.35f, 14)]
    [InlineData(10, -0.5f, 10)]
    [InlineData(10, 3f, 20)]
    public void Eased_weights_round_halves_to_even_and_the_ratio_stays_within_zero_and_the_cap(int weight, float ratio, int expected)
    {
        var config = Levels.WithWeights((BallColor.Square, weight));
        config.simplifyWeightRatio = ratio;
        config.maxSimplifyWeightRatio = 1f;
        config.progress.tasks.Add(Levels.ColorTask(BallColor.Square, 5));

        Assert.Equal(expected, config.Simplify(1).spawnBallColors[0].weight);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(0, 3)]
    [InlineData(-2, 4)]
    public void An_attempt_off_the_period_or_a_period_below_one_gives_the_same_record(int period, int attempts)
    {
        var config = Easable(period, 0.25f, 1f, Levels.ColorTask(BallColor.Star, 20));

        var eased = config.Simplify(attempts);

        Assert.Equal(config, eased);
        Assert.Same(config.spawnBallColors, eased.spawnBallColors);
    }

    [Fact]
    public void Only_colour_checking_tasks_ease_their_colour_and_a_repeated_colour_is_eased_once()
    {
        var colourless = Levels.ColorTask(BallColor.Rhomb, 5) with { checkColor = false };
        var config = Easable(1, 0.5f, 1f, colourless, Levels.ColorTask(BallColor.Star, 5), Levels.ColorTask(BallColor.Star, 9));

        Assert.Equal([10, 15, 10], config.Simplify(1).spawnBallColors.Select(c => c.weight));
    }

    [Fact]
    public void A_level_reads_from_its_json_form_with_enumerations_as_numbers_and_defaults_for_what_is_missing()
    {
        var level = Json.FromJson<LevelConfig>("""
            {"id":"Level0007","gameConfig":{"playOnSteps":5,"progress":{"stepsCount":12,"tasks":[{"checkColor":true,"ballColor":4,"targetCount":20}]},
             "ballsInCup":30,"spawnBallColors":[{"color":4,"weight":3}],"attemptsIntervalToSimplifyBalance":3}}
            """);

        Assert.Equal("default", level.playOnVideoPlacementId);
        Assert.Equal(12, level.gameConfig.progress.stepsCount);
        Assert.Equal(BallColor.Star, level.gameConfig.progress.tasks[0].ballColor);
        Assert.Equal(0f, level.gameConfig.maxSimplifyWeightRatio);
        var json = Json.ToJson(level.gameConfig);
        Assert.StartsWith("""{"playOnSteps":5,"progress":{"stepsCount":12,"tasks":[{"checkColor":true,"ballColor":4,""", json);
        Assert.Equal(level.gameConfig.spawnBallColors, Json.FromJson<GameConfig>(json).spawnBallColors);
    }

    [Theory]
    [InlineData("attemptsIntervalToSimplifyBalance", "attemptsIntervalToSimplifyBalance is 0")]
    [InlineData("targetCount", "progress.tasks[0].targetCount is 0")]
    [InlineData("stepsCount", "progress.stepsCount is -1")]
    [InlineData("ballsInCup", "ballsInCup is 0")]
    [InlineData("weight", "spawnBallColors[0].weight is -3")]
    [InlineData("defaultBallType", "defaultBallType 7 has no template")]
    public void Validation_names_the_level_and_the_field_of_each_fault(string field, string message)
    {
        var config = Levels.Config(10, 30, [Levels.ColorTask(BallColor.Star, 5)]);
        switch (field)
        {
            case "attemptsIntervalToSimplifyBalance": config.attemptsIntervalToSimplifyBalance = 0; break;
            case "targetCount": config.progress.tasks[0] = config.progress.tasks[0] with { targetCount = 0 }; break;
            case "stepsCount": config.progress.stepsCount = -1; break;
            case "ballsInCup": config.ballsInCup = 0; break;
            case "weight": config.spawnBallColors[0] = config.spawnBallColors[0] with { weight = -3 }; break;
            case "defaultBallType": config.defaultBallType = (BallType)7; break;
        }
        var level = new LevelConfig { id = "Level0042", gameConfig = config };
        using var log = new LogCapture();

        Assert.False(level.Validate(Assets.Load<BallTemplatesConfig>(GameplayAssets.BALL_TEMPLATES_PATH)));
        Assert.True(log.Contains(LogLevel.Error, $"Level Level0042: {message}"), string.Join("\n", log.Lines));
        Assert.True(new LevelConfig { id = "Level0043", gameConfig = Levels.Config(10, 30) }.Validate());
    }
}
