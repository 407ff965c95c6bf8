using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;

namespace Zelvaro.Platform.UI;

/// <summary>
/// The shapes that screens build again and again, each in one place: a view on an object of its
/// own (made asleep, filled, then woken with its fields set), list cells, cards with a heading,
/// lines of text and settings rows in a card, strips of controls side by side, and a dialog's
/// backdrop with its card. Positions are in overlay units of the 1080×1920 reference.
/// </summary>
public static class UIBuilder
{
    /// <summary>Width taken off a card's full width by the lines, rows and strips inside it.</summary>
    public const float CardInset = 96f;

    /// <summary>
    /// Makes an object of <paramref name="size"/> under <paramref name="parent"/> with the view on it,
    /// lets <paramref name="build"/> add its parts and fill the view's fields while it is asleep, then
    /// wakes it: the view's Awake and OnEnable see every field set.
    /// </summary>
    public static TView View<TView>(Transform parent, string name, Vector2 size, Action<RectTransform, TView> build) where TView : Behaviour, new()
    {
        var root = UIFactory.Rect(name, parent);
        root.SizeDelta = size;
        root.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<TView>();
        build(root, view);
        root.gameObject.SetActive(true);
        return view;
    }

    /// <summary>A cell view of a list: a <see cref="View{TView}"/> anchored where the list's layout places its cells.</summary>
    public static TView Cell<TView>(RectTransform content, string name, Vector2 size, Action<RectTransform, TView> build) where TView : DynamicScrollViewCellView, new() =>
        View<TView>(content, name, size, (root, view) =>
        {
            root.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, size);
            build(root, view);
        });

    /// <summary>A rectangle over the whole of its parent whose edges keep clear of the safe area's insets; put a screen's content under it.</summary>
    public static RectTransform SafeArea(RectTransform parent)
    {
        var safe = UIFactory.Rect("SafeArea", parent);
        safe.gameObject.SetActive(false);
        safe.Stretch();
        safe.gameObject.AddComponent<SnapToSafeAreaView>();
        safe.gameObject.SetActive(true);
        return safe;
    }

    /// <summary>A rounded face over the whole of its parent.</summary>
    public static Image Face(RectTransform parent, Color color, float radius, bool raycastTarget = false, string name = "Face")
    {
        var face = UIFactory.Image(parent, name, color, UISprites.Rounded(radius), raycastTarget);
        face.RectTransform.Stretch();
        return face;
    }

    /// <summary>A card with a bold heading at its top and, below it, a note.</summary>
    public static RectTransform Section(Transform parent, string heading, Vector2 size, string? note = null, float noteHeight = 90f)
    {
        var card = UIFactory.Card(parent, heading, size);
        Line(card, "Heading", heading, 28, 42, UIPalette.TextPrimary, bold: true);
        if (note is not null)
            Line(card, "Note", note, 92, 32, UIPalette.TextSecondary, noteHeight, alignment: TextAnchor.UpperLeft);
        return card;
    }

    /// <summary>
    /// A line of text across a card, its upper edge <paramref name="top"/> units below the card's,
    /// as wide as the card less <paramref name="inset"/> and moved sideways by <paramref name="shift"/>.
    /// </summary>
    public static Text Line(RectTransform card, string name, string text, float top, float size = 34, Color? color = null, float height = 56,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleLeft, float inset = CardInset, float shift = 0f)
    {
        var label = UIFactory.Label(card, name, text, size, color ?? UIPalette.TextSecondary, bold, alignment);
        label.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(shift, -top), new Vector2(-inset, height));
        return label;
    }

    /// <summary>A row of a settings list: a label on the left (a detail under it) and a control at the right edge; its top <paramref name="top"/> units down the card.</summary>
    public static T SettingRow<T>(RectTransform card, string label, float top, Func<Transform, T> control, string? detail = null) where T : Component
    {
        var row = UIFactory.Rect(label, card).Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-CardInset, 100));
        var text = UIFactory.Label(row, "Label", label, 40, UIPalette.TextPrimary, alignment: TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(0, detail is null ? 0 : 36, 200, 0);
        if (detail is not null)
        {
            var sub = UIFactory.Label(row, "Detail", detail, 28, UIPalette.TextSecondary, alignment: TextAnchor.MiddleLeft);
            sub.RectTransform.Place(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero, new Vector2(-200, 40));
        }
        var made = control(row);
        made.AsRect().At(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, made.AsRect().SizeDelta);
        return made;
    }

    /// <summary>A divider line across a card, <paramref name="top"/> units down.</summary>
    public static Image Divider(RectTransform card, float top)
    {
        var line = UIFactory.Image(card, "Divider", UIPalette.Neutral);
        line.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -top), new Vector2(-CardInset, 3));
        return line;
    }

    /// <summary>A strip across a card for controls side by side: its lower edge <paramref name="bottom"/> units above the card's.</summary>
    public static RectTransform BottomStrip(RectTransform card, string name, float bottom, float height, float inset = 80f) =>
        UIFactory.Rect(name, card).Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(-inset, height));

    /// <summary>A strip across a card for controls side by side: its upper edge <paramref name="top"/> units below the card's.</summary>
    public static RectTransform TopStrip(RectTransform card, string name, float top, float height, float inset = 80f) =>
        UIFactory.Rect(name, card).Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-inset, height));

    /// <summary>Lays rectangles side by side in the middle of a strip, centred on its height.</summary>
    public static void SideBySide(RectTransform strip, float spacing, params RectTransform[] items) =>
        new HorizontalLayout { spacing = spacing, horizontalAlignment = Layout.HorizontalAlignment.Middle, verticalAlignment = Layout.VerticalAlignment.Center }
            .LayoutViews(items, strip);

    /// <summary>Buttons of one style and size side by side in a strip; each is named by its text.</summary>
    public static NestedButton[] Buttons(RectTransform strip, ButtonStyle style, Vector2 size, float fontSize, float spacing, params string[] texts)
    {
        var buttons = texts.Select(text => UIFactory.Button(strip, text, text, style, size, fontSize)).ToArray();
        SideBySide(strip, spacing, buttons.Select(b => b.AsRect()).ToArray());
        return buttons;
    }

    /// <summary>
    /// A dialog's backdrop, which dims the screens beneath and calls <paramref name="tapBeside"/> on
    /// a tap, and its card in the middle of the screen.
    /// </summary>
    public static (TapArea Backdrop, RectTransform Card) DialogFrame(RectTransform screen, Vector2 cardSize, Action tapBeside)
    {
        var dim = UIFactory.Image(screen, "Backdrop", UIPalette.Dim, raycastTarget: true);
        dim.RectTransform.Stretch();
        var backdrop = dim.gameObject.AddComponent<TapArea>();
        backdrop.OnTap.AddListener(tapBeside);
        return (backdrop, UIFactory.Card(screen, "Card", cardSize));
    }
}
