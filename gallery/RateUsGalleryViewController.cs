using System.Globalization;
using System.Numerics;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.UI;
using RateUsState = Zelvaro.Main.ViewModel.RateUsViewModel.RateUsState;

namespace Zelvaro.Main.UI.Gallery;

/// <summary>What the rate-us page shows: how its dialog last ended, the star row's model, and the scenario's count.</summary>
public sealed class RateUsGalleryViewModel : GalleryViewModel
{
    public RateUsGalleryViewModel()
    {
        RateMeScenario.Requests.Subscribe(_ => Changed());
        Row.OnStateChanged.Subscribe(_ => Changed());
    }

    /// <summary>The star row's model, as the info and game-over screens keep one.</summary>
    public InfoScreenRateUsViewModel Row { get; } = new();

    public int DialogsClosed { get; private set; }
    public string DialogOutcome { get; private set; } = "Not opened yet.";
    public string ScenarioAnswer { get; private set; } = "";

    public string DialogSummary => DialogsClosed == 0 ? DialogOutcome
        : string.Create(CultureInfo.InvariantCulture, $"Closed {DialogsClosed}× · last: {DialogOutcome}");

    public string RowSummary => $"State: {Describe(Row.State)}";

    public static string ScenarioCount
    {
        get
        {
            var config = RateMeScenario.Instance.config;
            return string.Create(CultureInfo.InvariantCulture,
                $"Won levels counted: {RateMeScenario.Requests.Value} of {config.showRequestsCount} (first dialog after {config.firstTimeShowRequestsCount}; {config.RatingFilter}★ or more: the store)");
        }
    }

    /// <summary>The dialog has gone, its rating in <paramref name="state"/>.</summary>
    public void DialogClosed(RateUsState state)
    {
        DialogsClosed++;
        DialogOutcome = Describe(state);
        Changed();
    }

    /// <summary>Counts a won level; returns whether the dialog is due.</summary>
    public bool CountWonLevel()
    {
        bool due = RateMeScenario.ShouldRateMePresented();
        ScenarioAnswer = due ? "Due: the dialog opens." : "Not due yet.";
        Changed();
        return due;
    }

    public static string Describe(RateUsState state) => state switch
    {
        RateUsState.Stars => "picking stars",
        RateUsState.AppStoreRate => "closed at the store page offer",
        RateUsState.EmailFeedback => "closed at the feedback mail offer",
        _ => "sent on (store page or mail opened)",
    };
}

/// <summary>
/// The rate dialog and the star row of the info and game-over screens, with the scenario that
/// decides when the dialog is due. Started as "--gallery rate-us", the page opens with the dialog over it.
/// </summary>
public sealed class RateUsGalleryViewController : GalleryPageViewController<RateUsGalleryViewModel>
{
    public RateViewController? dialog;
    public bool openDialogOnArrival;
    public NestedButton? openButton;
    public NestedButton? countButton;
    public NestedButton? startOverButton;
    public InfoScreenRateUsView? rowView;
    public Text? dialogLabel;
    public Text? rowLabel;
    public Text? countLabel;
    public Text? answerLabel;

    public override string Title => "Rate us";

    protected override void BuildContent()
    {
        var dialogCard = Section("The rate dialog", 440,
            "Opened after a won level when it is due, and from the main menu. It cannot be left while stars are picked; 5★ leads to the store page, fewer to the feedback mail.",
            noteHeight: 110);
        dialogLabel = UIBuilder.Line(dialogCard, "Outcome", "", 210, 32, UIPalette.Primary);
        openButton = UIFactory.Button(dialogCard, "Open", "Open the dialog", ButtonStyle.Primary, new Vector2(560, 120));
        openButton.AsRect().At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(560, 120));
        openButton.OnClick.AddListener(OpenDialog);

        var rowCard = Section("The star row", 660, "As the info and game-over screens show it: a press rates at once and opens the store page or the mail.");
        rowView = InfoScreenRateUsView.Build(rowCard, ColumnWidth - UIBuilder.CardInset);
        rowView.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200), rowView.RectTransform.SizeDelta);
        rowLabel = UIBuilder.Line(rowCard, "State", "", 456, 32, UIPalette.Primary, height: 40);
        startOverButton = UIFactory.Button(rowCard, "StartOver", "Start over", ButtonStyle.Neutral, new Vector2(360, 100), 38);
        startOverButton.AsRect().At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(360, 100));
        startOverButton.OnClick.AddListener(() => ViewModel.Row.Refresh());

        var scenarioCard = Section("When it is due", 420, "Each won level counts one; the dialog is due at the full count, and a rating starts the count again.");
        countLabel = UIBuilder.Line(scenarioCard, "Count", "", 190, 30, UIPalette.TextPrimary, height: 80);
        answerLabel = UIBuilder.Line(scenarioCard, "Answer", "", 270, 32, UIPalette.Primary, height: 40);
        countButton = UIFactory.Button(scenarioCard, "Count", "Count a won level", ButtonStyle.Secondary, new Vector2(560, 110), 40);
        countButton.AsRect().At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(560, 110));
        countButton.OnClick.AddListener(() =>
        {
            if (ViewModel.CountWonLevel())
                OpenDialog();
        });
    }

    void OpenDialog()
    {
        if (dialog is { } rate)
            rate.Init(() => ViewModel.DialogClosed(rate.ViewModel.State));
    }

    public override void ViewWillAppear()
    {
        rowView?.Show(ViewModel.Row);
        base.ViewWillAppear();
    }

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        if (openDialogOnArrival)
        {
            openDialogOnArrival = false;
            OpenDialog();
        }
    }

    protected override void UpdateView(RateUsGalleryViewModel model)
    {
        if (dialogLabel is not null)
            dialogLabel.Value = model.DialogSummary;
        if (rowLabel is not null)
            rowLabel.Value = model.RowSummary;
        if (countLabel is not null)
            countLabel.Value = RateUsGalleryViewModel.ScenarioCount;
        if (answerLabel is not null)
            answerLabel.Value = model.ScenarioAnswer;
    }
}
