using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;

namespace Zelvaro.Tests.UI;

public sealed class ScrollViewTests : IDisposable
{
    const float RowHeight = 100f;

    readonly UiRig rig = new();
    readonly ScrollRect area;
    readonly RectTransform content;
    readonly DynamicScrollView list;
    readonly RowView template;

    sealed class RowView : DynamicScrollViewCellView
    {
        public static int Created;
        public object? Shown;

        protected override void Awake() => Created++;

        public override void SetVisible(object? data)
        {
            Shown = data;
            base.SetVisible(data);
        }

        public override void SetInvisible()
        {
            Shown = null;
            base.SetInvisible();
        }
    }

    public ScrollViewTests()
    {
        // A 600 × 800 window onto a list whose content hangs from its top edge.
        var viewport = UiRig.Rect("Viewport", rig.Canvas.transform, new Vector2(600, 800));
        viewport.gameObject.AddComponent<Image>();
        viewport.gameObject.AddComponent<RectMask2D>();
        content = UiRig.Rect("Content", viewport, new Vector2(0, 800));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var rowObject = UiRig.Rect("Row", content, new Vector2(600, RowHeight));
        rowObject.gameObject.AddComponent<Image>();
        RowView.Created = 0;
        template = rowObject.gameObject.AddComponent<RowView>();

        viewport.gameObject.SetActive(false);
        area = viewport.gameObject.AddComponent<ScrollRect>();
        area.Content = content;
        area.Horizontal = false;
        list = viewport.gameObject.AddComponent<DynamicScrollView>();
        list.scrollRect = area;
        list.scrollToTime = 0.5f;
        list.preloadedCellTemplates.Add(template);
        viewport.gameObject.SetActive(true);
        rig.Host.Step();
    }

    public void Dispose() => rig.Dispose();

    List<DynamicScrollView.Cell> Fill(int count)
    {
        // Cells are placed before they join the list, so only the ones in sight ever get a view.
        var cells = Enumerable.Range(0, count).Select(i => new DynamicScrollView.Cell(i, template)).ToList();
        new VerticalLayout { expandParentHeight = true }.LayoutViews(cells, content);
        list.AddCells(cells);
        return cells;
    }

    IEnumerable<int> ShownRows() => list.Cells.Where(c => c.View is not null).Select(c => (int)c.Data!);

    [Fact]
    public void Ten_thousand_cells_get_views_only_for_the_rows_in_sight()
    {
        Fill(10_000);
        Assert.Equal(10_000 * RowHeight, content.Size.Y);
        Assert.Equal(1f, area.VerticalNormalizedPosition);
        Assert.Equal(Enumerable.Range(0, 8), ShownRows());
        Assert.Equal(8, list.VisibleViewCount);
        Assert.True(RowView.Created <= 8, $"{RowView.Created} views were made");
        var views = list.Cells.Where(c => c.View is not null).Select(c => c.View!).ToList();
        Assert.All(views, v => Assert.True(v.gameObject.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 8), views.Select(v => (int)((RowView)v).Shown!));
    }

    [Fact]
    public void A_cell_scrolled_out_gives_its_view_to_the_pool_and_scrolling_back_takes_one_from_there()
    {
        var cells = Fill(100);
        int made = RowView.Created;
        // Two rows out at the top, two in at the bottom: their views move over, nothing new is made.
        area.NormalizedPosition = new Vector2(0, 1f - 200f / (100 * RowHeight - 800));
        Assert.Equal(Enumerable.Range(2, 8), ShownRows());
        Assert.Null(cells[0].View);
        Assert.Equal(made, RowView.Created);
        // Half a row further: nine rows in sight, one view more than before.
        area.NormalizedPosition = new Vector2(0, 1f - 250f / (100 * RowHeight - 800));
        Assert.Equal(Enumerable.Range(2, 9), ShownRows());
        Assert.Equal(made + 1, RowView.Created);
        // Far down and back: every view comes from the pool.
        area.VerticalNormalizedPosition = 0.5f;
        area.VerticalNormalizedPosition = 1f;
        Assert.Equal(Enumerable.Range(0, 8), ShownRows());
        Assert.Equal(1, list.PooledViewCount);
        Assert.Equal(made + 1, RowView.Created);
        // Views drawn in the order of their cells.
        var order = cells.Take(8).Select(c => c.View!.RectTransform.GetSiblingIndex()).ToList();
        Assert.Equal(order.OrderBy(i => i), order);
    }

    void Drag(Vector2 from, Vector2 by, int steps)
    {
        rig.Host.PointerDown(from);
        rig.Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            rig.Host.PointerMove(from + by * i / steps);
            rig.Host.Step();
        }
        rig.Host.PointerUp();
        rig.Host.Step();
    }

    [Fact]
    public void Dragging_and_the_wheel_scroll_the_list_and_views_follow()
    {
        var cells = Fill(1_000);
        area.Inertia = false;
        // 200 screen pixels, of which the first 20 only start the drag: 180 pixels are 360 overlay units.
        Drag(UiRig.ScreenPoint(540, 960), new Vector2(0, 200), 10);
        Assert.Equal(1f - 360f / (1_000 * RowHeight - 800), area.VerticalNormalizedPosition, 4);
        Assert.Equal(Enumerable.Range(3, 9), ShownRows());
        float afterDrag = area.VerticalNormalizedPosition;
        rig.Host.PointerMove(UiRig.ScreenPoint(540, 960));
        rig.Host.Input.Scroll(new Vector2(0, -3));
        rig.Host.Step();
        Assert.Equal(afterDrag - 3 * area.ScrollSensitivity / (1_000 * RowHeight - 800), area.VerticalNormalizedPosition, 4);
        // Dragging beyond the start stops at the edge.
        Drag(UiRig.ScreenPoint(540, 960), new Vector2(0, -600), 10);
        Assert.Equal(1f, area.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_flicked_list_glides_on_slows_down_and_stops()
    {
        Fill(1_000);
        Drag(UiRig.ScreenPoint(540, 900), new Vector2(0, 120), 4);
        float released = area.VerticalNormalizedPosition;
        rig.Host.Step();
        float next = area.VerticalNormalizedPosition;
        Assert.True(next < released);
        rig.Host.StepSeconds(5f);
        Assert.Equal(Vector2.Zero, area.Velocity);
        float settled = area.VerticalNormalizedPosition;
        rig.Host.Step(10);
        Assert.Equal(settled, area.VerticalNormalizedPosition);
    }

    [Fact]
    public void ScrollTo_leaves_an_axis_at_zero_when_the_content_fits_the_viewport()
    {
        var cells = Fill(5);
        Assert.Equal(800f, content.Size.Y);
        list.ScrollTo(cells[4].View!.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), instantly: true);
        Assert.Equal(Vector2.Zero, area.NormalizedPosition);
    }

    [Fact]
    public void GoToCell_brings_a_far_cell_to_the_chosen_place_over_the_scroll_time()
    {
        var cells = Fill(10_000);
        list.GoToCell(cells[5_000], new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), instantly: false);
        Assert.True(list.IsScrolling);
        rig.Host.StepSeconds(0.25f);
        // Half the time, half the way from the top (1) to the middle of the list.
        float halfway = area.VerticalNormalizedPosition;
        Assert.InRange(halfway, 0.72f, 0.78f);
        rig.Host.StepSeconds(0.3f);
        Assert.False(list.IsScrolling);
        Assert.NotNull(cells[5_000].View);
        // Row 5000's top edge is at the viewport's top edge.
        var viewportTop = area.ViewRect.GetPivotPosition(new Vector2(0.5f, 1f));
        var rowTop = cells[5_000].View!.RectTransform.GetPivotPosition(new Vector2(0.5f, 1f));
        Assert.Equal(viewportTop.Y, rowTop.Y, 1);
        Assert.True(list.VisibleViewCount <= 9);
    }

    [Fact]
    public void A_touch_on_the_area_stops_a_scroll_in_progress()
    {
        var cells = Fill(1_000);
        list.GoToCell(cells[900], new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), instantly: false);
        rig.Host.Step(3);
        rig.Host.PointerDown(UiRig.ScreenPoint(540, 960));
        rig.Host.Step();
        float stopped = area.VerticalNormalizedPosition;
        Assert.False(list.IsScrolling);
        rig.Host.PointerUp();
        rig.Host.Step(10);
        Assert.Equal(stopped, area.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_view_outside_the_content_is_ignored()
    {
        Fill(100);
        var stranger = UiRig.Rect("Stranger", rig.Canvas.transform, new Vector2(10, 10));
        list.ScrollTo(stranger, Vector2.Zero, Vector2.Zero, instantly: true);
        Assert.Equal(1f, area.VerticalNormalizedPosition);
    }

    [Fact]
    public void Removing_cells_returns_their_views_and_cleaning_the_pool_destroys_the_spares()
    {
        var cells = Fill(20);
        list.RemoveCells(cells.Take(3));
        Assert.Equal(17, list.Cells.Count);
        Assert.All(cells.Take(3), c => Assert.Null(c.View));
        // The content keeps its height; the rows hang from its top.
        list.LayoutCells(new VerticalLayout { expandParentHeight = true, verticalAlignment = Layout.VerticalAlignment.Top });
        Assert.Equal(Enumerable.Range(3, 8), ShownRows());
        list.RemoveCell(cells[3]);
        list.AddCell(cells[3]);
        Assert.Equal(17, list.Cells.Count);
        list.RemoveAllCells();
        Assert.Empty(list.Cells);
        Assert.Equal(0, list.VisibleViewCount);
        int spares = list.PooledViewCount;
        Assert.True(spares >= 8);
        list.CleanPool();
        rig.Host.Step();
        Assert.Equal(0, list.PooledViewCount);
        Assert.Equal(1, content.ChildCount);
    }
}
