using Zelvaro.Engine;
using Zelvaro.Main.Model;

namespace Zelvaro.Tests.Gameplay;

public sealed class ComboTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A ball whose emission is given by the test.</summary>
    sealed class ScriptedBall : Ball
    {
        public List<Ball> emission = new();

        public override List<Ball> GetBallsInReach() => new(emission);
    }

    static Dictionary<string, ScriptedBall> Balls(params string[] names) =>
        names.ToDictionary(n => n, n => new GameObject(n).AddComponent<ScriptedBall>());

    /// <summary>A sets off A, B, C; B sets off A, B, C, D; C sets off E.</summary>
    static Dictionary<string, ScriptedBall> Example()
    {
        var b = Balls("A", "B", "C", "D", "E");
        b["A"].emission = [b["A"], b["B"], b["C"]];
        b["B"].emission = [b["A"], b["B"], b["C"], b["D"]];
        b["C"].emission = [b["E"]];
        return b;
    }

    [Fact]
    public void The_whole_chain_is_planned_breadth_first_at_the_tap_each_ball_once_with_its_first_timing()
    {
        var b = Example();
        var combo = new Combo();

        combo.NewCombo(b["A"]);

        Assert.True(combo.IsActive);
        Assert.Equal(["A", "B", "C", "D", "E"], combo.ComboItems.Select(i => i.ball.name));
        Assert.Equal([0f, 0.05f, 0.05f, 0.1f, 0.1f], combo.ComboItems.Select(i => MathF.Round(i.activationTime, 4)));
        Assert.Equal([1, 2, 2, 3, 3], combo.ComboItems.Select(i => i.emissionNum));
        Assert.Equal(["A", "A", "A", "B", "C"], combo.ComboItems.Select(i => i.emitBall.name));
        Assert.All(b.Values, ball => Assert.True(ball.IsActivated));
        Assert.All(combo.ComboItems, i => Assert.False(i.activated));
    }

    [Fact]
    public void With_frames_of_30_ms_the_generations_light_up_in_updates_1_3_and_5_and_the_combo_ends_in_the_6th()
    {
        var b = Example();
        var combo = new Combo();
        var activations = new List<(int Update, string Ball)>();
        var ends = new List<(int Update, bool ActiveDuringCallback)>();
        int update = 0;
        combo.onComboItemActivated += item => activations.Add((update, item.ball.name));
        combo.onComboActiveStateChanged += active =>
        {
            if (!active)
                ends.Add((update, combo.IsActive));
        };
        combo.NewCombo(b["A"]);

        for (update = 1; update <= 8; update++)
            combo.UpdateCombo(0.03f);

        Assert.Equal([(1, "A"), (3, "B"), (3, "C"), (5, "D"), (5, "E")], activations);
        Assert.Equal([(6, true)], ends);
        Assert.False(combo.IsActive);
        Assert.Equal(5, combo.ActivatedBalls.Count);
    }

    [Fact]
    public void A_tap_while_a_combo_runs_changes_nothing_and_a_lone_ball_makes_a_two_update_combo()
    {
        var b = Example();
        var lone = Balls("Lone")["Lone"];
        lone.emission = [lone];
        var combo = new Combo();
        combo.NewCombo(b["A"]);
        var planned = combo.ComboItems;

        combo.NewCombo(lone);
        Assert.Same(planned, combo.ComboItems);
        Assert.False(lone.IsActivated);

        for (int i = 0; i < 6; i++)
            combo.UpdateCombo(0.03f);
        combo.NewCombo(lone);
        Assert.Equal(["Lone"], combo.Balls.Select(ball => ball.name));
        combo.UpdateCombo(0.03f);
        Assert.True(combo.ComboItems[0].activated);
        Assert.True(combo.IsActive);
        combo.UpdateCombo(0.03f);
        Assert.False(combo.IsActive);
    }

    [Fact]
    public void An_item_whose_planning_ball_is_gone_takes_its_own_ball_as_the_emitter()
    {
        var b = Example();
        var item = new ComboItem(b["B"], new ComboItem(b["A"], null));
        EngineObject.DestroyImmediate(b["A"].gameObject);

        item.Activate();

        Assert.Same(b["B"], item.emitBall);
        Assert.True(item.activated);
    }
}
