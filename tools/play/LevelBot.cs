using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;

namespace Zelvaro.Tools.Play;

/// <summary>
/// How the certifying bot picks its tap: it works out the chain every ball would set off (the
/// same-coloured balls within emission reach, as the game plans them) and values each chain by
/// what it does for the unmet tasks: the balls it adds to them now (no more than each task still
/// needs), plus twice the share of the new balls the refill brings in that the tasks want (the
/// chain's size times the spawn weight of the wanted colours). So it takes a large group of a
/// wanted colour first, but clears a big group of another colour rather than pick off a lone
/// wanted ball. Among equal values the larger chain wins, and among equal chains its seeded random
/// source decides.
/// </summary>
public sealed class LevelBot(int seed)
{
    readonly Random random = new(seed);

    /// <summary>How much a wanted ball still to come counts against one taken now: it may come in a group later.</summary>
    public const double REFILL_WEIGHT = 2.0;

    /// <summary>One chain the bot could set off: its balls, and how much it serves the tasks.</summary>
    public readonly record struct Chain(List<Ball> Balls, double Value)
    {
        public int Size => Balls.Count;
    }

    /// <summary>The ball to tap, or null when no ball can be tapped.</summary>
    public Ball? ChooseBall(IReadOnlyList<Ball> cupBalls, GameProgress progress, GameConfig config)
    {
        Chain? best = null;
        int ties = 0;
        double wantedShare = WantedShare(progress, config) * REFILL_WEIGHT;
        foreach (var chain in FindChains(cupBalls))
        {
            var valued = chain with { Value = TaskValue(chain.Balls, progress) + wantedShare * chain.Size };
            int order = best is not { } b ? 1 : Compare(valued, b);
            if (order > 0)
            {
                best = valued;
                ties = 1;
            }
            else if (order == 0 && random.Next(++ties) == 0)
                best = valued;
        }
        if (best is not { } choice)
            return null;
        return choice.Balls[random.Next(choice.Size)];
    }

    static int Compare(Chain a, Chain b) => a.Value != b.Value ? a.Value.CompareTo(b.Value) : a.Size.CompareTo(b.Size);

    /// <summary>The chance that a new ball is one an unmet task wants (1 when a task takes any ball).</summary>
    public static double WantedShare(GameProgress progress, GameConfig config)
    {
        double total = 0, wanted = 0;
        foreach (var entry in config.spawnBallColors ?? [])
        {
            double weight = Math.Max(0, entry.weight);
            total += weight;
            foreach (var task in progress.Tasks)
                if (!task.IsCompleted && task.Config.Matches(BallType.Default, entry.color))
                {
                    wanted += weight;
                    break;
                }
        }
        return total <= 0 ? 0 : wanted / total;
    }

    /// <summary>The balls the unmet tasks would still take from the chain.</summary>
    public static int TaskValue(IReadOnlyList<Ball> chain, GameProgress progress)
    {
        int value = 0;
        foreach (var task in progress.Tasks)
        {
            if (task.IsCompleted)
                continue;
            int matching = 0;
            foreach (var ball in chain)
                if (task.Config.Matches(ball.ballType, ball.ballColor))
                    matching++;
            value += Math.Min(matching, task.CountLeft);
        }
        return value;
    }

    /// <summary>
    /// The chains of the touchable balls: each group of balls linked by emission (a ball reaches
    /// every same-coloured ball whose collider overlaps its emission circle), found once per group.
    /// </summary>
    public static List<Chain> FindChains(IReadOnlyList<Ball> cupBalls)
    {
        var chains = new List<Chain>();
        var seen = new HashSet<Ball>();
        foreach (var start in cupBalls)
        {
            if (!start.touchable || start.IsActivated || !seen.Add(start))
                continue;
            var members = new List<Ball> { start };
            for (int i = 0; i < members.Count; i++)
            {
                var ball = members[i];
                var p = ball.GoTransform.Position;
                foreach (var collider in Physics2D.OverlapCircleAll(new Vector2(p.X, p.Y), ball.radius))
                    if (collider.GetComponent<Ball>() is { } other && !other.IsActivated && ball.CheckEmission(other) && seen.Add(other))
                        members.Add(other);
            }
            chains.Add(new Chain(members, 0));
        }
        return chains;
    }
}
