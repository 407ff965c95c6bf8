/*
 * Checks play by keyboard, where arrow keys move a cursor from ball to ball and Enter taps the
 * ball under it. The first test asks BallCursor directly for the next ball among balls placed by
 * hand. The other two send keys through the host to a whole game screen, which covers the way from
 * the key to the level, including who gets the key when another screen is on top.
 */
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform.UI;
using Zelvaro.Tests.Gameplay;
using GameState = Zelvaro.Main.Model.GameController.GameState;

namespace Zelvaro.Tests.GameScreens;

public sealed class KeyboardPlayTests
{
    /// <summary>A plus of balls round a middle one, with a ball off each arm's line a little nearer than the arm's end.</summary>
    [Theory]
    [InlineData(Key.Right, "east")]
    [InlineData(Key.Left, "west")]
    [InlineData(Key.Up, "north")]
    [InlineData(Key.Down, "south")]
    public void An_arrow_moves_the_cursor_to_the_nearest_ball_that_way_counting_steps_off_the_line_double(Key key, string expected)
    {
        using var rig = new LevelRig();
        rig.Start(Levels.Config(5, 0, [Levels.AnyTask(100)]));
        var middle = rig.Place(0, -2, BallColor.Circle);
        middle.gameObject.name = "middle";
        // Seen from the middle, northeast lies 1.2 across and 1.1 up, about 1.63 away, against 2.4
        // for an arm's end. By plain distance it would win for Right and Up, and southwest
        // likewise for Left and Down, so the cases pass only if the sideways part weighs more.
        foreach (var (name, x, y) in new[] { ("east", 2.4f, -2f), ("west", -2.4f, -2f), ("north", 0f, 0.4f), ("south", 0f, -4.4f),
                     ("northeast", 1.2f, -0.9f), ("southwest", -1.2f, -3.1f) })
            rig.Place(x, y, BallColor.Star).gameObject.name = name;
        // About 1.41 from the middle, nearer than the others, and up and to the left of it. It has
        // to be passed over because it cannot be touched.
        rig.Place(-1f, -1f, BallColor.Star, touchable: false).gameObject.name = "untouchable";
        var cursor = rig.Game.GetComponent<BallCursor>()!;

        Assert.Equal(expected, cursor.Step(middle, Direction(key))!.name);
        // Nothing lies to the right of the east ball, so the step gives null instead of wrapping
        // round.
        Assert.Null(cursor.Step(rig.Cup.Balls.Single(b => b.name == "east"), Vector2.UnitX));
    }

    static Vector2 Direction(Key key) => key switch
    {
        Key.Right => Vector2.UnitX,
        Key.Left => -Vector2.UnitX,
        Key.Up => Vector2.UnitY,
        _ => -Vector2.UnitY,
    };

    [Fact]
    public void A_whole_level_is_won_with_the_arrow_keys_and_Enter_alone()
    {
        using var rig = new GameScreenRig();
        var level = Levels.Config(12, 30, [Levels.ColorTask(BallColor.Rhomb, 10)], 0, BallColor.Rhomb, BallColor.Circle);
        rig.Start(GameScreenRig.ServedLevel("Level0001", level));
        var game = rig.Level;
        var cursor = game.GetComponent<BallCursor>()!;
        Assert.False(cursor.IsShown);

        int taps = 0;
        // Twelve taps here and forty moves in the inner loop keep the test finite if the level is
        // never won or a rhomb never reached.
        while (game.State == GameState.Playing && taps < 12)
        {
            Assert.True(rig.Host.StepUntil(() => game.State != GameState.Playing || (!game.IsComboActive && rig.Cup.IsPileSettled), 1200));
            if (game.State != GameState.Playing)
                break;
            // An arrow key brings up the ring, so one is pressed before the cursor's current ball
            // is read.
            rig.Host.TapKey(Key.Down);
            Assert.True(cursor.IsShown);
            // Walk the cursor towards the nearest rhomb, one arrow at a time.
            for (int moves = 0; cursor.Current!.ballColor != BallColor.Rhomb && moves < 40; moves++)
            {
                var from = cursor.Current.GoTransform.Position;
                // Looked up again after each key, because the nearest rhomb can change as the
                // cursor moves.
                var target = rig.Cup.Balls.Where(b => b.ballColor == BallColor.Rhomb && b.touchable)
                    .OrderBy(b => Vector3.DistanceSquared(b.GoTransform.Position, from)).First().GoTransform.Position;
                var offset = target - from;
                // The key follows the longer side of the offset: (0.5, -1.5) gives Down. Equal
                // sides go up or down.
                rig.Host.TapKey(MathF.Abs(offset.X) > MathF.Abs(offset.Y) ? (offset.X > 0 ? Key.Right : Key.Left) : (offset.Y > 0 ? Key.Up : Key.Down));
            }
            // Fails here when the forty moves ran out before a rhomb was reached.
            Assert.Equal(BallColor.Rhomb, cursor.Current!.ballColor);
            Assert.Equal(cursor.Current.GoTransform.Position.X, cursor.marker!.transform.Position.X, 3);
            rig.Host.TapKey(Key.Enter);
            taps++;
        }
        Assert.True(rig.Host.StepUntil(() => game.State == GameState.Finished, 600));
        Assert.True(game.Progress.Successful, $"not won in {taps} taps");
        Assert.Equal(1, Zelvaro.Main.Model.LevelScenario.CompletedLevelsCount);
    }

    [Fact]
    public void The_cup_takes_no_keys_while_another_screen_is_on_top_and_a_press_of_the_pointer_hides_the_ring()
    {
        using var rig = new GameScreenRig();
        rig.Start(GameScreenRig.ServedLevel("Level0001", GameScreenRig.Hopeless));
        var game = rig.Level;
        var cursor = game.GetComponent<BallCursor>()!;
        Assert.True(rig.Host.StepUntil(() => rig.Cup.IsPileSettled, 600));
        rig.Host.TapKey(Key.Right);
        Assert.True(cursor.IsShown);
        // The press is aimed at the screen's corner, not at a ball: the press itself is what hides
        // the ring.
        rig.Host.Tap(new Vector2(5, 5));
        Assert.False(cursor.IsShown);

        rig.PlayUntilOffer();
        Assert.True(rig.Host.StepUntil(() => rig.PlayOn.State == ViewControllerState.Shown, 60));
        // The arrow below belongs to the offer on top. The same ball under the cursor and a ring
        // still hidden show that the key did not reach the cup.
        var under = cursor.Current;
        rig.Host.TapKey(Key.Left);
        Assert.Same(under, cursor.Current);
        Assert.False(cursor.IsShown);
        Assert.Equal(GameState.PlayOnOffer, game.State);
    }
}
