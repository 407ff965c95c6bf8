using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zelvaro.Engine;

/// <summary>Text fields are always strings: null is written as "" and read back as "".</summary>
sealed class NeverNullStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => "",
            JsonTokenType.String => reader.GetString() ?? "",
            _ => throw new JsonException($"Expected a string, found {reader.TokenType}."),
        };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");
}

/// <summary>Colours as {"r":…,"g":…,"b":…,"a":…}; "#RRGGBB(AA)" and [r,g,b,a] are accepted on reading.</summary>
sealed class ColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return Color.TryParseHex(reader.GetString() ?? "", out var parsed)
                    ? parsed
                    : throw new JsonException($"Not a colour: {reader.GetString()}");
            case JsonTokenType.StartArray:
                var values = FloatList.Read(ref reader);
                return new Color(
                    values.ElementAtOrDefault(0), values.ElementAtOrDefault(1),
                    values.ElementAtOrDefault(2), values.Count > 3 ? values[3] : 1f);
            case JsonTokenType.StartObject:
                var color = new Color(0, 0, 0, 0);
                FloatList.ReadMembers(ref reader, (name, value) =>
                {
                    switch (name)
                    {
                        case "r": color.r = value; break;
                        case "g": color.g = value; break;
                        case "b": color.b = value; break;
                        case "a": color.a = value; break;
                    }
                });
                return color;
            default:
                throw new JsonException($"Expected a colour, found {reader.TokenType}.");
        }
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("r", value.r);
        writer.WriteNumber("g", value.g);
        writer.WriteNumber("b", value.b);
        writer.WriteNumber("a", value.a);
        writer.WriteEndObject();
    }
}

/// <summary>2D vectors as {"x":…,"y":…}; [x,y] is accepted on reading.</summary>
sealed class Vector2Converter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var v = Vector3Converter.ReadComponents(ref reader);
        return new Vector2(v.X, v.Y);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteEndObject();
    }
}

/// <summary>3D vectors as {"x":…,"y":…,"z":…}; [x,y,z] is accepted on reading.</summary>
sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        ReadComponents(ref reader);

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteEndObject();
    }

    internal static Vector3 ReadComponents(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            var values = FloatList.Read(ref reader);
            return new Vector3(values.ElementAtOrDefault(0), values.ElementAtOrDefault(1), values.ElementAtOrDefault(2));
        }
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"Expected a vector, found {reader.TokenType}.");
        var v = Vector3.Zero;
        FloatList.ReadMembers(ref reader, (name, value) =>
        {
            switch (name)
            {
                case "x" or "X": v.X = value; break;
                case "y" or "Y": v.Y = value; break;
                case "z" or "Z": v.Z = value; break;
            }
        });
        return v;
    }
}

static class FloatList
{
    public static List<float> Read(ref Utf8JsonReader reader)
    {
        var values = new List<float>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            values.Add(reader.GetSingle());
        return values;
    }

    public delegate void MemberHandler(string name, float value);

    public static void ReadMembers(ref Utf8JsonReader reader, MemberHandler handler)
    {
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString() ?? "";
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number)
                handler(name, reader.GetSingle());
            else
                reader.Skip();
        }
    }
}
