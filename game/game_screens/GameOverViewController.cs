using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>The model of the game-over screen: its texts, the star row's rating and the maker's other games.</summary>
    public sealed class GameOverViewModel
    {
        public GameOverViewModel() => Refresh();

        public InfoScreenMoreGamesViewModel MoreGames { get; } = new();

        public InfoScreenRateUsViewModel RateUs { get; } = new();

        public void Refresh()
        {
            MoreGames.Refresh();
            RateUs.Refresh();
        }

        public string Title => LocalizationManager.GetTranslation(Terms.GameOverScreen_Title_Label);

        public string Description => LocalizationManager.GetTranslation(Terms.GameOverScreen_Description);

        public string CloseBtnLabel => LocalizationManager.GetTranslation(Terms.Dialog_CloseButton_Label);
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>
    /// The screen shown once every level is won: a heading, a line, the rate-us stars, the maker's
    /// other games and a way out (the close button or the back key). It offers an interstitial as it goes.
    /// </summary>
    public sealed class GameOverViewController : AdsShowingUIViewController<GameOverViewModel>
    {
        public Text? titleLabel;
        public Text? descriptionText;
        public Text? closeBtnLabel;
        public NestedButton? closeButton;
        public InfoScreenRateUsView? rateUsView;
        public InfoScreenMoreGamesView? moreGamesView;

        public override void ViewWillAppear()
        {
            var model = ViewModel;
            model.Refresh();
            titleLabel.Show(model.Title);
            descriptionText.Show(model.Description);
            closeBtnLabel.Show(model.CloseBtnLabel);
            rateUsView?.Show(model.RateUs);
            moreGamesView?.Show(model.MoreGames);
            base.ViewWillAppear();
        }

        public override void ViewDidDisappear()
        {
            moreGamesView?.Hide();
            base.ViewDidDisappear();
        }

        protected override Selectable? FirstControl => closeButton;

        /// <summary>The screen: the backdrop, and a card in the safe area with the texts, the games and the close button.</summary>
        public static GameOverViewController Create(Transform canvas)
        {
            var screen = UIFactory.Screen<GameOverViewController>(canvas, ScreenNames.GAME_OVER);
            var root = screen.RectTransform;
            UIFactory.Image(root, "Backdrop", UIPalette.Background, raycastTarget: true).RectTransform.Stretch();
            var safe = UIBuilder.SafeArea(root);

            var card = UIFactory.Card(safe, "Card", new Vector2(980, 1500));
            card.At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 1500));
            card.gameObject.AddComponent<ScaleToFitParent>();
            var trophy = UIFactory.Image(card, "Trophy", UIPalette.Accent, UISprites.Circle);
            trophy.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(180, 180));
            UIFactory.Label(trophy.RectTransform, "Star", "★", 120, UIPalette.TextOnColor, bold: true).RectTransform.Stretch();
            screen.titleLabel = UIBuilder.Line(card, "Title", "", 270, 72, UIPalette.TextPrimary, 100, bold: true, TextAnchor.MiddleCenter);
            screen.descriptionText = UIBuilder.Line(card, "Description", "", 390, 40, UIPalette.TextSecondary, 170, alignment: TextAnchor.UpperCenter);
            screen.descriptionText.Wrap = true;

            screen.rateUsView = InfoScreenRateUsView.Build(card, 980 - UIBuilder.CardInset);
            screen.rateUsView.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -580), screen.rateUsView.RectTransform.SizeDelta);

            var games = UIFactory.Rect("MoreGamesArea", card).Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
                new Vector2(0, 240), new Vector2(-UIBuilder.CardInset, InfoScreenMoreGamesView.TITLE_HEIGHT + 330));
            screen.moreGamesView = InfoScreenMoreGamesView.Create(games);

            var strip = UIBuilder.BottomStrip(card, "Buttons", 60, 130);
            screen.closeButton = UIFactory.Button(strip, "Close", "", ButtonStyle.Primary, new Vector2(520, 120), 48);
            screen.closeButton.AsRect().At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 120));
            screen.closeButton.OnClick.AddListener(screen.Back);
            screen.closeBtnLabel = screen.closeButton.GetComponentInChildren<Text>();
            return screen;
        }
    }
}
