using Zelvaro.Main.Model;
using Zelvaro.Platform.Localization;

namespace Zelvaro.Main.ViewModel;

/// <summary>
/// The model behind the step counter and the task icons: it mirrors a level's progress (one task
/// model per task, reused from level to level) and passes its changes on.
/// </summary>
public sealed class GameProgressViewModel
{
    /// <summary>One task of the mirrored progress.</summary>
    public sealed class GameTaskViewModel
    {
        GameTask? gameTask;

        public GameTaskViewModel()
        {
        }

        public GameTaskViewModel(GameTask gameTask) => Refresh(gameTask);

        public void Refresh(GameTask? task) => gameTask = task;

        public BallType BallType => gameTask?.Config.ballType ?? BallType.Default;

        public BallColor BallColor => gameTask?.Config.ballColor ?? BallColor.NOColor;

        public int LeftCount => gameTask?.CountLeft ?? 0;

        public bool IsCompleted => gameTask?.IsCompleted ?? false;
    }

    GameProgress? gameProgress;
    readonly List<GameTaskViewModel> tasks = new();

    public event Action<GameProgressViewModel>? onStepsUpdated;
    public event Action<GameProgressViewModel>? onTasksUpdated;

    public GameProgressViewModel(GameProgress? gameProgress) => GameProgress = gameProgress;

    public IReadOnlyList<GameTaskViewModel> Tasks => tasks;

    /// <summary>The mirrored progress; another one is followed from now on, its tasks in the same models.</summary>
    public GameProgress? GameProgress
    {
        get => gameProgress;
        set
        {
            if (ReferenceEquals(value, gameProgress))
                return;
            if (gameProgress is not null)
            {
                gameProgress.onStepsUpdated -= StepsUpdated;
                gameProgress.onTasksUpdated -= TasksUpdated;
            }
            gameProgress = value;
            if (value is null)
            {
                tasks.Clear();
                return;
            }
            value.onStepsUpdated += StepsUpdated;
            value.onTasksUpdated += TasksUpdated;
            int count = value.Tasks.Count;
            if (tasks.Count > count)
                tasks.RemoveRange(count, tasks.Count - count);
            while (tasks.Count < count)
                tasks.Add(new GameTaskViewModel());
            for (int i = 0; i < count; i++)
                tasks[i].Refresh(value.Tasks[i]);
        }
    }

    public void Refresh(GameProgress? progress) => GameProgress = progress;

    public void Dispose() => GameProgress = null;

    public int Steps => gameProgress?.Steps ?? 0;

    /// <summary>The word after the step counter, in the form that agrees with the count in the current language.</summary>
    public string StepsLabel => LocalizationManager.GetTranslation(Terms.Get_GameScreen_StepsCount_Label_Plural(Steps));

    void StepsUpdated(GameProgress progress) => onStepsUpdated?.Invoke(this);

    void TasksUpdated(GameProgress progress) => onTasksUpdated?.Invoke(this);
}
