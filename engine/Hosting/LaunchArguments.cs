using System.Globalization;

namespace Zelvaro.Engine;

/// <summary>Command-line options: "--name value" pairs and "--flag" switches.</summary>
public sealed class LaunchArguments
{
    readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    LaunchArguments()
    {
    }

    public static LaunchArguments Parse(IReadOnlyList<string> args)
    {
        var result = new LaunchArguments();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new ArgumentException($"Unexpected argument \"{arg}\".");
            string name = arg[2..];
            string? value = null;
            int equals = name.IndexOf('=');
            if (equals >= 0)
            {
                value = name[(equals + 1)..];
                name = name[..equals];
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            result.values[name] = value;
        }
        return result;
    }

    public bool Has(string name) => values.ContainsKey(name);

    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;

    public int? GetInt(string name)
    {
        var text = Get(name);
        if (text is null)
            return null;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new ArgumentException($"--{name} needs a whole number, not \"{text}\".");
    }

    public IEnumerable<string> Names => values.Keys;
}
