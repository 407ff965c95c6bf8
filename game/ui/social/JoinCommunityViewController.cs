/*
 * Shows a dialog that invites the player to open a community's page. Create builds the controls
 * with empty labels and wires the buttons; Init then stores the title and address in the view
 * model and pushes the controller, and UpdateView copies the model's texts into the labels. The
 * join button hands the address to the platform's URL opener, while the close button and a tap on
 * the backdrop both call Back.
 */
using System.Globalization;
using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Platform;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>The community the join-community screen invites to, and its texts.</summary>
    public sealed class JoinCommunityViewModel
    {
        public string Title { get; set; } = "";

        public string Url { get; set; } = "";

        /// <summary>
        /// Built anew at each read, so it follows the current Title. Braces in the title are
        /// harmless, since only the translated format is parsed for placeholders.
        /// </summary>
        public string Description => string.Format(CultureInfo.InvariantCulture,
            LocalizationManager.GetTranslation(Terms.JoinCommunityScreen_Description_Format), Title);

        public string JoinLabel => LocalizationManager.GetTranslation(Terms.JoinCommunityScreen_JoinCommunityBtn_Label);

        public string CloseLabel => LocalizationManager.GetTranslation(Terms.Dialog_CloseButton_Label);
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>After a VK join: a line naming the community, a button that opens its page, and a way out (the close button, the back key, a tap beside).</summary>
    public sealed class JoinCommunityViewController : AdsShowingUIViewController<JoinCommunityViewModel>
    {
        public static readonly Vector2 CardSize = new(880, 620);

        public Text? descriptionText;
        public Text? joinBtnLabel;
        public Text? closeBtnLabel;
        public NestedButton? joinButton;

        protected override Selectable? FirstControl => joinButton;

        public void Init(string title, string communityUrl)
        {
            // The model is filled before the push, so a view update caused by the push already
            // reads the new values.
            ViewModel.Title = title;
            ViewModel.Url = communityUrl;
            NavigationController?.Push(this);
        }

        protected override void UpdateView(JoinCommunityViewModel model)
        {
            descriptionText.Show(model.Description);
            joinBtnLabel.Show(model.JoinLabel);
            closeBtnLabel.Show(model.CloseLabel);
        }

        public void OnJoinButton()
        {
            // An empty address, the model's default, makes the tap do nothing.
            if (ViewModel.Url.Length > 0)
                PlatformServices.Current.UrlOpener.Open(ViewModel.Url);
        }

        public static JoinCommunityViewController Create(Transform canvas) =>
            UIFactory.Dialog<JoinCommunityViewController>(canvas, ScreenNames.JOIN_COMMUNITY, dialog =>
            {
                var (_, card) = UIBuilder.DialogFrame(dialog.RectTransform, CardSize, dialog.Back);
                card.gameObject.AddComponent<ScaleToFitParent>();
                var badge = UIFactory.Image(card, "Badge", UIPalette.SocialVk, UISprites.Rounded(36));
                badge.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(150, 150));
                UIFactory.Label(badge.RectTransform, "Letters", "VK", 70, UIPalette.TextOnColor, bold: true).RectTransform.Stretch();
                // The text spans 230 to 410 units below the card's top; the button strip begins at
                // 620 - 56 - 140 = 424, so a taller line would run into it.
                dialog.descriptionText = UIBuilder.Line(card, "Description", "", 230, 44, UIPalette.TextPrimary, 180, bold: true, TextAnchor.MiddleCenter);
                dialog.descriptionText.Wrap = true;
                var strip = UIBuilder.BottomStrip(card, "Buttons", 56, 140);
                var close = UIFactory.Button(strip, "Close", "", ButtonStyle.Neutral, new Vector2(330, 130), 44);
                var join = UIFactory.Button(strip, "Join", "", ButtonStyle.Primary, new Vector2(330, 130), 44);
                // The row takes 330 + 40 + 330 = 700 units of the strip's 880 - 80 = 800.
                UIBuilder.SideBySide(strip, 40, close.AsRect(), join.AsRect());
                close.OnClick.AddListener(dialog.Back);
                join.OnClick.AddListener(dialog.OnJoinButton);
                dialog.joinButton = join;
                // The buttons are made with empty text, so their labels are kept for UpdateView to
                // fill.
                dialog.joinBtnLabel = join.GetComponentInChildren<Text>(includeInactive: true);
                dialog.closeBtnLabel = close.GetComponentInChildren<Text>(includeInactive: true);
                return card;
            });
    }
}
