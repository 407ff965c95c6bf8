using System.Numerics;

namespace Zelvaro.Engine.UI;

/// <summary>
/// Text on the overlay, laid out in its rectangle. With <see cref="BestFit"/> it takes the largest
/// size between <see cref="MinFontSize"/> and <see cref="FontSize"/> at which it fits.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] string text = "";
    [SerializeField] Font? font;
    [SerializeField] float fontSize = 36f;
    [SerializeField] TextAnchor alignment = TextAnchor.MiddleCenter;
    [SerializeField] bool wrap = true;
    [SerializeField] bool bestFit;
    [SerializeField] float minFontSize = 10f;
    [SerializeField] float lineSpacing = 1f;

    TextLayout? layout;
    List<PlacedGlyph>? placedLocal;
    (TextLayout, Rect, TextAnchor) placedFor;
    readonly List<PlacedGlyph> placedScreen = new();
    Vector2 layoutBox;
    string layoutText = "";
    float layoutSize;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => text;
        set => text = value ?? "";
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

    /// <summary>The size in overlay units (the largest size when <see cref="BestFit"/> is on).</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = value;
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public bool Wrap
    {
        get => wrap;
        set => wrap = value;
    }

    public bool BestFit
    {
        get => bestFit;
        set => bestFit = value;
    }

    public float MinFontSize
    {
        get => minFontSize;
        set => minFontSize = value;
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = value;
    }

    /// <summary>The size the text is drawn at now.</summary>
    public float ResolvedFontSize => CurrentLayout().Size;

    /// <summary>Width of the text on one line per paragraph at <see cref="FontSize"/>.</summary>
    public float PreferredWidth => TextLayout.Create(ResolvedFont, text, fontSize, float.PositiveInfinity, lineSpacing).Width;

    /// <summary>Height of the text at <see cref="FontSize"/>, wrapped to the current width when wrapping is on.</summary>
    public float PreferredHeight =>
        TextLayout.Create(ResolvedFont, text, fontSize, wrap ? RectTransform.Size.X : float.PositiveInfinity, lineSpacing).Height;

    public override Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    /// <summary>The current layout (rebuilt when the text, the size or the box changed).</summary>
    public TextLayout CurrentLayout()
    {
        var box = RectTransform.Size;
        if (layout is not null && layoutText == text && layoutBox == box && layoutSize == fontSize)
            return layout;
        var f = ResolvedFont;
        float size = bestFit ? TextLayout.BestFitSize(f, text, box, MathF.Min(minFontSize, fontSize), fontSize, wrap, lineSpacing) : fontSize;
        layout = TextLayout.Create(f, text, size, wrap ? box.X : float.PositiveInfinity, lineSpacing);
        layoutText = text;
        layoutBox = box;
        layoutSize = fontSize;
        return layout;
    }

    internal override void Draw(RenderContext context, float alpha)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var l = CurrentLayout();
        var rect = RectTransform.Rect;
        if (placedLocal is null || placedFor != (l, rect, alignment))
        {
            placedLocal = l.Place(rect.min, rect.size, alignment);
            placedFor = (l, rect, alignment);
        }
        var m = transform.WorldMatrix;
        placedScreen.Clear();
        foreach (var glyph in placedLocal)
            placedScreen.Add(glyph with { Position = Vector2.Transform(glyph.Position, m) });
        float pixelSize = l.Size * new Vector2(m.M21, m.M22).Length();
        context.DrawText(l.Font, pixelSize, placedScreen, FinalColor(Color.White, alpha));
    }
}
