/*
 * Lets the serializer read and write assets, scene objects and components as references. The
 * factory claims these types and builds a ConfigAssetConverter, which also accepts fields written
 * in place, or a ReferenceConverter, which accepts only text or null. Paths go back through
 * AssetDatabase, so reading one file can load others on the way. Null and empty text give null,
 * but a reference that can't be resolved throws JsonException, so the file holding it fails to
 * load too.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zelvaro.Engine;

/// <summary>
/// In asset files, a field that holds an asset (sprite, material, sound, font, texture), a scene
/// object or a component is written as a text: the asset's path, "@child/path" for an object of
/// the template being read, or a template's path for a template's root. A configuration asset is
/// either the text of its path or an object with its fields written in place.
/// </summary>
sealed class AssetReferenceConverterFactory(AssetDatabase assets) : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeof(Asset).IsAssignableFrom(typeToConvert) || typeof(EngineObject).IsAssignableFrom(typeToConvert);

    /// <summary>
    /// ConfigAsset derives from Asset, so the two cases are told apart here. The converter is
    /// closed over the exact type asked for, and Activator passes the database to its constructor.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(
            (typeof(ConfigAsset).IsAssignableFrom(typeToConvert) ? typeof(ConfigAssetConverter<>) : typeof(ReferenceConverter<>))
            .MakeGenericType(typeToConvert), assets)!;

    /// <summary>
    /// Reads a configuration asset by path, or field by field from an object (the fields go through
    /// the same options, so references inside it work as everywhere else).
    /// </summary>
    sealed class ConfigAssetConverter<T>(AssetDatabase assets) : JsonConverter<T> where T : ConfigAsset
    {
        /// <summary>
        /// Without this the serializer would handle null itself and the null branches below would
        /// not run.
        /// </summary>
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return null;
                case JsonTokenType.String:
                    string path = reader.GetString() ?? "";
                    return path.Length == 0
                        ? null
                        : assets.Load(typeToConvert, path) as T ?? throw new JsonException($"Asset {path} ({typeToConvert.Name}) not found.");
                case JsonTokenType.StartObject:
                    return ReadFields(ref reader, typeToConvert, options);
                default:
                    throw new JsonException($"A {typeToConvert.Name} is written as the text of its path or as an object.");
            }
        }

        /// <summary>
        /// Expects the reader on the opening brace and leaves it on the matching closing one, as a
        /// converter must. Fields the file leaves out keep the values the constructor gave them,
        /// and a repeated member overwrites the earlier value. Name is not set here; AssetDatabase
        /// does that for the asset a file holds.
        /// </summary>
        static T ReadFields(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
        {
            var asset = (T)(Activator.CreateInstance(type, nonPublic: true) ??
                            throw new JsonException($"{type.Name} cannot be created."));
            // Names match exactly, letter case included; members that match no field are skipped.
            var fields = Json.FieldOrder(type).Keys.ToDictionary(f => f.Name, StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString() ?? "";
                // Moves from the member's name to its value. Deserialize and Skip both stop on the
                // value's last token, ready for the loop's next Read.
                reader.Read();
                if (fields.TryGetValue(name, out var field))
                    field.SetValue(asset, JsonSerializer.Deserialize(ref reader, field.FieldType, options));
                else
                    reader.Skip();
            }
            return asset;
        }

        /// <summary>
        /// Writes the fields in place even for an asset that was read by path, in the order given
        /// by Json.FieldOrder for the value's own type, which may be derived from T.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
        {
            if (value is null)
            {
                writer.WriteNullValue();
                return;
            }
            writer.WriteStartObject();
            foreach (var field in Json.FieldOrder(value.GetType()).OrderBy(p => p.Value).Select(p => p.Key))
            {
                writer.WritePropertyName(field.Name);
                JsonSerializer.Serialize(writer, field.GetValue(value), field.FieldType, options);
            }
            writer.WriteEndObject();
        }
    }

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
                // Loads the GameObject whatever T is, so references share the root kept under that
                // key; loading by component type would read the file again into a second root. If
                // the template is itself still being read, Load logs that it contains itself and
                // returns null, which throws here.
                var root = assets.Load<GameObject>(path) ?? throw new JsonException($"Template {path} not found.");
                object? found = typeof(T) == typeof(GameObject) ? root
                    : typeof(T) == typeof(Transform) ? root.transform
                    : root.GetComponent(typeof(T));
                return found as T ?? throw new JsonException($"Template {path} has no {typeof(T).Name}.");
            }
            return assets.Load(typeof(T), path) as T ?? throw new JsonException($"Asset {path} ({typeof(T).Name}) not found.");
        }

        /// <summary>
        /// Writes a name only, never the contents, and null for a value that is no asset, object or
        /// component.
        /// </summary>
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
