using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Main.UI;

/// <summary>
/// One task of the level: the icon of the ball it asks for, in the colour scheme's ball colours,
/// and how many are still to collect. A met task fades its icon and shows a tick in the scheme's
/// accent colour instead of the count, until the next level sets the view up again.
/// </summary>
public sealed class TaskStateView : RectObject
{
    public const string DONE_MARK = "✓";

    public Image? iconImage;
    public Text? countText;
    public Material? iconMaterial;
    public Material? completedIconMaterial;
    public Material? textMaterial;
    public Material? completedTextMaterial;

    bool completed;

    public bool IsShownCompleted => completed;

    /// <summary>Shows the task's icon with the normal materials.</summary>
    public void Setup(Sprite? icon)
    {
        completed = false;
        if (iconImage is not null)
        {
            iconImage.Sprite = icon;
            iconImage.Material = iconMaterial;
        }
        if (countText is not null)
            countText.Material = textMaterial;
    }

    /// <summary>Writes what is left of the task; once met it stays shown as met for the rest of the level.</summary>
    public void UpdateValues(GameProgressViewModel.GameTaskViewModel gameTask)
    {
        if (gameTask.IsCompleted && !completed)
        {
            completed = true;
            if (iconImage is not null)
                iconImage.Material = completedIconMaterial;
            if (countText is not null)
                countText.Material = completedTextMaterial;
        }
        if (countText is not null)
            countText.Value = completed ? DONE_MARK : gameTask.LeftCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A task view: its icon on the left and the count beside it, drawn through the scheme's materials.</summary>
    public static TaskStateView CreateTemplate(Vector2 size)
    {
        var root = GameObject.CreateTemplate("Task", rectTransform: true);
        var rect = (RectTransform)root.transform;
        rect.SizeDelta = size;
        var view = root.AddComponent<TaskStateView>();
        view.iconMaterial = Assets.Load<Material>(GameScreenAssets.BALL_MATERIAL_PATH);
        view.completedIconMaterial = Assets.Load<Material>(GameScreenAssets.MET_TASK_BALL_MATERIAL_PATH);
        view.textMaterial = Assets.Load<Material>(UIPalette.InterfaceMaterialPath);
        view.completedTextMaterial = Assets.Load<Material>(UIPalette.InterfaceAccentMaterialPath);
        float iconSide = size.Y * 0.8f;
        view.iconImage = UIFactory.Image(rect, "Icon", UIPalette.AsDrawn);
        view.iconImage.PreserveAspect = true;
        view.iconImage.RectTransform.At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(iconSide, iconSide));
        view.countText = UIFactory.Label(rect, "Count", "", size.Y * 0.6f, UIPalette.AsDrawn, bold: true, TextAnchor.MiddleLeft);
        view.countText.Wrap = false;
        view.countText.RectTransform.Stretch(left: iconSide + 10f);
        return view;
    }
}

/// <summary>
/// The step counter and the task icons of the running level: the steps left, the word after them
/// in the form that agrees with the count, and one <see cref="TaskStateView"/> per task, laid out
/// from the right edge of <see cref="tasksRoot"/>.
/// </summary>
public sealed class GameProgressView : RectObject
{
    public Text? stepsCountLabel;
    public Text? stepsLabel;
    public TaskStateView? taskStateViewTemplate;
    public BallsSpritesConfig? iconConfig;

    /// <summary>Where the task views go (this view when not set).</summary>
    public RectTransform? tasksRoot;
    public float taskSpacing = 24f;

    readonly List<TaskStateView> tasksView = new();
    readonly HorizontalLayout tasksLayout = new()
    {
        horizontalAlignment = Layout.HorizontalAlignment.Right,
        verticalAlignment = Layout.VerticalAlignment.Center,
    };

    public GameProgressViewModel? ViewModel { get; private set; }

    public IReadOnlyList<TaskStateView> TasksView => tasksView;

    float tasksWidth;

    /// <summary>A row wider than its place (five tasks on a narrow strip) shrinks towards its anchor; call again when the place changes.</summary>
    public void FitTasksRow()
    {
        if (tasksRoot is null)
            return;
        float room = tasksRoot.Size.X;
        float scale = tasksWidth > room && tasksWidth > 0f ? room / tasksWidth : 1f;
        if (tasksRoot.LocalScale.X != scale)
            tasksRoot.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Follows a level's progress: the model is re-pointed (made the first time) and a view is kept per task.</summary>
    public void Show(GameProgress? gameProgress)
    {
        if (ViewModel is { } model)
        {
            model.Refresh(gameProgress);
        }
        else
        {
            model = ViewModel = new GameProgressViewModel(gameProgress);
            model.onStepsUpdated += UpdateSteps;
            model.onTasksUpdated += UpdateTasks;
        }
        var parent = tasksRoot ?? RectTransform;
        while (tasksView.Count > model.Tasks.Count)
        {
            Destroy(tasksView[^1].gameObject);
            tasksView.RemoveAt(tasksView.Count - 1);
        }
        while (tasksView.Count < model.Tasks.Count && taskStateViewTemplate is not null)
            tasksView.Add(Instantiate(taskStateViewTemplate, parent));
        for (int i = 0; i < tasksView.Count; i++)
        {
            var task = model.Tasks[i];
            tasksView[i].Setup(iconConfig?.GetTaskBallSprite(task.BallType, task.BallColor));
        }
        tasksLayout.spacing = taskSpacing;
        tasksWidth = tasksLayout.LayoutViews(tasksView.Select(v => v.RectTransform).ToArray(), parent).X;
        FitTasksRow();
        UpdateSteps(model);
        UpdateTasks(model);
    }

    public void UpdateSteps(GameProgressViewModel model)
    {
        if (stepsCountLabel is not null)
            stepsCountLabel.Value = model.Steps.ToString(CultureInfo.InvariantCulture);
        if (stepsLabel is not null)
            stepsLabel.Value = model.StepsLabel;
    }

    public void UpdateTasks(GameProgressViewModel model)
    {
        for (int i = 0; i < tasksView.Count && i < model.Tasks.Count; i++)
            tasksView[i].UpdateValues(model.Tasks[i]);
    }

    /// <summary>Lets the level's progress go (the task views stay for the next level).</summary>
    public void Dispose() => ViewModel?.Dispose();

    protected override void OnDestroy()
    {
        if (ViewModel is not { } model)
            return;
        model.onStepsUpdated -= UpdateSteps;
        model.onTasksUpdated -= UpdateTasks;
        model.Dispose();
    }
}
