/*
 * Follows the hints of level 1 from the frame they start in to their end by time, skipping or
 * leaving the level. The screen's TutorialController holds the running step controller, which
 * shows its panels one after another while the level's input is disabled, and gives the input back
 * at the end. Start must come first, since it also runs the frame that starts the tutorial. The
 * recorded analytics lines tell a tutorial that was completed or skipped from one that was left.
 */
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.Analytics;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.GameScreens;

public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// The same text as the step controller's full type name. It is written out, so a change of the
    /// reported id shows up as a failing comparison.
    /// </summary>
    const string TutorialId = "Zelvaro.Main.Model.TutorialLevel0001StepController";

    readonly GameScreenRig rig = new(withHints: true);

    public void Dispose() => rig.Dispose();

    TutorialController Controller => rig.Screen.tutorialController!;

    /// <summary>
    /// IsType fails on null or another type, so reading this already checks that the tutorial runs.
    /// Tests that expect none ask Controller.Running instead.
    /// </summary>
    TutorialLevel0001StepController Running => Assert.IsType<TutorialLevel0001StepController>(Controller.Running);

    /// <summary>Starts level 1 and runs the frame in which its tutorial starts.</summary>
    void Start()
    {
        rig.Start();
        rig.Host.Step();
    }

    static string[] TutorialEvents() => Recorded.Lines(Recorded.Engine).Where(l => l.StartsWith("tutorial", StringComparison.Ordinal)).ToArray();

    /// <summary>The names of the hints in the order they came up, stepping until the tutorial is over.</summary>
    List<string> WatchHints(TutorialLevel0001StepController tutorial)
    {
        var seen = new List<string>();
        // The condition also does the collecting: it looks at the current panel each time it is
        // evaluated and is met once no tutorial runs.
        Assert.True(rig.Host.StepUntil(() =>
        {
            // A name is added only when it differs from the last one, so a hint that stays for
            // many frames counts once, while one that came back later would show up again.
            if (tutorial.CurrentPanel is { panelObject: { ActiveSelf: true } shown } && (seen.Count == 0 || seen[^1] != shown.name))
                seen.Add(shown.name);
            return Controller.Running is null;
        }, 60 * 20), "the tutorial never ended");
        return seen;
    }

    [Fact]
    public void Level_1_shows_its_three_hints_in_order_with_taps_held_back_then_reports_completion_once_and_a_replay_shows_them_afresh()
    {
        Start();
        var tutorial = Running;
        Assert.True(Controller.gameObject.ActiveSelf);
        var input = rig.Level.inputController!;
        Assert.False(input.Enabled);
        Assert.Equal(["tutorial_start {\"tutorial_id\":\"" + TutorialId + "\"}"], TutorialEvents());
        // The hints sit where they point: the tasks' strip, the step counter's block, the cup's rectangle (behind what else lies there).
        Assert.Same(rig.Screen.gameProgressView!.transform.Parent, tutorial.tasksPanel.panelRect!.Parent);
        Assert.Same(rig.Screen.gameProgressView.stepsCountLabel!.transform.Parent, tutorial.stepsPanel.panelRect!.Parent);
        Assert.Same(rig.Screen.cupBorderController!.transform, tutorial.rhombusBallPanel.panelRect!.Parent);
        Assert.Equal(0, tutorial.rhombusBallPanel.panelRect.GetSiblingIndex());
        Assert.Equal("Every tap costs one move. Complete the tasks before the moves run out!", tutorial.stepsPanel.label!.Value);

        // A tap on the cup is held back while the hints show.
        rig.Host.StepSeconds(2f);
        var ball = rig.Cup.Balls.First(b => b.touchable);
        int steps = rig.Level.Progress.Steps;
        // Calls the input controller directly, past pointer and screen, so it is the disabled
        // controller itself that must refuse the ball. The two frames after it give a tap that got
        // through time to cost a step.
        input.TouchBall(ball);
        rig.Host.Step(2);
        Assert.Equal(steps, rig.Level.Progress.Steps);

        // Watching begins more than two seconds in, so the first hint must still be up for
        // TasksPanel to be seen.
        Assert.Equal(["TasksPanel", "StepsPanel", "RhombusBallPanel"], WatchHints(tutorial));
        Assert.True(tutorial.IsDestroyed);
        // The panels hang under the screen's own views, as checked above, so they do not vanish
        // with the tutorial's object and have to be destroyed on their own.
        Assert.True(tutorial.tasksPanel.panelObject!.IsDestroyed && tutorial.rhombusBallPanel.panelObject!.IsDestroyed);
        Assert.False(Controller.gameObject.ActiveSelf);
        Assert.True(input.Enabled);
        Assert.Equal(["tutorial_start {\"tutorial_id\":\"" + TutorialId + "\"}", "tutorial_complete {\"tutorial_id\":\"" + TutorialId + "\"}"],
            TutorialEvents());

        // Played again (given up with the back key, then play on the menu), level 1 starts with a fresh tutorial.
        var first = rig.Level;
        rig.LeaveAndPlayAgain();
        // The old level is passed in so that the wait can tell the new one from it.
        rig.AwaitNextLevel(first);
        // The first level was given up and not won, so level 1 comes again.
        Assert.Equal("Level0001", rig.Model.LevelId);
        rig.Host.Step();
        Assert.NotSame(tutorial, Running);
        Assert.False(rig.Level.inputController!.Enabled);
        // Start and completion of the first run and the start of the second.
        Assert.Equal(3, TutorialEvents().Length);
    }

    [Fact]
    public void Leaving_the_level_during_the_hints_removes_them_gives_taps_back_reports_nothing_and_the_next_start_shows_them_afresh()
    {
        Start();
        var tutorial = Running;
        rig.Host.StepSeconds(1.5f);
        var level = rig.Level;
        rig.Host.TapKey(Key.Escape);
        // No further frame is run after the key: the level has ended by the time TapKey returns.
        Assert.Equal(GameState.ReadyToDestroy, level.State);
        // The hints go with the level, as the game screen leaves for the main menu.
        rig.AwaitMenu();
        Assert.True(tutorial.IsDestroyed || tutorial.gameObject.IsDestroyed);
        Assert.True(tutorial.tasksPanel.panelObject!.IsDestroyed);
        // Hints that were cut off by leaving are not reported as completed.
        Assert.DoesNotContain(TutorialEvents(), e => e.StartsWith("tutorial_complete", StringComparison.Ordinal));

        rig.Menu.OnPlayButton();
        rig.AwaitNextLevel(level);
        rig.Host.Step();
        var again = Running;
        Assert.NotSame(tutorial, again);
        Assert.False(rig.Level.inputController!.Enabled);
    }

    [Fact]
    public void Skip_ends_the_stay_of_a_hint_at_the_next_frame_and_a_tap_or_Enter_does_the_same()
    {
        Start();
        var tutorial = Running;
        // Waits until the hint is fully faded in with more than a second left, so that Skip has
        // something to cut short. Timer holds the time left and runs down.
        Assert.True(rig.Host.StepUntil(() => tutorial.CurrentPanel?.panelGroup?.Alpha == 1f && tutorial.Timer > 1f, 300));
        tutorial.Skip();
        rig.Host.Step();
        // What is left is at most the fade-out: a skipped hint still fades instead of vanishing,
        // and the next one follows it.
        Assert.True(tutorial.Timer <= tutorial.panelFadeOutSeconds, $"still staying: {tutorial.Timer}");
        Assert.True(rig.Host.StepUntil(() => tutorial.CurrentPanel?.panelObject?.name == "StepsPanel", 60));

        // The second hint needs time left as well, or the check after Enter would pass without the
        // key doing anything.
        Assert.True(rig.Host.StepUntil(() => tutorial.Timer > 1f, 60));
        rig.Host.TapKey(Key.Enter);
        Assert.True(tutorial.Timer <= tutorial.panelFadeOutSeconds);
        Assert.True(rig.Host.StepUntil(() => tutorial.CurrentPanel?.panelObject?.name == "RhombusBallPanel", 60));

        // The third hint rings every rhomb in the cup (once the cup has dropped them all: a ring follows its ball a frame later).
        Assert.True(rig.Host.StepUntil(() => rig.Cup.BallsQueue.Count == 0, 300));
        rig.Host.Step();
        var rings = tutorial.rhombusBallPanel.panelObject!.GetComponentInChildren<Zelvaro.Main.UI.BallPointersView>()!;
        Assert.Equal(rig.Cup.Balls.Count(b => b.ballColor == BallColor.Rhomb), rings.RingsShown);
        // Keeps the comparison above from passing with no rhombs and no rings.
        Assert.True(rings.RingsShown > 0);
        rig.Host.Tap(new System.Numerics.Vector2(270, 480));
        Assert.True(tutorial.Timer <= tutorial.panelFadeOutSeconds);
        // The third hint is the last, so its end is the end of the tutorial.
        Assert.True(rig.Host.StepUntil(() => Controller.Running is null, 60));
        Assert.Contains("tutorial_complete {\"tutorial_id\":\"" + TutorialId + "\"}", TutorialEvents());
    }

    /// <summary>
    /// The two cases differ in when the pointer is released: through the host's Tap, or in the same
    /// frame as the press.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_skip_button_ends_the_hints_at_once_and_its_click_never_taps_the_ball_beneath(bool pressAndReleaseInOneFrame)
    {
        Start();
        var tutorial = Running;
        rig.Host.StepSeconds(2f);
        var button = tutorial.skipButton!.AsRect().WorldRect.center;
        // The button lies over the pile's lower rows: a touchable ball is beneath it.
        var world = Camera.Main!.ScreenPointToRay(button).Origin;
        // Searches with the radius the input controller uses for touches. Without a touchable ball
        // in reach, the later check that no step was spent would prove nothing.
        Assert.Contains(Physics2D.OverlapCircleAll(new System.Numerics.Vector2(world.X, world.Y), rig.Level.inputController!.touchRadius),
            c => c.GetComponent<Ball>() is { touchable: true });
        int steps = rig.Level.Progress.Steps;

        if (pressAndReleaseInOneFrame)
        {
            // Move, press and release are all queued before a single step, so one frame sees the
            // whole click. That same frame removes the hints and enables the input again, which is
            // when the click could fall through to the ball.
            rig.Host.Input.MovePointer(button);
            rig.Host.Input.PressPointer();
            rig.Host.Input.ReleasePointer();
            rig.Host.Step();
        }
        else
            rig.Host.Tap(button);
        // Unlike Skip, which lets the current hint fade, the button has ended the whole tutorial
        // by now.
        Assert.True(tutorial.IsDestroyed);
        Assert.Null(Controller.Running);
        Assert.True(rig.Level.inputController!.Enabled);
        // Skipping by the button still counts as a completion in these events; the skip itself is
        // looked for in the Firebase lines below.
        Assert.Equal(["tutorial_start {\"tutorial_id\":\"" + TutorialId + "\"}", "tutorial_complete {\"tutorial_id\":\"" + TutorialId + "\"}"],
            TutorialEvents());
        Assert.Contains(Recorded.Lines(Recorded.Firebase), l => l.Contains("tutorial", StringComparison.Ordinal) && l.Contains("skip", StringComparison.OrdinalIgnoreCase));
        // Five more frames, in case a tap that slipped through takes a moment to cost its step.
        rig.Host.Step(5);
        Assert.Equal(steps, rig.Level.Progress.Steps);

        // The cup takes taps at once.
        rig.TapSomeBall();
        // Exactly one step is gone, so only this tap counted and the earlier click was not made up
        // for.
        Assert.True(rig.Host.StepUntil(() => rig.Level.Progress.Steps == steps - 1, 60));
    }

    [Fact]
    public void A_level_without_a_tutorial_gets_none_and_the_controller_stays_hidden()
    {
        // One level already won makes level 2 the next. It is set before the start, which picks
        // the level.
        Zelvaro.Platform.GameServices.Highscores.Refresh(LevelConfigService.COMPLETED_LEVELS_LEADERBOARD_ID, 1);
        rig.Start();
        Assert.Equal("Level0002", rig.Model.LevelId);
        // Sixty frames instead of the single one in which level 1's hints start, so a late
        // tutorial would be caught too.
        rig.Host.Step(60);
        Assert.Null(Controller.Running);
        Assert.False(Controller.gameObject.ActiveSelf);
        Assert.True(rig.Level.inputController!.Enabled);
        Assert.Empty(TutorialEvents());
    }
}
