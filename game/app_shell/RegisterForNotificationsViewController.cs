using System.Numerics;
using Zelvaro.Engine;
using Zelvaro.Engine.UI;
using Zelvaro.Main.ViewModel;
using Zelvaro.Platform.Analytics;
using Zelvaro.Platform.Localization;
using Zelvaro.Platform.LocalNotifications;
using Zelvaro.Platform.UI;

namespace Zelvaro.Main.ViewModel
{
    /// <summary>The reminders dialog's texts and the player's reminders switch.</summary>
    public sealed class RegisterForNotificationsViewModel
    {
        public string Title => LocalizationManager.GetTranslation(Terms.RegisterForNotificationsScreen_Title_Label);

        public string Description => LocalizationManager.GetTranslation(Terms.RegisterForNotificationsScreen_Description_Text);

        public string OkBtnLabel => LocalizationManager.GetTranslation(Terms.RegisterForNotificationsScreen_OkButton_Label);

        public string SkipBtnLabel => LocalizationManager.GetTranslation(Terms.RegisterForNotificationsScreen_SkipButton_Label);

        /// <summary>Reads whether reminders will be shown; writing sets the player's switch and, for true, asks the system for its permission.</summary>
        public bool IsNotificationsOn
        {
            get => LocalNotificationManager.IsNotificationsEnabled;
            set
            {
                LocalNotificationManager.IsNotificationsEnabled = value;
                if (!value)
                    return;
                LocalNotificationManager.RegisterForNotifications();
                GameAnalytics.PushNotificationEnable();
            }
        }
    }
}

namespace Zelvaro.Main.UI
{
    /// <summary>
    /// Asks the player to allow reminders. It opens only while reminders are off (the switch or the
    /// system's permission); allowing turns the switch on and asks the system, skipping (the skip
    /// button, the back key, a tap beside the card) turns it off.
    /// </summary>
    public sealed class RegisterForNotificationsViewController : AdsShowingUIViewController<RegisterForNotificationsViewModel>
    {
        public static readonly Vector2 CardSize = new(880, 760);

        public Text? titleLabel;
        public Text? descriptionText;
        public Text? okBtnLabel;
        public Text? skipBtnLabel;
        public NestedButton? okButton;

        protected override Selectable? FirstControl => okButton;

        /// <summary>Opens the dialog unless reminders are already on.</summary>
        public void Init()
        {
            if (ViewModel.IsNotificationsOn)
                return;
            NavigationController?.Push(this);
        }

        protected override void UpdateView(RegisterForNotificationsViewModel model)
        {
            titleLabel.Show(model.Title);
            descriptionText.Show(model.Description);
            okBtnLabel.Show(model.OkBtnLabel);
            skipBtnLabel.Show(model.SkipBtnLabel);
        }


        public void OnOkButton()
        {
            if (State != ViewControllerState.Shown)
                return;
            ViewModel.IsNotificationsOn = true;
            base.Back();
        }

        /// <summary>The back key and the skip button: reminders stay off.</summary>
        public override void Back()
        {
            if (State != ViewControllerState.Shown)
                return;
            ViewModel.IsNotificationsOn = false;
            base.Back();
        }

        public static RegisterForNotificationsViewController Create(Transform canvas)
        {
            var screen = UIFactory.Screen<RegisterForNotificationsViewController>(canvas, ScreenNames.REGISTER_FOR_NOTIFICATIONS, modal: true);
            var (_, card) = UIBuilder.DialogFrame(screen.RectTransform, CardSize, screen.Back);
            UIFactory.SetScreenAnimation(screen.showAnimationCtrl!, dialog: true, card);
            card.gameObject.AddComponent<ScaleToFitParent>();

            var bell = UIFactory.Image(card, "Badge", UIPalette.Accent, UISprites.Circle);
            bell.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(150, 150));
            UIFactory.Label(bell.RectTransform, "Mark", "!", 100, UIPalette.TextOnColor, bold: true).RectTransform.Stretch();
            screen.titleLabel = UIBuilder.Line(card, "Title", "", 230, 60, UIPalette.TextPrimary, 90, bold: true, TextAnchor.MiddleCenter);
            screen.descriptionText = UIBuilder.Line(card, "Description", "", 330, 40, UIPalette.TextSecondary, 180, alignment: TextAnchor.UpperCenter);
            screen.descriptionText.Wrap = true;

            var strip = UIBuilder.BottomStrip(card, "Buttons", 56, 140);
            var skip = UIFactory.Button(strip, "Skip", "", ButtonStyle.Neutral, new Vector2(330, 130), 44);
            var ok = UIFactory.Button(strip, "Ok", "", ButtonStyle.Primary, new Vector2(330, 130), 44);
            UIBuilder.SideBySide(strip, 40, skip.AsRect(), ok.AsRect());
            skip.OnClick.AddListener(screen.Back);
            ok.OnClick.AddListener(screen.OnOkButton);
            screen.okButton = ok;
            screen.okBtnLabel = ok.GetComponentInChildren<Text>();
            screen.skipBtnLabel = skip.GetComponentInChildren<Text>();
            return screen;
        }
    }
}
