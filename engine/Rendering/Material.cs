namespace Zelvaro.Engine;

public enum ShaderKind
{
    /// <summary>Colours are multiplied by the "_Color" property.</summary>
    Tint = 0,

    /// <summary>
    /// The brightness of each colour picks between "_ColorBlack" (dark) and "_ColorWhite" (light),
    /// through "_ColorMid" at half brightness when the material has that property.
    /// </summary>
    GradientMap = 1,
}

/// <summary>
/// Shared drawing settings with named colour properties. Renderers refer to one material object,
/// so recolouring it recolours everything drawn with it at once.
/// </summary>
public sealed class Material : Asset
{
    public const string ColorProperty = "_Color";
    public const string WhiteProperty = "_ColorWhite";
    public const string BlackProperty = "_ColorBlack";
    public const string MidProperty = "_ColorMid";

    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    ShaderKind shader;

    public Material(ShaderKind shader = ShaderKind.Tint, string name = "")
    {
        Shader = shader;
        Name = name;
    }

    public ShaderKind Shader
    {
        get => shader;
        set
        {
            if (shader == value)
                return;
            shader = value;
            Version++;
        }
    }

    /// <summary>Grows with every change of the shader or a colour, so drawing can tell when colours worked out before are stale.</summary>
    internal int Version { get; private set; }

    /// <summary>Raised after a colour property changed.</summary>
    public event Action<Material>? Changed;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public IReadOnlyDictionary<string, Color> Colors => colors;

    public bool HasProperty(string name) => colors.ContainsKey(name);

    /// <summary>The colour of a property; white when the material has no such property.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color color)
    {
        if (colors.TryGetValue(name, out var old) && old == color)
            return;
        colors[name] = color;
        Version++;
        Changed?.Invoke(this);
    }

    /// <summary>The colour a vertex of <paramref name="source"/> colour takes when drawn with this material.</summary>
    public Color Apply(Color source) => Shader switch
    {
        ShaderKind.GradientMap => MapGradient(source),
        _ => source * GetColor(ColorProperty),
    };

    Color MapGradient(Color source)
    {
        var dark = colors.TryGetValue(BlackProperty, out var b) ? b : Color.Black;
        var light = colors.TryGetValue(WhiteProperty, out var w) ? w : Color.White;
        float t = source.Luminance;
        var mapped = !colors.TryGetValue(MidProperty, out var mid) ? Color.Lerp(dark, light, t)
            : t < 0.5f ? Color.Lerp(dark, mid, t * 2f)
            : Color.Lerp(mid, light, t * 2f - 1f);
        mapped.a *= source.a;
        return mapped * GetColor(ColorProperty);
    }

    public Material Clone(string? name = null)
    {
        var copy = new Material(Shader, name ?? Name);
        foreach (var (key, value) in colors)
            copy.colors[key] = value;
        return copy;
    }
}
