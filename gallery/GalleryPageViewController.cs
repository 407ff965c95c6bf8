using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI.Gallery;

/// <summary>What every page of the gallery offers the scene that builds it and the pages that list it.</summary>
public interface IGalleryPage
{
    string Title { get; }

    /// <summary>Builds the page's objects once, under its object.</summary>
    void Build();
}

/// <summary>
/// A page of the gallery: a backdrop, a header with the title and a way back, and a body that
/// scrolls (or not) with cards laid out in a column. The page keeps clear of the safe area, and
/// its state lives in a view model of type <typeparamref name="TViewModel"/>.
/// </summary>
public abstract class GalleryPageViewController<TViewModel> : UIViewController<TViewModel>, IGalleryPage where TViewModel : class, new()
{
    public const float ColumnWidth = 1000f;
    public const float HeaderHeight = 170f;

    public Text? titleLabel;
    public NestedButton? backButton;
    public RectTransform? body;
    public ScrollRect? bodyScroll;
    public RectTransform? column;

    readonly List<RectTransform> sections = new();
    readonly VerticalLayout columnLayout = new()
    {
        spacing = 36f,
        padding = new Padding(0, 0, 24, 60),
        expandParentHeight = true,
        horizontalAlignment = Layout.HorizontalAlignment.Middle,
        verticalAlignment = Layout.VerticalAlignment.Top,
    };
    Vector2 laidOutFor;

    public abstract string Title { get; }

    /// <summary>Whether the header shows a way back (the home page has none).</summary>
    protected virtual bool HasBackButton => true;

    /// <summary>Whether the body scrolls (pages with a scroll view of their own keep it still).</summary>
    protected virtual bool ScrollsBody => true;

    /// <summary>Builds the page's objects once, under its object.</summary>
    public void Build()
    {
        var root = RectTransform;
        var backdrop = UIFactory.Image(root, "Backdrop", UIPalette.Background, raycastTarget: true);
        backdrop.RectTransform.Stretch();
        Blob(root, "Violet", UIPalette.BackgroundBlobViolet, new Vector2(1, 1), new Vector2(-60, -40), 620);
        Blob(root, "Mint", UIPalette.BackgroundBlobMint, new Vector2(0, 0), new Vector2(40, 160), 540);
        Blob(root, "Peach", UIPalette.BackgroundBlobPeach, new Vector2(0, 0.55f), new Vector2(-120, 0), 360);

        var safe = UIBuilder.SafeArea(root);

        var header = UIFactory.Rect("Header", safe).Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, HeaderHeight));
        titleLabel = UIFactory.Label(header, "Title", Title, 60, UIPalette.TextPrimary, bold: true);
        titleLabel.RectTransform.Stretch(230, 20, 230, 20);
        if (HasBackButton)
        {
            backButton = UIFactory.Button(header, "Back", "‹ Back", ButtonStyle.Ghost, new Vector2(220, 110), 40);
            backButton.AsRect().At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(220, 110));
            backButton.OnClick.AddListener(Back);
        }

        body = UIFactory.Rect("Body", safe);
        body.Stretch(top: HeaderHeight);
        if (ScrollsBody)
        {
            var viewport = UIFactory.Image(body, "Viewport", UIPalette.Invisible, raycastTarget: true);
            viewport.RectTransform.Stretch();
            viewport.gameObject.AddComponent<RectMask2D>();
            column = UIFactory.Rect("Column", viewport.RectTransform).Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
            bodyScroll = viewport.gameObject.AddComponent<ScrollRect>();
            bodyScroll.Content = column;
            bodyScroll.Horizontal = false;
        }
        else
        {
            column = body;
        }
        BuildContent();
        LayoutSections();
    }

    static void Blob(RectTransform parent, string name, Color color, Vector2 anchor, Vector2 position, float size) =>
        UIFactory.Image(parent, "Blob" + name, color, UISprites.Circle).RectTransform
            .At(anchor, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));

    /// <summary>Adds the page's cards with <see cref="Section"/>.</summary>
    protected abstract void BuildContent();

    /// <summary>A card of the column with a heading and an optional note; put its content under it.</summary>
    protected RectTransform Section(string heading, float height, string? note = null, float noteHeight = 90f)
    {
        var card = UIBuilder.Section(column!, heading, new Vector2(ColumnWidth, height), note, noteHeight);
        sections.Add(card);
        return card;
    }

    /// <summary>Adds a block of the page's own making to the column, laid out with the cards.</summary>
    protected void AddBlock(RectTransform block) => sections.Add(block);

    /// <summary>Lays the cards out in a column, again whenever the page changed size.</summary>
    protected void LayoutSections()
    {
        if (column is null || sections.Count == 0)
            return;
        columnLayout.LayoutViews(sections, column);
        laidOutFor = column.Size;
    }

    protected override void LateUpdate()
    {
        if (column is not null && sections.Count > 0 && column.Size.X != laidOutFor.X)
            LayoutSections();
    }

    protected override void ViewModelCreated(TViewModel model)
    {
        if (model is GalleryViewModel changing)
            changing.onChanged += () => UpdateView(model);
    }

    /// <summary>A page opens with the focus on the first control of its body, not on the way back.</summary>
    protected override Selectable? FirstControl =>
        body?.GetComponentsInChildren<Selectable>().FirstOrDefault(s => s.IsActiveAndEnabled && s.IsInteractable());
}

/// <summary>A page's view model that says when it has changed; its page then shows it again.</summary>
public abstract class GalleryViewModel
{
    public event Action? onChanged;

    protected void Changed() => onChanged?.Invoke();
}

/// <summary>What a page keeps when all it shows is what it built.</summary>
public sealed class StaticPageViewModel
{
}

/// <summary>A page of the gallery with no state of its own.</summary>
public abstract class GalleryPageViewController : GalleryPageViewController<StaticPageViewModel>
{
}
