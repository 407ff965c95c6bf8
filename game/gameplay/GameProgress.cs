using GameProgressConfig = Zelvaro.Main.Model.GameConfig.GameProgressConfig;

namespace Zelvaro.Main.Model;

/// <summary>The taps (steps) left and the tasks of the running level.</summary>
public sealed class GameProgress
{
    public event Action<GameProgress>? onStepsUpdated;
    public event Action<GameProgress>? onTasksUpdated;

    readonly List<GameTask> tasks = new();
    int steps;

    /// <summary>Starts with the configured steps (a negative count is taken as 0) and one task per configured task.</summary>
    public GameProgress(GameProgressConfig config)
    {
        Steps = Math.Max(0, config.stepsCount);
        foreach (var task in config.tasks ?? [])
            tasks.Add(new GameTask(task));
    }

    public int Steps
    {
        get => steps;
        set
        {
            if (steps == value)
                return;
            steps = value;
            onStepsUpdated?.Invoke(this);
        }
    }

    public IReadOnlyList<GameTask> Tasks => tasks;

    /// <summary>Every task is met (a level without tasks is successful from the start).</summary>
    public bool Successful
    {
        get
        {
            foreach (var task in tasks)
                if (task.CountLeft > 0)
                    return false;
            return true;
        }
    }

    /// <summary>The level is won or out of taps.</summary>
    public bool Completed => steps == 0 || Successful;

    /// <summary>Takes one tap, unless none is left or the tasks are already met.</summary>
    public void NextStep()
    {
        if (steps != 0 && !Successful)
            Steps = steps - 1;
    }

    public void AddSteps(int steps)
    {
        if (steps > 0)
            Steps = (int)Math.Min((long)this.steps + steps, int.MaxValue);
    }

    /// <summary>Reports one activated ball to every task; raises <see cref="onTasksUpdated"/> once if any count left changed.</summary>
    public void UpdateTasks(BallType ballType, BallColor ballColor)
    {
        bool changed = false;
        foreach (var task in tasks)
        {
            int before = task.CountLeft;
            task.UpdateTask(ballType, ballColor);
            if (task.CountLeft != before)
                changed = true;
        }
        if (changed)
            onTasksUpdated?.Invoke(this);
    }
}
