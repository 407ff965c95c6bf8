using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform.UI;

namespace Zelvaro.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    readonly UiRig rig = new();
    readonly RectTransform parent;

    public LayoutTests() => parent = UiRig.Rect("Parent", rig.Canvas.transform, new Vector2(200, 70));

    public void Dispose() => rig.Dispose();

    sealed class FixedView(Vector2 size) : ILayoutView
    {
        public Vector2 Position { get; private set; } = new(float.NaN);
        public Vector2 GetLayoutSize() => size;
        public void SetLayoutPosition(Vector2 pos) => Position = pos;
    }

    static FixedView[] Views(params (float W, float H)[] sizes) => sizes.Select(s => new FixedView(new Vector2(s.W, s.H))).ToArray();

    [Theory]
    [InlineData(VerticalLayout.Direction.Down, new float[] { 60, 35, 0 })]
    [InlineData(VerticalLayout.Direction.Up, new float[] { 0, 15, 40 })]
    public void A_vertical_layout_stacks_views_with_spacing_first_at_the_top_by_default(VerticalLayout.Direction direction, float[] ys)
    {
        var views = Views((10, 10), (10, 20), (10, 30));
        var layout = new VerticalLayout { spacing = 5, direction = direction, verticalAlignment = Layout.VerticalAlignment.Bottom };
        var size = layout.LayoutViews(views, parent);
        Assert.Equal(70, size.Y);
        Assert.Equal(10, size.X);
        Assert.Equal(ys, views.Select(v => v.Position.Y));
    }

    [Fact]
    public void Alignment_and_padding_place_the_content_inside_the_parent()
    {
        var views = Views((40, 10), (20, 10));
        var layout = new VerticalLayout
        {
            spacing = 10,
            padding = new Padding(left: 5, right: 15, top: 3, bottom: 7),
            horizontalAlignment = Layout.HorizontalAlignment.Middle,
            verticalAlignment = Layout.VerticalAlignment.Top,
        };
        var size = layout.LayoutViews(views, parent);
        // Content 60 × 40 in a 200 × 70 parent: offset (70, 30); the alignment term measures the padded width.
        Assert.Equal(new Vector2(60, 40), size);
        Assert.Equal(new Vector2(70 + 5 + (60 - 40) * 0.5f, 30 + 7 + 10 + 10), views[0].Position);
        Assert.Equal(new Vector2(70 + 5 + (60 - 20) * 0.5f, 30 + 7), views[1].Position);
    }

    [Theory]
    [InlineData(HorizontalLayout.Direction.Right, new float[] { 0, 15, 40 })]
    [InlineData(HorizontalLayout.Direction.Left, new float[] { 60, 35, 0 })]
    public void A_horizontal_layout_lines_views_up_first_at_the_left_by_default(HorizontalLayout.Direction direction, float[] xs)
    {
        var views = Views((10, 4), (20, 8), (30, 2));
        var layout = new HorizontalLayout { spacing = 5, direction = direction, verticalAlignment = Layout.VerticalAlignment.Center };
        var size = layout.LayoutViews(views, parent);
        Assert.Equal(new Vector2(70, 8), size);
        Assert.Equal(xs, views.Select(v => v.Position.X));
        // Centred in the 70 high parent: offset 31, each view centred in the content height.
        Assert.Equal([33f, 31f, 34f], views.Select(v => v.Position.Y));
    }

    [Fact]
    public void An_empty_layout_has_only_its_padding()
    {
        var layout = new HorizontalLayout { spacing = 12, padding = Padding.All(4) };
        Assert.Equal(new Vector2(8, 8), layout.LayoutViews(Array.Empty<ILayoutView>(), parent));
    }

    [Fact]
    public void Rectangles_are_placed_by_their_bottom_left_corner_and_the_parent_grows_to_the_content()
    {
        var list = UiRig.Rect("List", rig.Canvas.transform, new Vector2(300, 100));
        list.Pivot = new Vector2(0.5f, 1f);
        var rows = Enumerable.Range(0, 4).Select(i => UiRig.Rect($"Row{i}", list, new Vector2(300, 50))).ToList();
        rows[3].LocalScale = new Vector3(1, 2, 1);
        var layout = new VerticalLayout { spacing = 10, expandParentHeight = true, expandParentWidth = true };
        var size = layout.LayoutViews(rows, list);
        Assert.Equal(new Vector2(300, 50 * 3 + 100 + 30), size);
        Assert.Equal(new Vector2(300, 280), list.Size);
        // The first row is at the top of the grown list; the doubled row at the bottom.
        var top = list.GetPivotPosition(new Vector2(0, 1));
        Assert.Equal(top, rows[0].GetPivotPosition(new Vector2(0, 1)));
        Assert.Equal(list.GetPivotPosition(Vector2.Zero), rows[3].GetPivotPosition(Vector2.Zero));
        // A parent larger than the content is never shrunk.
        list.SetSizeWithCurrentAnchors(Axis.Vertical, 1000);
        layout.LayoutViews(rows, list);
        Assert.Equal(1000, list.Size.Y);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 1f, 1f, 1f, 0.25f)]
    public void SetLocalPosition_puts_the_chosen_point_at_the_position_from_the_parent_point(
        float anchorMinX, float anchorMinY, float anchorMaxX, float anchorMaxY, float pivotX, float pivotY)
    {
        var child = UiRig.Rect("Child", parent, new Vector2(40, 20));
        child.AnchorMin = new Vector2(anchorMinX, anchorMinY);
        child.AnchorMax = new Vector2(anchorMaxX, anchorMaxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.LocalScale = new Vector3(2, 1, 1);
        var anchor = new Vector2(1, 0);
        var pivot = new Vector2(0, 1);
        child.SetLocalPosition(new Vector2(-30, 12), anchor, pivot);
        var parentPoint = parent.GetPivotPosition(anchor);
        var childPoint = child.GetPivotPosition(pivot);
        var scale = parent.LossyScale;
        Assert.Equal(-30f, (childPoint.X - parentPoint.X) / scale.X, 3);
        Assert.Equal(12f, (childPoint.Y - parentPoint.Y) / scale.Y, 3);
        Assert.Equal(new Vector2(anchorMinX, anchorMinY), child.AnchorMin);
        Assert.Equal(new Vector2(pivotX, pivotY), child.Pivot);
    }

    [Fact]
    public void Without_a_rectangle_the_helpers_do_nothing()
    {
        RectTransform? none = null;
        none.SetLocalPosition(Vector2.One, Vector2.Zero, Vector2.Zero);
        Assert.Equal(Vector2.Zero, none.GetPivotPosition(Vector2.One));
    }

    [Fact]
    public void A_size_range_clamps_and_an_upside_down_range_keeps_its_minimum()
    {
        Assert.Equal(5f, new SizeRange(5, 10).Clamp(1));
        Assert.Equal(10f, new SizeRange(5, 10).Clamp(11));
        Assert.Equal(7f, new SizeRange(5, 10).Clamp(7));
        Assert.Equal(8f, new SizeRange(8, 2).Clamp(5));
    }
}
