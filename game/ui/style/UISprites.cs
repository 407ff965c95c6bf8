using System.Numerics;
using Zelvaro.Engine;

namespace Zelvaro.Platform.UI;

/// <summary>The vector pictures screens are drawn with, made once per run.</summary>
public static class UISprites
{
    static readonly RuntimeLocal<Dictionary<string, Sprite>> cache = new(() => new Dictionary<string, Sprite>());

    static Sprite Get(string key, Func<IEnumerable<ShapePrimitive>> shapes)
    {
        var sprites = cache.Value;
        if (!sprites.TryGetValue(key, out var sprite))
            sprites[key] = sprite = Sprite.FromShape(new VectorShape(shapes()), name: "UI/" + key);
        return sprite;
    }

    /// <summary>A white rectangle with corners of <paramref name="radius"/> overlay units.</summary>
    public static Sprite Rounded(float radius) =>
        Get($"Rounded{radius:0.#}", () => [new RoundedRectPrimitive { Radius = radius }]);

    /// <summary>A white rounded rectangle with a coloured rim of <paramref name="rim"/> units.</summary>
    public static Sprite RimmedRounded(float radius, float rim, Color rimColor) =>
        Get($"Rimmed{radius:0.#}/{rim:0.#}/{rimColor}", () =>
        [
            new RoundedRectPrimitive { Radius = radius, Color = rimColor },
            new RoundedRectPrimitive { Radius = radius, Inset = rim },
        ]);

    /// <summary>A white bar with round ends.</summary>
    public static Sprite Pill => Rounded(10_000f);

    public static Sprite Circle => Get("Circle", () => [new CirclePrimitive { Segments = 72 }]);

    /// <summary>A white ring whose line is <paramref name="stroke"/> of the picture's side.</summary>
    public static Sprite Ring(float stroke) =>
        Get($"Ring{stroke:0.###}", () => [new CirclePrimitive { Segments = 72, Radius = 0.5f - stroke / 2f, Stroke = stroke }]);

    /// <summary>A white triangle pointing up: a pointer from a hint to what it is about.</summary>
    public static Sprite ArrowUp => Get("ArrowUp", () =>
        [new PolygonPrimitive { Points = [new Vector2(0f, 0.5f), new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f)], CornerRadius = 0.06f }]);

    /// <summary>A filled rounded box with a white tick: the mark of a ticked check box.</summary>
    public static Sprite TickedBox(Color fill) => Get($"Ticked{fill}", () =>
    [
        new RoundedRectPrimitive { Radius = 16f, Color = fill },
        Bar(new Vector2(-0.26f, 0.02f), new Vector2(-0.07f, -0.2f), 0.065f),
        Bar(new Vector2(-0.07f, -0.2f), new Vector2(0.28f, 0.22f), 0.065f),
    ]);

    /// <summary>A chevron pointing right, for rows that open something.</summary>
    public static Sprite Chevron => Get("Chevron", () =>
    [
        Bar(new Vector2(-0.15f, 0.32f), new Vector2(0.15f, 0f), 0.09f),
        Bar(new Vector2(0.15f, 0f), new Vector2(-0.15f, -0.32f), 0.09f),
    ]);

    /// <summary>The shape of one of the six ball colours (0 rhomb … 5 hexagon), white.</summary>
    public static Sprite Ball(int shape)
    {
        int kind = ((shape % 6) + 6) % 6;
        return Get($"Ball{kind}", () => [BallShape(kind)]);
    }

    static ShapePrimitive BallShape(int kind) => kind switch
    {
        0 => new RegularPolygonPrimitive { Sides = 4, Radius = 0.5f, Rotation = 90f },
        1 => new CirclePrimitive { Radius = 0.46f, Segments = 64 },
        2 => new RegularPolygonPrimitive { Sides = 3, Radius = 0.5f, Rotation = 90f, Center = new Vector2(0, -0.08f), CornerRadius = 0.06f },
        3 => new RectPrimitive { Size = new Vector2(0.8f), CornerRadius = 0.12f },
        4 => new StarPrimitive { OuterRadius = 0.5f, InnerRadius = 0.23f },
        _ => new RegularPolygonPrimitive { Sides = 6, Radius = 0.48f, Rotation = 0f },
    };

    /// <summary>A straight bar from one point to another, of a half width, in unit coordinates.</summary>
    static PolygonPrimitive Bar(Vector2 from, Vector2 to, float halfWidth)
    {
        var along = Vector2.Normalize(to - from);
        var across = new Vector2(-along.Y, along.X) * halfWidth;
        var extend = along * halfWidth * 0.6f;
        var a = from - extend;
        var b = to + extend;
        return new PolygonPrimitive
        {
            Color = Color.White,
            Center = (a + b) * 0.5f,
            Points = [a - across, b - across, b + across, a + across],
        };
    }
}

/// <summary>The fonts of the screens.</summary>
public static class UIFonts
{
    public const string BoldPath = "Fonts/DejaVuSans-Bold";

    public static Font Regular => Runtime.Current.Assets.DefaultFont;

    public static Font Bold => Runtime.Current.Assets.Load<Font>(BoldPath) ?? Regular;
}
