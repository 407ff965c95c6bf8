/*
 * Turns the JSON text of material and sprite files into engine objects. ReadMaterial and
 * ReadSprite each parse the text into a document, copy what they need and dispose it before
 * returning. A sprite takes one of two routes: its picture is loaded back through the
 * AssetDatabase, or its shapes are built by ReadPrimitive. Missing optional members get defaults,
 * while an unknown shader, shape type or colour throws InvalidDataException, which
 * AssetDatabase.Load logs and turns into null.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Zelvaro.Engine;

/// <summary>Reads material and sprite files.</summary>
static class AssetFiles
{
    /// <summary>{"shader":"Tint"|"GradientMap","colors":{"_Color":"#RRGGBB",…}}</summary>
    public static Material ReadMaterial(string path, string json)
    {
        using var document = Parse(json);
        var root = document.RootElement;
        // Stands when the file has no "shader" member. One that is present must name a ShaderKind,
        // in any letter case, so "tint" works and null throws.
        var shader = ShaderKind.Tint;
        if (root.TryGetProperty("shader", out var s) && !Enum.TryParse(s.GetString(), ignoreCase: true, out shader))
            throw new InvalidDataException($"unknown shader \"{s.GetString()}\"");
        var material = new Material(shader, path);
        if (root.TryGetProperty("colors", out var colors))
            foreach (var property in colors.EnumerateObject())
                material.SetColor(property.Name, ReadColor(property.Value));
        return material;
    }

    /// <summary>
    /// A vector sprite {"size":[w,h],"pivot":[x,y],"shapes":[{"type":"circle"|"regular"|"star"|"rect"|"polygon",…}]}
    /// or a texture sprite {"texture":"Path","rect":[x,y,w,h],"pixelsPerUnit":100,"pivot":[x,y]}.
    /// </summary>
    public static Sprite ReadSprite(AssetDatabase assets, string path, string json)
    {
        using var document = Parse(json);
        var root = document.RootElement;
        var pivot = root.TryGetProperty("pivot", out var p) ? ReadVector(p) : new Vector2(0.5f, 0.5f);
        // A "texture" member alone decides the kind: with it, "size" and "shapes" are never looked
        // at.
        if (root.TryGetProperty("texture", out var textureName))
        {
            // Load keeps the texture, so sprites cut from the same picture share it. A null result
            // becomes an exception because no sprite can be made without it.
            var texture = assets.Load<Texture>(textureName.GetString() ?? "") ??
                          throw new InvalidDataException($"texture {textureName.GetString()} not found");
            Rect? rect = root.TryGetProperty("rect", out var r) ? ReadRect(r) : null;
            float ppu = root.TryGetProperty("pixelsPerUnit", out var ppuValue) ? ppuValue.GetSingle() : 100f;
            return Sprite.FromTexture(texture, ppu, rect, pivot, path);
        }
        var size = root.TryGetProperty("size", out var sz) ? ReadVector(sz) : Vector2.One;
        var shapes = new List<ShapePrimitive>();
        if (root.TryGetProperty("shapes", out var list))
            foreach (var element in list.EnumerateArray())
                shapes.Add(ReadPrimitive(element));
        return Sprite.FromShape(new VectorShape(shapes), size, pivot, path);
    }

    /// <summary>
    /// Reads the members common to the shapes, then lets the type pick the rest, each with a
    /// default: {"type":"circle"} alone gives a white circle of radius 0.5 at (0, 0) with 64
    /// segments. A missing type becomes "" and throws like an unknown one. Counts are read as
    /// floats and cut, so 5.9 sides give 5.
    /// </summary>
    static ShapePrimitive ReadPrimitive(JsonElement e)
    {
        string type = e.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
        var color = e.TryGetProperty("color", out var c) ? ReadColor(c) : Color.White;
        float stroke = Float(e, "stroke", 0f);
        var center = e.TryGetProperty("center", out var ce) ? ReadVector(ce) : Vector2.Zero;
        float corner = Float(e, "cornerRadius", 0f);
        return type switch
        {
            "circle" => new CirclePrimitive
            {
                Color = color, Stroke = stroke, Center = center, CornerRadius = corner,
                Radius = Float(e, "radius", 0.5f), Segments = (int)Float(e, "segments", 64),
            },
            "regular" => new RegularPolygonPrimitive
            {
                Color = color, Stroke = stroke, Center = center, CornerRadius = corner,
                Sides = (int)Float(e, "sides", 6), Radius = Float(e, "radius", 0.5f), Rotation = Float(e, "rotation", 90f),
            },
            "star" => new StarPrimitive
            {
                Color = color, Stroke = stroke, Center = center, CornerRadius = corner,
                Points = (int)Float(e, "points", 5), OuterRadius = Float(e, "outerRadius", 0.5f),
                InnerRadius = Float(e, "innerRadius", 0.2f), Rotation = Float(e, "rotation", 90f),
            },
            "rect" => new RectPrimitive
            {
                Color = color, Stroke = stroke, Center = center, CornerRadius = corner,
                Size = e.TryGetProperty("size", out var s) ? ReadVector(s) : Vector2.One,
            },
            "polygon" => new PolygonPrimitive
            {
                Color = color, Stroke = stroke, Center = center, CornerRadius = corner,
                Points = e.TryGetProperty("points", out var pts) ? pts.EnumerateArray().Select(ReadVector).ToList() : [],
            },
            _ => throw new InvalidDataException($"unknown shape type \"{type}\""),
        };
    }

    /// <summary>
    /// A member of the wrong kind counts as missing: a radius written as the text "0.3" gives the
    /// fallback, where a wrong vector or colour throws.
    /// </summary>
    static float Float(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// Comments and trailing commas are accepted. The caller must dispose the document, and its
    /// elements can't be read afterwards, so lazy results have to be copied first, as ReadPrimitive
    /// does with ToList for polygon points.
    /// </summary>
    static JsonDocument Parse(string json) =>
        JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });

    /// <summary>
    /// [3, 4] and {"x":3,"y":4} give the same vector. A missing y is 0, so [3] gives (3, 0); an
    /// array needs at least one number, and items past the second are ignored.
    /// </summary>
    public static Vector2 ReadVector(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => new Vector2(e[0].GetSingle(), e.GetArrayLength() > 1 ? e[1].GetSingle() : 0f),
        JsonValueKind.Object => new Vector2(
            e.TryGetProperty("x", out var x) ? x.GetSingle() : 0f,
            e.TryGetProperty("y", out var y) ? y.GetSingle() : 0f),
        _ => throw new InvalidDataException($"expected a vector, found {e.ValueKind}"),
    };

    /// <summary>
    /// Has no defaults: all four numbers must be there.
    /// </summary>
    static Rect ReadRect(JsonElement e) =>
        new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle());

    /// <summary>
    /// Alpha is 1 when left out and the other object members are 0, so [1, 0, 0] and {"r":1} give
    /// the same colour. Numbers go to Color as written, with no scaling.
    /// </summary>
    public static Color ReadColor(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => Color.TryParseHex(e.GetString() ?? "", out var c)
            ? c
            : throw new InvalidDataException($"not a colour: {e.GetString()}"),
        JsonValueKind.Array => new Color(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(),
            e.GetArrayLength() > 3 ? e[3].GetSingle() : 1f),
        JsonValueKind.Object => new Color(
            e.TryGetProperty("r", out var r) ? r.GetSingle() : 0f,
            e.TryGetProperty("g", out var g) ? g.GetSingle() : 0f,
            e.TryGetProperty("b", out var b) ? b.GetSingle() : 0f,
            e.TryGetProperty("a", out var a) ? a.GetSingle() : 1f),
        _ => throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"expected a colour, found {e.ValueKind}")),
    };
}
