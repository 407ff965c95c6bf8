using Zelvaro.Main.Model;
using GameProgressConfig = Zelvaro.Main.Model.GameConfig.GameProgressConfig;
using LevelTaskConfig = Zelvaro.Main.Model.GameConfig.GameProgressConfig.LevelTaskConfig;

namespace Zelvaro.Tests.Gameplay;

public sealed class GameProgressTests
{
    sealed class Watched
    {
        public readonly GameProgress Progress;
        public int StepEvents;
        public int TaskEvents;

        public Watched(int steps, params LevelTaskConfig[] tasks)
        {
            Progress = new GameProgress(new GameProgressConfig { stepsCount = steps, tasks = tasks.ToList() });
            Progress.onStepsUpdated += _ => StepEvents++;
            Progress.onTasksUpdated += _ => TaskEvents++;
        }

        public void Report(BallColor color, int times = 1)
        {
            for (int i = 0; i < times; i++)
                Progress.UpdateTasks(BallType.Default, color);
        }
    }

    [Fact]
    public void A_ball_counts_for_every_matching_task_and_raises_one_event_while_some_count_left_changes()
    {
        var w = new Watched(10, Levels.ColorTask(BallColor.Star, 3), Levels.AnyTask(5));

        w.Report(BallColor.Star, 3);
        Assert.Equal([0, 2], w.Progress.Tasks.Select(t => t.CountLeft));
        Assert.True(w.Progress.Tasks[0].IsCompleted);
        Assert.Equal(3, w.TaskEvents);

        w.Report(BallColor.Star);
        Assert.Equal(4, w.TaskEvents);
        w.Report(BallColor.Circle);
        Assert.Equal(5, w.TaskEvents);
        Assert.True(w.Progress.Successful);

        w.Report(BallColor.Star, 2);
        Assert.Equal(5, w.TaskEvents);
        Assert.Equal([6, 7], w.Progress.Tasks.Select(t => t.Count));
        Assert.Equal([1f, 1f], w.Progress.Tasks.Select(t => t.Progress));
    }

    [Theory]
    [InlineData(false, BallColor.Star, false, BallType.Default, BallColor.Hexagon, true)]
    [InlineData(true, BallColor.Star, false, BallType.Default, BallColor.Hexagon, false)]
    [InlineData(true, BallColor.Star, true, (BallType)3, BallColor.Star, false)]
    [InlineData(false, BallColor.Star, true, BallType.Default, BallColor.Circle, true)]
    public void Tasks_check_the_colour_and_the_type_only_when_asked(bool checkColor, BallColor taskColor, bool checkType, BallType taskType,
        BallColor ballColor, bool counts)
    {
        var task = new GameTask(new LevelTaskConfig
        {
            checkColor = checkColor, ballColor = taskColor, checkType = checkType, ballType = taskType, targetCount = 4,
        });

        task.UpdateTask(BallType.Default, ballColor);

        Assert.Equal(counts ? 3 : 4, task.CountLeft);
        Assert.Equal(counts ? 0.25f : 0f, task.Progress);
    }

    [Fact]
    public void NextStep_takes_a_step_until_none_is_left_or_the_tasks_are_met()
    {
        var w = new Watched(1, Levels.ColorTask(BallColor.Star, 1));
        w.Progress.NextStep();
        Assert.Equal((0, 1), (w.Progress.Steps, w.StepEvents));
        w.Progress.NextStep();
        Assert.Equal((0, 1), (w.Progress.Steps, w.StepEvents));

        var met = new Watched(5, Levels.ColorTask(BallColor.Star, 1));
        met.Report(BallColor.Star);
        met.Progress.NextStep();
        Assert.Equal((5, 0), (met.Progress.Steps, met.StepEvents));
    }

    [Theory]
    [InlineData(0, 5, 5, 1)]
    [InlineData(3, 0, 3, 0)]
    [InlineData(3, -2, 3, 0)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue, 1)]
    public void AddSteps_adds_only_a_positive_count(int start, int added, int expected, int events)
    {
        var w = new Watched(start, Levels.AnyTask(1));
        w.Progress.AddSteps(added);
        Assert.Equal((expected, events), (w.Progress.Steps, w.StepEvents));
    }

    [Fact]
    public void A_level_of_zero_steps_is_completed_from_the_start_and_successful_only_once_its_tasks_are_met()
    {
        var w = new Watched(0, Levels.ColorTask(BallColor.Circle, 2));
        Assert.True(w.Progress.Completed);
        Assert.False(w.Progress.Successful);
        w.Report(BallColor.Circle, 2);
        Assert.True(w.Progress.Successful);

        var noTasks = new Watched(4);
        Assert.True(noTasks.Progress.Successful);
        Assert.True(noTasks.Progress.Completed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_task_asking_for_no_ball_is_met_from_the_start(int target)
    {
        var w = new Watched(5, Levels.ColorTask(BallColor.Star, target));
        var task = w.Progress.Tasks[0];
        Assert.Equal((0, true, 1f), (task.CountLeft, task.IsCompleted, task.Progress));
        Assert.True(w.Progress.Successful);
        w.Report(BallColor.Star);
        Assert.Equal(0, w.TaskEvents);
    }

    [Fact]
    public void A_negative_step_count_starts_the_level_with_no_steps()
    {
        var w = new Watched(-4, Levels.AnyTask(3));
        Assert.Equal(0, w.Progress.Steps);
        Assert.True(w.Progress.Completed);
    }
}
