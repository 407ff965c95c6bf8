using System.Text;
using System.Text.Json;

namespace Zelvaro.Engine;

/// <summary>
/// Text and integer values by key, kept in memory and written to one JSON file on
/// <see cref="Save"/>. The file is replaced atomically (temporary file, flush to disk, rename),
/// so an interrupted save leaves the previous file whole. A file that cannot be read is moved
/// aside, logged, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    bool dirty;

    /// <summary>Opens the file at <paramref name="path"/>, or an in-memory store when it is null.</summary>
    public PreferenceStore(string? path)
    {
        FilePath = path;
        if (path is not null)
            Load(path);
    }

    public string? FilePath { get; }

    /// <summary>Where the damaged file was moved when the store was opened, if it was.</summary>
    public string? DamagedFileBackup { get; private set; }

    /// <summary>Replaces the stream a save writes to; lets tests interrupt a save half-way.</summary>
    internal Func<string, Stream> OpenTemporaryFile { get; set; } =
        path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public IReadOnlyCollection<string> Keys => values.Keys;

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue) =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value ?? "";
        dirty = true;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>Makes every write so far durable. Returns false (and logs) when the file could not be written.</summary>
    public bool Save()
    {
        if (FilePath is null || !dirty)
            return true;
        try
        {
            DataFile.WriteAtomically(FilePath, Encoding.UTF8.GetBytes(Serialize()), OpenTemporaryFile);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    string Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value is int number)
                    writer.WriteNumber(key, number);
                else
                    writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    void Load(string path)
    {
        if (!File.Exists(path))
            return;
        try
        {
            // A byte-order mark (left by some editors) is not part of the JSON text.
            var bytes = File.ReadAllBytes(path).AsMemory();
            if (bytes.Span.StartsWith(Encoding.UTF8.Preamble))
                bytes = bytes[Encoding.UTF8.Preamble.Length..];
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file does not hold a JSON object");
            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[member.Name] = member.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when member.Value.TryGetInt32(out int number):
                        values[member.Name] = number;
                        break;
                    default:
                        throw new JsonException($"the value of \"{member.Name}\" is neither a text nor a 32-bit integer");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            DamagedFileBackup = DataFile.MoveAside(path);
            Log.Error($"Preferences file {path} is damaged ({e.Message}); it was moved to {DamagedFileBackup} and the game starts with empty preferences.");
        }
    }
}
