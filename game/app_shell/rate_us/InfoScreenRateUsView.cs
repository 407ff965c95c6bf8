using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.UI;
using Zelvaro.Platform.Utils;
using RateUsState = Zelvaro.Main.ViewModel.RateUsViewModel.RateUsState;

namespace Zelvaro.Main.UI;

/// <summary>
/// The rate-us section of the info and game-over screens: a title over the star row. A rating
/// goes where it leads at once (the store page or the feedback mail), with no second question.
/// </summary>
public sealed class InfoScreenRateUsView : RectObject
{
    public Text? titleText;
    public RateUsStarsView? starsView;

    InfoScreenRateUsViewModel? viewModel;

    public InfoScreenRateUsViewModel? ViewModel => viewModel;

    /// <summary>Shows the title and the stars of <paramref name="model"/>, leaving the model shown before.</summary>
    public void Show(InfoScreenRateUsViewModel model)
    {
        viewModel?.OnStateChanged.Unsubscribe(SendFeedbackOnceRated);
        viewModel = model;
        if (titleText is not null)
            titleText.Value = model.Title;
        starsView?.Show(model);
        model.OnStateChanged.Subscribe(SendFeedbackOnceRated);
    }

    void SendFeedbackOnceRated(RateUsViewModel.RateUsState state)
    {
        if (state is RateUsState.AppStoreRate or RateUsState.EmailFeedback)
            viewModel?.SendFeedback();
    }

    protected override void OnDestroy() => viewModel?.OnStateChanged.Unsubscribe(SendFeedbackOnceRated);

    /// <summary>The section, <paramref name="width"/> units wide: its title, then the star row under it.</summary>
    public static InfoScreenRateUsView Build(Transform parent, float width, string name = "RateUs") =>
        UIBuilder.View<InfoScreenRateUsView>(parent, name, new Vector2(width, Height), (root, view) =>
        {
            view.titleText = UIFactory.Label(root, "Title", "", 40, UIPalette.TextPrimary, bold: true);
            view.titleText.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 70));
            view.starsView = RateUsStarsView.Build(root, "Stars", new Vector2(width, 150));
            view.starsView.RectTransform.At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(width, 150));
        });

    /// <summary>The height the section takes.</summary>
    public const float Height = 240f;
}
