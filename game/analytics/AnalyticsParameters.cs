using System.Collections;
using System.Globalization;

namespace Zelvaro.Platform.Analytics;

/// <summary>
/// The parameters of one event for a service that takes a map (the engine's and Facebook's): each key
/// once, in the order added. A string is added only when present (an empty one is added); numbers
/// and bools always are. Event data comes after, entry by entry, and never replaces a key already
/// there.
/// </summary>
public sealed class ParameterMap : IEnumerable<KeyValuePair<string, object?>>, IEventParameters<ParameterMap>
{
    readonly List<KeyValuePair<string, object?>> entries = new();

    public int Count => entries.Count;

    public ParameterMap Clear()
    {
        entries.Clear();
        return this;
    }

    public bool ContainsKey(string key)
    {
        foreach (var entry in entries)
            if (entry.Key == key)
                return true;
        return false;
    }

    public ParameterMap Add(string key, string? value) => value is null ? this : Put(key, value);
    public ParameterMap Add(string key, int value) => Put(key, value);
    public ParameterMap Add(string key, float value) => Put(key, value);
    public ParameterMap Add(string key, bool value) => Put(key, value);

    /// <summary>An entry added whatever its value, an absent one included.</summary>
    public ParameterMap AddAlways(string key, string? value) => Put(key, value);

    /// <summary>Adds the event data's entries in their order, leaving out keys already present.</summary>
    public ParameterMap Merge(IReadOnlyDictionary<string, object?>? eventData)
    {
        if (eventData is not null)
            foreach (var (key, value) in eventData)
                Put(key, value);
        return this;
    }

    /// <summary>A copy to keep past the call (the map itself is cleared for the next event).</summary>
    public KeyValuePair<string, object?>[] Snapshot() => entries.ToArray();

    ParameterMap Put(string key, object? value)
    {
        if (!ContainsKey(key))
            entries.Add(new(key, value));
        return this;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// The parameters of one event for Firebase, a list of typed parameters: a string only when present,
/// an int as a 64-bit integer, a bool as the integer 1 or 0, a float or double as a double. Event data
/// follows, every entry in its order (keys may repeat), converted the same way: none is the empty
/// string, anything else its text.
/// </summary>
public sealed class ParameterList : IEnumerable<KeyValuePair<string, object?>>, IEventParameters<ParameterList>
{
    readonly List<KeyValuePair<string, object?>> entries = new();

    public int Count => entries.Count;

    public ParameterList Clear()
    {
        entries.Clear();
        return this;
    }

    public ParameterList Add(string key, string? value)
    {
        if (value is not null)
            entries.Add(new(key, value));
        return this;
    }

    public ParameterList Add(string key, int value) => Put(key, (long)value);
    public ParameterList Add(string key, bool value) => Put(key, value ? 1L : 0L);
    public ParameterList Add(string key, float value) => Put(key, AnalyticsValue.Widen(value));

    /// <summary>Appends every entry of the event data, converted.</summary>
    public ParameterList Append(IReadOnlyDictionary<string, object?>? eventData)
    {
        if (eventData is not null)
            foreach (var (key, value) in eventData)
                Put(key, Convert(value));
        return this;
    }

    public static object Convert(object? value) => value switch
    {
        null => "",
        bool flag => flag ? 1L : 0L,
        float single => AnalyticsValue.Widen(single),
        double number => number,
        int or long or short or sbyte or byte or ushort or uint => System.Convert.ToInt64(value, CultureInfo.InvariantCulture),
        string text => text,
        _ => System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    public KeyValuePair<string, object?>[] Snapshot() => entries.ToArray();

    ParameterList Put(string key, object value)
    {
        entries.Add(new(key, value));
        return this;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
