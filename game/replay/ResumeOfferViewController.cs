using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.Model;
using Zelvaro.Main.Replay;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.UI;

/// <summary>The offer's texts for one unfinished level.</summary>
public sealed class ResumeOfferViewModel
{
    public LevelReplay? Replay { get; set; }

    public string Title => string.Format(CultureInfo.InvariantCulture,
        LocalizationManager.GetTranslation(GameScreenTerms.ResumeOffer_Title_Format),
        Replay is null ? 0 : LevelScenario.GetLevelIndex(Replay.levelId));

    public string Description => LocalizationManager.GetTranslation(GameScreenTerms.ResumeOffer_Description);
    public string ContinueLabel => LocalizationManager.GetTranslation(GameScreenTerms.ResumeOffer_ContinueBtn_Label);
    public string GiveUpLabel => LocalizationManager.GetTranslation(GameScreenTerms.ResumeOffer_GiveUpBtn_Label);
}

/// <summary>
/// Asks whether to continue a level the last run ended in the middle of, or to give it up. The
/// callback hears the answer once, after the dialog has gone; the back key, like Continue, loses
/// nothing. Beside it, the loading overlay covers the game screen while the level is played
/// again up to where it was.
/// </summary>
public sealed class ResumeOfferViewController : UIViewController<ResumeOfferViewModel>
{
    public const string BACKGROUND_MATERIAL_PATH = "Materials/Background";

    /// <summary>The loading overlay's canvas draws over the game's.</summary>
    public const int LOADING_SORTING_ORDER = 100;

    public Text? titleLabel;
    public Text? descriptionLabel;
    public NestedButton? continueButton;
    public NestedButton? giveUpButton;

    /// <summary>Shown while the level is played again; it takes every touch.</summary>
    public GameObject? loadingOverlay;

    Action<bool>? answer;
    bool keep = true;

    /// <summary>Opens the offer; <paramref name="callback"/> hears true to continue, false to give up.</summary>
    public void Init(LevelReplay replay, Action<bool> callback)
    {
        ViewModel.Replay = replay;
        answer = callback;
        keep = true;
        CallWhenGone(() =>
        {
            var heard = answer;
            answer = null;
            heard?.Invoke(keep);
        });
        NavigationController?.Push(this);
    }

    /// <summary>Continue: the level is played again to where it was.</summary>
    public void Continue() => Back();

    /// <summary>Give up: the attempt counts as left.</summary>
    public void GiveUp()
    {
        keep = false;
        Back();
    }

    public void ShowLoading(bool show) => loadingOverlay?.SetActive(show);

    protected override void UpdateView(ResumeOfferViewModel model)
    {
        titleLabel.Show(model.Title);
        descriptionLabel.Show(model.Description);
        continueButton?.GetComponentInChildren<Text>().Show(model.ContinueLabel);
        giveUpButton?.GetComponentInChildren<Text>().Show(model.GiveUpLabel);
    }

    protected override Selectable? FirstControl => continueButton;

    /// <summary>The dialog (a card with the question and the two answers) and, on top of every screen, the loading overlay.</summary>
    public static ResumeOfferViewController Create(Transform canvas)
    {
        var size = new Vector2(880, 700);
        var screen = UIFactory.Dialog<ResumeOfferViewController>(canvas, "ResumeOffer", dialog =>
        {
            var (_, card) = UIBuilder.DialogFrame(dialog.RectTransform, size, () => { });
            card.gameObject.AddComponent<ScaleToFitParent>();
            dialog.titleLabel = UIBuilder.Line(card, "Title", "", 60, 60, UIPalette.TextPrimary, 90, bold: true, TextAnchor.MiddleCenter);
            dialog.descriptionLabel = UIBuilder.Line(card, "Description", "", 180, 40, UIPalette.TextSecondary, 170, alignment: TextAnchor.MiddleCenter);
            dialog.descriptionLabel.Wrap = true;

            var buttons = UIBuilder.BottomStrip(card, "Buttons", 170, 120);
            dialog.continueButton = UIFactory.Button(buttons, "Continue", "", ButtonStyle.Primary, new Vector2(520, 110), 48);
            dialog.continueButton.AsRect().At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 110));
            dialog.continueButton.OnClick.AddListener(dialog.Continue);

            var giveUp = UIBuilder.BottomStrip(card, "GiveUp", 40, 110);
            dialog.giveUpButton = UIFactory.Button(giveUp, "GiveUp", "", ButtonStyle.Ghost, new Vector2(480, 100), 44);
            dialog.giveUpButton.AsRect().At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 100));
            dialog.giveUpButton.OnClick.AddListener(dialog.GiveUp);
            return card;
        });

        // Over every screen and the level's banner: a canvas of its own, in the scheme's background colour.
        var top = UIFactory.RootCanvas("ReplayLoading");
        top.GetComponent<Canvas>()!.SortingOrder = LOADING_SORTING_ORDER;
        var overlay = UIFactory.Image(top, "Cover", UIPalette.AsDrawn, raycastTarget: true);
        overlay.Material = Assets.Load<Material>(BACKGROUND_MATERIAL_PATH);
        overlay.RectTransform.Stretch();
        UIFactory.Label(overlay.RectTransform, "Label", LocalizationManager.GetTranslation(GameScreenTerms.GameScreen_Loading_Label), 48,
            UIPalette.AsDrawn).InSchemeColor().RectTransform.Stretch();
        top.gameObject.SetActive(false);
        screen.loadingOverlay = top.gameObject;
        return screen;
    }
}
