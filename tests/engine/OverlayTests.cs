using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;

namespace Zelvaro.Tests.Engine;

public sealed class OverlayTests : IDisposable
{
    readonly RecordingRenderBackend drawn = new();
    readonly HeadlessHost host;
    readonly GameObject canvas;

    public OverlayTests()
    {
        host = new HeadlessHost(new HeadlessOptions { Renderer = drawn });
        canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        canvas.AddComponent<GraphicRaycaster>();
    }

    public void Dispose() => host.Dispose();

    (Button Button, List<string> Clicks) MakeButton(string name, Vector2 anchoredPosition, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? canvas.transform, rectTransform: true);
        var rect = (RectTransform)go.transform;
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = new Vector2(400, 160);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add(name));
        var label = new GameObject("Label", go.transform, rectTransform: true);
        ((RectTransform)label.transform).Stretch();
        label.AddComponent<Text>().Value = name;
        return (button, clicks);
    }

    /// <summary>A reference-resolution point (1080×1920, origin bottom-left) on the 540×960 screen.</summary>
    static Vector2 Screen(float x, float y) => new(x / 2f, y / 2f);

    [Fact]
    public void A_click_reaches_the_button_under_the_pointer_only()
    {
        var (_, clicks) = MakeButton("Play", Vector2.Zero);
        host.Step();
        host.Tap(Screen(540, 960));
        host.Tap(Screen(540, 1400));
        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void Press_and_release_must_both_land_on_the_button()
    {
        var (_, clicks) = MakeButton("Play", Vector2.Zero);
        host.Step();
        host.PointerDown(Screen(540, 960));
        host.Step();
        host.PointerMove(Screen(540, 1500));
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData("raycaster off")]
    [InlineData("group not interactable")]
    [InlineData("button not interactable")]
    [InlineData("canvas off")]
    public void A_screen_can_stop_taking_touches(string how)
    {
        var (button, clicks) = MakeButton("Play", Vector2.Zero);
        switch (how)
        {
            case "raycaster off": canvas.GetComponent<GraphicRaycaster>()!.Enabled = false; break;
            case "group not interactable": canvas.AddComponent<CanvasGroup>().Interactable = false; break;
            case "button not interactable": button.Interactable = false; break;
            case "canvas off": canvas.GetComponent<Canvas>()!.Enabled = false; break;
        }
        host.Step();
        host.Tap(Screen(540, 960));
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_top_graphic_takes_the_touch()
    {
        var (_, lower) = MakeButton("Lower", Vector2.Zero);
        var (_, upper) = MakeButton("Upper", new Vector2(100, 0));
        host.Step();
        host.Tap(Screen(540 + 60, 960));
        Assert.Empty(lower);
        Assert.Equal(["Upper"], upper);
    }

    [Fact]
    public void Tab_moves_the_keyboard_focus_in_drawing_order_and_enter_presses()
    {
        var (first, firstClicks) = MakeButton("First", new Vector2(0, 300));
        var (second, secondClicks) = MakeButton("Second", new Vector2(0, -300));
        host.Step();
        host.TapKey(Key.Tab);
        Assert.Same(first, host.Runtime.Overlay.Focused);
        Assert.Equal(SelectionState.Selected, first.CurrentState);
        host.TapKey(Key.Tab);
        Assert.Same(second, host.Runtime.Overlay.Focused);
        host.TapKey(Key.Enter);
        Assert.Equal(["Second"], secondClicks);
        host.Input.PressKey(Key.LeftShift);
        host.TapKey(Key.Tab);
        host.Input.ReleaseKey(Key.LeftShift);
        Assert.Same(first, host.Runtime.Overlay.Focused);
        host.TapKey(Key.Space);
        Assert.Equal(["First"], firstClicks);
    }

    [Fact]
    public void Hidden_and_transparent_parts_are_not_drawn()
    {
        MakeButton("Shown", new Vector2(0, 300));
        var (hidden, _) = MakeButton("Hidden", Vector2.Zero);
        var (faded, _) = MakeButton("Faded", new Vector2(0, -300));
        hidden.gameObject.SetActive(false);
        faded.gameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        host.Step();
        Assert.Equal(["Shown"], drawn.Texts.Select(t => t.Text));
    }

    [Fact]
    public void The_overlay_follows_the_screen_when_it_is_resized()
    {
        var (button, _) = MakeButton("Play", Vector2.Zero);
        host.Step();
        Assert.Equal(new Rect(170, 440, 200, 80), ((RectTransform)button.transform).WorldRect);
        host.Resize(1080, 1920);
        host.Step();
        Assert.Equal(new Rect(340, 880, 400, 160), ((RectTransform)button.transform).WorldRect);
    }

    [Fact]
    public void An_overlay_that_stands_still_allocates_nothing_a_frame_masks_and_focus_ring_included()
    {
        using var quiet = new HeadlessHost(new HeadlessOptions { Renderer = new DrawingTests.QuietBackend() });
        var root = new GameObject("Canvas", null, rectTransform: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        root.AddComponent<GraphicRaycaster>();
        var masked = new GameObject("Masked", root.transform, rectTransform: true);
        ((RectTransform)masked.transform).SizeDelta = new Vector2(800, 600);
        masked.AddComponent<RectMask2D>();
        for (int i = 0; i < 4; i++)
            MakeButton("Button " + i, new Vector2(0, i * 180 - 270), masked.transform);
        var filled = new GameObject("Progress", root.transform, rectTransform: true).AddComponent<Image>();
        filled.Type = ImageType.Filled;
        filled.FillAmount = 0.4f;
        quiet.TapKey(Key.Tab);
        quiet.Step(10);

        // A second look when the first saw bytes: the runtime may allocate once on the test's thread
        // (seen with the whole suite running), but what the frames allocate shows in both.
        long allocated = 0;
        for (int look = 0; look < 2 && (look == 0 || allocated != 0); look++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            quiet.Step(60);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        Assert.NotNull(quiet.Runtime.Overlay.Keyboard.Focused);
    }
}
