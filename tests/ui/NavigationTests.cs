using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Platform.UI;

namespace Zelvaro.Tests.UI;

public sealed class NavigationTests : IDisposable
{
    readonly UiRig rig = new();
    readonly UINavigationController navigation;

    public NavigationTests()
    {
        navigation = rig.Navigation();
        rig.Host.Step();
    }

    public void Dispose() => rig.Dispose();

    void Push(UIViewController screen)
    {
        navigation.Push(screen);
        rig.Host.Step();
    }

    [Fact]
    public void A_screen_wakes_up_hidden_with_its_surface_and_hit_tester_off()
    {
        var a = rig.Screen("A");
        Assert.True(a.IsInitialized);
        Assert.Equal(ViewControllerState.Hidden, a.State);
        Assert.False(a.ViewCanvas!.Enabled);
        Assert.False(a.RayCaster!.Enabled);
    }

    [Fact]
    public void Pushing_a_full_screen_hides_the_one_below_and_keeps_it_on_the_stack()
    {
        var a = rig.Screen("A");
        var b = rig.Screen("B");
        Push(a);
        Assert.Equal(ViewControllerState.Shown, a.State);
        navigation.Push(b);
        Assert.Equal(ViewControllerState.Hiding, a.State);
        Assert.Equal(ViewControllerState.Showing, b.State);
        rig.Host.Step();
        Assert.Equal(ViewControllerState.Hidden, a.State);
        Assert.Equal(ViewControllerState.Shown, b.State);
        Assert.Equal([a, b], navigation.History);
        Assert.Same(b, navigation.CurrentScreen);
    }

    [Fact]
    public void A_modal_dialog_is_drawn_over_the_screen_that_stays_shown_and_popping_it_shows_nothing_new()
    {
        var a = rig.Screen<RecordingScreen>("A");
        var d = rig.Screen("D", modal: true);
        Push(a);
        a.transform.SetAsLastSibling();
        Push(d);
        Assert.Equal(ViewControllerState.Shown, a.State);
        Assert.Equal(ViewControllerState.Shown, d.State);
        Assert.Equal(rig.Canvas.transform.ChildCount - 1, d.transform.GetSiblingIndex());
        a.Calls.Clear();
        navigation.Pop();
        rig.Host.Step();
        Assert.Equal(ViewControllerState.Hidden, d.State);
        Assert.Equal(ViewControllerState.Shown, a.State);
        Assert.Empty(a.Calls);
        Assert.Equal([a], navigation.History);
    }

    [Fact]
    public void Pushing_with_a_target_unwinds_the_stack_down_to_it()
    {
        var a = rig.Screen("A");
        var b = rig.Screen("B");
        var c = rig.Screen("C", modal: true);
        var d = rig.Screen("D");
        Push(a);
        Push(b);
        Push(c);
        navigation.Push(d, a);
        rig.Host.Step();
        Assert.Equal([a, d], navigation.History);
        Assert.Equal(ViewControllerState.Hidden, a.State);
        Assert.Equal(ViewControllerState.Hidden, b.State);
        Assert.Equal(ViewControllerState.Hidden, c.State);
        Assert.Equal(ViewControllerState.Shown, d.State);
        navigation.Pop();
        rig.Host.Step();
        Assert.Equal(ViewControllerState.Shown, a.State);
    }

    [Fact]
    public void A_target_off_the_stack_counts_as_the_top_and_a_screen_cannot_be_its_own_target()
    {
        var a = rig.Screen("A");
        var b = rig.Screen("B", modal: true);
        var stranger = rig.Screen("Stranger");
        Push(a);
        navigation.Push(b, stranger);
        rig.Host.Step();
        Assert.Equal([a, b], navigation.History);
        Assert.Equal(ViewControllerState.Shown, a.State);

        using var log = new LogCapture();
        navigation.Push(b, b);
        Assert.True(log.Contains(LogLevel.Warning, "You are trying to push viewController to self target"));
        Assert.Equal([a, b], navigation.History);
    }

    [Fact]
    public void The_last_screen_is_never_popped_by_the_back_key()
    {
        var a = rig.Screen("A");
        Push(a);
        rig.Host.TapKey(Key.Escape);
        navigation.Pop();
        rig.Host.Step();
        Assert.Equal([a], navigation.History);
        Assert.Equal(ViewControllerState.Shown, a.State);
    }

    [Fact]
    public void Disable_requests_keep_the_back_key_off_until_each_is_withdrawn()
    {
        var a = rig.Screen("A");
        var b = rig.Screen("B");
        Push(a);
        Push(b);
        navigation.IsBackButtonEnabled = false;
        navigation.IsBackButtonEnabled = false;
        navigation.IsBackButtonEnabled = true;
        Assert.False(navigation.IsBackButtonEnabled);
        rig.Host.TapKey(Key.Escape);
        Assert.Same(b, navigation.CurrentScreen);

        navigation.IsBackButtonEnabled = true;
        navigation.IsBackButtonEnabled = true;
        Assert.True(navigation.IsBackButtonEnabled);
        rig.Host.TapKey(Key.Escape);
        Assert.Same(a, navigation.CurrentScreen);

        // The extra enable above did not bank a credit: one disable switches the key off again.
        navigation.IsBackButtonEnabled = false;
        Assert.False(navigation.IsBackButtonEnabled);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Back)]
    public void The_back_key_and_the_mouse_back_button_pop_a_shown_screen(Key key)
    {
        var a = rig.Screen("A");
        var b = rig.Screen("B");
        Push(a);
        Push(b);
        rig.Host.TapKey(key);
        rig.Host.Step();
        Assert.Equal([a], navigation.History);
        Assert.Equal(ViewControllerState.Hidden, b.State);
        Assert.Equal(ViewControllerState.Shown, a.State);
    }

    [Fact]
    public void Back_while_the_top_screen_is_still_showing_does_nothing()
    {
        var a = rig.Screen("A");
        var b = rig.Screen("B", animationSeconds: 0.5f);
        Push(a);
        navigation.Push(b);
        rig.Host.TapKey(Key.Escape);
        Assert.Equal(ViewControllerState.Showing, b.State);
        Assert.Equal([a, b], navigation.History);
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(ViewControllerState.Shown, b.State);
        rig.Host.TapKey(Key.Escape);
        Assert.Equal([a], navigation.History);
    }

    sealed class ShowProbe : Behaviour
    {
        public UIViewController? screen;
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            if (screen is null || screen.State != ViewControllerState.Hidden)
                return;
            screen.ShowView();
            Seen.Add($"{Time.FrameCount}:{screen.State}");
        }

        protected override void LateUpdate()
        {
            if (screen is not null)
                Seen.Add($"{Time.FrameCount}:{screen.State}:late");
        }
    }

    [Fact]
    public void A_screen_without_animation_is_shown_at_the_end_of_the_frame_that_showed_it()
    {
        var a = rig.Screen("A");
        var appeared = new List<int>();
        a.viewDidAppear += _ => appeared.Add(Time.FrameCount);
        var probe = new GameObject("Probe").AddComponent<ShowProbe>();
        probe.screen = a;
        rig.Host.Step();
        int frame = Time.FrameCount;
        probe.screen = null;
        Assert.Equal([$"{frame}:Showing", $"{frame}:Showing:late"], probe.Seen);
        Assert.Equal([frame], appeared);
        Assert.Equal(ViewControllerState.Shown, a.State);
        Assert.True(a.RayCaster!.Enabled);
    }

    [Fact]
    public void A_late_end_of_transition_after_the_direction_changed_is_ignored()
    {
        var a = rig.Screen<RecordingScreen>("A", animationSeconds: 0.3f);
        a.ShowView();
        rig.Host.Step(3);
        a.HideView();
        a.SetShown();
        Assert.Equal(ViewControllerState.Hiding, a.State);
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(ViewControllerState.Hidden, a.State);
        a.SetShown();
        a.SetHidden();
        Assert.Equal(ViewControllerState.Hidden, a.State);
        Assert.Equal(["WillAppear", "WillDisappear", "DidDisappear"], a.Calls);
        Assert.False(a.showAnimationCtrl!.Enabled);
    }

    [Fact]
    public void Showing_a_hiding_screen_turns_it_round_and_the_surface_stays_on_until_hiding_ends()
    {
        var a = rig.Screen<RecordingScreen>("A", animationSeconds: 0.3f);
        a.ShowView();
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(ViewControllerState.Shown, a.State);
        Assert.True(a.ViewCanvas!.Enabled && a.RayCaster!.Enabled);
        a.HideView();
        Assert.True(a.ViewCanvas.Enabled);
        Assert.False(a.RayCaster.Enabled);
        rig.Host.Step(2);
        a.ShowView();
        Assert.Equal(ViewControllerState.Showing, a.State);
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(ViewControllerState.Shown, a.State);
        Assert.Equal(["WillAppear", "DidAppear", "WillDisappear", "WillAppear", "DidAppear"], a.Calls);
    }

    [Fact]
    public void Writing_a_state_calls_its_hook_once_and_the_events_name_the_screen()
    {
        var a = rig.Screen<RecordingScreen>("A");
        var heard = new List<string>();
        a.viewWillAppear += s => heard.Add($"will-appear {s.name}");
        a.viewDidAppear += s => heard.Add($"did-appear {s.name}");
        a.viewWillDisappear += s => heard.Add($"will-disappear {s.name}");
        a.viewDidDisappear += s => heard.Add($"did-disappear {s.name}");
        a.State = ViewControllerState.Showing;
        a.State = ViewControllerState.Showing;
        a.State = ViewControllerState.Shown;
        a.State = ViewControllerState.Hiding;
        a.State = ViewControllerState.Hidden;
        Assert.Equal(["WillAppear", "DidAppear", "WillDisappear", "DidDisappear"], a.Calls);
        Assert.Equal(["will-appear A", "did-appear A", "will-disappear A", "did-disappear A"], heard);
    }

    [Fact]
    public void The_default_screen_is_pushed_when_the_controller_starts_and_appearing_plays_its_sound()
    {
        var sounds = (SilentAudioBackend)rig.Host.Runtime.Audio.Backend;
        var home = rig.Screen("Home");
        home.audioSource = home.gameObject.AddComponent<AudioSource>();
        home.appearSFX = new AudioClip("appear", new float[100], 1, 44100);
        home.disappearSFX = new AudioClip("disappear", new float[100], 1, 44100);
        var go = new GameObject("Second navigation");
        go.SetActive(false);
        var second = go.AddComponent<UINavigationController>();
        second.defaultViewController = home;
        go.SetActive(true);
        Assert.Same(second, UINavigationController.Instance);
        rig.Host.Step();
        Assert.Equal([home], second.History);
        Assert.Equal(ViewControllerState.Shown, home.State);
        Assert.Contains(sounds.Played, p => p.Clip == "appear");
        home.HideView();
        Assert.Contains(sounds.Played, p => p.Clip == "disappear");
    }
}
