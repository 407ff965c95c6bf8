using System.Text;
using System.Text.Json;

namespace Zelvaro.Engine;

/// <summary>
/// Text and integer values by key, kept in memory and written to one JSON file. <see cref="Save"/>
/// hands the writing to a writer off the calling thread (the game saves on every change, in the
/// middle of a frame): saves asked for while it writes are written together once it is done, so
/// each write holds everything set so far. <see cref="Flush"/> makes every change durable before
/// it returns (the engine calls it when the game is paused, loses the focus or quits). The file is
/// replaced atomically (temporary file of a unique name, flush to disk, rename), one write at a
/// time in the order of the changes, so an interrupted or killed save leaves the last or the
/// previous file whole. Opening never fails and never loses what the file holds:
/// <list type="bullet">
/// <item>a file that is not a JSON object is moved aside whole and the store starts empty;</item>
/// <item>a value that cannot be read (of another type, invalid UTF-8, a lone surrogate) is left
/// out, every other key is kept, and the file as it was is copied aside;</item>
/// <item>a file that exists but cannot be read (no permission, locked, a read error) is not
/// damage: the store starts empty and read-only, so nothing is saved over the progress in it.</item>
/// </list>
/// The damaged copies lie next to the file (<see cref="DataFile.DamagedCopies"/>), the newest few kept.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>A preferences file larger than this is damaged: the game writes a few kilobytes.</summary>
    public const long MaxFileBytes = 16L << 20;

    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly List<string> damagedKeys = new();
    // The values and the counters below are guarded by gate; a write holds writing from its
    // snapshot to its rename, so writes reach the file in the order of the changes they hold.
    readonly object gate = new();
    readonly object writing = new();
    readonly List<KeyValuePair<string, object>> snapshot = new();
    long changes;
    long requested;
    long written;
    bool writerRunning;
    bool refusalLogged;

    /// <summary>Opens the file at <paramref name="path"/>, or an in-memory store when it is null.</summary>
    public PreferenceStore(string? path)
    {
        FilePath = path;
        if (path is not null)
        {
            DataFile.RemoveStaleTemporaries(path);
            Load(path, keepDamage: true);
        }
    }

    PreferenceStore(string path, bool readOnly)
    {
        FilePath = path;
        ReadOnlyReason = "it is a copy opened for reading";
        Load(path, keepDamage: false);
    }

    /// <summary>
    /// Reads what it can of a preferences file (a damaged copy, another folder's file) without ever
    /// writing, moving or copying anything; <see cref="Save"/> does nothing.
    /// </summary>
    public static PreferenceStore ReadCopy(string path) => new(path, readOnly: true);

    public string? FilePath { get; }

    /// <summary>Where the damaged file was moved, or copied when only some values were damaged, when the store was opened.</summary>
    public string? DamagedFileBackup { get; private set; }

    /// <summary>The keys whose values could not be read when the store was opened ("" for a key that could not be read itself).</summary>
    public IReadOnlyList<string> DamagedKeys => damagedKeys;

    /// <summary>Why saves are refused, or null when the store saves: the file could not be read, or this is a copy.</summary>
    public string? ReadOnlyReason { get; private set; }

    public bool IsReadOnly => ReadOnlyReason is not null;

    /// <summary>Replaces the stream a save writes to; lets tests interrupt a save half-way.</summary>
    internal Func<string, Stream>? OpenTemporaryFile { get; set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue) =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    /// <summary>Whether the key holds a text (not an integer, not nothing).</summary>
    public bool HasString(string key) => values.TryGetValue(key, out var value) && value is string;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value ?? "";
            changes++;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            changes++;
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        lock (gate)
            if (values.Remove(key))
                changes++;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count > 0)
                changes++;
            values.Clear();
        }
    }

    /// <summary>Whether every change so far is in the file (or there is no file).</summary>
    public bool IsSaved
    {
        get
        {
            lock (gate)
                return FilePath is null || written == changes;
        }
    }

    /// <summary>How many times the file has been written since the store was opened.</summary>
    public int Writes
    {
        get
        {
            lock (gate)
                return writes;
        }
    }

    int writes;

    /// <summary>
    /// Asks for every change so far to be written, without waiting: the writer off this thread
    /// takes it up at once, or with the next write when one is under way. A failed write is logged
    /// and tried again at the next save. Returns false (and logs once) when the store may not save
    /// (a copy opened for reading, a file that could not be read).
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
            return true;
        if (RefuseSaving())
            return false;
        lock (gate)
        {
            requested = changes;
            if (written >= requested || writerRunning)
                return true;
            writerRunning = true;
        }
        Task.Run(WriteWhileRequested);
        return true;
    }

    /// <summary>
    /// Makes every change so far durable before it returns: it waits for a write under way, then
    /// writes on this thread what that write did not hold. Returns false (and logs) when the file
    /// could not be written, or may not be.
    /// </summary>
    public bool Flush()
    {
        if (FilePath is null)
            return true;
        if (RefuseSaving())
            return false;
        long target;
        lock (gate)
        {
            target = changes;
            requested = Math.Max(requested, target);
        }
        return WriteUpTo(target);
    }

    /// <summary>Waits until the writer has written every save asked for so far (or failed): nothing is written after this returns.</summary>
    public void WaitForWrites()
    {
        lock (gate)
            while (writerRunning)
                Monitor.Wait(gate);
    }

    bool RefuseSaving()
    {
        if (ReadOnlyReason is null)
            return false;
        if (!refusalLogged)
            Log.Warning($"Preferences are not saved to {FilePath}: {ReadOnlyReason}.");
        refusalLogged = true;
        return true;
    }

    /// <summary>The writer's loop: one write for all the saves asked for while the last was written.</summary>
    void WriteWhileRequested()
    {
        while (true)
        {
            long target;
            lock (gate)
            {
                if (written >= requested)
                {
                    writerRunning = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                target = requested;
            }
            if (!WriteUpTo(target))
            {
                lock (gate)
                {
                    writerRunning = false;
                    Monitor.PulseAll(gate);
                }
                return;
            }
        }
    }

    /// <summary>Writes the values as they are now, unless a write already holds the changes up to <paramref name="target"/>.</summary>
    bool WriteUpTo(long target)
    {
        lock (writing)
        {
            long holding;
            lock (gate)
            {
                if (written >= target)
                    return true;
                holding = changes;
                snapshot.Clear();
                snapshot.AddRange(values);
            }
            try
            {
                DataFile.WriteAtomically(FilePath!, Serialize(snapshot), OpenTemporaryFile);
            }
            catch (Exception e)
            {
                // On the writer's thread nothing else would hear of it: every failure is logged here.
                Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
                return false;
            }
            lock (gate)
            {
                written = Math.Max(written, holding);
                writes++;
            }
            return true;
        }
    }

    static byte[] Serialize(List<KeyValuePair<string, object>> entries)
    {
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                if (value is int number)
                    writer.WriteNumber(key, number);
                else
                    WriteLongString(writer, key, (string)value);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Characters escaped at a time when a value is written.</summary>
    const int SEGMENT_CHARS = 2048;

    /// <summary>
    /// Writes a string value a piece at a time, as the one call would write it. Escaping a whole
    /// record's text at once takes a scratch buffer six times its length from the shared pool,
    /// and the writing threads would each keep one of the largest size the records have reached.
    /// </summary>
    static void WriteLongString(Utf8JsonWriter writer, string key, string value)
    {
        writer.WritePropertyName(key);
        var rest = value.AsSpan();
        while (rest.Length > SEGMENT_CHARS)
        {
            writer.WriteStringValueSegment(rest[..SEGMENT_CHARS], isFinalSegment: false);
            rest = rest[SEGMENT_CHARS..];
        }
        writer.WriteStringValueSegment(rest, isFinalSegment: true);
    }

    void Load(string path, bool keepDamage)
    {
        if (!File.Exists(path))
            return;
        byte[]? bytes;
        try
        {
            bytes = new FileInfo(path).Length > MaxFileBytes ? null : File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing says the progress in it is bad: keep it, and never save over it this run.
            ReadOnlyReason ??= $"the file could not be read ({e.Message}) and may still hold good progress";
            Log.Error($"Preferences file {path} cannot be read ({e.Message}); the game runs without saving, so the file stays as it is. Fix its permissions or close what holds it, and start again.");
            return;
        }

        string? error = bytes is null ? $"it is larger than {MaxFileBytes >> 20} MiB" : null;
        if (bytes is null || !TryReadObject(bytes, out error))
        {
            values.Clear();
            damagedKeys.Clear();
            if (!keepDamage)
                return;
            DamagedFileBackup = DataFile.MoveAside(path);
            Log.Error($"Preferences file {path} is damaged ({error}); it was moved to {DamagedFileBackup} and the game starts with empty preferences.");
            return;
        }
        if (damagedKeys.Count == 0 || !keepDamage)
            return;
        DamagedFileBackup = DataFile.CopyAside(path, bytes);
        string keys = string.Join(", ", damagedKeys.Select(k => k.Length > 0 ? $"\"{k}\"" : "a key that cannot be read"));
        Log.Error($"Preferences file {path} holds values that cannot be read ({keys}); they are left out, every other value is kept, and the file as it was is kept in {DamagedFileBackup}.");
    }

    /// <summary>Reads the members of a JSON object, leaving out (and listing) those that cannot be read; false when the text is no JSON object.</summary>
    bool TryReadObject(byte[] bytes, out string? error)
    {
        error = null;
        // A byte-order mark (left by some editors) is not part of the JSON text.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(Encoding.UTF8.Preamble))
            text = text[Encoding.UTF8.Preamble.Length..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the file does not hold a JSON object";
                return false;
            }
            foreach (var member in document.RootElement.EnumerateObject())
            {
                string? name = null;
                try
                {
                    name = member.Name;
                    values[name] = member.Value.ValueKind switch
                    {
                        JsonValueKind.String => member.Value.GetString()!,
                        JsonValueKind.Number when member.Value.TryGetInt32(out int number) => number,
                        _ => throw new FormatException("neither a text nor a 32-bit integer"),
                    };
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
                {
                    // An invalid UTF-8 sequence or a lone surrogate shows here, when the text is decoded.
                    if (name is not null)
                        values.Remove(name);
                    damagedKeys.Add(name ?? "");
                }
            }
        }
        return true;
    }
}
