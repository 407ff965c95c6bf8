using LevelTaskConfig = Zelvaro.Main.Model.GameConfig.GameProgressConfig.LevelTaskConfig;

namespace Zelvaro.Main.Model;

/// <summary>One task of the running level: it counts matching balls towards its target.</summary>
public sealed class GameTask
{
    LevelTaskConfig config;
    int count;

    public GameTask(LevelTaskConfig config) => this.config = config;

    public LevelTaskConfig Config
    {
        get => config;
        set => config = value;
    }

    /// <summary>Balls counted so far; it only grows and may pass the target.</summary>
    public int Count => count;

    /// <summary>Balls still wanted, never below 0.</summary>
    public int CountLeft => (int)Math.Clamp((long)config.targetCount - count, 0L, int.MaxValue);

    public bool IsCompleted => CountLeft <= 0;

    /// <summary>0 at the start, 1 once met. A task that asks for no ball is met from the start.</summary>
    public float Progress => config.targetCount <= 0 ? 1f : 1f - (float)CountLeft / config.targetCount;

    /// <summary>Counts one ball if it matches the task.</summary>
    public void UpdateTask(BallType ballType, BallColor ballColor)
    {
        if (config.Matches(ballType, ballColor) && count < int.MaxValue)
            count++;
    }
}
