using System.Globalization;

namespace Zelvaro.Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>
/// The engine log: standard error and, once <see cref="OpenFile"/> is called, a log file.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static string? filePath;
    static readonly List<Action<LogLevel, string>> listeners = new();
    static readonly AsyncLocal<Action<LogLevel, string>[]?> flowListeners = new();

    /// <summary>Whether lines are also written to standard error (on by default).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Info;

    static readonly AsyncLocal<string?> errorContext = new();

    /// <summary>
    /// Words added to every error line written by this flow of work while set (the replay file of
    /// the level being played), so an error report names what reproduces it.
    /// </summary>
    public static string? ErrorContext
    {
        get => errorContext.Value;
        set => errorContext.Value = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + " " + exception);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error && errorContext.Value is { Length: > 0 } context)
        {
            // On the first line, so it stays beside the message above a stack trace.
            int end = message.IndexOf('\n');
            message = end < 0 ? $"{message} ({context})" : $"{message[..end].TrimEnd('\r')} ({context}){message[end..]}";
        }
        Action<LogLevel, string>[] current;
        lock (gate)
        {
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.Now:HH:mm:ss.fff} {LevelName(level)} {message}");
            if (WriteToStandardError && level >= MinimumConsoleLevel)
                Console.Error.WriteLine(line);
            file?.WriteLine(line);
            current = listeners.ToArray();
        }
        foreach (var listener in current)
            listener(level, message);
        if (flowListeners.Value is { } flow)
            foreach (var listener in flow)
                listener(level, message);
    }

    /// <summary>Opens (truncating) the log file; the previous run's file is kept as *.prev.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                DataFile.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path))
                {
                    File.Move(path, path + ".prev", overwrite: true);
                    DataFile.RestrictToUser(path + ".prev");
                }
                file = new StreamWriter(DataFile.CreateNew(path, FileShare.Read))
                {
                    AutoFlush = true,
                };
                filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log file {path} could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }

    /// <summary>Closes the log file if it is still the one at <paramref name="path"/> (another engine may have opened its own since).</summary>
    public static void CloseFile(string path)
    {
        lock (gate)
        {
            if (filePath == path)
                CloseFile();
        }
    }

    /// <summary>Adds a listener that hears every line; dispose the result to remove it.</summary>
    public static IDisposable Listen(Action<LogLevel, string> listener)
    {
        lock (gate)
            listeners.Add(listener);
        return new Subscription(listener);
    }

    /// <summary>
    /// Adds a listener that hears only the lines written by this flow of work: the code of this
    /// thread and the threads and tasks it starts from now on (so tests running side by side each
    /// hear their own). Dispose the result, in the same flow, to remove it.
    /// </summary>
    public static IDisposable ListenToThisFlow(Action<LogLevel, string> listener)
    {
        flowListeners.Value = [.. flowListeners.Value ?? [], listener];
        return new FlowSubscription(listener);
    }

    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    sealed class FlowSubscription(Action<LogLevel, string> listener) : IDisposable
    {
        public void Dispose()
        {
            if (flowListeners.Value is { } flow)
                flowListeners.Value = flow.Where(l => l != listener).ToArray();
        }
    }

    sealed class Subscription(Action<LogLevel, string> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (gate)
                listeners.Remove(listener);
        }
    }
}
