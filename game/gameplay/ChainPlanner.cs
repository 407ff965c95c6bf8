namespace Zelvaro.Main.Model;

/// <summary>
/// The breadth-first planning of a chain, shared by the combo a tap starts and the preview of what
/// a tap would take: one generation, then the balls its balls set off, until a generation adds no
/// ball; a ball already planned is dropped, so it keeps its first timing and generation.
/// </summary>
public static class ChainPlanner
{
    /// <summary>
    /// Plans from <paramref name="firstGeneration"/>: each ball not yet in <paramref name="planned"/>
    /// is added there and handed to <paramref name="accept"/>, in planning order; then
    /// <paramref name="emission"/> gives the balls each accepted ball of the generation sets off.
    /// </summary>
    public static void Plan(List<ComboItem> firstGeneration, HashSet<Ball> planned, Action<ComboItem> accept, Func<Ball, List<Ball>> emission)
    {
        var generation = firstGeneration;
        while (generation.Count > 0)
        {
            var accepted = new List<ComboItem>();
            foreach (var item in generation)
            {
                if (!planned.Add(item.ball))
                    continue;
                accept(item);
                accepted.Add(item);
            }
            var next = new List<ComboItem>();
            foreach (var item in accepted)
                foreach (var ball in emission(item.ball))
                    if (!planned.Contains(ball))
                        next.Add(new ComboItem(ball, item));
            generation = next;
        }
    }

    /// <summary>
    /// The balls a tap on <paramref name="start"/> would take now, in planning order, into
    /// <paramref name="into"/> (cleared first): the chain as the combo plans it, with nothing
    /// activated.
    /// </summary>
    public static void Preview(Ball start, List<Ball> into)
    {
        into.Clear();
        Plan([new ComboItem(start, null)], new HashSet<Ball>(), item => into.Add(item.ball), ball => ball.GetBallsInReach());
    }
}
