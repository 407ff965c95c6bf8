using Zelvaro.Main.Model;
using LevelTaskConfig = Zelvaro.Main.Model.GameConfig.GameProgressConfig.LevelTaskConfig;

namespace Zelvaro.Tools.Levels;

/// <summary>
/// Designs a level from its index and a seed of its own, everything but the steps (which the
/// generator sets from plays): the colours in play and their weights, the cup size, the tasks and
/// the easing. Over the levels the colours grow from three to six, the cup from about 34 balls
/// to about 56, the tasks from one small task to two or three larger ones, and the task colours
/// lose the extra weight they have early on. Gentle levels take a colour away, fill the cup fuller
/// and ask less; hard and boss levels do the opposite and ease faster for a player who keeps
/// failing them.
/// </summary>
public static class LevelDesigner
{
    /// <summary>The shapes in the order their weights are listed.</summary>
    public static readonly BallColor[] Shapes =
        [BallColor.Rhomb, BallColor.Circle, BallColor.Triangle, BallColor.Square, BallColor.Star, BallColor.Hexagon];

    public const int BASE_WEIGHT = 10;
    public const int PLAY_ON_STEPS = 5;

    /// <summary>Rhombs the first level asks for.</summary>
    public const int TUTORIAL_TARGET = 20;

    /// <summary>The design of one level; its step count is still to be set.</summary>
    public static LevelConfig Design(int level)
    {
        var role = DifficultyCurve.RoleOf(level);
        var random = new Random(unchecked(level * 7919 + 104729));
        var colors = role == LevelRole.Tutorial
            ? [BallColor.Rhomb, BallColor.Circle, BallColor.Triangle]
            : PickColors(ColorsInPlay(level, role, random), keepRhomb: level < 5, random);
        int ballsInCup = BallsInCup(level, role, random);
        var tasks = Tasks(level, role, colors, ballsInCup, random);
        var config = new GameConfig
        {
            playOnSteps = PLAY_ON_STEPS,
            ballsInCup = ballsInCup,
            randomizePrewarmBalls = true,
            defaultBallType = BallType.Default,
            progress = new GameConfig.GameProgressConfig { stepsCount = 0, tasks = tasks },
            spawnBallColors = Weights(level, role, colors, tasks, random),
        };
        (config.attemptsIntervalToSimplifyBalance, config.simplifyWeightRatio, config.maxSimplifyWeightRatio) = Easing(level, role);
        return new LevelConfig { id = LevelScenario.GetLevelId(level), gameConfig = config };
    }

    /// <summary>Three colours at first, four from level 5, five from 13, six from 36; a gentle level has one fewer.</summary>
    public static int ColorsInPlay(int level, LevelRole role, Random random)
    {
        int count = level switch
        {
            < 5 => 3,
            < 13 => 4,
            < 36 => 5,
            _ => 6,
        };
        if (role == LevelRole.Gentle)
            count--;
        // Now and then a normal level of the later game keeps to five colours, for variety.
        else if (role == LevelRole.Normal && count == 6 && random.Next(5) == 0)
            count = 5;
        return Math.Max(3, count);
    }

    /// <summary>The colours in play, in the shapes' order; the first levels always keep the rhomb.</summary>
    static List<BallColor> PickColors(int count, bool keepRhomb, Random random)
    {
        var pool = Shapes.ToList();
        while (pool.Count > count)
        {
            int drop = keepRhomb ? 1 + random.Next(pool.Count - 1) : random.Next(pool.Count);
            pool.RemoveAt(drop);
        }
        return pool;
    }

    /// <summary>About 34 balls at first, rising towards 56; a gentle level holds more, a hard or boss level fewer.</summary>
    public static int BallsInCup(int level, LevelRole role, Random random)
    {
        float balls = 34f + 22f * (1f - MathF.Exp(-(level - 1) / 60f)) + random.Next(-3, 4);
        balls += role switch
        {
            LevelRole.Gentle => 4f,
            LevelRole.Hard => -3f,
            LevelRole.Boss => -5f,
            _ => 0f,
        };
        return Math.Clamp((int)MathF.Round(balls), 30, 64);
    }

    /// <summary>
    /// One task until level 6, then one or two, two from level 16 and now and then three (always
    /// on boss levels from level 60). The counts are set for a level of about 6 taps at first and
    /// about 22 late in the game (less on gentle levels, more on hard and boss ones), from the
    /// balls a tap yields for the tasks in a cup of that many colours and balls. Every task names
    /// its colour: the task icons show a shape, so a task of any ball would read as one of them.
    /// </summary>
    static List<LevelTaskConfig> Tasks(int level, LevelRole role, IReadOnlyList<BallColor> colors, int ballsInCup, Random random)
    {
        if (role == LevelRole.Tutorial)
            return [new LevelTaskConfig { checkColor = true, ballColor = BallColor.Rhomb, targetCount = TUTORIAL_TARGET }];
        int count = level switch
        {
            < 6 => 1,
            < 16 => random.Next(2) == 0 ? 1 : 2,
            _ => 2,
        };
        if (role == LevelRole.Gentle && level >= 16)
            count = random.Next(3) == 0 ? 2 : 1;
        if ((role == LevelRole.Boss && level >= 60) || (role == LevelRole.Hard && level >= 100 && random.Next(2) == 0))
            count = 3;
        count = Math.Min(count, colors.Count);

        float taps = PlannedTaps(level, role);
        // Several tasks share a tap's balls: together they take more of them than one task alone.
        float perTask = taps * YieldPerTap(colors.Count, ballsInCup) * (count switch { 1 => 1f, 2 => 1.75f, _ => 2.3f }) / count;

        var pool = colors.ToList();
        var tasks = new List<LevelTaskConfig>();
        for (int i = 0; i < count; i++)
        {
            float jitter = 0.85f + 0.3f * (float)random.NextDouble();
            var color = pool[random.Next(pool.Count)];
            pool.Remove(color);
            tasks.Add(new LevelTaskConfig { checkColor = true, ballColor = color, targetCount = NiceCount(perTask * jitter) });
        }
        return tasks;
    }

    /// <summary>The taps a level is planned to take the bot at the median.</summary>
    public static float PlannedTaps(int level, LevelRole role) =>
        (6f + 16f * (1f - MathF.Exp(-(level - 1) / 120f))) * role switch
        {
            LevelRole.Gentle => 0.75f,
            LevelRole.Hard => 1.1f,
            LevelRole.Boss => 1.25f,
            _ => 1f,
        };

    /// <summary>
    /// Balls of one wanted colour a tap of the bot yields, measured in cups of equal weights: about
    /// 5 with three colours, 2.6 with four, 1.3 with five and 0.9 with six in a cup of 45 balls,
    /// and more in a fuller cup.
    /// </summary>
    public static float YieldPerTap(int colors, int ballsInCup)
    {
        float atFortyFive = colors switch
        {
            <= 3 => 5f,
            4 => 2.6f,
            5 => 1.3f,
            _ => 0.9f,
        };
        return atFortyFive * MathF.Pow(ballsInCup / 45f, 0.6f);
    }

    /// <summary>A count a player reads at a glance: exact up to 20, then in fives.</summary>
    public static int NiceCount(float count)
    {
        int n = Math.Max(3, (int)MathF.Round(count));
        return n <= 20 ? n : (int)MathF.Round(n / 5f) * 5;
    }

    /// <summary>
    /// Every colour weighs about 10; the colours the tasks ask for weigh up to 4 more in the first
    /// levels, a little more until level 60, and on hard and boss levels of the later game a
    /// little less. No weight comes near 1 (a last entry of weight 1 would never be drawn).
    /// </summary>
    static List<GameConfig.SpawnBallColor> Weights(int level, LevelRole role, IReadOnlyList<BallColor> colors,
        IReadOnlyList<LevelTaskConfig> tasks, Random random)
    {
        var taskColors = tasks.Where(t => t.checkColor).Select(t => t.ballColor).ToHashSet();
        int bonus = role == LevelRole.Tutorial ? 4
            : level < 20 ? 3
            : level < 60 ? 1
            : role is LevelRole.Hard or LevelRole.Boss ? -2
            : role == LevelRole.Gentle ? 1
            : 0;
        var weights = new List<GameConfig.SpawnBallColor>();
        foreach (var color in colors)
        {
            int weight = BASE_WEIGHT + (taskColors.Contains(color) ? bonus : 0);
            if (role != LevelRole.Tutorial)
                weight += random.Next(-1, 2);
            weights.Add(new GameConfig.SpawnBallColor(color, weight));
        }
        return weights;
    }

    /// <summary>
    /// Hard and boss levels (and the first ten) ease every two attempts by a quarter, up to double
    /// the task colours' weight; the others every three attempts by a fifth, up to 1.8 times.
    /// </summary>
    static (int Period, float Ratio, float Max) Easing(int level, LevelRole role) =>
        level <= 10 || role is LevelRole.Hard or LevelRole.Boss ? (2, 0.25f, 1f) : (3, 0.2f, 0.8f);

    /// <summary>The smallest attempt count that gives a level its full easing.</summary>
    public static int FullyEasedAttempts(GameConfig config)
    {
        int period = Math.Max(1, config.attemptsIntervalToSimplifyBalance);
        if (!(config.simplifyWeightRatio > 0f))
            return period;
        int periods = (int)MathF.Ceiling(config.maxSimplifyWeightRatio / config.simplifyWeightRatio - 1e-4f);
        return period * Math.Max(1, periods);
    }
}
