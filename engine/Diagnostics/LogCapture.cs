namespace Zelvaro.Engine;

/// <summary>Collects log lines while it lives; used by tests and tools.</summary>
public sealed class LogCapture : IDisposable
{
    readonly IDisposable subscription;
    readonly List<(LogLevel Level, string Message)> lines = new();

    public LogCapture()
    {
        subscription = Log.Listen((level, message) =>
        {
            lock (lines)
                lines.Add((level, message));
        });
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public bool Contains(LogLevel level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => subscription.Dispose();
}
