using System.Collections;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.UI;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.Model;

/// <summary>
/// The first level's tutorial: three hints one after another (the tasks, the step counter, the
/// cup with its rhombs pointed out) while taps on the cup are held back. The first hint fades in
/// after a short delay; each stays, then fades out, and the next appears at once. A tap (or Enter,
/// Space) moves on to the end of the hint shown; the skip button ends the whole tutorial. It is
/// reported as completed after the last hint, or as skipped, and then never shows again.
/// </summary>
public sealed class TutorialLevel0001StepController : TutorialStepController
{
    /// <summary>One hint: its object, rectangle, transparency and text.</summary>
    public record struct Panel(GameObject? panelObject, RectTransform? panelRect, CanvasGroup? panelGroup, Text? label)
    {
        public GameObject? panelObject = panelObject;
        public RectTransform? panelRect = panelRect;
        public CanvasGroup? panelGroup = panelGroup;
        public Text? label = label;
    }

    public Panel tasksPanel;
    public Panel stepsPanel;
    public Panel rhombusBallPanel;
    public float showDelay = 0.6f;
    public float panelFadeInSeconds = 0.35f;
    public float panelStaySeconds = 3f;
    public float panelFadeOutSeconds = 0.35f;

    /// <summary>Ends the whole tutorial at once.</summary>
    public NestedButton? skipButton;

    /// <summary>Catches a tap anywhere while a hint is shown: the hint moves on.</summary>
    public TapArea? nextArea;

    readonly Stack<Panel> panels = new();
    float timer;
    bool ended;

    /// <summary>Seconds left in the running phase.</summary>
    public float Timer => timer;

    /// <summary>The hint on show (the top of the stack), or none.</summary>
    public Panel? CurrentPanel => panels.Count > 0 ? panels.Peek() : null;

    public IReadOnlyCollection<Panel> PanelsLeft => panels;

    public override void InitWithGameViewController(GameViewController screen, Action? handler)
    {
        base.InitWithGameViewController(screen, handler);
        if (screen.gameProgressView?.RectTransform.Parent is RectTransform tasksParent)
            Place(tasksPanel, tasksParent, Vector2.Zero);
        if (screen.gameProgressView?.stepsCountLabel is { } stepsLabel && stepsLabel.RectTransform.Parent is RectTransform stepsParent)
        {
            if (stepsPanel.panelRect is { } steps)
                steps.AnchorMin = steps.AnchorMax = stepsParent.Pivot;
            var local = stepsLabel.RectTransform.LocalPosition;
            Place(stepsPanel, stepsParent, new Vector2(local.X, local.Y));
        }
        if (screen.cupBorderController is { } cup && rhombusBallPanel.panelRect is { } ballRect)
        {
            ballRect.SetParent(cup.RectTransform, worldPositionStays: false);
            ballRect.SetAsFirstSibling();
            ballRect.LocalScale = Vector3.One;
            ballRect.Stretch();
            if (ballRect.gameObject.GetComponentInChildren<BallPointersView>(includeInactive: true) is { } pointers)
                pointers.cup = screen.ViewModel.Game?.cupController;
        }
        SetLabel(tasksPanel, Terms.Tutorial_TutorialLevel0001_Tasks_Description);
        SetLabel(stepsPanel, Terms.Tutorial_TutorialLevel0001_Steps_Description);
        SetLabel(rhombusBallPanel, Terms.Tutorial_TutorialLevel0001_RhombusBall_Description);
    }

    static void Place(Panel panel, RectTransform parent, Vector2 anchoredPosition)
    {
        if (panel.panelRect is not { } rect)
            return;
        rect.SetParent(parent, worldPositionStays: false);
        rect.LocalScale = Vector3.One;
        rect.AnchoredPosition = anchoredPosition;
    }

    static void SetLabel(Panel panel, string term)
    {
        if (panel.label is not null)
            panel.label.Value = LocalizationManager.GetTranslation(term);
    }

    protected override void Awake()
    {
        skipButton?.OnClick.AddListener(SkipTutorial);
        nextArea?.OnTap.AddListener(Skip);
    }

    protected override void Start()
    {
        if (gameViewController is null)
        {
            Terminate();
            return;
        }
        SetInputEnabled(false);
        foreach (var panel in new[] { tasksPanel, stepsPanel, rhombusBallPanel })
            panel.panelObject?.SetActive(false);
        panels.Push(rhombusBallPanel);
        panels.Push(stepsPanel);
        panels.Push(tasksPanel);
        GameAnalytics.TutorialStart(TutorialId);
        StartRoutine(ShowDelay());
    }

    protected override void Update()
    {
        // Enter and Space move on unless a control (the skip button) has the keyboard focus.
        if (Runtime.Current.Overlay.Focused is null &&
            (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space)))
            Skip();
    }

    /// <summary>Ends the running phase at its next check: a fading-in hint is shown whole, a staying one starts to fade out.</summary>
    public void Skip() => timer = 0f;

    /// <summary>The player ends the tutorial before its end: reported as skipped; the level's next start shows it again.</summary>
    public void SkipTutorial()
    {
        if (ended)
            return;
        GameAnalytics.TutorialSkip(TutorialId);
        Terminate();
    }

    public IEnumerator ShowDelay()
    {
        yield return new WaitForSeconds(showDelay);
        yield return PanelFadeIn();
    }

    public IEnumerator PanelFadeIn()
    {
        timer = panelFadeInSeconds;
        while (true)
        {
            if (panels.Count == 0)
            {
                        GameAnalytics.TutorialComplete(TutorialId);
                Terminate();
                yield break;
            }
            var panel = panels.Peek();
            panel.panelObject?.SetActive(true);
            SetAlpha(panel, 1f - Ratio(timer, panelFadeInSeconds));
            if (timer <= 0f)
            {
                yield return PanelStaying();
                panels.Pop();
                panel.panelObject?.SetActive(false);
                timer = 0f;
                continue;
            }
            yield return null;
            timer -= Time.DeltaTime;
        }
    }

    public IEnumerator PanelStaying()
    {
        timer = panelStaySeconds;
        while (true)
        {
            if (timer <= 0f)
            {
                yield return PanelFadeOut();
                yield break;
            }
            yield return null;
            timer -= Time.DeltaTime;
        }
    }

    public IEnumerator PanelFadeOut()
    {
        timer = panelFadeOutSeconds;
        while (true)
        {
            if (panels.Count > 0)
                SetAlpha(panels.Peek(), Ratio(timer, panelFadeOutSeconds));
            yield return null;
            if (timer <= 0f)
                yield break;
            timer -= Time.DeltaTime;
        }
    }

    static float Ratio(float time, float length) => length <= 0f ? 0f : Math.Clamp(time / length, 0f, 1f);

    static void SetAlpha(Panel panel, float alpha)
    {
        if (panel.panelGroup is not null)
            panel.panelGroup.Alpha = alpha;
    }

    /// <summary>Taps come back, the hints go with the tutorial, and the handler hears it once.</summary>
    public override void Terminate()
    {
        if (ended)
            return;
        ended = true;
        if (gameViewController is not null)
            SetInputEnabled(true);
        StopAllRoutines();
        foreach (var panel in new[] { tasksPanel, stepsPanel, rhombusBallPanel })
            if (panel.panelObject is { } panelObject && Exists(panelObject))
                Destroy(panelObject);
        panels.Clear();
        base.Terminate();
        Destroy(gameObject);
    }

    void SetInputEnabled(bool enabled)
    {
        if (gameViewController?.ViewModel.Game?.inputController is { } input && Exists(input))
            input.Enabled = enabled;
    }

    /// <summary>
    /// The tutorial's template: three hint cards (one under the tasks, one under the step counter,
    /// one at the top of the cup with rings round its rhombs), the line that says a tap moves on and
    /// the skip button.
    /// </summary>
    public static TutorialLevel0001StepController CreateTemplate()
    {
        var root = GameObject.CreateTemplate("TutorialLevel0001", rectTransform: true);
        var rect = (RectTransform)root.transform;
        rect.Stretch();
        var tutorial = root.AddComponent<TutorialLevel0001StepController>();

        var next = UIFactory.Image(rect, "Next", UIPalette.Invisible, raycastTarget: true);
        next.RectTransform.Stretch();
        tutorial.nextArea = next.gameObject.AddComponent<TapArea>();

        // The way on and the way out, on a plate of the scheme's background over the bottom of the cup.
        var bar = UIFactory.Rect("Controls", rect).At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(720, 200));
        var plate = UIBuilder.Face(bar, UIPalette.AsDrawn.WithAlpha(0.85f), 48f, name: "Plate");
        plate.Material = Assets.Load<Material>(GameScreenAssets.BACKGROUND_MATERIAL_PATH);
        var hint = UIFactory.Label(bar, "NextHint", LocalizationManager.GetTranslation(GameScreenTerms.Tutorial_Next_Hint), 34,
            UIPalette.AsDrawn).InSchemeColor();
        hint.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(-40, 50));
        tutorial.skipButton = UIFactory.Button(bar, "Skip", LocalizationManager.GetTranslation(GameScreenTerms.Tutorial_SkipButton_Label),
            ButtonStyle.Neutral, new Vector2(440, 100), 38);
        tutorial.skipButton.AsRect().At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(440, 100));

        // Under the tasks: hangs below the counters' strip from its right edge, pointing up at the icons.
        tutorial.tasksPanel = HintPanel(rect, "TasksPanel", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-30, -10),
            new Vector2(720, 250), new Vector2(1, 1), new Vector2(-90, 0));
        // Under the step counter: hangs below the number and its word, pointing up at them.
        tutorial.stepsPanel = HintPanel(rect, "StepsPanel", new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(-120, -190),
            new Vector2(720, 250), new Vector2(0, 1), new Vector2(120, 0));
        // Over the cup: at its top, with the rhombs ringed.
        var ball = UIFactory.Rect("RhombusBallPanel", rect);
        ball.Stretch();
        var ballGroup = ball.gameObject.AddComponent<CanvasGroup>();
        var rings = UIFactory.Rect("Rings", ball);
        rings.Stretch();
        var pointer = rings.gameObject.AddComponent<BallPointersView>();
        pointer.ballColor = BallColor.Rhomb;
        var (ballCard, ballLabel) = HintCard(ball, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(760, 250), null, Vector2.Zero);
        tutorial.rhombusBallPanel = new Panel(ball.gameObject, ball, ballGroup, ballLabel);
        _ = ballCard;
        return tutorial;
    }

    /// <summary>A hint: a zero-sized object placed where its target is, holding a card and an arrow from the card to the target.</summary>
    static Panel HintPanel(RectTransform parent, string name, Vector2 anchor, Vector2 cardPivot, Vector2 cardOffset, Vector2 cardSize,
        Vector2 arrowAnchor, Vector2 arrowOffset)
    {
        var panel = UIFactory.Rect(name, parent).At(anchor, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var (_, label) = HintCard(panel, new Vector2(0.5f, 0.5f), cardPivot, cardOffset, cardSize, arrowAnchor, arrowOffset);
        return new Panel(panel.gameObject, panel, group, label);
    }

    static (RectTransform Card, Text Label) HintCard(RectTransform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size,
        Vector2? arrowAnchor, Vector2 arrowOffset)
    {
        var card = UIFactory.Card(parent, "Card", size);
        card.At(anchor, pivot, position, size);
        if (arrowAnchor is { } at)
        {
            var arrow = UIFactory.Image(card, "Arrow", UIPalette.Surface, UISprites.ArrowUp);
            arrow.RectTransform.At(at, new Vector2(0.5f, 0f), arrowOffset - new Vector2(0, 4), new Vector2(64, 44));
        }
        var label = UIFactory.Label(card, "Text", "", 40, UIPalette.TextPrimary, alignment: TextAnchor.MiddleLeft);
        label.Wrap = true;
        label.RectTransform.Stretch(44, 24, 44, 24);
        return (card, label);
    }
}
