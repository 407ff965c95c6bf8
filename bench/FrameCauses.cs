using System.Globalization;
using System.Runtime;

namespace Zelvaro.Bench;

/// <summary>
/// What happened on the timed thread during each frame besides the frame's own work: methods the
/// JIT compiled on it (and the time that took) and garbage collections, kept for the slowest
/// frames so a bench can say where its worst frames come from.
/// </summary>
sealed class FrameCauses(int keep = 5)
{
    readonly record struct Frame(double Ms, int Index, long Methods, double JitMs, int Collections, int Older);

    readonly List<Frame> slowest = new();
    long methods;
    TimeSpan jit;
    int collections, older;
    int index;

    /// <summary>Call right before the frame's work.</summary>
    public void Start()
    {
        methods = JitInfo.GetCompiledMethodCount(currentThread: true);
        jit = JitInfo.GetCompilationTime(currentThread: true);
        collections = GC.CollectionCount(0);
        older = GC.CollectionCount(1);
    }

    /// <summary>Call right after the frame's work, with its milliseconds.</summary>
    public void Stop(double ms)
    {
        var frame = new Frame(ms, index++, JitInfo.GetCompiledMethodCount(currentThread: true) - methods,
            (JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds, GC.CollectionCount(0) - collections, GC.CollectionCount(1) - older);
        if (slowest.Count == keep && slowest[^1].Ms >= ms)
            return;
        if (slowest.Count == keep)
            slowest.RemoveAt(keep - 1);
        int at = 0;
        while (at < slowest.Count && slowest[at].Ms >= ms)
            at++;
        slowest.Insert(at, frame);
    }

    /// <summary>One line per slow frame: its cost, its number, what the JIT and the collector did in it.</summary>
    public IEnumerable<string> Describe() => slowest.Select(f => string.Create(CultureInfo.InvariantCulture,
        $"  {f.Ms:0.000} ms (frame {f.Index}): {f.Methods} methods compiled on the frame's thread in {f.JitMs:0.000} ms, {f.Collections} collections ({f.Older} of them of the older generations too)"));
}
