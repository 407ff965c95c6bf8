using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zelvaro.Engine;

/// <summary>
/// In asset files, a field that holds an asset (sprite, material, sound, font, texture), a scene
/// object or a component is written as a text: the asset's path, "@child/path" for an object of
/// the template being read, or a template's path for a template's root.
/// </summary>
sealed class AssetReferenceConverterFactory(AssetDatabase assets) : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        (typeof(Asset).IsAssignableFrom(typeToConvert) && !typeof(ConfigAsset).IsAssignableFrom(typeToConvert)) ||
        typeof(EngineObject).IsAssignableFrom(typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(ReferenceConverter<>).MakeGenericType(typeToConvert), assets)!;

    sealed class ReferenceConverter<T>(AssetDatabase assets) : JsonConverter<T> where T : class
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return null;
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"A {typeof(T).Name} is written as the text of its path.");
            string path = reader.GetString() ?? "";
            if (path.Length == 0)
                return null;
            if (path.StartsWith('@'))
                return TemplateReader.ResolveInCurrent(path[1..], typeof(T)) as T ??
                       throw new JsonException($"\"{path}\" names no {typeof(T).Name} in the template.");
            if (typeof(EngineObject).IsAssignableFrom(typeof(T)))
            {
                var root = assets.Load<GameObject>(path) ?? throw new JsonException($"Template {path} not found.");
                object? found = typeof(T) == typeof(GameObject) ? root
                    : typeof(T) == typeof(Transform) ? root.transform
                    : root.GetComponent(typeof(T));
                return found as T ?? throw new JsonException($"Template {path} has no {typeof(T).Name}.");
            }
            return assets.Load(typeof(T), path) as T ?? throw new JsonException($"Asset {path} ({typeof(T).Name}) not found.");
        }

        public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
        {
            switch (value)
            {
                case null:
                    writer.WriteNullValue();
                    break;
                case Asset asset:
                    writer.WriteStringValue(asset.Name);
                    break;
                case GameObject go:
                    writer.WriteStringValue(go.name);
                    break;
                case Component component:
                    writer.WriteStringValue(component.name);
                    break;
                default:
                    writer.WriteNullValue();
                    break;
            }
        }
    }
}
