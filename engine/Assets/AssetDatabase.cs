using System.Text.Json;

namespace Zelvaro.Engine;

/// <summary>
/// The game's assets, loaded by path (relative to the assets folder, without extension) and kept
/// for the run. File kinds: "*.json" configuration assets (read into the type asked for),
/// "*.prefab.json" templates, "*.material.json", "*.sprite.json", "*.png"/"*.jpg" textures,
/// "*.wav" sounds, "*.ttf" fonts, "*.txt"/"*.csv" texts. Assets made in code can be registered
/// under a path so that files refer to them like to any other.
/// </summary>
public sealed class AssetDatabase
{
    public const string DefaultFontPath = "Fonts/DejaVuSans";

    readonly Runtime runtime;
    readonly Dictionary<(Type, string), object> cache = new();
    readonly HashSet<string> loadingTemplates = new(StringComparer.Ordinal);
    Font? defaultFont;

    internal AssetDatabase(Runtime runtime, string root)
    {
        this.runtime = runtime;
        Root = Path.GetFullPath(root);
        Options = Json.CreateOptions(new AssetReferenceConverterFactory(this));
    }

    public string Root { get; }

    /// <summary>The JSON options of asset files: the record rules plus references to other assets.</summary>
    public JsonSerializerOptions Options { get; }

    /// <summary>The font used by texts that name none.</summary>
    public Font DefaultFont => defaultFont ??= Load<Font>(DefaultFontPath) ??
        throw new FileNotFoundException($"The default font {DefaultFontPath}.ttf is missing from {Root}.");

    /// <summary>Puts an asset made in code under a path.</summary>
    public void Register<T>(string path, T asset) where T : class
    {
        if (asset is Asset a && string.IsNullOrEmpty(a.Name))
            a.Name = path;
        cache[(typeof(T), Normalize(path))] = asset;
        if (asset is Asset)
            cache[(asset.GetType(), Normalize(path))] = asset;
    }

    public bool Exists<T>(string path) where T : class =>
        cache.ContainsKey((typeof(T), Normalize(path))) || FindFile(typeof(T), Normalize(path)) is not null;

    /// <summary>The asset at the path, or null (logged) when there is none or it cannot be read.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public object? Load(Type type, string path)
    {
        path = Normalize(path);
        if (cache.TryGetValue((type, path), out var cached))
            return cached;
        var file = FindFile(type, path);
        if (file is null)
        {
            Log.Warning($"Asset {path} ({type.Name}) not found.");
            return null;
        }
        try
        {
            var asset = Read(type, path, file);
            if (asset is not null)
                cache[(type, path)] = asset;
            return asset;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or FormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Asset {path} ({type.Name}) cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The asset at the path read from its file and not kept, for assets used once each (one per
    /// level, say), or the one registered or kept under the path; null (logged) as for <see cref="Load{T}"/>.
    /// </summary>
    public T? LoadUncached<T>(string path) where T : class
    {
        path = Normalize(path);
        if (cache.TryGetValue((typeof(T), path), out var cached))
            return (T)cached;
        var asset = (T?)Load(typeof(T), path);
        if (asset is not null && typeof(T) != typeof(GameObject) && !typeof(Component).IsAssignableFrom(typeof(T)))
            cache.Remove((typeof(T), path));
        return asset;
    }

    /// <summary>How many assets of the type are kept (tests of what a long run keeps).</summary>
    internal int CountKept<T>() => cache.Keys.Count(key => key.Item1 == typeof(T));

    /// <summary>Every asset of the type in a folder (not its sub-folders), ordered by path.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var directory = Path.Combine(Root, Normalize(folder));
        var result = new List<T>();
        if (!Directory.Exists(directory))
            return result;
        var extensions = Extensions(typeof(T));
        var names = Directory.EnumerateFiles(directory)
            .Select(f => Path.GetFileName(f))
            .Select(n => extensions.Where(e => n.EndsWith(e, StringComparison.Ordinal)).Select(e => n[..^e.Length]).FirstOrDefault())
            .Where(n => n is not null)
            .Distinct()
            .OrderBy(n => n, StringComparer.Ordinal);
        foreach (var name in names)
            if (Load<T>(Normalize(folder) + "/" + name) is { } asset)
                result.Add(asset);
        return result;
    }

    /// <summary>Drops every cached asset that was read from a file (registered ones stay).</summary>
    public void UnloadUnused()
    {
        foreach (var key in cache.Where(p => p.Value is not GameObject).Select(p => p.Key).ToList())
            if (FindFile(key.Item1, key.Item2) is not null)
                cache.Remove(key);
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    string? FindFile(Type type, string path)
    {
        foreach (var extension in Extensions(type))
        {
            var file = Path.Combine(Root, path + extension);
            if (!Path.GetFullPath(file).StartsWith(Root, StringComparison.Ordinal))
                return null;
            if (File.Exists(file))
                return file;
        }
        return null;
    }

    static string[] Extensions(Type type)
    {
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
            return [".prefab.json"];
        if (type == typeof(Material))
            return [".material.json"];
        if (type == typeof(Sprite))
            return [".sprite.json", ".png", ".jpg"];
        if (type == typeof(Texture))
            return [".png", ".jpg", ".jpeg"];
        if (type == typeof(AudioClip))
            return [".wav"];
        if (type == typeof(Font))
            return [".ttf", ".otf"];
        if (type == typeof(TextAsset))
            return [".txt", ".csv", ".json"];
        return [".json"];
    }

    object? Read(Type type, string path, string file)
    {
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
        {
            var root = LoadTemplate(path, file);
            return type == typeof(GameObject) ? root : root.GetComponent(type);
        }
        if (type == typeof(Material))
            return AssetFiles.ReadMaterial(path, File.ReadAllText(file));
        if (type == typeof(Sprite))
        {
            if (file.EndsWith(".sprite.json", StringComparison.Ordinal))
                return AssetFiles.ReadSprite(this, path, File.ReadAllText(file));
            var texture = Load<Texture>(path);
            return texture is null ? null : Sprite.FromTexture(texture, name: path);
        }
        if (type == typeof(Texture))
            return Texture.FromBytes(File.ReadAllBytes(file)) is { } t ? Named(t, path) : throw new InvalidDataException("not a PNG or JPEG picture");
        if (type == typeof(AudioClip))
            return AudioClip.FromWav(path, File.ReadAllBytes(file));
        if (type == typeof(Font))
            return new Font(File.ReadAllBytes(file), path);
        if (type == typeof(TextAsset))
            return Named(new TextAsset(File.ReadAllText(file)), path);
        var value = Json.FromJson(File.ReadAllText(file), type, Options);
        return value is Asset asset ? Named(asset, path) : value;
    }

    static T Named<T>(T asset, string path) where T : Asset
    {
        asset.Name = path;
        return asset;
    }

    GameObject LoadTemplate(string path, string file)
    {
        if (!loadingTemplates.Add(path))
            throw new InvalidDataException($"template {path} contains itself");
        try
        {
            var root = TemplateReader.Read(this, runtime, path, File.ReadAllText(file));
            cache[(typeof(GameObject), path)] = root;
            return root;
        }
        finally
        {
            loadingTemplates.Remove(path);
        }
    }
}

/// <summary>Static access to the running engine's assets.</summary>
public static class Assets
{
    public static T? Load<T>(string path) where T : class => Runtime.Current.Assets.Load<T>(path);

    public static T? LoadUncached<T>(string path) where T : class => Runtime.Current.Assets.LoadUncached<T>(path);

    public static List<T> LoadAll<T>(string folder) where T : class => Runtime.Current.Assets.LoadAll<T>(folder);

    public static void Register<T>(string path, T asset) where T : class => Runtime.Current.Assets.Register(path, asset);
}
