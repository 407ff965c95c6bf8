using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;

namespace Zelvaro.Platform.UI;

public enum ButtonStyle
{
    Primary = 0,
    Secondary = 1,
    Neutral = 2,
    Danger = 3,

    /// <summary>No face until the pointer is over it: header and inline actions.</summary>
    Ghost = 4,
}

/// <summary>
/// Builds the game's screens and controls in code, in one look: rounded faces with a soft shadow,
/// bold labels, a light lift under the pointer and a dip when pressed.
/// </summary>
public static class UIFactory
{
    public const float ButtonRadius = 40f;
    public const float CardRadius = 36f;

    /// <summary>The rectangle of a component's object on the overlay.</summary>
    public static RectTransform AsRect(this Component component) => (RectTransform)component.transform;

    /// <summary>A root canvas over the screen, scaled from the 1080×1920 reference (width and height weighed alike), that takes touches.</summary>
    public static RectTransform RootCanvas(string name = "Canvas")
    {
        var canvas = new GameObject(name, null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.AddComponent<GraphicRaycaster>();
        return (RectTransform)canvas.transform;
    }

    /// <summary>Writes a label's text; a label that is not there is skipped.</summary>
    public static void Show(this Text? label, string text)
    {
        if (label is not null)
            label.Value = text;
    }

    public static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        return (RectTransform)go.transform;
    }

    /// <summary>Sets anchors, pivot, position and size at once.</summary>
    public static RectTransform Place(this RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchoredPosition;
        return rect;
    }

    /// <summary>Places a rectangle of a fixed size at a point of its parent.</summary>
    public static RectTransform At(this RectTransform rect, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        rect.Place(anchor, anchor, pivot, position, size);

    public static Image Image(Transform parent, string name, Color color, Sprite? sprite = null, bool raycastTarget = false)
    {
        var image = Rect(name, parent).gameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Rect(name, parent).gameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.BestFit = true;
        label.MinFontSize = MathF.Round(size * 0.6f);
        if (bold)
            label.Font = UIFonts.Bold;
        return label;
    }

    /// <summary>
    /// A rounded badge at the left edge of a row, <paramref name="size"/> units square and
    /// <paramref name="left"/> units in, with a white picture in its middle.
    /// </summary>
    public static (Image Badge, Image Icon) Badge(RectTransform row, Color color, Sprite picture, float size, float left)
    {
        var badge = Image(row, "Badge", color, UISprites.Rounded(size * 0.29f));
        badge.RectTransform.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(size, size));
        var icon = Image(badge.RectTransform, "Icon", UIPalette.TextOnColor, picture);
        icon.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.58f, size * 0.58f));
        return (badge, icon);
    }

    /// <summary>A white card with a soft shadow; put its content under the returned card.</summary>
    public static RectTransform Card(Transform parent, string name, Vector2 size, Color? color = null)
    {
        var card = Rect(name, parent);
        card.SizeDelta = size;
        var shadow = Image(card, "Shadow", UIPalette.Shadow, UISprites.Rounded(CardRadius + 4));
        shadow.RectTransform.Stretch(-2, -10, -2, 0);
        UIBuilder.Face(card, color ?? UIPalette.Surface, CardRadius, raycastTarget: true, name: "Body");
        return card;
    }

    static (Color Face, Color Text) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => (UIPalette.Secondary, UIPalette.TextOnColor),
        ButtonStyle.Neutral => (UIPalette.Neutral, UIPalette.TextPrimary),
        ButtonStyle.Danger => (UIPalette.Danger, UIPalette.TextOnColor),
        ButtonStyle.Ghost => (UIPalette.Primary.WithAlpha(0f), UIPalette.Primary),
        _ => (UIPalette.Primary, UIPalette.TextOnColor),
    };

    /// <summary>A button with a face, a shadow that sinks when pressed, a sheen under the pointer and a bold label.</summary>
    public static NestedButton Button(Transform parent, string name, string text, ButtonStyle style, Vector2 size, float fontSize = 44f)
    {
        var (faceColor, textColor) = Colors(style);
        bool ghost = style == ButtonStyle.Ghost;
        return UIBuilder.View<NestedButton>(parent, name, size, (root, button) =>
        {
            var shadow = Image(root, "Shadow", ghost ? UIPalette.Shadow.WithAlpha(0f) : UIPalette.Shadow, UISprites.Rounded(ButtonRadius));
            shadow.RectTransform.Stretch(0, -8, 0, 8);
            var face = UIBuilder.Face(root, faceColor, ButtonRadius, raycastTarget: true);
            var sheen = UIBuilder.Face(root, UIPalette.AsDrawn, ButtonRadius, name: "Sheen");
            var label = Label(root, "Label", text, fontSize, textColor, bold: true);
            label.RectTransform.Stretch(24, 6, 24, 6);
            label.Wrap = false;

            button.TargetGraphic = face;
            button.Transition = Transition.ColorTint;
            button.Colors = UIPalette.ButtonFace(ghost);
            button.nestedImages.Add(new NestedImage { image = sheen, colors = UIPalette.ButtonSheen(ghost) });
            button.nestedImages.Add(new NestedImage { image = shadow, colors = UIPalette.ButtonShadow });
            button.nestedTexts.Add(new NestedText { text = label, colors = UIPalette.ButtonLabel });
        });
    }

    /// <summary>A switch: a track, a fill that fades in when on and a knob that slides.</summary>
    public static Toggle Switch(Transform parent, string name, bool isOn = false) =>
        UIBuilder.View<Toggle>(parent, name, new Vector2(150, 84), (root, toggle) =>
        {
            var track = Image(root, "Track", UIPalette.Track, UISprites.Pill, raycastTarget: true);
            track.RectTransform.Stretch();
            var fill = Image(root, "Fill", UIPalette.Secondary, UISprites.Pill);
            fill.RectTransform.Stretch();
            var knob = Rect("Knob", root).At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(68, 68));
            var knobShadow = Image(knob, "Shadow", UIPalette.Shadow, UISprites.Circle);
            knobShadow.RectTransform.Stretch(-2, -6, -2, 2);
            Image(knob, "Face", UIPalette.Surface, UISprites.Circle).RectTransform.Stretch();

            toggle.TargetGraphic = track;
            toggle.Colors = UIPalette.ToggleFace;
            toggle.SetIsOnWithoutNotify(isOn);
            var view = root.gameObject.AddComponent<ToggleSwitchView>();
            view.toggle = toggle;
            view.knob = knob;
            view.fill = fill;
            root.gameObject.AddComponent<FadeWhenDisabled>().control = toggle;
        });

    /// <summary>A check box: a rimmed box and a filled, ticked box over it while on.</summary>
    public static Toggle Checkbox(Transform parent, string name, bool isOn = false) =>
        UIBuilder.View<Toggle>(parent, name, new Vector2(72, 72), (root, toggle) =>
        {
            var box = Image(root, "Box", UIPalette.AsDrawn, UISprites.RimmedRounded(18f, 5f, UIPalette.Track), raycastTarget: true);
            box.RectTransform.Stretch();
            var tick = Image(root, "Tick", UIPalette.AsDrawn, UISprites.TickedBox(UIPalette.Primary));
            tick.RectTransform.Stretch();
            toggle.TargetGraphic = box;
            toggle.Colors = UIPalette.ToggleFace;
            toggle.Graphic = tick;
            toggle.SetIsOnWithoutNotify(isOn);
            root.gameObject.AddComponent<FadeWhenDisabled>().control = toggle;
        });

    /// <summary>
    /// A list that scrolls vertically inside a parent, with views only for the rows in sight: a clipped
    /// viewport (inset by <paramref name="inset"/>), its content, and the row templates made under the content.
    /// </summary>
    public static DynamicScrollView List(RectTransform parent, float inset, Func<RectTransform, IEnumerable<DynamicScrollViewCellView>> templates)
    {
        var viewport = Image(parent, "Viewport", UIPalette.Invisible, raycastTarget: true).RectTransform;
        viewport.Stretch(inset, inset, inset, inset);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Rect("Content", viewport).Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var made = templates(content).ToList();
        viewport.gameObject.SetActive(false);
        var area = viewport.gameObject.AddComponent<ScrollRect>();
        area.Content = content;
        area.Horizontal = false;
        var list = viewport.gameObject.AddComponent<DynamicScrollView>();
        list.scrollRect = area;
        list.preloadedCellTemplates.AddRange(made);
        viewport.gameObject.SetActive(true);
        return list;
    }

    /// <summary>A bar that fills from the left: a track, a fill of <paramref name="fillColor"/> and its progress view.</summary>
    public static ImageProgressView ProgressBar(RectTransform root, Color fillColor)
    {
        Image(root, "Track", UIPalette.Track, UISprites.Pill).RectTransform.Stretch();
        var fill = Image(root, "Fill", fillColor, UISprites.Pill);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var view = root.gameObject.AddComponent<ImageProgressView>();
        view.fillImage = fill;
        return view;
    }

    /// <summary>
    /// A screen object under a canvas: its own drawing surface and hit-tester, a transparency group
    /// and an animation controller with a fade (and, for dialogs, a pop of their card) as "Show" and "Hide".
    /// </summary>
    public static T Screen<T>(Transform canvas, string name, bool modal = false, RectTransform? popTarget = null) where T : UIViewController, new()
    {
        var root = Rect(name, canvas);
        root.gameObject.SetActive(false);
        root.Stretch();
        root.gameObject.AddComponent<Canvas>();
        root.gameObject.AddComponent<GraphicRaycaster>();
        root.gameObject.AddComponent<CanvasGroup>();
        var animation = root.gameObject.AddComponent<AnimationController>();
        var screen = root.gameObject.AddComponent<T>();
        screen.isModal = modal;
        screen.showAnimationCtrl = animation;
        SetScreenAnimation(animation, modal, popTarget);
        root.gameObject.SetActive(true);
        return screen;
    }

    /// <summary>A dialog: a modal <see cref="Screen{T}"/> whose card, made by <paramref name="build"/>, pops into place as it shows.</summary>
    public static T Dialog<T>(Transform canvas, string name, Func<T, RectTransform> build) where T : UIViewController, new()
    {
        var screen = Screen<T>(canvas, name, modal: true);
        SetScreenAnimation(screen.showAnimationCtrl!, dialog: true, build(screen));
        return screen;
    }

    /// <summary>Full screens fade and rise a little; dialogs fade and pop their card (when given) into place; with reduced motion both only fade, briefly.</summary>
    public static void SetScreenAnimation(AnimationController animation, bool dialog, RectTransform? popTarget)
    {
        var show = new List<Tween>
        {
            new() { property = TweenProperty.Alpha, from = Vector2.Zero, to = Vector2.One, duration = 0.2f, ease = Ease.OutQuad },
        };
        var hide = new List<Tween>
        {
            new() { property = TweenProperty.Alpha, from = Vector2.One, to = Vector2.Zero, duration = 0.16f, ease = Ease.InQuad },
        };
        if (dialog && popTarget is not null)
        {
            show.Add(new Tween { property = TweenProperty.Scale, target = popTarget, from = new Vector2(0.9f), to = Vector2.One, duration = 0.26f, ease = Ease.OutBack });
            hide.Add(new Tween { property = TweenProperty.Scale, target = popTarget, from = Vector2.One, to = new Vector2(0.95f), duration = 0.16f, ease = Ease.InQuad });
        }
        else if (!dialog)
        {
            show.Add(new Tween { property = TweenProperty.Slide, from = new Vector2(0, -36), to = Vector2.Zero, duration = 0.24f, ease = Ease.OutCubic });
        }
        ScreenMotion.Attach(animation, show, hide);
    }
}
