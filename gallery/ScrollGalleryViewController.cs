using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI.Gallery;

/// <summary>One row of the long list.</summary>
public sealed class GalleryRowData(int index)
{
    public int Index { get; } = index;
    public int Likes { get; set; }
}

/// <summary>The view of a row: reused for whichever row scrolls into sight.</summary>
public sealed class GalleryRowView : DynamicScrollViewCellView
{
    static readonly string[] ShapeNames = ["rhomb", "circle", "triangle", "square", "star", "hexagon"];

    public Image? badge;
    public Image? icon;
    public Text? title;
    public Text? subtitle;
    public NestedButton? likeButton;

    GalleryRowData? data;

    public GalleryRowData? Data => data;

    protected override void Awake() => likeButton?.OnClick.AddListener(Like);

    public override void SetVisible(object? cellData)
    {
        data = cellData as GalleryRowData;
        Refresh();
        base.SetVisible(cellData);
    }

    public override void SetInvisible()
    {
        data = null;
        base.SetInvisible();
    }

    void Like()
    {
        if (data is null)
            return;
        data.Likes++;
        Refresh();
    }

    void Refresh()
    {
        if (data is null)
            return;
        int shape = data.Index % ShapeNames.Length;
        if (badge is not null)
            badge.Color = UIPalette.Balls[shape];
        if (icon is not null)
            icon.Sprite = UISprites.Ball(shape);
        if (title is not null)
            title.Value = string.Create(CultureInfo.InvariantCulture, $"Row {data.Index + 1:N0}");
        if (subtitle is not null)
            subtitle.Value = data.Likes == 0 ? $"A {ShapeNames[shape]}" : $"A {ShapeNames[shape]} · liked {data.Likes}×";
        if (likeButton?.nestedTexts[0].text is { } label)
            label.Value = data.Likes == 0 ? "♥ Like" : $"♥ {data.Likes}";
    }
}

/// <summary>What the long list shows: its rows, each with its likes.</summary>
public sealed class ScrollGalleryViewModel
{
    public IReadOnlyList<GalleryRowData> Rows { get; } = Enumerable.Range(0, ScrollGalleryViewController.RowCount).Select(i => new GalleryRowData(i)).ToList();
}

/// <summary>A list of 10,000 rows that only ever holds views for the rows in sight, and jumps to far rows.</summary>
public sealed class ScrollGalleryViewController : GalleryPageViewController<ScrollGalleryViewModel>
{
    public const int RowCount = 10_000;
    const float RowHeight = 150f;

    public DynamicScrollView? list;
    public GalleryRowView? rowTemplate;
    public Text? statusLabel;
    public NestedButton? topButton;
    public NestedButton? middleButton;
    public NestedButton? bottomButton;

    readonly List<DynamicScrollView.Cell> cells = new();

    public override string Title => "Scroll view";

    protected override bool ScrollsBody => false;

    public IReadOnlyList<DynamicScrollView.Cell> Cells => cells;

    protected override void BuildContent()
    {
        var head = Section("A long list", 330);
        statusLabel = UIBuilder.Line(head, "Status", "", 100, 32, UIPalette.Primary);
        var jumps = UIBuilder.BottomStrip(head, "Jumps", 40, 100);
        topButton = UIFactory.Button(jumps, "Top", "Top", ButtonStyle.Neutral, new Vector2(260, 100), 38);
        middleButton = UIFactory.Button(jumps, "Middle", "Row 5,000", ButtonStyle.Primary, new Vector2(300, 100), 38);
        bottomButton = UIFactory.Button(jumps, "Bottom", "Bottom", ButtonStyle.Neutral, new Vector2(260, 100), 38);
        UIBuilder.SideBySide(jumps, 24, topButton.AsRect(), middleButton.AsRect(), bottomButton.AsRect());

        var card = UIFactory.Card(column!, "List", new Vector2(ColumnWidth, 100));
        card.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, (40 - 390) / 2f), new Vector2(ColumnWidth, -(390 + 40)));
        GalleryRowView? template = null;
        list = UIFactory.List(card, 16, content => [template = RowTemplate(content)]);
        rowTemplate = template!;
        var content = list.scrollRect!.Content!;
        foreach (var row in ViewModel.Rows)
            cells.Add(new DynamicScrollView.Cell(row, rowTemplate));
        new VerticalLayout { spacing = 14, padding = new Padding(0, 0, 8, 8), expandParentHeight = true, verticalAlignment = Layout.VerticalAlignment.Top }
            .LayoutViews(cells, content);
        list.AddCells(cells);

        topButton.OnClick.AddListener(() => list.GoToCell(cells[0], new Vector2(0.5f, 1), new Vector2(0.5f, 1), instantly: false));
        middleButton.OnClick.AddListener(() => list.GoToCell(cells[RowCount / 2 - 1], new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), instantly: false));
        bottomButton.OnClick.AddListener(() => list.GoToCell(cells[^1], new Vector2(0.5f, 0), new Vector2(0.5f, 0), instantly: false));
    }

    (int InUse, int Spare) shownCounts = (-1, -1);

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (statusLabel is null || list is null)
            return;
        // A new text only when the counts change, so a page standing still allocates nothing.
        var counts = (list.VisibleViewCount, list.PooledViewCount);
        if (counts == shownCounts)
            return;
        shownCounts = counts;
        statusLabel.Value = string.Create(CultureInfo.InvariantCulture,
            $"{RowCount:N0} rows · {counts.VisibleViewCount} views in use · {counts.PooledViewCount} spare");
    }

    static GalleryRowView RowTemplate(RectTransform content) =>
        UIBuilder.Cell<GalleryRowView>(content, "Row", new Vector2(968, RowHeight), (root, view) =>
        {
            UIBuilder.Face(root, UIPalette.SurfaceMuted, 28);
            (view.badge, view.icon) = UIFactory.Badge(root, UIPalette.Balls[0], UISprites.Ball(0), 96, 24);
            view.title = UIFactory.Label(root, "Title", "Row", 42, UIPalette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
            view.title.RectTransform.Stretch(144, 72, 250, 16);
            view.subtitle = UIFactory.Label(root, "Subtitle", "", 30, UIPalette.TextSecondary, alignment: TextAnchor.MiddleLeft);
            view.subtitle.RectTransform.Stretch(144, 20, 250, 80);
            view.likeButton = UIFactory.Button(root, "Like", "♥ Like", ButtonStyle.Neutral, new Vector2(200, 90), 34);
            view.likeButton.AsRect().At(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(200, 90));
        });
}
