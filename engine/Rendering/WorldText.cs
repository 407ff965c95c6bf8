using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>
/// Text drawn in the world. <see cref="FontSize"/> is in world units; the box the text is laid out
/// in is <see cref="BoxSize"/>, or the text's own size when <see cref="AutoSize"/> is set.
/// </summary>
public sealed class WorldText : Renderer
{
    [SerializeField] string text = "";
    [SerializeField] Font? font;
    [SerializeField] float fontSize = 1f;
    [SerializeField] Color color = Color.White;
    [SerializeField] TextAnchor alignment = TextAnchor.MiddleCenter;
    [SerializeField] Vector2 boxSize = new(10f, 2f);
    [SerializeField] bool autoSize = true;
    [SerializeField] bool wrap;
    [SerializeField] float lineSpacing = 1f;

    TextLayout? layout;
    List<PlacedGlyph>? placedLocal;
    (TextLayout, Vector2, TextAnchor) placedFor;
    readonly List<PlacedGlyph> placedScreen = new();
    Matrix3x2 textToWorld;

    public string Text
    {
        get => text;
        set
        {
            if (text == value)
                return;
            text = value ?? "";
            layout = null;
        }
    }

    public Font? Font
    {
        get => font;
        set
        {
            font = value;
            layout = null;
        }
    }

    public Font ResolvedFont => font ?? Runtime.Current.Assets.DefaultFont;

    public float FontSize
    {
        get => fontSize;
        set
        {
            if (fontSize == value)
                return;
            fontSize = value;
            layout = null;
        }
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    /// <summary>When set, the box is the text's own size (the text sizes its own box).</summary>
    public bool AutoSize
    {
        get => autoSize;
        set => autoSize = value;
    }

    public Vector2 BoxSize
    {
        get => autoSize ? new Vector2(PreferredWidth, PreferredHeight) : boxSize;
        set
        {
            boxSize = value;
            layout = null;
        }
    }

    /// <summary>Whether lines break at the box's width (only without <see cref="AutoSize"/>).</summary>
    public bool Wrap
    {
        get => wrap;
        set
        {
            wrap = value;
            layout = null;
        }
    }

    public float PreferredWidth => Layout().Width;

    public float PreferredHeight => Layout().Height;

    /// <summary>Lays the text out again (after a change of text, size or font) and returns the layout.</summary>
    public TextLayout Layout()
    {
        if (layout is null || layout.Size != fontSize)
            layout = TextLayout.Create(ResolvedFont, text, fontSize,
                wrap && !autoSize ? boxSize.X : float.PositiveInfinity, lineSpacing);
        return layout;
    }

    internal override void Draw(RenderContext context, Matrix3x2 worldToScreen)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f)
            return;
        var l = Layout();
        var box = BoxSize;
        if (placedLocal is null || placedFor != (l, box, alignment))
        {
            placedLocal = l.Place(-box * 0.5f, box, alignment);
            placedFor = (l, box, alignment);
        }
        var toScreen = textToWorld * worldToScreen;
        float pixelSize = fontSize * new Vector2(toScreen.M21, toScreen.M22).Length();
        var tint = SharedMaterial?.Apply(color) ?? color;
        placedScreen.Clear();
        foreach (var glyph in placedLocal)
            placedScreen.Add(glyph with { Position = Vector2.Transform(glyph.Position, toScreen) });
        context.DrawText(l.Font, pixelSize, placedScreen, tint);
    }

    internal override void OnPoseChanged() => textToWorld = transform.WorldMatrix;
}
