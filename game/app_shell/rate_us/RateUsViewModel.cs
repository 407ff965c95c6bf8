using System.Globalization;
using Zelvaro.Engine;
using Zelvaro.Main.Model;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.OSGameHelpers;

namespace Zelvaro.Main.ViewModel;

/// <summary>
/// A rating in progress: the player picks stars (<see cref="RateUsState.Stars"/>); a high rating
/// leads to the store page (<see cref="RateUsState.AppStoreRate"/>), a lower one to the feedback
/// mail (<see cref="RateUsState.EmailFeedback"/>); once the player accepts, the rating is
/// <see cref="RateUsState.Completed"/>.
/// </summary>
public class RateUsViewModel
{
    public enum RateUsState
    {
        Stars = 0,
        AppStoreRate = 1,
        EmailFeedback = 2,
        Completed = 3,
    }

    readonly Observable<RateUsState> onStateChanged = new(RateUsState.Stars);

    /// <summary>The state, to follow: listeners hear each new state.</summary>
    public IReadOnlyObservable<RateUsState> OnStateChanged => onStateChanged;

    /// <summary>Writing another state stores it and tells the listeners; writing the current one does nothing.</summary>
    public RateUsState State
    {
        get => onStateChanged.Value;
        set => onStateChanged.Value = value;
    }

    /// <summary>
    /// The player gave <paramref name="starsCount"/> stars: fewer than the scenario's filter lead to
    /// the feedback mail, the others to the store page. The rating is reported and the scenario
    /// counts won levels again from 0 before the state changes, so whatever follows the state (a
    /// star row that goes on to the store page at once) comes after the rating is on record.
    /// </summary>
    public void Rate(int starsCount)
    {
        var leadsTo = starsCount < RateMeScenario.RatingFilter ? RateUsState.EmailFeedback : RateUsState.AppStoreRate;
        GameAnalytics.AppRated(starsCount);
        RateMeScenario.RateMeShown();
        State = leadsTo;
    }

    /// <summary>The player accepts: the feedback mail or the store page opens (by the state), and the rating is complete.</summary>
    public void SendFeedback()
    {
        if (State == RateUsState.EmailFeedback)
            FeedbackMail.ComposeFeedbackMail();
        else if (State == RateUsState.AppStoreRate)
            GameHelper.OpenReviewController();
        GameAnalytics.AcceptToSendFeedback();
        State = RateUsState.Completed;
    }

    /// <summary>Back to picking stars.</summary>
    public void Reset() => State = RateUsState.Stars;
}

/// <summary>The rate dialog's texts, which follow its state.</summary>
public class RateUsDialogViewModel : RateUsViewModel
{
    /// <summary>The store the game's page is in; its two words kept on one line.</summary>
    public const string STORE_NAME = "Google\u00A0Play";

    public string StarsTitle => LocalizationManager.GetTranslation(Terms.RateUs_Stars_Title);

    public string StarsDescription => LocalizationManager.GetTranslation(Terms.RateUs_Stars_Description);

    public string FeedbackDescription => State switch
    {
        RateUsState.EmailFeedback => LocalizationManager.GetTranslation(Terms.RateUs_Feedback_Email_Description),
        RateUsState.AppStoreRate => string.Format(CultureInfo.CurrentCulture,
            LocalizationManager.GetTranslation(Terms.RateUs_Feedback_AppStore_Description_Format), STORE_NAME),
        _ => "",
    };

    public string SendFeedbackButtonLabel => State switch
    {
        RateUsState.EmailFeedback => LocalizationManager.GetTranslation(Terms.RateUs_Feedback_Email_SendButton_Label),
        RateUsState.AppStoreRate => LocalizationManager.GetTranslation(Terms.RateUs_Feedback_AppStore_SendButton_Label),
        _ => "",
    };

    public string CloseButtonLabel => LocalizationManager.GetTranslation(Terms.RateUs_Feedback_CloseButton_Label);
}

/// <summary>The rate-us section of the info and game-over screens: a title over the star row.</summary>
public class InfoScreenRateUsViewModel : RateUsViewModel
{
    public InfoScreenRateUsViewModel() => Refresh();

    public string Title { get; private set; } = "";

    /// <summary>Takes the title in the current language and starts a new rating.</summary>
    public void Refresh()
    {
        Title = LocalizationManager.GetTranslation(Terms.InfoScreen_RateUs_Title);
        State = RateUsState.Stars;
    }
}
