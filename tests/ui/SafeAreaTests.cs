using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main;
using Zelvaro.Platform.UI;

namespace Zelvaro.Tests.UI;

public sealed class SafeAreaTests : IDisposable
{
    readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    sealed class FixedArea(Rect rect) : ISafeArea
    {
        public event Action<Rect>? onSafeAreaUpdated;
        public Rect SafeAreaRect { get; private set; } = rect;

        public void Move(Rect rect)
        {
            SafeAreaRect = rect;
            onSafeAreaUpdated?.Invoke(rect);
        }
    }

    sealed class Listener : ISafeAreaDelegate
    {
        public readonly List<Rect> Heard = new();
        public void SafeAreaUpdatedHandler(Rect safeAreaRect) => Heard.Add(safeAreaRect);
    }

    [Fact]
    public void Two_safe_areas_combine_into_their_intersection_with_the_screen_and_delegates_hear_only_changes()
    {
        var listener = new Listener();
        UISafeArea.RegisterSafeAreaDelegate(listener);
        UISafeArea.RegisterSafeAreaDelegate(listener);
        Assert.Equal(new Rect(0, 0, 540, 960), UISafeArea.SafeArea);

        var notch = new FixedArea(Rect.MinMax(-10, 40, 540, 900));
        var rounded = new FixedArea(Rect.MinMax(20, 0, 530, 1000));
        UISafeArea.AddSubSafeArea(notch);
        UISafeArea.AddSubSafeArea(rounded);
        UISafeArea.AddSubSafeArea(rounded);
        Assert.Equal(Rect.MinMax(20, 40, 530, 900), UISafeArea.SafeArea);
        Assert.Equal([Rect.MinMax(0, 40, 540, 900), Rect.MinMax(20, 40, 530, 900)], listener.Heard);

        // A change that the other area hides changes nothing, so nobody hears of it.
        rounded.Move(Rect.MinMax(20, 10, 530, 1000));
        Assert.Equal(2, listener.Heard.Count);
        notch.Move(Rect.MinMax(0, 0, 540, 960));
        Assert.Equal(Rect.MinMax(20, 10, 530, 960), listener.Heard[^1]);

        UISafeArea.RemoveSubSafeArea(rounded);
        Assert.Equal(new Rect(0, 0, 540, 960), UISafeArea.SafeArea);
        UISafeArea.UnregisterSafeAreaDelegate(listener);
        UISafeArea.RemoveSubSafeArea(notch);
        Assert.Equal(4, listener.Heard.Count);
    }

    [Fact]
    public void Areas_that_do_not_overlap_leave_an_empty_rectangle()
    {
        UISafeArea.AddSubSafeArea(new FixedArea(Rect.MinMax(0, 0, 100, 100)));
        UISafeArea.AddSubSafeArea(new FixedArea(Rect.MinMax(200, 200, 300, 300)));
        var combined = UISafeArea.SafeArea;
        Assert.Equal(0f, combined.width);
        Assert.Equal(0f, combined.height);
    }

    [Fact]
    public void The_device_area_follows_the_simulated_insets_and_reads_again_when_the_window_is_resized()
    {
        rig.Host.Runtime.Screen.SafeAreaInsets = (10, 30, 20, 60);
        var device = new GameObject("Device").AddComponent<DeviceSafeArea>();
        var heard = new List<Rect>();
        device.onSafeAreaUpdated += heard.Add;
        Assert.Equal(Rect.MinMax(10, 30, 520, 900), UISafeArea.SafeArea);
        rig.Host.Step();
        Assert.Empty(heard);
        rig.Host.Resize(600, 1000);
        rig.Host.Step();
        Assert.Equal([Rect.MinMax(10, 30, 580, 940)], heard);
        Assert.Equal(Rect.MinMax(10, 30, 580, 940), UISafeArea.SafeArea);
        EngineObject.Destroy(device.gameObject);
        rig.Host.Step();
        Assert.Empty(UISafeArea.Instance.SafeAreas);
    }

    [Fact]
    public void A_snapping_view_moves_its_chosen_edges_in_by_the_insets_from_where_it_started()
    {
        rig.Host.Runtime.Screen.SafeAreaInsets = (0, 40, 0, 100);
        var device = new GameObject("Device").AddComponent<DeviceSafeArea>();
        rig.Host.Step();
        var panel = new GameObject("Panel", rig.Canvas.transform, rectTransform: true);
        panel.SetActive(false);
        ((RectTransform)panel.transform).Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var snap = panel.AddComponent<SnapToSafeAreaView>();
        snap.viewToSafeAreaSnap = new SnapEdgeToEdge { top = HorizontalEdge.ToTop, bottom = HorizontalEdge.ToBottom };
        panel.SetActive(true);
        var rect = snap.RectTransform;
        // Pixels are two overlay units on this screen (1080 reference on 540 pixels).
        Assert.Equal(new Vector2(10, 20 + 80), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40 - 200), rect.OffsetMax);

        rig.Host.Runtime.Screen.SafeAreaInsets = (0, 0, 0, 0);
        device.Refresh();
        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);

        snap.Enabled = false;
        rig.Host.Runtime.Screen.SafeAreaInsets = (0, 50, 0, 0);
        device.Refresh();
        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
    }

    [Fact]
    public void A_snapping_view_built_before_the_first_frame_keeps_the_insets_in_pixels_when_the_window_is_resized()
    {
        rig.Host.Runtime.Screen.SafeAreaInsets = (40, 60, 20, 90);
        new GameObject("Device").AddComponent<DeviceSafeArea>();
        var page = new GameObject("Page", rig.Canvas.transform, rectTransform: true);
        ((RectTransform)page.transform).Stretch();
        var snap = page.AddComponent<SnapToSafeAreaView>();
        snap.viewToSafeAreaSnap = new SnapEdgeToEdge
        {
            left = VerticalEdge.ToLeft, right = VerticalEdge.ToRight, top = HorizontalEdge.ToTop, bottom = HorizontalEdge.ToBottom,
        };
        rig.Host.Step();
        var rect = snap.RectTransform;
        // Two overlay units a pixel at 540×960.
        Assert.Equal((new Vector2(80, 120), new Vector2(-40, -180)), (rect.OffsetMin, rect.OffsetMax));

        rig.Host.Resize(1080, 1920);
        rig.Host.Step();
        Assert.Equal((new Vector2(40, 60), new Vector2(-20, -90)), (rect.OffsetMin, rect.OffsetMax));
    }

    [Theory]
    [InlineData("10,20,30,40", 10f, 20f, 30f, 40f)]
    [InlineData("0, 48, 0, 96", 0f, 48f, 0f, 96f)]
    public void The_safe_area_option_sets_the_simulated_insets(string value, float l, float b, float r, float t)
    {
        GameStartup.RegisterScenes(rig.Host.Runtime, LaunchArguments.Parse(["--safe-area", value]));
        Assert.Equal((l, b, r, t), rig.Host.Runtime.Screen.SafeAreaInsets);
    }

    [Theory]
    [InlineData("10,20,30")]
    [InlineData("a,b,c,d")]
    [InlineData("-5,0,0,0")]
    public void A_bad_safe_area_option_is_reported_and_ignored(string value)
    {
        using var log = new LogCapture();
        GameStartup.RegisterScenes(rig.Host.Runtime, LaunchArguments.Parse(["--safe-area", value]));
        Assert.Null(rig.Host.Runtime.Screen.SafeAreaInsets);
        Assert.True(log.Contains(LogLevel.Error, "--safe-area"));
    }
}
