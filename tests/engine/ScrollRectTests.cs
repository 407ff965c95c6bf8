using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;

namespace Zelvaro.Tests.Engine;

public sealed class ScrollRectTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ScrollRect area;
    readonly RectTransform content;
    readonly List<Vector2> changes = new();

    public ScrollRectTests()
    {
        var canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var viewport = new GameObject("Viewport", canvas.transform, rectTransform: true);
        ((RectTransform)viewport.transform).SizeDelta = new Vector2(200, 100);
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask2D>();
        content = (RectTransform)new GameObject("Content", viewport.transform, rectTransform: true).transform;
        content.Pivot = new Vector2(0, 1);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.SizeDelta = new Vector2(600, 500);
        area = viewport.AddComponent<ScrollRect>();
        area.Content = content;
        area.OnValueChanged.AddListener(changes.Add);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_normalised_position_runs_from_the_bottom_left_to_the_top_right_of_the_content()
    {
        Assert.Equal(new Vector2(0, 1), area.NormalizedPosition);
        area.NormalizedPosition = new Vector2(1, 0);
        Assert.Equal(new Vector2(-400, 400), content.AnchoredPosition);
        area.NormalizedPosition = new Vector2(0.5f, 0.25f);
        Assert.Equal(new Vector2(-200, 300), content.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0.25f), area.NormalizedPosition);
        area.NormalizedPosition = new Vector2(3, -1);
        Assert.Equal(new Vector2(1, 0), area.NormalizedPosition);
        Assert.Equal(new Vector2(1, 0), changes[^1]);
    }

    [Fact]
    public void Changes_are_reported_once_and_content_that_shrinks_is_pulled_back_into_place()
    {
        area.NormalizedPosition = new Vector2(1, 0);
        int count = changes.Count;
        area.NormalizedPosition = new Vector2(1, 0);
        host.Step();
        Assert.Equal(count, changes.Count);
        content.SizeDelta = new Vector2(150, 80);
        host.Step();
        // Smaller than the viewport: it sits at its pivot's corner (top-left).
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        Assert.Equal(count + 1, changes.Count);
    }

    [Fact]
    public void A_locked_axis_does_not_move()
    {
        area.Horizontal = false;
        area.NormalizedPosition = new Vector2(1, 0);
        Assert.Equal(new Vector2(0, 400), content.AnchoredPosition);
    }

    [Fact]
    public void Scrolling_a_rectangle_into_view_moves_as_little_as_needed()
    {
        var item = (RectTransform)new GameObject("Item", content, rectTransform: true).transform;
        item.AnchorMin = item.AnchorMax = new Vector2(0, 1);
        item.Pivot = new Vector2(0, 1);
        item.SizeDelta = new Vector2(50, 40);
        item.AnchoredPosition = new Vector2(300, -250);
        area.ScrollIntoView(item);
        // Its right edge meets the viewport's right edge, its bottom edge the viewport's bottom edge.
        Assert.Equal(new Vector2(-150, 190), content.AnchoredPosition);
        area.ScrollIntoView(item);
        Assert.Equal(new Vector2(-150, 190), content.AnchoredPosition);
        var stranger = (RectTransform)new GameObject("Stranger", null, rectTransform: true).transform;
        area.ScrollIntoView(stranger);
        Assert.Equal(new Vector2(-150, 190), content.AnchoredPosition);
    }
}
