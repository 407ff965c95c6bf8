using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Zelvaro.Engine;

/// <summary>
/// Builds a template object tree from a "*.prefab.json" file:
/// {"name":…,"active":true,"tag":…,"layer":0,"rect":false,"position":[x,y,z],"rotation":deg,"scale":[x,y,z],
///  "transform":{…fields of the transform…},"components":[{"type":"CircleCollider2D","radius":0.3},…],
///  "children":[…]} — a child may instead be {"template":"Other/Path","name":…,"position":…}.
/// Component members are the component's data fields; objects of the same template are named "@path/to/child".
/// </summary>
static class TemplateReader
{
    [ThreadStatic] static GameObject? currentRoot;
    static readonly ConcurrentDictionary<string, Type?> types = new(StringComparer.Ordinal);

    public static GameObject Read(AssetDatabase assets, Runtime runtime, string path, string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        });
        var pending = new List<(Component Component, JsonElement Data)>();
        GameObject root;
        using (runtime.Scenes.BuildTemplates())
        {
            root = Build(assets, document.RootElement, null, Path.GetFileName(path), pending);
        }
        var previous = currentRoot;
        currentRoot = root;
        try
        {
            foreach (var (component, data) in pending)
                Assign(assets, component, data, path);
        }
        finally
        {
            currentRoot = previous;
        }
        return root;
    }

    static GameObject Build(AssetDatabase assets, JsonElement node, Transform? parent, string defaultName,
        List<(Component, JsonElement)> pending)
    {
        string name = node.TryGetProperty("name", out var n) ? n.GetString() ?? defaultName : defaultName;
        GameObject go;
        if (node.TryGetProperty("template", out var templatePath))
        {
            var template = assets.Load<GameObject>(templatePath.GetString() ?? "") ??
                           throw new InvalidDataException($"template {templatePath.GetString()} not found");
            go = EngineObject.Instantiate(template, parent);
            go.name = name;
        }
        else
        {
            bool rect = node.TryGetProperty("rect", out var r) && r.ValueKind == JsonValueKind.True;
            go = new GameObject(name, parent, rect);
        }
        if (node.TryGetProperty("tag", out var tag))
            go.tag = tag.GetString() ?? go.tag;
        if (node.TryGetProperty("layer", out var layer))
            go.layer = layer.GetInt32();
        if (node.TryGetProperty("position", out var position))
        {
            var v = ReadVector3(position);
            go.transform.LocalPosition = v;
        }
        if (node.TryGetProperty("rotation", out var rotation))
            go.transform.LocalRotation = rotation.GetSingle();
        if (node.TryGetProperty("scale", out var scale))
            go.transform.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3(scale.GetSingle()) : ReadVector3(scale);
        if (node.TryGetProperty("transform", out var transformData))
            pending.Add((go.transform, transformData));
        if (node.TryGetProperty("components", out var components))
        {
            foreach (var data in components.EnumerateArray())
            {
                string typeName = data.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                var type = FindComponentType(typeName) ?? throw new InvalidDataException($"unknown component type \"{typeName}\"");
                var component = go.AddComponent(type);
                pending.Add((component, data));
            }
        }
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                Build(assets, child, go.transform, "GameObject", pending);
        if (node.TryGetProperty("active", out var active))
            go.SetActive(active.GetBoolean());
        return go;
    }

    static void Assign(AssetDatabase assets, Component component, JsonElement data, string path)
    {
        foreach (var member in data.EnumerateObject())
        {
            if (member.Name == "type")
                continue;
            var field = DataFields.Find(component.GetType(), member.Name);
            if (field is null)
            {
                Log.Warning($"Template {path}: {component.GetType().Name} has no field \"{member.Name}\".");
                continue;
            }
            try
            {
                field.SetValue(component, member.Value.Deserialize(field.FieldType, assets.Options));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                throw new InvalidDataException($"{component.GetType().Name}.{member.Name}: {e.Message}", e);
            }
        }
    }

    /// <summary>Resolves "child/path" (empty for the root) in the template being read.</summary>
    public static object? ResolveInCurrent(string path, Type type)
    {
        if (currentRoot is null)
            throw new JsonException("Object references (\"@…\") are only allowed inside templates.");
        var target = path.Length == 0 ? currentRoot.transform : currentRoot.transform.Find(path);
        if (target is null)
            return null;
        if (type == typeof(GameObject))
            return target.gameObject;
        if (type == typeof(Transform) || (type == typeof(RectTransform) && target is RectTransform))
            return target;
        return target.gameObject.GetComponent(type);
    }

    static Vector3 ReadVector3(JsonElement e) => e.ValueKind == JsonValueKind.Array
        ? new Vector3(e[0].GetSingle(), e.GetArrayLength() > 1 ? e[1].GetSingle() : 0f, e.GetArrayLength() > 2 ? e[2].GetSingle() : 0f)
        : new Vector3(
            e.TryGetProperty("x", out var x) ? x.GetSingle() : 0f,
            e.TryGetProperty("y", out var y) ? y.GetSingle() : 0f,
            e.TryGetProperty("z", out var z) ? z.GetSingle() : 0f);

    /// <summary>
    /// A component type by full name, or by short name when exactly one component type has it;
    /// null when none has. A short name that several component types share names them all in the
    /// error, so a template never silently gets the wrong one.
    /// </summary>
    /// <exception cref="InvalidDataException">The short name is not unique.</exception>
    public static Type? FindComponentType(string name) => types.GetOrAdd(name, static n =>
    {
        // Only the engine and the assemblies built on it can hold components: the framework's are not looked through.
        var all = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && CanHoldComponents(a))
            .SelectMany(SafeTypes)
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
            .ToList();
        if (all.FirstOrDefault(t => t.FullName == n) is { } exact)
            return exact;
        var named = all.Where(t => t.Name == n).ToList();
        if (named.Count > 1)
            throw new InvalidDataException(
                $"component type \"{n}\" is ambiguous: {string.Join(", ", named.Select(t => t.FullName).Order(StringComparer.Ordinal))}; use the full name");
        return named.SingleOrDefault();
    });

    static bool CanHoldComponents(Assembly assembly)
    {
        var engine = typeof(Component).Assembly;
        if (assembly == engine)
            return true;
        string engineName = engine.GetName().Name!;
        foreach (var reference in assembly.GetReferencedAssemblies())
            if (reference.Name == engineName)
                return true;
        return false;
    }

    static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
