using Zelvaro.Main.Model;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform;
using Zelvaro.Platform.Localization;
using Zelvaro.Tests.Analytics;
using Zelvaro.Tests.Services;
using Zelvaro.Tests.Services.RemoteConfig;
using RateUsState = Zelvaro.Main.ViewModel.RateUsViewModel.RateUsState;

namespace Zelvaro.Tests.AppShell;

/// <summary>A rating from the stars to the store page or the feedback mail, with its reports and its texts.</summary>
public sealed class RateUsViewModelTests : IDisposable
{
    const string StorePage = "https://play.google.com/store/apps/details?id=com.zelvaro.cup";

    readonly TestGame game = new(withDataFolder: true);
    readonly RecordingUrlOpener opener = new();

    public RateUsViewModelTests() => PlatformServices.Adjust(set => set with { UrlOpener = opener });

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(null, 1, RateUsState.EmailFeedback)]
    [InlineData(null, 4, RateUsState.EmailFeedback)]
    [InlineData(null, 5, RateUsState.AppStoreRate)]
    [InlineData("""{"firstTimeShowRequestsCount":11,"showRequestsCount":50,"androidRatingFilter":3}""", 2, RateUsState.EmailFeedback)]
    [InlineData("""{"firstTimeShowRequestsCount":11,"showRequestsCount":50,"androidRatingFilter":3}""", 3, RateUsState.AppStoreRate)]
    public void A_rating_below_the_filter_leads_to_the_mail_and_the_others_to_the_store_page(string? remoteValue, int stars, RateUsState leadsTo)
    {
        if (remoteValue is not null)
        {
            using var remote = new RemoteDocument(game.Host);
            remote.Serve($$"""{"RateMeScenario":{{remoteValue}}}""");
        }
        RateMeScenario.ShouldRateMePresented();
        var model = new RateUsViewModel();
        var heard = new List<RateUsState>();
        model.OnStateChanged.Subscribe(heard.Add);

        model.Rate(stars);
        Assert.Equal([leadsTo], heard);
        Assert.Equal($$"""app_rate {"rating":{{stars}}}""", Recorded.Lines(Recorded.Engine).Single());
        Assert.Equal(0, RateMeScenario.Requests.Value);
        Assert.Empty(opener.Opened);

        model.SendFeedback();
        Assert.Equal([leadsTo, RateUsState.Completed], heard);
        Assert.Equal("accept_to_send_feedback {}", Recorded.Lines(Recorded.Engine).Last());
        string opened = opener.Opened.Single();
        if (leadsTo == RateUsState.AppStoreRate)
            Assert.Equal(StorePage, opened);
        else
            Assert.StartsWith($"mailto:{DefaultStrings.FeedbackEmail}?subject=Zelvaro%20-%20Feedback&body=", opened);
    }

    [Fact]
    public void Accepting_before_any_rating_opens_nothing_but_completes_and_a_reset_starts_again()
    {
        var model = new RateUsViewModel();

        model.SendFeedback();
        Assert.Equal(RateUsState.Completed, model.State);
        Assert.Empty(opener.Opened);
        Assert.Equal(["accept_to_send_feedback {}"], Recorded.Lines(Recorded.Engine));

        model.Reset();
        Assert.Equal(RateUsState.Stars, model.State);
    }

    [Theory]
    [InlineData("en-US", RateUsState.Stars, "", "")]
    [InlineData("en-US", RateUsState.EmailFeedback, "Thank you! What would make the game better for you? Write to us — we read every letter.", "Write to us")]
    [InlineData("en-US", RateUsState.AppStoreRate, "Thank you! Would you rate us on Google\u00A0Play too? It helps us a lot.", "Rate")]
    [InlineData("en-US", RateUsState.Completed, "", "")]
    [InlineData("ru-RU", RateUsState.EmailFeedback, "Спасибо! Что сделало бы игру лучше для вас? Напишите нам — мы читаем каждое письмо.", "Написать нам")]
    [InlineData("ru-RU", RateUsState.AppStoreRate, "Спасибо! Оцените нас и в Google\u00A0Play — это очень нам поможет.", "Оценить")]
    public void The_dialog_s_feedback_texts_follow_its_state_in_the_player_s_language(string language, RateUsState state, string description, string sendLabel)
    {
        using var player = new TestGame(systemLanguage: language);
        var model = new RateUsDialogViewModel { State = state };

        Assert.Equal((description, sendLabel), (model.FeedbackDescription, model.SendFeedbackButtonLabel));
        Assert.Equal(LocalizationManager.GetTranslation(Terms.RateUs_Stars_Title), model.StarsTitle);
        Assert.Equal(LocalizationManager.GetTranslation(Terms.RateUs_Feedback_CloseButton_Label), model.CloseButtonLabel);
        Assert.NotEqual(Terms.RateUs_Stars_Description, model.StarsDescription);
    }

    [Fact]
    public void The_info_screen_s_model_takes_its_title_and_starts_over_at_each_refresh()
    {
        var model = new InfoScreenRateUsViewModel();
        Assert.Equal("Enjoying the game? Rate us!", model.Title);

        model.Rate(5);
        model.Refresh();
        Assert.Equal(RateUsState.Stars, model.State);
    }
}
