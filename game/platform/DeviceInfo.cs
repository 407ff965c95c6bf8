using System.Runtime.InteropServices;
using System.Text;
using Zelvaro.Engine;

namespace Zelvaro.Platform;

/// <summary>
/// What the game tells about the device it runs on (the player's feedback mail names it): the
/// device's model and its operating system. Each is read once, when first asked, and kept to one
/// short line.
/// </summary>
public sealed class DeviceInfo
{
    public const int MAX_LENGTH = 120;
    public const string UNKNOWN = "Unknown";

    readonly Lazy<string> model;
    readonly Lazy<string> operatingSystem;

    DeviceInfo(Func<string?> readModel, Func<string?> readOperatingSystem)
    {
        model = new Lazy<string>(() => Read("device model", readModel));
        operatingSystem = new Lazy<string>(() => Read("operating system", readOperatingSystem));
    }

    /// <summary>The maker and model of the device ("LENOVO 20XW0055GE"), or <see cref="UNKNOWN"/>.</summary>
    public string Model => model.Value;

    /// <summary>The operating system and its version ("Ubuntu 24.04.1 LTS"), or <see cref="UNKNOWN"/>.</summary>
    public string OperatingSystem => operatingSystem.Value;

    /// <summary>A device described by fixed texts (runs without a window, tests).</summary>
    public static DeviceInfo Fixed(string model, string operatingSystem) => new(() => model, () => operatingSystem);

    /// <summary>This computer: its firmware's maker and product name, and the system's own name for itself.</summary>
    public static DeviceInfo Desktop() => new(DesktopModel, DesktopOperatingSystem);

    static string Read(string what, Func<string?> read)
    {
        try
        {
            return OneLine(read());
        }
        catch (Exception e)
        {
            Log.Warning($"The {what} could not be read: {e.Message}");
            return UNKNOWN;
        }
    }

    /// <summary>The text with every run of control characters and spaces made one space, cut to <see cref="MAX_LENGTH"/>; <see cref="UNKNOWN"/> when nothing is left.</summary>
    public static string OneLine(string? text)
    {
        var line = new StringBuilder();
        foreach (char c in text ?? "")
        {
            bool gap = char.IsControl(c) || char.IsWhiteSpace(c);
            if (gap && (line.Length == 0 || line[^1] == ' '))
                continue;
            line.Append(gap ? ' ' : c);
        }
        string result = line.ToString().TrimEnd();
        if (result.Length > MAX_LENGTH)
            result = result[..MAX_LENGTH].TrimEnd();
        return result.Length == 0 ? UNKNOWN : result;
    }

    static string? DesktopModel()
    {
        if (System.OperatingSystem.IsLinux())
            return JoinMakerAndProduct(ReadFirmwareText("sys_vendor"), ReadFirmwareText("product_name"));
        if (System.OperatingSystem.IsMacOS())
            return MacModel();
        if (System.OperatingSystem.IsWindows())
        {
            using var bios = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"HARDWARE\DESCRIPTION\System\BIOS");
            return JoinMakerAndProduct(bios?.GetValue("SystemManufacturer") as string, bios?.GetValue("SystemProductName") as string);
        }
        return null;
    }

    static string? DesktopOperatingSystem()
    {
        if (System.OperatingSystem.IsLinux() && PrettyName("/etc/os-release") is { } name)
            return name;
        return RuntimeInformation.OSDescription;
    }

    /// <summary>"LENOVO 20XW0055GE"; the maker alone is not enough to name a model.</summary>
    static string? JoinMakerAndProduct(string? maker, string? product)
    {
        maker = maker?.Trim();
        product = product?.Trim();
        if (string.IsNullOrEmpty(product))
            return null;
        return string.IsNullOrEmpty(maker) || product.StartsWith(maker, StringComparison.OrdinalIgnoreCase) ? product : $"{maker} {product}";
    }

    static string? ReadFirmwareText(string name)
    {
        string path = Path.Combine("/sys/devices/virtual/dmi/id", name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>The value of PRETTY_NAME in an os-release file, without its quotation marks.</summary>
    internal static string? PrettyName(string path)
    {
        if (!File.Exists(path))
            return null;
        foreach (string line in File.ReadLines(path))
        {
            if (!line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                continue;
            string value = line["PRETTY_NAME=".Length..].Trim();
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
                value = value[1..^1];
            return value.Length == 0 ? null : value;
        }
        return null;
    }

    static string? MacModel()
    {
        nint size = 0;
        if (sysctlbyname("hw.model", null, ref size, 0, 0) != 0 || size <= 0 || size > 256)
            return null;
        var buffer = new byte[size];
        if (sysctlbyname("hw.model", buffer, ref size, 0, 0) != 0)
            return null;
        return Encoding.UTF8.GetString(buffer, 0, (int)size).TrimEnd('\0');
    }

    [DllImport("libc", SetLastError = true)]
    static extern int sysctlbyname(string name, byte[]? value, ref nint size, nint newValue, nint newSize);
}
