using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Main.Model;

namespace Zelvaro.Tests.Gameplay;

public sealed class InputControllerTests : IDisposable
{
    readonly LevelRig rig = new();
    readonly List<Ball> touched = new();

    public InputControllerTests() => rig.Game.inputController!.onBallTouched += touched.Add;

    public void Dispose() => rig.Dispose();

    void PressAt(Vector3 cupPoint) =>
        rig.Host.Tap(Camera.Main!.WorldToScreenPoint(rig.Cup.GoTransform.Position + cupPoint));

    [Fact]
    public void A_press_reports_the_ball_whose_centre_is_nearest_among_those_within_reach()
    {
        var left = rig.Place(0f, -4f, BallColor.Star);
        var right = rig.Place(0.9f, -4f, BallColor.Circle);

        PressAt(new Vector3(0.6f, -4f, 0f));
        PressAt(new Vector3(0.2f, -4f, 0f));

        Assert.Equal([right, left], touched);
    }

    [Theory]
    [InlineData(0f, -3.15f)]
    [InlineData(-1.7f, -4f)]
    public void A_press_with_no_ball_within_reach_reports_nothing(float x, float y)
    {
        rig.Place(0f, -4f, BallColor.Star);
        PressAt(new Vector3(x, y, 0f));
        Assert.Empty(touched);
    }

    [Fact]
    public void An_untouchable_nearest_ball_hides_the_touchable_one_behind_it()
    {
        rig.Place(0f, -4f, BallColor.Star);
        rig.Place(0.9f, -4f, BallColor.Circle, touchable: false);
        PressAt(new Vector3(0.6f, -4f, 0f));
        Assert.Empty(touched);
    }

    [Fact]
    public void Holding_the_pointer_down_reports_once()
    {
        var ball = rig.Place(0f, -4f, BallColor.Star);
        rig.Host.PointerDown(rig.ScreenPoint(ball));
        rig.Host.Step(10);
        rig.Host.PointerUp();
        rig.Host.Step();
        Assert.Equal([ball], touched);
    }
}
