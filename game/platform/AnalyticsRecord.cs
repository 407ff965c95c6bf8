using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zelvaro.Platform.Analytics;

public enum AnalyticsRecordKind
{
    Event = 0,
    UserProperty = 1,
}

/// <summary>
/// One event or user property as an analytics service received it, and its line in an outbox file:
/// <c>{"time":"…","kind":"event","name":…,"parameters":{…}}</c> (a user property has <c>"value"</c>
/// instead of parameters; an event with a value to sum adds <c>"valueToSum"</c>). Values are held as
/// null, string, bool, long or double: whole numbers are written without a point, floating-point
/// ones always with one, so a line keeps each value's type.
/// </summary>
public sealed record AnalyticsRecord(
    DateTimeOffset Time,
    AnalyticsRecordKind Kind,
    string Name,
    IReadOnlyList<KeyValuePair<string, object?>> Parameters,
    object? Value = null,
    double? ValueToSum = null)
{
    public static AnalyticsRecord Event(DateTimeOffset time, string name, IEnumerable<KeyValuePair<string, object?>>? parameters,
        double? valueToSum = null) =>
        new(time, AnalyticsRecordKind.Event, name,
            parameters?.Select(p => new KeyValuePair<string, object?>(p.Key, AnalyticsValue.Normalize(p.Value))).ToArray() ?? [],
            null, valueToSum);

    public static AnalyticsRecord UserProperty(DateTimeOffset time, string name, object? value) =>
        new(time, AnalyticsRecordKind.UserProperty, name, [], AnalyticsValue.Normalize(value));

    /// <summary>Whether a parameter of that key was sent.</summary>
    public bool Has(string key) => Parameters.Any(p => p.Key == key);

    /// <summary>The value of the first parameter of that key, or null.</summary>
    public object? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;

    /// <summary>The parameters as (key, value) pairs, for comparing.</summary>
    public IEnumerable<(string Key, object? Value)> Pairs => Parameters.Select(p => (p.Key, p.Value));

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The record as one line of JSON (without the line break).</summary>
    public string ToJsonLine()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("time", Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("kind", Kind == AnalyticsRecordKind.Event ? "event" : "user_property");
            writer.WriteString("name", Name);
            if (Kind == AnalyticsRecordKind.Event)
            {
                writer.WriteStartObject("parameters");
                foreach (var (key, value) in Parameters)
                {
                    writer.WritePropertyName(key);
                    AnalyticsValue.Write(writer, value);
                }
                writer.WriteEndObject();
                if (ValueToSum is { } sum)
                {
                    writer.WritePropertyName("valueToSum");
                    AnalyticsValue.Write(writer, sum);
                }
            }
            else
            {
                writer.WritePropertyName("value");
                AnalyticsValue.Write(writer, Value);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads a line written by <see cref="ToJsonLine"/>; false for anything else (a line cut short, another document).</summary>
    public static bool TryParse(string line, out AnalyticsRecord record)
    {
        record = null!;
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !TryText(root, "time", out string? timeText)
                || !DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)
                || !TryText(root, "kind", out string? kind)
                || !TryText(root, "name", out string? name))
                return false;
            if (kind == "user_property")
            {
                object? value = root.TryGetProperty("value", out var valueElement) ? AnalyticsValue.Read(valueElement) : null;
                record = new AnalyticsRecord(time, AnalyticsRecordKind.UserProperty, name!, [], value);
                return true;
            }
            if (kind != "event")
                return false;
            var parameters = new List<KeyValuePair<string, object?>>();
            if (root.TryGetProperty("parameters", out var list))
            {
                if (list.ValueKind != JsonValueKind.Object)
                    return false;
                foreach (var property in list.EnumerateObject())
                    parameters.Add(new(property.Name, AnalyticsValue.Read(property.Value)));
            }
            double? sum = root.TryGetProperty("valueToSum", out var sumElement) && sumElement.ValueKind == JsonValueKind.Number
                ? sumElement.GetDouble()
                : null;
            record = new AnalyticsRecord(time, AnalyticsRecordKind.Event, name!, parameters, null, sum);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static bool TryText(JsonElement root, string name, out string? text)
    {
        text = root.TryGetProperty(name, out var element) && element.ValueKind == JsonValueKind.String ? element.GetString() : null;
        return text is not null;
    }
}

/// <summary>The values an analytics record holds, and how they are written and read.</summary>
public static class AnalyticsValue
{
    /// <summary>A value as a record holds it: null, string, bool, long or double; any other value becomes its text.</summary>
    public static object? Normalize(object? value) => value switch
    {
        null or string or bool or long or double => value,
        int or short or sbyte or byte or ushort or uint => Convert.ToInt64(value, CultureInfo.InvariantCulture),
        ulong big when big <= long.MaxValue => (long)big,
        float single => Widen(single),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    /// <summary>A float as the double its shortest text reads as (0.1f is 0.1, not 0.10000000149…).</summary>
    public static double Widen(float value) =>
        float.IsFinite(value) ? double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : value;

    internal static void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string text: writer.WriteStringValue(text); break;
            case bool flag: writer.WriteBooleanValue(flag); break;
            case long whole: writer.WriteNumberValue(whole); break;
            case double number when double.IsFinite(number): writer.WriteRawValue(DoubleText(number)); break;
            // JSON has no NaN or infinity: they are kept as their text.
            case double number: writer.WriteStringValue(number.ToString(CultureInfo.InvariantCulture)); break;
            default: Write(writer, Normalize(value)); break;
        }
    }

    static string DoubleText(double number)
    {
        string text = number.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }

    internal static object? Read(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => element.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when element.GetRawText().AsSpan().IndexOfAny('.', 'E', 'e') < 0 && element.TryGetInt64(out long whole) => whole,
        JsonValueKind.Number => element.GetDouble(),
        _ => element.GetRawText(),
    };
}
