using Zelvaro.Engine;

namespace Zelvaro.Platform.RemoteConfig.Utils;

/// <summary>A configuration asset whose record can be written to and read from a JSON text.</summary>
public interface IJsonExportingConfig
{
    Type RecordType { get; }

    string ExportJson();

    /// <exception cref="System.Text.Json.JsonException">The text is not valid JSON for the record.</exception>
    void ImportJson(string json);
}

/// <summary>
/// A configuration asset holding one record in its member "config"
/// (a file {"config":{…the record…}}).
/// </summary>
public abstract class JsonExportingConfig<T> : ConfigAsset, IJsonExportingConfig where T : class, new()
{
    public T config = new();

    public virtual T JsonObject
    {
        get => config;
        set => config = value;
    }

    public Type RecordType => typeof(T);

    public string ExportJson() => Json.ToJson(JsonObject);

    public void ImportJson(string json) => JsonObject = Json.FromJson<T>(json);
}

/// <summary>A configuration asset whose record a remote value under <see cref="RemoteKey"/> may replace.</summary>
public abstract class RemoteConfigAsset<T> : JsonExportingConfig<T> where T : class, new()
{
    public abstract string RemoteKey { get; }

    /// <summary>The built-in record.</summary>
    public abstract T AssetConfig { get; }

    /// <summary>The remote record when there is a readable one, otherwise the built-in one.</summary>
    public T Config => RemoteConfigService.GetJsonObject(RemoteKey, AssetConfig);
}
