using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI;

/// <summary>
/// The main menu's look: it is drawn in the colour scheme of the levels (its background, its
/// text and its buttons through the scheme's shared materials), so the menu and the cup change
/// colour together as schemes unlock.
/// </summary>
public static class MenuLook
{
    public const string BackgroundMaterialPath = "Materials/Background";
    public const string BallMaterialPath = "Materials/Ball";

    /// <summary>Writes a button's label (found on an asleep button too); a button that is not there is skipped.</summary>
    public static void ShowLabel(this NestedButton? button, string text) => button?.GetComponentInChildren<Text>(includeInactive: true).Show(text);

    /// <summary>A graphic drawn in the scheme's background colour.</summary>
    public static T InSchemeBackground<T>(this T graphic) where T : Graphic
    {
        graphic.Color = UIPalette.AsDrawn;
        graphic.Material = Assets.Load<Material>(BackgroundMaterialPath);
        return graphic;
    }

    /// <summary>The whole screen in the scheme's background colour; it takes touches, so nothing beneath is pressed through it.</summary>
    public static Image Backdrop(RectTransform screen)
    {
        var backdrop = UIFactory.Image(screen, "Backdrop", UIPalette.AsDrawn, raycastTarget: true).InSchemeBackground();
        backdrop.RectTransform.Stretch();
        return backdrop;
    }

    /// <summary>
    /// A button of the menu: the main one with a face in the scheme's accent and its label in the
    /// background colour; the others with a faint face and a label in the interface colour.
    /// </summary>
    public static NestedButton Button(Transform parent, string name, string text, Vector2 size, float fontSize, bool main)
    {
        var button = UIFactory.Button(parent, name, text, ButtonStyle.Primary, size, fontSize);
        if (button.TargetGraphic is Image face)
        {
            if (main)
                face.InSchemeColor(accent: true);
            else
            {
                face.InSchemeColor();
                face.Color = UIPalette.AsDrawn.WithAlpha(0.14f);
            }
        }
        if (!main && button.transform.Find("Shadow") is { } shadow)
            shadow.gameObject.SetActive(false);
        if (button.GetComponentInChildren<Text>() is { } label)
        {
            if (main)
                label.InSchemeBackground();
            else
                label.InSchemeColor();
        }
        return button;
    }

    /// <summary>
    /// The picture under the game's name: a cup with a settled pile of balls of the six shapes,
    /// drawn in the scheme's ball and interface colours.
    /// </summary>
    public static RectTransform Pile(RectTransform parent, Vector2 size)
    {
        var root = UIFactory.Rect("Pile", parent);
        root.SizeDelta = size;
        const float wall = 14f, ball = 92f;
        var walls = new (Vector2 Anchor, Vector2 Pivot, Vector2 Size)[]
        {
            (new Vector2(0, 0), new Vector2(0, 0), new Vector2(wall, size.Y)),
            (new Vector2(1, 0), new Vector2(1, 0), new Vector2(wall, size.Y)),
            (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(size.X, wall)),
        };
        foreach (var (anchor, pivot, wallSize) in walls)
            UIFactory.Image(root, "Wall", UIPalette.AsDrawn).InSchemeColor().RectTransform.At(anchor, pivot, Vector2.Zero, wallSize);

        var material = Assets.Load<Material>(BallMaterialPath);
        string[] shapes = ["Rhomb", "Circle", "Triangle", "Square", "Star", "Hexagon"];
        float inner = size.X - 2 * wall;
        int perRow = (int)(inner / ball);
        float rowHeight = ball * 0.88f;
        int rows = Math.Min(4, (int)((size.Y - wall) / rowHeight));
        int index = 0;
        for (int row = 0; row < rows; row++)
        {
            // Rows alternate by half a ball, as a pile at rest lies; the upper rows thin out.
            int count = row % 2 == 0 ? perRow : perRow - 1;
            if (row == rows - 1)
                count -= 2;
            float rowWidth = count * ball;
            float left = wall + (inner - rowWidth) / 2f;
            for (int i = 0; i < count; i++, index++)
            {
                var sprite = Assets.Load<Sprite>($"Sprites/Balls/{shapes[(index * 5 + row) % shapes.Length]}");
                var image = UIFactory.Image(root, "Ball", UIPalette.AsDrawn, sprite);
                image.Material = material;
                image.PreserveAspect = true;
                image.RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(left + i * ball, wall + row * rowHeight), new Vector2(ball, ball));
            }
        }
        return root;
    }

    /// <summary>
    /// A full screen of the menus: the backdrop; in the safe area a title across the top, a close
    /// button across the bottom and between them a column of <paramref name="columnWidth"/> that
    /// scrolls vertically when its sections are taller than the window. <see cref="Page.LayOut"/>
    /// stacks the sections.
    /// </summary>
    public static Page FullPage(RectTransform screen, float columnWidth)
    {
        Backdrop(screen);
        var safe = UIBuilder.SafeArea(screen);
        var title = UIFactory.Label(safe, "Title", "", 68, UIPalette.AsDrawn, bold: true).InSchemeColor();
        title.Wrap = false;
        title.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(-80, Page.HeaderHeight - 40));

        var footer = UIFactory.Rect("Footer", safe).Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, Page.FooterHeight));
        var close = Button(footer, "Close", "", new Vector2(560, 130), 48, main: true);
        close.AsRect().At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 130));

        var viewport = UIFactory.Image(safe, "Viewport", UIPalette.Invisible, raycastTarget: true).RectTransform;
        viewport.Stretch(bottom: Page.FooterHeight, top: Page.HeaderHeight);
        viewport.gameObject.AddComponent<RectMask2D>();
        var column = UIFactory.Rect("Column", viewport).At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(columnWidth, 100));
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.Content = column;
        scroll.Horizontal = false;
        return new Page(title, close, column, scroll);
    }

    /// <summary>The parts of a <see cref="FullPage"/>.</summary>
    public sealed record Page(Text Title, NestedButton Close, RectTransform Column, ScrollRect Scroll)
    {
        public const float HeaderHeight = 170f;
        public const float FooterHeight = 190f;

        readonly VerticalLayout columnLayout = new()
        {
            spacing = 32f,
            padding = new Padding(0, 0, 10, 40),
            horizontalAlignment = Layout.HorizontalAlignment.Middle,
            verticalAlignment = Layout.VerticalAlignment.Top,
        };

        /// <summary>Stacks the active sections from the top of the column, which takes their height, and scrolls back to the top.</summary>
        public void LayOut(IEnumerable<RectTransform> sections)
        {
            var shown = sections.Where(s => s.gameObject.ActiveSelf).ToList();
            float height = shown.Sum(s => s.Size.Y * s.LocalScale.Y) + columnLayout.padding.Vertical + columnLayout.spacing * Math.Max(0, shown.Count - 1);
            Column.SetSizeWithCurrentAnchors(Axis.Vertical, height);
            columnLayout.LayoutViews(shown, Column);
            Scroll.VerticalNormalizedPosition = 1f;
        }
    }
}
