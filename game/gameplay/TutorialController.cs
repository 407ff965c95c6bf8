using Zelvaro.Engine;
using Zelvaro.Main.UI;
using Zelvaro.Platform.Utils;

namespace Zelvaro.Main.Model;

/// <summary>The tutorial of one level: the level's id and the template of its tutorial.</summary>
public record struct TutorialStepByLevel(string levelId, TutorialStepController? tutorialStepController)
{
    public string levelId = levelId;
    public TutorialStepController? tutorialStepController = tutorialStepController;
}

/// <summary>
/// The tutorials of the game screen, by level: when a level starts it makes that level's
/// tutorial afresh (the first entry for the level; a replay of a lost level shows it again), and
/// shows itself while it runs. The game screen ends it when it disappears.
/// </summary>
public sealed class TutorialController : RectObject
{
    public List<TutorialStepByLevel> tutorialSteps = new();
    public TutorialStepController? stepController;

    /// <summary>The running tutorial, or none.</summary>
    public TutorialStepController? Running => stepController is not null && Exists(stepController) ? stepController : null;

    /// <summary>Starts the tutorial of the screen's level, if it has one; a tutorial still running ends first.</summary>
    public void InitWithGameViewController(GameViewController gameViewController)
    {
        if (Running is not null)
            Terminate();
        string levelId = gameViewController.ViewModel.LevelId;
        foreach (var entry in tutorialSteps)
        {
            if (entry.levelId != levelId)
                continue;
            if (entry.tutorialStepController is not { } template)
                return;
            var step = Instantiate(template, transform);
            step.RectTransform.LocalScale = System.Numerics.Vector3.One;
            step.RectTransform.Stretch();
            stepController = step;
            step.InitWithGameViewController(gameViewController, Forget);
            gameObject.SetActive(true);
            return;
        }
    }

    /// <summary>Ends the running tutorial, if any, and hides.</summary>
    public void Terminate()
    {
        var running = Running;
        stepController = null;
        running?.Terminate();
        gameObject.SetActive(false);
    }

    void Forget()
    {
        stepController = null;
        gameObject.SetActive(false);
    }
}

/// <summary>
/// One tutorial over the game screen. The base keeps the screen and the handler to call when the
/// tutorial ends; a tutorial shows its hints from its start and ends itself.
/// </summary>
public class TutorialStepController : RectObject
{
    public GameViewController? gameViewController;
    public Action? completionHandler;

    /// <summary>The tutorial's id in analytics: its type's full name.</summary>
    public string TutorialId => GetType().FullName!;

    public virtual void InitWithGameViewController(GameViewController screen, Action? handler)
    {
        gameViewController = screen;
        completionHandler = handler;
    }

    public virtual void Terminate()
    {
        var handler = completionHandler;
        completionHandler = null;
        handler?.Invoke();
        gameViewController = null;
    }
}
