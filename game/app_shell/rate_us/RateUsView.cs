using System.Collections;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.UI;
using RateUsState = Zelvaro.Main.ViewModel.RateUsViewModel.RateUsState;

namespace Zelvaro.Main.UI;

/// <summary>
/// The rate dialog's content: a panel of five stars with a title and a line, and a feedback panel
/// with what the rating leads to, a button to go there and one to close. A press of a star lights
/// the stars and, after <see cref="StarRatingView.applyDelay"/> seconds, rates (a second press
/// meanwhile replaces the first).
/// </summary>
public sealed class RateUsView : StarRatingView
{
    public GameObject? starsView;
    public GameObject? feedbackView;
    public Text? starsTitleLabel;
    public Text? starsDescriptionText;
    public Text? feedbackDescriptionText;
    public Text? sendFeedbackButtonLabel;
    public Text? closeButtonLabel;
    public List<Image> starsImages = new();
    public NestedButton? sendFeedbackButton;
    public NestedButton? closeButton;

    RateUsDialogViewModel? viewModel;
    Routine? pendingRating;

    public RateUsDialogViewModel? ViewModel => viewModel;

    protected override IReadOnlyList<Image> StarImages => starsImages;

    /// <summary>The control the keyboard starts on: the first star, or the button that goes where the rating leads.</summary>
    public Selectable? FirstControl => feedbackView is { ActiveSelf: true } ? sendFeedbackButton : starsImages.FirstOrDefault()?.GetComponent<Button>();

    /// <summary>Shows the content for <paramref name="model"/> (leaving the model shown before).</summary>
    public void Show(RateUsDialogViewModel model)
    {
        viewModel = model;
        Follow(model);
        gameObject.SetActive(true);
    }

    public override void UpdateState(RateUsState state)
    {
        bool stars = state is RateUsState.Stars or RateUsState.Completed;
        starsView?.SetActive(stars);
        feedbackView?.SetActive(!stars);
        if (state == RateUsState.Stars)
            ShowNoRating();
        if (viewModel is { } model)
        {
            SetText(starsTitleLabel, model.StarsTitle);
            SetText(starsDescriptionText, model.StarsDescription);
            SetText(feedbackDescriptionText, model.FeedbackDescription);
            SetText(sendFeedbackButtonLabel, model.SendFeedbackButtonLabel);
            SetText(closeButtonLabel, model.CloseButtonLabel);
        }
        if (!stars && sendFeedbackButton is not null)
            Runtime.Current.Overlay.RequestFocus(sendFeedbackButton, feedbackView?.transform);
    }

    static void SetText(Text? label, string text)
    {
        if (label is not null)
            label.Value = text;
    }

    /// <summary>A press of the n-th star.</summary>
    public void OnRateBtn(int stars)
    {
        StopPendingRating();
        ShowRating(stars);
        pendingRating = StartRoutine(RateAfterDelay(stars));
    }

    IEnumerator RateAfterDelay(int stars)
    {
        yield return new WaitForSeconds(applyDelay);
        pendingRating = null;
        viewModel?.Rate(stars);
    }

    void StopPendingRating()
    {
        StopRoutine(pendingRating);
        pendingRating = null;
    }

    /// <summary>Whether a pressed star is still waiting to become the rating.</summary>
    public bool IsRatingPending => pendingRating is not null;

    public void OnSendFeedbackBtn() => viewModel?.SendFeedback();

    /// <summary>Forgets the model (a pending rating is dropped) and hides the content.</summary>
    public void Hide()
    {
        StopPendingRating();
        Unfollow();
        viewModel = null;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the content over the whole of <paramref name="card"/>: the stars panel and the
    /// feedback panel; the close button calls <paramref name="close"/>.
    /// </summary>
    public static RateUsView Build(RectTransform card, Action close) =>
        UIBuilder.View<RateUsView>(card, "RateUs", card.SizeDelta, (root, view) =>
        {
            root.Stretch();
            view.LoadArt();

            var stars = UIFactory.Rect("Stars", root);
            stars.Stretch();
            view.starsView = stars.gameObject;
            view.starsTitleLabel = UIBuilder.Line(stars, "Title", "", 64, 54, UIPalette.TextPrimary, height: 80, bold: true,
                alignment: TextAnchor.MiddleCenter);
            view.starsDescriptionText = UIBuilder.Line(stars, "Description", "", 160, 36, UIPalette.TextSecondary, height: 110,
                alignment: TextAnchor.MiddleCenter, inset: 120);
            var row = UIBuilder.TopStrip(stars, "StarRow", 300, 170, inset: 80);
            view.starsImages = view.BuildStarButtons(row, 140, 26, view.OnRateBtn).Select(b => (Image)b.TargetGraphic!).ToList();

            var feedback = UIFactory.Rect("Feedback", root);
            feedback.Stretch();
            view.feedbackView = feedback.gameObject;
            view.feedbackDescriptionText = UIBuilder.Line(feedback, "Description", "", 70, 40, UIPalette.TextPrimary, height: 250,
                alignment: TextAnchor.MiddleCenter, inset: 130);
            var buttons = UIBuilder.BottomStrip(feedback, "Buttons", 60, 130, inset: UIBuilder.CardInset);
            view.closeButton = UIFactory.Button(buttons, "Close", "", ButtonStyle.Neutral, new Vector2(320, 130));
            view.sendFeedbackButton = UIFactory.Button(buttons, "Send", "", ButtonStyle.Primary, new Vector2(400, 130));
            view.closeButtonLabel = view.closeButton.nestedTexts[0].text;
            view.sendFeedbackButtonLabel = view.sendFeedbackButton.nestedTexts[0].text;
            view.closeButton.OnClick.AddListener(close);
            view.sendFeedbackButton.OnClick.AddListener(view.OnSendFeedbackBtn);
            UIBuilder.SideBySide(buttons, 32, view.closeButton.AsRect(), view.sendFeedbackButton.AsRect());
            feedback.gameObject.SetActive(false);
        });
}
