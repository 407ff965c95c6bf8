using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Main.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Tests.Gameplay;

namespace Zelvaro.Tests.GameScreens;

public sealed class GameProgressViewTests
{
    static GameProgress Progress(int steps, params GameConfig.GameProgressConfig.LevelTaskConfig[] tasks) =>
        new(new GameConfig.GameProgressConfig { stepsCount = steps, tasks = tasks.ToList() });

    [Theory]
    [InlineData("en-US", new[] { "moves", "move", "moves", "moves", "moves", "moves", "moves", "moves" })]
    [InlineData("ru-RU", new[] { "ходов", "ход", "хода", "ходов", "ходов", "ход", "хода", "ходов" })]
    public void The_word_after_the_step_counter_agrees_with_the_count_in_the_language_of_the_table(string device, string[] words)
    {
        using var host = new HeadlessHost(new HeadlessOptions { SystemLanguage = device });
        int[] counts = [0, 1, 2, 5, 11, 21, 22, 111];
        var labels = counts.Select(count => new GameProgressViewModel(Progress(count)).StepsLabel).ToArray();
        Assert.Equal(words, labels);
    }

    [Fact]
    public void The_view_follows_the_steps_keeps_a_task_view_per_task_and_shows_a_met_task_as_met_until_the_next_level()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        var screen = GameScreenScene.CreateGameScreen(canvas.transform);
        var view = screen.gameProgressView!;

        var one = Progress(9, Levels.ColorTask(BallColor.Star, 3));
        view.Show(one);
        Assert.Equal(("9", "moves"), (view.stepsCountLabel!.Value, view.stepsLabel!.Value));
        Assert.Equal(["3"], view.TasksView.Select(t => t.countText!.Value));
        one.NextStep();
        Assert.Equal("8", view.stepsCountLabel.Value);

        var three = Progress(1, Levels.ColorTask(BallColor.Rhomb, 2), Levels.ColorTask(BallColor.Circle, 1), Levels.AnyTask(4));
        var kept = view.TasksView[0];
        view.Show(three);
        Assert.Equal(3, view.TasksView.Count);
        Assert.Same(kept, view.TasksView[0]);
        Assert.Equal(("1", "move"), (view.stepsCountLabel.Value, view.stepsLabel.Value));
        Assert.Equal(["2", "1", "4"], view.TasksView.Select(t => t.countText!.Value));
        var circle = view.TasksView[1];
        Assert.Same(view.iconConfig!.GetTaskBallSprite(BallType.Default, BallColor.Circle), circle.iconImage!.Sprite);
        // Steps of the old level change nothing any more.
        one.NextStep();
        Assert.Equal("1", view.stepsCountLabel.Value);

        three.UpdateTasks(BallType.Default, BallColor.Circle);
        Assert.True(circle.IsShownCompleted);
        Assert.Equal((TaskStateView.DONE_MARK, circle.completedIconMaterial, circle.completedTextMaterial),
            (circle.countText!.Value, circle.iconImage.Material, circle.countText.Material));
        Assert.False(view.TasksView[0].IsShownCompleted);
        Assert.Equal("3", view.TasksView[2].countText!.Value);

        view.Show(Progress(5, Levels.ColorTask(BallColor.Hexagon, 6)));
        host.Step();
        Assert.Single(view.TasksView);
        Assert.True(view.TasksView.Count == 1 && circle.IsDestroyed);
        Assert.False(view.TasksView[0].IsShownCompleted);
        Assert.Equal(view.TasksView[0].iconMaterial, view.TasksView[0].iconImage!.Material);
    }

    [Theory]
    [InlineData(1000, 1200, 0.625f, 0f, 0f, 750, 1200)]
    [InlineData(600, 1200, 0.625f, 0f, 0f, 600, 1200)]
    [InlineData(1080, 1640, 0.58f, 30f, 10f, 939.6f, 1620)]
    [InlineData(1920, 800, 0.58f, 30f, 10f, 452.4f, 780)]
    [InlineData(40, 10, 0.58f, 30f, 10f, 0, 0)]
    public void The_cups_rectangle_takes_the_height_and_at_most_its_aspect_of_the_width(float parentWidth, float parentHeight, float aspect,
        float horizontal, float vertical, float width, float height)
    {
        var (w, h) = CupBorderController.FitSize(new Vector2(parentWidth, parentHeight), horizontal, vertical, aspect);
        Assert.Equal(width, w, 2);
        Assert.Equal(height, h, 2);
    }
}
