using System.Text;
using Zelvaro.Engine;

namespace Zelvaro.Platform.Analytics;

/// <summary>The first lines of an outbox as read for an upload: the readable records, and how much of the file they took.</summary>
public sealed record OutboxBatch(IReadOnlyList<string> Lines, int LineCount, long Bytes, int Damaged);

/// <summary>
/// One service's outbox: a file of JSON lines in the data folder, made for the user alone. A line is
/// appended and flushed within the call, so a game killed at any moment keeps every line written
/// before; a line it left half written is closed off when the outbox next opens and then skipped as
/// damaged. Lines leave the front of the file only through <see cref="Remove"/> (after an upload)
/// and <see cref="TrimToCap"/>, both by one worker: the rest of the file is copied to a temporary file
/// beside it, which replaces it; the lock is held only for what was appended during the copy, so an
/// append waits at most for a short copy.
/// </summary>
public sealed class AnalyticsOutbox
{
    readonly object gate = new();
    readonly string service;
    int count;
    bool writeFailureLogged;

    public AnalyticsOutbox(string path, string service, int maxLines)
    {
        FilePath = Path.GetFullPath(path);
        this.service = service;
        MaxLines = maxLines;
        Open();
    }

    public string FilePath { get; }
    public int MaxLines { get; }

    /// <summary>Complete lines in the file, damaged ones included.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return count;
        }
    }

    void Open()
    {
        try
        {
            DataFile.CreateFolder(Path.GetDirectoryName(FilePath)!);
            DataFile.RemoveStaleTemporaries(FilePath);
            if (!File.Exists(FilePath))
                return;
            DataFile.RestrictToUser(FilePath);
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[64 * 1024];
            int read, last = -1;
            while ((read = stream.Read(buffer)) > 0)
            {
                count += buffer.AsSpan(0, read).Count((byte)'\n');
                last = buffer[read - 1];
            }
            if (last is not -1 and not '\n')
            {
                // A line cut short by a killed write: end it, so it stands alone and the next line is whole.
                stream.WriteByte((byte)'\n');
                stream.Flush();
                count++;
                Log.Warning($"Analytics: the last line of the {service} outbox was cut short; it is skipped.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics: the {service} outbox {FilePath} could not be opened ({e.Message}); its events may be lost.");
        }
    }

    /// <summary>Appends one line (given without its line break) and flushes it to the system.</summary>
    public void Append(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (gate)
        {
            try
            {
                using var stream = new FileStream(FilePath, AppendOptions);
                stream.Write(bytes);
                stream.Flush();
                count++;
                writeFailureLogged = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!writeFailureLogged)
                    Log.Error($"Analytics: the {service} outbox {FilePath} could not be written ({e.Message}); events are lost until it can.");
                writeFailureLogged = true;
            }
        }
    }

    static readonly FileStreamOptions AppendOptions = MakeAppendOptions();

    static FileStreamOptions MakeAppendOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    /// <summary>
    /// Every record of an outbox file, for readers of a folder (the summary tool, tests). Lines that
    /// do not read, and text after the last line break (a line cut short), are counted as damaged.
    /// </summary>
    public static List<AnalyticsRecord> ReadRecords(string path, out int damaged)
    {
        var records = new List<AnalyticsRecord>();
        damaged = 0;
        if (!File.Exists(path))
            return records;
        string text;
        using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)))
            text = reader.ReadToEnd();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            bool last = i == lines.Length - 1;
            if (lines[i].Length == 0)
                continue;
            if (!last && AnalyticsRecord.TryParse(lines[i], out var record))
                records.Add(record);
            else
                damaged++;
        }
        return records;
    }

    /// <summary>Up to <paramref name="maxLines"/> complete lines from the front of the file; damaged ones are counted, not returned.</summary>
    public OutboxBatch ReadBatch(int maxLines)
    {
        var lines = new List<string>();
        int taken = 0, damaged = 0;
        long bytes = 0;
        lock (gate)
        {
            if (!File.Exists(FilePath))
                return new OutboxBatch(lines, 0, 0, 0);
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var line = new MemoryStream();
            int b;
            while (taken < maxLines && (b = stream.ReadByte()) >= 0)
            {
                if (b != '\n')
                {
                    line.WriteByte((byte)b);
                    continue;
                }
                taken++;
                bytes = stream.Position;
                string text = DecodeOrNull(line) ?? "";
                line.SetLength(0);
                if (AnalyticsRecord.TryParse(text, out _))
                    lines.Add(text);
                else
                    damaged++;
            }
        }
        return new OutboxBatch(lines, taken, bytes, damaged);
    }

    static string? DecodeOrNull(MemoryStream line)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(line.GetBuffer(), 0, (int)line.Length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Takes the lines of a batch off the front of the file (after the service has them).</summary>
    public void Remove(OutboxBatch batch)
    {
        if (batch.LineCount > 0)
            RemovePrefix(batch.Bytes, batch.LineCount);
    }

    /// <summary>
    /// When the outbox holds more than <see cref="MaxLines"/>, drops the oldest lines down to nine
    /// tenths of it (so the file is not rewritten for every line while it stays full), with one log line.
    /// </summary>
    public void TrimToCap()
    {
        int over = Count - MaxLines;
        if (over <= 0)
            return;
        int drop = over + MaxLines / 10;
        long bytes = OffsetAfterLines(drop);
        if (RemovePrefix(bytes, drop))
            Log.Warning($"Analytics: the {service} outbox held more than {MaxLines} lines; the oldest {drop} were dropped.");
    }

    long OffsetAfterLines(int lines)
    {
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[64 * 1024];
        long offset = 0;
        int read;
        while (lines > 0 && (read = stream.Read(buffer)) > 0)
        {
            for (int i = 0; i < read && lines > 0; i++)
                if (buffer[i] == '\n' && --lines == 0)
                    return offset + i + 1;
            offset += read;
        }
        return offset;
    }

    bool RemovePrefix(long bytes, int lines)
    {
        string temporary = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            var target = DataFile.CreateNew(temporary);
            try
            {
                // Only this worker takes lines off the front, and appends only add at the end: the bulk
                // is copied without the lock, what was appended meanwhile under it.
                long copied = CopyFrom(bytes, target);
                lock (gate)
                {
                    CopyFrom(copied, target);
                    target.Flush(flushToDisk: true);
                    target.Dispose();
                    File.Move(temporary, FilePath, overwrite: true);
                    count = Math.Max(0, count - lines);
                }
                return true;
            }
            finally
            {
                target.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics: lines could not be taken off the {service} outbox ({e.Message}); they stay and may be sent again.");
            try
            {
                File.Delete(temporary);
            }
            catch (IOException)
            {
                // Left for the clean-up at the next start.
            }
            return false;
        }
    }

    long CopyFrom(long offset, Stream target)
    {
        using var source = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        source.Position = Math.Min(offset, source.Length);
        source.CopyTo(target);
        return source.Position;
    }
}
