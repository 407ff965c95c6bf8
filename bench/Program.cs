/*
 * Picks a bench by the first command-line word, passes it the remaining words and returns its
 * result as the exit code. The same table serves the lookup and the usage text, so a new entry
 * appears in both. The empty-window word is handled before the lookup and is not listed.
 */
namespace Zelvaro.Bench;

static class Program
{
    /// <summary>
    /// Keys match exactly, case included: "Frame" is not found.
    /// </summary>
    static readonly Dictionary<string, (string Help, Func<string[], int> Run)> Commands = new()
    {
        ["frame"] = ("engine frame cost against Aether's bare World.Step for piles of 30, 300 and 1000 balls", FrameBench.Run),
        ["level"] = ("a bot plays 100 levels of 30 balls: frame cost, what the slowest frames did; planning a chain through 500 balls of one colour (--tiering: the game's runtime settings against the default, side by side)", LevelBench.Run),
        ["draw"] = ("the real window (under xvfb-run): main-thread cost a frame at 30, 300 and 1000 balls against an empty window; CPU of the game standing still and played", DrawBench.Run),
        ["startup"] = ("process start to the first drawn frame (under xvfb-run): the game against an empty raylib window opened by a process of the same kind", StartupBench.Run),
        ["overlay"] = ("a screen with a 10,000-row scroll view while the wheel scrolls it: frame cost and live cell views", OverlayBench.Run),
    };

    static int Main(string[] args)
    {
        // The empty window the startup bench compares the game with: not a bench of its own.
        if (args is ["empty-window", ..])
            return StartupBench.EmptyWindow(args[1..]);
        // The length test comes first, so args[0] is not read from an empty array.
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            Console.Error.WriteLine("usage: dotnet run -c Release --project bench -- <command>");
            foreach (var (name, (help, _)) in Commands)
                Console.Error.WriteLine($"  {name,-10} {help}");
            // Asking with no word counts as a request for help and succeeds; an unknown word exits
            // with 2.
            return args.Length == 0 ? 0 : 2;
        }
        return command.Run(args[1..]);
    }
}
