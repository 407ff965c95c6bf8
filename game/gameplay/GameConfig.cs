using Zelvaro.Engine;

namespace Zelvaro.Main.Model;

/// <summary>
/// Everything that makes one level differ from another. A value: every pass copies it; the two
/// lists inside are shared and never changed after loading.
/// </summary>
public record struct GameConfig
{
    /// <summary>Taps added by a play-on; 0 or less adds none.</summary>
    public int playOnSteps;

    public GameProgressConfig progress;

    /// <summary>The number of balls the cup is filled and refilled to.</summary>
    public int ballsInCup;

    /// <summary>Shuffle the initial fill order.</summary>
    public bool randomizePrewarmBalls;

    /// <summary>The kind of every ball the controller creates.</summary>
    public BallType defaultBallType;

    /// <summary>Colour weights of new balls, in order.</summary>
    public List<SpawnBallColor> spawnBallColors;

    /// <summary>Easing period in recorded attempts; 1 or more (a level with less is never eased).</summary>
    public int attemptsIntervalToSimplifyBalance;

    /// <summary>Easing added per completed period.</summary>
    public float simplifyWeightRatio;

    /// <summary>Upper bound of the easing.</summary>
    public float maxSimplifyWeightRatio;

    public GameConfig()
    {
        progress = new GameProgressConfig();
        spawnBallColors = new List<SpawnBallColor>();
        attemptsIntervalToSimplifyBalance = 1;
    }

    public record struct GameProgressConfig
    {
        /// <summary>Taps the level starts with.</summary>
        public int stepsCount;

        /// <summary>The level's tasks, in display order.</summary>
        public List<LevelTaskConfig> tasks;

        public GameProgressConfig() => tasks = new List<LevelTaskConfig>();

        public record struct LevelTaskConfig
        {
            /// <summary>Count only balls of <see cref="ballColor"/>.</summary>
            public bool checkColor;
            public BallColor ballColor;

            /// <summary>Count only balls of <see cref="ballType"/>.</summary>
            public bool checkType;
            public BallType ballType;

            /// <summary>Balls to collect; 1 or more (a task asking for less is met from the start).</summary>
            public int targetCount;

            /// <summary>Whether a ball of this type and colour counts for the task.</summary>
            public readonly bool Matches(BallType type, BallColor color) =>
                (!checkColor || color == ballColor) && (!checkType || type == ballType);
        }
    }

    public record struct SpawnBallColor
    {
        public BallColor color;

        /// <summary>Relative frequency, 0 or more.</summary>
        public int weight;

        public SpawnBallColor(BallColor color, int weight)
        {
            this.color = color;
            this.weight = weight;
        }
    }

    /// <summary>
    /// One colour drawn by weight with the engine's random generator. The walk stops at the first
    /// entry after which the draw is 0 or below, so the first entry also wins a draw of 0 and the
    /// last entry has one chance less than its weight. An empty list gives <see cref="BallColor.Rhomb"/>.
    /// </summary>
    public readonly BallColor RandomColor => PickColor(Rng.Source);

    /// <summary>One colour drawn by weight from <paramref name="random"/>, as <see cref="RandomColor"/> does.</summary>
    public readonly BallColor PickColor(Random random)
    {
        var colors = spawnBallColors;
        if (colors is null || colors.Count == 0)
            return BallColor.Rhomb;
        int total = 0;
        foreach (var entry in colors)
            total = unchecked(total + entry.weight);
        int r = total > 0 ? random.Next(0, total) : 0;
        foreach (var entry in colors)
        {
            r -= entry.weight;
            if (r <= 0)
                return entry.color;
        }
        return BallColor.Rhomb;
    }

    /// <summary>
    /// The record to play after <paramref name="attemptsCount"/> recorded attempts: on every whole
    /// multiple of the period the weights of the colours the tasks ask for grow by the easing ratio.
    /// </summary>
    public readonly GameConfig Simplify(int attemptsCount)
    {
        int period = attemptsIntervalToSimplifyBalance;
        if (period <= 0 || attemptsCount % period != 0)
            return this;
        float ratio = (float)attemptsCount / period * simplifyWeightRatio;
        ratio = MathF.Max(0f, MathF.Min(ratio, maxSimplifyWeightRatio));
        if (!float.IsFinite(ratio))
            ratio = 0f;

        var taskColors = new HashSet<BallColor>();
        foreach (var task in progress.tasks ?? [])
            if (task.checkColor)
                taskColors.Add(task.ballColor);

        var colors = new List<SpawnBallColor>(spawnBallColors?.Count ?? 0);
        foreach (var entry in spawnBallColors ?? [])
            colors.Add(taskColors.Contains(entry.color) ? entry with { weight = Eased(entry.weight, ratio) } : entry);
        return this with { spawnBallColors = colors };
    }

    static int Eased(int weight, float ratio)
    {
        float eased = MathF.Round((1f + ratio) * weight, MidpointRounding.ToEven);
        return eased >= int.MaxValue ? int.MaxValue : eased <= int.MinValue ? int.MinValue : (int)eased;
    }

    /// <summary>What breaks the limits of the fields, one plain sentence per fault (empty when the record is sound).</summary>
    public readonly List<string> FindProblems()
    {
        var problems = new List<string>();
        if (attemptsIntervalToSimplifyBalance < 1)
            problems.Add($"attemptsIntervalToSimplifyBalance is {attemptsIntervalToSimplifyBalance}; it must be 1 or more, so the level is never eased");
        if (progress.stepsCount < 0)
            problems.Add($"progress.stepsCount is {progress.stepsCount}; it must be 0 or more, so the level starts with 0 steps");
        if (ballsInCup < 1)
            problems.Add($"ballsInCup is {ballsInCup}; it must be 1 or more, or the cup stays empty");
        var tasks = progress.tasks ?? [];
        for (int i = 0; i < tasks.Count; i++)
            if (tasks[i].targetCount < 1)
                problems.Add($"progress.tasks[{i}].targetCount is {tasks[i].targetCount}; it must be 1 or more, so the task is met from the start");
        var colors = spawnBallColors ?? [];
        for (int i = 0; i < colors.Count; i++)
            if (colors[i].weight < 0)
                problems.Add($"spawnBallColors[{i}].weight is {colors[i].weight}; it must be 0 or more");
        return problems;
    }
}
