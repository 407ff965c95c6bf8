using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Platform.UI;

/// <summary>
/// A scrolling list that holds any number of cells but creates views only for the cells inside the
/// visible area. A cell scrolled out gives its view back to a pool kept per template; a cell scrolled
/// in takes one from there (or a new copy of its template). A layout places the cells: lay new cells
/// out before adding them (a cell starts at the content's corner, so unplaced cells would all be in
/// sight at once), or lay out the present ones with <see cref="LayoutCells"/>.
/// </summary>
public class DynamicScrollView : ScrollToView
{
    /// <summary>A place in the list: its data, the template of its view, the view while it has one, and its rectangle in the content.</summary>
    public sealed class Cell : ILayoutView
    {
        public Cell(object? data, DynamicScrollViewCellView template)
        {
            Data = data;
            ViewTemplate = template;
            Rect = new Rect(Vector2.Zero, template.GetSize(data));
        }

        public object? Data { get; set; }
        public DynamicScrollViewCellView ViewTemplate { get; }
        public DynamicScrollViewCellView? View { get; internal set; }

        /// <summary>Position (bottom-left, from the content's bottom-left) and size in the content.</summary>
        public Rect Rect { get; set; }

        public Vector2 GetLayoutSize() => Rect.size;

        public void SetLayoutPosition(Vector2 pos)
        {
            Rect = new Rect(pos, Rect.size);
            View?.SetLayoutPosition(pos);
        }
    }

    public List<DynamicScrollViewCellView> preloadedCellTemplates = new();
    public bool reverse;
    public bool fitContentToContainer = true;

    /// <summary>Spare views by the object of their template.</summary>
    readonly Pool<GameObject> cellPool = new();
    readonly HashSet<DynamicScrollViewCellView> templates = new();
    readonly List<Cell> cells = new();
    readonly HashSet<Cell> present = new();
    ScrollRect? listenedArea;

    public IReadOnlyList<Cell> Cells => cells;

    /// <summary>Cells that hold a view now.</summary>
    public int VisibleViewCount { get; private set; }

    /// <summary>Spare views waiting in the pool (counted without allocating: pages show it every frame).</summary>
    public int PooledViewCount
    {
        get
        {
            int count = 0;
            foreach (var template in templates)
                count += cellPool.Count(template.gameObject);
            return count;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        foreach (var template in preloadedCellTemplates)
        {
            if (template is null)
                continue;
            template.SetInvisible();
            Release(template, template);
        }
    }

    protected override void Start()
    {
        if (scrollRect is null)
            return;
        scrollRect.OnValueChanged.AddListener(OnScrolled);
        listenedArea = scrollRect;
    }

    protected override void OnDestroy() => listenedArea?.OnValueChanged.RemoveListener(OnScrolled);

    void OnScrolled(Vector2 position) => UpdateViews();

    public void AddCell(Cell cell)
    {
        if (present.Add(cell))
            cells.Add(cell);
        UpdateViews();
    }

    public void AddCells(IEnumerable<Cell> newCells)
    {
        foreach (var cell in newCells)
            if (present.Add(cell))
                cells.Add(cell);
        UpdateViews();
    }

    public void RemoveCell(Cell cell)
    {
        if (present.Remove(cell))
        {
            HideCell(cell);
            cells.Remove(cell);
        }
        UpdateViews();
    }

    public void RemoveCells(IEnumerable<Cell> gone)
    {
        var removed = new HashSet<Cell>();
        foreach (var cell in gone)
        {
            if (!present.Remove(cell))
                continue;
            HideCell(cell);
            removed.Add(cell);
        }
        cells.RemoveAll(removed.Contains);
        UpdateViews();
    }

    public void RemoveAllCells()
    {
        foreach (var cell in cells)
            HideCell(cell);
        cells.Clear();
        present.Clear();
        UpdateViews();
    }

    /// <summary>Destroys every spare view in the pool (the preloaded templates themselves are only let go).</summary>
    public void CleanPool() => cellPool.DestroyAllPoolObjects();

    /// <summary>Places the cells with a layout inside the content (growing it as the layout asks), then refreshes the views.</summary>
    public Vector2 LayoutCells(Layout layout)
    {
        if (scrollRect?.Content is not { } content)
            return Vector2.Zero;
        var size = layout.LayoutViews(cells, content);
        UpdateViews();
        return size;
    }

    /// <summary>Scrolls a cell to a place of the viewport (see <see cref="ScrollToView.ScrollTo"/>).</summary>
    public void GoToCell(Cell cell, Vector2 viewTargetPivot, Vector2 viewportTargetPivot, bool instantly)
    {
        ShowCell(cell);
        if (cell.View is { } view)
            ScrollTo(view.RectTransform, viewTargetPivot, viewportTargetPivot, instantly);
        UpdateViews();
    }

    /// <summary>Gives a view to every cell inside the visible rectangle and takes it from every other.</summary>
    public void UpdateViews()
    {
        if (scrollRect?.Content is not { } content || Viewport is not { } port)
            return;
        var visible = VisibleRect(content, port);
        // Views of cells gone out of sight go back to the pool first, so the cells coming in reuse them.
        foreach (var cell in cells)
            if (cell.View is not null && !cell.Rect.Overlaps(visible))
                HideCell(cell);
        bool added = false;
        int count = 0;
        foreach (var cell in cells)
        {
            if (!cell.Rect.Overlaps(visible))
                continue;
            added |= ShowCell(cell);
            count++;
        }
        VisibleViewCount = count;
        if (added)
            KeepViewsInCellOrder();
    }

    /// <summary>The viewport's rectangle in the content's coordinates, measured from the content's bottom-left corner.</summary>
    static Rect VisibleRect(RectTransform content, RectTransform port)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        port.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var origin = content.Size * content.Pivot;
        foreach (var corner in corners)
        {
            var local = content.InverseTransformPoint(corner) + origin;
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    bool ShowCell(Cell cell)
    {
        if (cell.View is not null || scrollRect?.Content is not { } content)
            return false;
        templates.Add(cell.ViewTemplate);
        var view = cellPool.Pop(cell.ViewTemplate.gameObject).GetComponent<DynamicScrollViewCellView>()!;
        view.transform.SetParent(content, worldPositionStays: false);
        view.SetVisible(cell.Data);
        view.SetLayoutPosition(cell.Rect.position);
        cell.View = view;
        return true;
    }

    void HideCell(Cell cell)
    {
        if (cell.View is not { } view)
            return;
        cell.View = null;
        view.SetInvisible();
        Release(cell.ViewTemplate, view);
    }

    void Release(DynamicScrollViewCellView template, DynamicScrollViewCellView view)
    {
        templates.Add(template);
        cellPool.Push(template.gameObject, view.gameObject);
    }

    /// <summary>Views taken from the pool join the content at its end; drawing and keyboard order follow the cells instead.</summary>
    void KeepViewsInCellOrder()
    {
        foreach (var cell in cells)
            cell.View?.transform.SetAsLastSibling();
    }
}
